/*
 * Lists the screen and advert pictures with their paths and sizes, and holds the code that draws
 * them. An entry stores a function, so nothing is rendered until its Draw is called; T wraps a
 * drawing method with Paint.Png and the Textures folder. Most methods use fixed pixel coordinates
 * that suit the size given in the list, so the two have to change together. Shapes are painted
 * from back to front with the helpers in Paint, and Sun and PerspectiveGrid are shared with the
 * song covers.
 */
using SkiaSharp;
using static Voxa.ContentGen.Art.Paint;

namespace Voxa.ContentGen.Art;

/// <summary>Every sprite and background of the screens, by resource path.</summary>
internal static class Textures
{
    /// <summary>
    /// The list is built once, with the AppIcon files at its end. Entries made with T state their
    /// size once for both the record and the bitmap; the Ad entries write it twice, and the two
    /// must agree.
    /// </summary>
    public static IReadOnlyList<TextureDef> All { get; } = new List<TextureDef>
    {
        T("note_center", 128, 128, NoteCenter),
        T("note_cross", 128, 128, NoteCross),
        T("player", 128, 160, Player),
        T("rail", 64, 256, Rail),
        T("bg_game", 512, 512, BgGame),
        T("bg_menu", 1080, 1920, BgMenu),
        T("logo", 900, 320, Logo),
        T("button", 600, 160, c => Button(c, 600, 160, Palette.Magenta, Palette.Violet)),
        T("button_round", 160, 160, ButtonRound),
        T("dropdown", 420, 110, Dropdown),
        T("dropdown_item", 420, 100, DropdownItem),
        T("panel", 900, 1100, Panel),
        T("progress_bg", 800, 40, ProgressBg),
        T("progress_fill", 800, 40, ProgressFill),
        T("bar", 16, 64, c => { using var p = Fill(SKColors.White); c.DrawRoundRect(new SKRect(0, 0, 16, 64), 6, 6, p); }),
        T("cell", 700, 220, Cell),
        T("energy", 96, 96, Energy),
        T("plane", 128, 128, Plane),
        T("guide", 256, 256, Guide),
        T("fx_hit", 256, 256, c => Burst(c, Palette.Cyan, 14, 0.95f, 1)),
        T("fx_death", 256, 256, FxDeath),
        T("fx_win", 256, 256, c => Burst(c, Palette.Amber, 10, 1.0f, 2)),
        T("spark", 32, 32, c => SoftDot(c, 16, 16, 16, SKColors.White, 0.2f)),
        T("trail", 32, 128, Trail),
        T("glow", 128, 128, c => SoftDot(c, 64, 64, 64, SKColors.White.WithAlpha(220), 0.05f)),
        T("num_1", 300, 300, c => Number(c, '1')),
        T("num_2", 300, 300, c => Number(c, '2')),
        T("num_3", 300, 300, c => Number(c, '3')),
        T("white", 4, 4, c => c.Clear(SKColors.White)),
        new("Ad/banner.png", 1080, 168, () => Png(1080, 168, AdBanner)),
        new("Ad/interstitial.png", 900, 1400, () => Png(900, 1400, AdInterstitial)),
        new("Ad/close.png", 96, 96, () => Png(96, 96, AdClose)),
    }.Concat(AppIcon.Files).ToList();

    /// <summary>
    /// The canvas isn't scaled to w and h: a larger size here only adds empty space unless the
    /// drawing method is adapted.
    /// </summary>
    private static TextureDef T(string name, int w, int h, Action<SKCanvas> draw) =>
        new("Textures/" + name + ".png", w, h, () => Png(w, h, draw));

    private static void NoteCenter(SKCanvas c)
    {
        // Diamond with a bright centre: "dip to the middle".
        using var body = new SKPath();
        // The points stop 12 px short of the edges to leave room for the glow, most of which would
        // otherwise be cut off in a straight line.
        body.MoveTo(64, 12); body.LineTo(116, 64); body.LineTo(64, 116); body.LineTo(12, 64); body.Close();
        using (var fill = Fill(Palette.Magenta.WithAlpha(90)))
        {
            c.DrawPath(body, fill);
        }
        Neon(c, body, Palette.Magenta, 6);
        SoftDot(c, 64, 64, 26, Palette.Amber, 0.35f);
        using var inner = new SKPath();
        inner.AddCircle(64, 64, 11);
        NeonFill(c, inner, Paint.Lighten(Palette.Amber, 0.4f), 6);
    }

    private static void NoteCross(SKCanvas c)
    {
        // Ring with two outward chevrons: "jump across".
        using var ring = new SKPath();
        ring.AddCircle(64, 64, 44);
        // The faint fill lies below the ring, so the tube keeps its full brightness.
        using (var fill = Fill(Palette.Cyan.WithAlpha(60)))
        {
            c.DrawPath(ring, fill);
        }
        Neon(c, ring, Palette.Cyan, 6);
        using var arrows = new SKPath();
        arrows.MoveTo(52, 48); arrows.LineTo(36, 64); arrows.LineTo(52, 80);
        arrows.MoveTo(76, 48); arrows.LineTo(92, 64); arrows.LineTo(76, 80);
        Neon(c, arrows, SKColors.White, 5, 0.6f);
    }

    private static void Player(SKCanvas c)
    {
        // A round little runner gripping the rail at its left edge, looking right.
        using var arms = new SKPath();
        // The arms start at x = 62, inside the body, whose left side is at 34. The body is painted
        // later and hides these inner ends, so only the part reaching for the rail remains.
        arms.MoveTo(62, 62); arms.LineTo(12, 46);
        arms.MoveTo(62, 104); arms.LineTo(12, 120);
        Neon(c, arms, Palette.Amber, 7, 0.6f);
        using (var hands = Fill(Paint.Lighten(Palette.Amber, 0.3f)))
        {
            c.DrawCircle(10, 46, 8, hands);
            c.DrawCircle(10, 120, 8, hands);
        }
        using var body = new SKPath();
        body.AddRoundRect(new SKRect(34, 30, 112, 136), 36, 36);
        using (var grad = new SKPaint { IsAntialias = true })
        {
            // The gradient runs from corner to corner of the body's rectangle, light amber at the
            // top left to magenta at the bottom right. The blurred copy has to be drawn first,
            // since it covers the same shape.
            grad.Shader = SKShader.CreateLinearGradient(new SKPoint(34, 30), new SKPoint(112, 136),
                new[] { Paint.Lighten(Palette.Amber, 0.35f), Palette.Magenta }, SKShaderTileMode.Clamp);
            using var halo = Fill(Palette.Magenta.WithAlpha(140));
            halo.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 7);
            c.DrawPath(body, halo);
            c.DrawPath(body, grad);
        }
        using var visor = new SKPath();
        // The visor reaches x = 114, 2 px beyond the body, and the eye sits right of its middle;
        // both make the figure look to the right.
        visor.AddRoundRect(new SKRect(70, 56, 114, 80), 12, 12);
        using (var v = Fill(Palette.Ink))
        {
            c.DrawPath(visor, v);
        }
        Neon(c, visor, Palette.Cyan, 3, 0.5f);
        using (var eye = Fill(Palette.Cyan))
        {
            c.DrawCircle(100, 68, 5, eye);
        }
        using var feet = new SKPath();
        feet.MoveTo(56, 136); feet.LineTo(50, 152);
        feet.MoveTo(90, 136); feet.LineTo(96, 152);
        Neon(c, feet, Palette.Amber, 6, 0.5f);
    }

    private static void Rail(SKCanvas c)
    {
        using (var dark = Fill(Palette.Ink.WithAlpha(220)))
        {
            c.DrawRect(new SKRect(18, 0, 46, 256), dark);
        }
        // Lines run off both ends so the tile joins itself seamlessly.
        using var line = new SKPath();
        // An overrun of 20 px puts the round line ends, and most of the fading of the glow there,
        // outside the tile.
        line.MoveTo(32, -20); line.LineTo(32, 276);
        Neon(c, line, Palette.Cyan, 6);
        using var edges = new SKPath();
        edges.MoveTo(18, -10); edges.LineTo(18, 266);
        edges.MoveTo(46, -10); edges.LineTo(46, 266);
        using (var e = Stroke(Palette.Violet.WithAlpha(200), 2))
        {
            c.DrawPath(edges, e);
        }
        // Notches lie at y = 32, 96, 160 and 224. The half step of 32 px at both ends adds up to
        // the same 64 px spacing across the join of two tiles.
        for (int y = 32; y < 256; y += 64)
        {
            using var notch = new SKPath();
            notch.MoveTo(20, y); notch.LineTo(44, y);
            Neon(c, notch, Palette.Magenta, 3, 0.5f);
        }
    }

    private static void BgGame(SKCanvas c)
    {
        // Both ends have the same colour, so this is a plain opaque base. The haze above is partly
        // transparent in its middle and needs something to lie on.
        VerticalGradient(c, new SKRect(0, 0, 512, 512), Palette.Night, Palette.Night);
        using (var haze = new SKPaint { IsAntialias = true })
        {
            // A soft horizontal band of colour that repeats in x and y.
            haze.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(512, 0),
                new[] { Palette.Dusk, Palette.Plum.WithAlpha(160), Palette.Dusk }, SKShaderTileMode.Clamp);
            c.DrawRect(new SKRect(0, 0, 512, 512), haze);
        }
        using var grid = Stroke(Palette.Violet.WithAlpha(60), 2);
        // Lines at both 0 and 512 are needed: half of each 2 px line falls outside, and the halves
        // of two neighbouring tiles make up one full line.
        for (int i = 0; i <= 512; i += 64)
        {
            c.DrawLine(i, 0, i, 512, grid);
            c.DrawLine(0, i, 512, i, grid);
        }
        using var minor = Stroke(Palette.Cyan.WithAlpha(22), 1);
        // The fine lines start at 32, halfway between the strong ones, and so never touch the
        // tile's edge.
        for (int i = 32; i < 512; i += 64)
        {
            c.DrawLine(i, 0, i, 512, minor);
            c.DrawLine(0, i, 512, i, minor);
        }
        // Wrapping is on because this tile repeats; the fixed seed ties the picture to one set of
        // stars.
        Stars(c, 512, 512, 70, 5, true);
    }

    private static void BgMenu(SKCanvas c)
    {
        VerticalGradient(c, new SKRect(0, 0, 1080, 1920), Palette.Night, Palette.Plum);
        Stars(c, 1080, 1200, 220, 7, false);
        // The sun is centred 60 px above the horizon at 1290 and would reach down to 1560. The
        // opaque floor drawn next hides the lower part, so the order of these two calls matters.
        Sun(c, 540, 1230, 330, Palette.Amber, Palette.Magenta);
        PerspectiveGrid(c, 0, 1290, 1080, 1920, Palette.Magenta);
    }

    /// <summary>The striped synth sun of the style, cut by dark bands in its lower half.</summary>
    public static void Sun(SKCanvas c, float cx, float cy, float r, SKColor top, SKColor bottom)
    {
        // The glow is drawn before the clip is set, so it also shows between the stripes and
        // around the disc.
        SoftDot(c, cx, cy, r * 1.6f, bottom.WithAlpha(110), 0.2f);
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(cx, cy - r), new SKPoint(cx, cy + r), new[] { top, bottom }, SKShaderTileMode.Clamp);
        c.Save();
        // All stripes go into one path because clips intersect: clipping to one strip after the
        // other would leave nothing to draw on.
        using var clip = new SKPath();
        clip.AddRect(new SKRect(cx - r, cy - r, cx + r, cy - r * 0.08f));
        for (int i = 0; i < 6; i++)
        {
            // Strips start 0.17 r apart, while their height shrinks from 0.14 r to 0.05 r, so the
            // gaps widen downwards from 0.03 r. With r = 330 and cy = 1230 the first strip begins
            // at y = 1216.8 and is 46.2 high. The last ends 0.86 r below the centre, which leaves
            // the very bottom of the disc undrawn.
            float y0 = cy - r * 0.04f + i * r * 0.17f;
            clip.AddRect(new SKRect(cx - r, y0, cx + r, y0 + r * (0.14f - i * 0.018f)));
        }
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        c.DrawCircle(cx, cy, r, p);
        // Restore lifts the stripe clip; without it, later drawing on this canvas would be cut
        // into stripes too.
        c.Restore();
    }

    /// <summary>
    /// The rectangle is filled with an opaque floor first, so whatever should stand behind the
    /// horizon has to be drawn before this call.
    /// </summary>
    public static void PerspectiveGrid(SKCanvas c, float left, float top, float right, float bottom, SKColor color)
    {
        using (var floor = new SKPaint { IsAntialias = true })
        {
            floor.Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom),
                new[] { Palette.Night, Palette.Ink }, SKShaderTileMode.Clamp);
            c.DrawRect(new SKRect(left, top, right, bottom), floor);
        }
        float cx = (left + right) / 2, w = right - left, h = bottom - top;
        using var path = new SKPath();
        for (int i = -10; i <= 10; i++)
        {
            // The 21 lines fan out from a spacing of 0.04 w at the horizon to 0.32 w at the
            // bottom, eight times as wide. The outermost end 3.2 w from the centre, far outside,
            // and rely on the clip below.
            path.MoveTo(cx + i * w * 0.04f, top);
            path.LineTo(cx + i * w * 0.32f, bottom);
        }
        for (int j = 1; j <= 9; j++)
        {
            // The power bunches the rows near the horizon: for h = 630 the first lies 5 px below
            // it, the fifth 173 px, and the ninth on the bottom edge.
            float y = top + h * (float)Math.Pow(j / 9.0, 2.2);
            path.MoveTo(left, y);
            path.LineTo(right, y);
        }
        using (var clipRect = new SKPath())
        {
            c.Save();
            clipRect.AddRect(new SKRect(left, top, right, bottom));
            c.ClipPath(clipRect);
            // The lower limit keeps lines visible on small pictures: w = 1080 gives 2.7, w = 512
            // would give 1.28 and is raised to 1.5.
            Neon(c, path, color, Math.Max(1.5f, w / 400f), 0.8f);
            c.Restore();
        }
        // The horizon is drawn after Restore so that its glow can spread upwards into the sky,
        // beyond the floor's rectangle.
        using var horizon = new SKPath();
        horizon.MoveTo(left, top);
        horizon.LineTo(right, top);
        Neon(c, horizon, Palette.Cyan, Math.Max(2f, w / 300f));
    }

    private static void Logo(SKCanvas c)
    {
        float scale = 1.55f;
        // The word is 778 px wide and 217 high at this scale, which puts its corner at about (61,
        // 51.5). The gap of 34 is passed to the width and to both words; a different value in one
        // of them would shift the word off centre or pull the two layers apart.
        float w = Glyphs.WordWidth("VOXA", scale, 34);
        float x = (900 - w) / 2, y = (320 - Glyphs.Height * scale) / 2;
        using SKPath shadow = Glyphs.Word("VOXA", x + 8, y + 8, scale, 34);
        // The magenta copy, 8 px down and right, is drawn first so that the cyan word lies on top
        // of it.
        Neon(c, shadow, Palette.Magenta, 14, 1.2f);
        using SKPath word = Glyphs.Word("VOXA", x, y, scale, 34);
        Neon(c, word, Palette.Cyan, 14, 1.0f);
    }

    private static void Button(SKCanvas c, int w, int h, SKColor a, SKColor b)
    {
        var r = new SKRect(10, 10, w - 10, h - 10);
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
                new[] { Paint.Lighten(a, 0.15f), b }, SKShaderTileMode.Clamp);
            // The rectangle is h - 20 high, so a radius of h / 2 - 10 is exactly half of it and
            // gives fully round ends: 70 px for h = 160. Fill and border must share this radius.
            c.DrawRoundRect(r, h / 2f - 10, h / 2f - 10, fill);
        }
        using var border = new SKPath();
        border.AddRoundRect(r, h / 2f - 10, h / 2f - 10);
        Neon(c, border, Paint.Lighten(a, 0.3f), 4, 0.5f);
        using var shine = Fill(SKColors.White.WithAlpha(45));
        // The highlight ends 4 px above the middle, so only the upper half looks glossy.
        c.DrawRoundRect(new SKRect(r.Left + 24, r.Top + 8, r.Right - 24, r.MidY - 4), 24, 24, shine);
    }

    private static void ButtonRound(SKCanvas c)
    {
        using (var fill = new SKPaint { IsAntialias = true })
        {
            // The gradient spans 14 to 146, the top and bottom of a circle of radius 66 around 80,
            // so both colours are reached just at the rim.
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 14), new SKPoint(0, 146),
                new[] { Paint.Lighten(Palette.Violet, 0.2f), Palette.Dusk }, SKShaderTileMode.Clamp);
            c.DrawCircle(80, 80, 66, fill);
        }
        using var ring = new SKPath();
        ring.AddCircle(80, 80, 66);
        Neon(c, ring, Palette.Cyan, 4, 0.5f);
    }

    private static void Dropdown(SKCanvas c)
    {
        var r = new SKRect(6, 6, 414, 104);
        using (var fill = Fill(Palette.Ink.WithAlpha(230)))
        {
            c.DrawRoundRect(r, 20, 20, fill);
        }
        using var border = new SKPath();
        border.AddRoundRect(r, 20, 20);
        Neon(c, border, Palette.Cyan, 3, 0.5f);
        using var arrow = new SKPath();
        // The arrow takes up the right end from x = 350, which keeps the rest of the box free.
        arrow.MoveTo(350, 44); arrow.LineTo(368, 64); arrow.LineTo(386, 44);
        Neon(c, arrow, Palette.Magenta, 5, 0.5f);
    }

    private static void DropdownItem(SKCanvas c)
    {
        using (var fill = Fill(Palette.Dusk.WithAlpha(235)))
        {
            c.DrawRoundRect(new SKRect(4, 4, 416, 96), 12, 12, fill);
        }
        using var line = Stroke(Palette.Violet.WithAlpha(160), 2);
        // The divider stops 20 px short of the item on both sides and sits just above its lower
        // edge, so stacked items stay apart.
        c.DrawLine(24, 94, 396, 94, line);
    }

    private static void Panel(SKCanvas c)
    {
        var r = new SKRect(16, 16, 884, 1084);
        using (var fill = new SKPaint { IsAntialias = true })
        {
            // Both colours are slightly transparent, so the screen behind shines through faintly.
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
                new[] { Palette.Dusk.WithAlpha(240), Palette.Night.WithAlpha(245) }, SKShaderTileMode.Clamp);
            c.DrawRoundRect(r, 48, 48, fill);
        }
        using var border = new SKPath();
        border.AddRoundRect(r, 48, 48);
        Neon(c, border, Palette.Magenta, 5, 0.8f);
        using var inner = new SKPath();
        // The thin line runs 24 px inside the neon border, and its corner radius is smaller, 32
        // instead of 48, to go with the smaller rectangle.
        inner.AddRoundRect(new SKRect(40, 40, 860, 1060), 32, 32);
        using var thin = Stroke(Palette.Cyan.WithAlpha(90), 2);
        c.DrawPath(inner, thin);
    }

    private static void ProgressBg(SKCanvas c)
    {
        using (var fill = Fill(Palette.Ink.WithAlpha(230)))
        {
            // A radius of 16 is half the height of 32, hence the round ends. The border uses the
            // same numbers and is drawn on top, half inside and half outside the fill.
            c.DrawRoundRect(new SKRect(2, 4, 798, 36), 16, 16, fill);
        }
        using var border = Stroke(Palette.Violet.WithAlpha(200), 3);
        c.DrawRoundRect(new SKRect(2, 4, 798, 36), 16, 16, border);
    }

    private static void ProgressFill(SKCanvas c)
    {
        using var fill = new SKPaint { IsAntialias = true };
        // The three colours are spread evenly over the full 800 px width, with violet at x = 400.
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(800, 0),
            new[] { Palette.Cyan, Palette.Violet, Palette.Magenta }, SKShaderTileMode.Clamp);
        // The bar lies 4 px inside the shape of ProgressBg on all four sides. Both pictures are
        // 800 × 40, so they line up when placed on the same rectangle; change their insets
        // together.
        c.DrawRoundRect(new SKRect(6, 8, 794, 32), 12, 12, fill);
        using var shine = Fill(SKColors.White.WithAlpha(70));
        c.DrawRoundRect(new SKRect(14, 11, 786, 18), 4, 4, shine);
    }

    private static void Cell(SKCanvas c)
    {
        var r = new SKRect(8, 8, 692, 212);
        using (var fill = new SKPaint { IsAntialias = true })
        {
            // The fill gets more transparent to the right, from alpha 235 to 200.
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, 0), new SKPoint(r.Right, 0),
                new[] { Palette.Dusk.WithAlpha(235), Palette.Ink.WithAlpha(200) }, SKShaderTileMode.Clamp);
            c.DrawRoundRect(r, 30, 30, fill);
        }
        using var border = new SKPath();
        border.AddRoundRect(r, 30, 30);
        Neon(c, border, Palette.Cyan, 3, 0.6f);
        using var slot = Stroke(Palette.Magenta.WithAlpha(150), 2);
        // The slot is a 172 px square at the left end, 16 px inside the cell's own edge at the
        // left, top and bottom.
        c.DrawRoundRect(new SKRect(24, 24, 196, 196), 18, 18, slot);
    }

    private static void Energy(SKCanvas c)
    {
        using var bolt = new SKPath();
        bolt.MoveTo(56, 6); bolt.LineTo(20, 54); bolt.LineTo(44, 54); bolt.LineTo(36, 90); bolt.LineTo(76, 38);
        // Close joins the last point to the first; the outline stroked below would otherwise miss
        // nothing of the fill but lack a proper corner there.
        bolt.LineTo(52, 38); bolt.LineTo(62, 6); bolt.Close();
        NeonFill(c, bolt, Palette.Amber, 6);
        using var edge = Stroke(Paint.Lighten(Palette.Amber, 0.6f), 2);
        c.DrawPath(bolt, edge);
    }

    private static void Plane(SKCanvas c)
    {
        // A little rocket pointing right, with its exhaust flame.
        SoftDot(c, 26, 64, 24, Palette.Amber, 0.3f);
        using var flame = new SKPath();
        // The flame's base at x = 36 lies 2 px under the hull, which starts at 34 and is painted
        // afterwards, so no gap shows between them.
        flame.MoveTo(36, 52); flame.LineTo(8, 64); flame.LineTo(36, 76); flame.Close();
        NeonFill(c, flame, Palette.Amber, 5);
        using var hull = new SKPath();
        hull.MoveTo(34, 48); hull.LineTo(88, 48);
        hull.CubicTo(108, 48, 120, 58, 122, 64);
        hull.CubicTo(120, 70, 108, 80, 88, 80);
        hull.LineTo(34, 80); hull.Close();
        NeonFill(c, hull, Paint.Lighten(Palette.Violet, 0.5f), 6);
        using var fins = new SKPath();
        // The two fins are left open, since filling closes a contour by itself. Their bases lie on
        // the hull's edges at y = 48 and 80.
        fins.MoveTo(44, 48); fins.LineTo(30, 24); fins.LineTo(62, 48);
        fins.MoveTo(44, 80); fins.LineTo(30, 104); fins.LineTo(62, 80);
        NeonFill(c, fins, Palette.Magenta, 4);
        using var window = Fill(Palette.Cyan);
        c.DrawCircle(90, 64, 8, window);
    }

    private static void Guide(SKCanvas c)
    {
        for (int i = 0; i < 3; i++)
        {
            using var ring = new SKPath();
            ring.AddCircle(128, 92, 30 + i * 22);
            // The rings have radii 30, 52 and 74, widths 4, 3 and 2 and alphas 220, 160 and 100.
            // Neon gives its halo a fixed alpha, so the fading shows in tube and core. More than
            // four rings would take the width to zero.
            Neon(c, ring, Palette.Cyan.WithAlpha((byte)(220 - i * 60)), 4 - i, 0.6f);
        }
        // A pointing finger and hand from below.
        using var hand = new SKPath();
        // The finger spans x = 116 to 140 and is thus centred on 128, like the rings, with its tip
        // near their centre at y = 92. The outline goes down the left side, around the fist, over
        // the knuckles and back up.
        hand.MoveTo(116, 96);
        hand.LineTo(116, 160);
        hand.CubicTo(96, 150, 80, 160, 90, 178);
        hand.LineTo(112, 222);
        hand.CubicTo(118, 238, 132, 244, 150, 244);
        hand.LineTo(168, 244);
        hand.CubicTo(190, 244, 198, 228, 198, 206);
        hand.LineTo(198, 168);
        hand.CubicTo(198, 152, 176, 150, 172, 162);
        hand.CubicTo(170, 146, 148, 144, 146, 158);
        hand.CubicTo(144, 146, 140, 140, 140, 140);
        hand.LineTo(140, 96);
        hand.CubicTo(140, 80, 116, 80, 116, 96);
        hand.Close();
        using (var fill = Fill(SKColors.White.WithAlpha(235)))
        {
            c.DrawPath(hand, fill);
        }
        Neon(c, hand, Palette.Magenta, 4, 0.6f);
    }

    /// <summary>
    /// Style 2 alternates long and short rays and adds a star; other values give equal rays turned
    /// by 0.15 rad. The alternation needs an even number of rays, or two long ones would meet where
    /// the circle closes. The fixed centre of 128 expects a 256 px picture.
    /// </summary>
    private static void Burst(SKCanvas c, SKColor color, int rays, float reach, int style)
    {
        SoftDot(c, 128, 128, 110 * reach, color.WithAlpha(200), 0.12f);
        using var path = new SKPath();
        for (int i = 0; i < rays; i++)
        {
            double a = i * 2 * Math.PI / rays + (style == 2 ? 0.0 : 0.15);
            float r0 = style == 2 && i % 2 == 1 ? 44 : 34;
            // Long rays end at 112 * reach from the centre: with reach 1 that is x = 240, which
            // leaves 16 px for the glow.
            float r1 = (style == 2 && i % 2 == 1 ? 78 : 112) * reach;
            path.MoveTo(128 + (float)Math.Cos(a) * r0, 128 + (float)Math.Sin(a) * r0);
            path.LineTo(128 + (float)Math.Cos(a) * r1, 128 + (float)Math.Sin(a) * r1);
        }
        Neon(c, path, color, 5, 0.8f);
        using var ring = new SKPath();
        ring.AddCircle(128, 128, 30);
        Neon(c, ring, Paint.Lighten(color, 0.4f), 4, 0.6f);
        if (style == 2)
        {
            using var star = new SKPath();
            for (int i = 0; i < 10; i++)
            {
                // Ten points, 36 degrees apart and starting at the top, switch between radius 26
                // and 11 and so form a five-pointed star. It fits inside the ring of radius 30.
                double a = -Math.PI / 2 + i * Math.PI / 5;
                float r = i % 2 == 0 ? 26 : 11;
                float x = 128 + (float)Math.Cos(a) * r, y = 128 + (float)Math.Sin(a) * r;
                if (i == 0)
                {
                    star.MoveTo(x, y);
                }
                else
                {
                    star.LineTo(x, y);
                }
            }
            star.Close();
            NeonFill(c, star, Paint.Lighten(color, 0.5f), 6);
        }
    }

    private static void FxDeath(SKCanvas c)
    {
        SoftDot(c, 128, 128, 100, Palette.Magenta.WithAlpha(170), 0.1f);
        // The constant seed keeps the shards the same from one run to the next.
        var rng = new Audio.Rng(404);
        for (int i = 0; i < 9; i++)
        {
            // Shards start from even 40 degree steps, and the random part, scaled by 0.4 rad or
            // about 23 degrees, breaks up the regular circle.
            double a = i * 2 * Math.PI / 9 + rng.NextDouble() * 0.4;
            float r = 40 + (float)(rng.NextDouble() * 60);
            float x = 128 + (float)Math.Cos(a) * r, y = 128 + (float)Math.Sin(a) * r;
            using var shard = new SKPath();
            shard.MoveTo(x, y);
            // A shard is a thin triangle: its tip lies 34 px further out along the same angle, and
            // the third corner, 20 px away and turned by 0.5 rad, makes it lopsided.
            shard.LineTo(x + (float)Math.Cos(a + 0.5) * 20, y + (float)Math.Sin(a + 0.5) * 20);
            shard.LineTo(x + (float)Math.Cos(a) * 34, y + (float)Math.Sin(a) * 34);
            shard.Close();
            NeonFill(c, shard, i % 3 == 0 ? Palette.Amber : Palette.Magenta, 4);
        }
        using var cross = new SKPath();
        cross.MoveTo(104, 104); cross.LineTo(152, 152);
        cross.MoveTo(152, 104); cross.LineTo(104, 152);
        Neon(c, cross, SKColors.White, 6, 0.6f);
    }

    private static void Trail(SKCanvas c)
    {
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 128),
            new[] { SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(230) }, SKShaderTileMode.Clamp);
        using var side = new SKPaint { IsAntialias = true };
        // The strip is drawn into a layer of its own, so the mask below affects just the strip and
        // the result is merged at Restore.
        c.SaveLayer(null);
        c.DrawRect(new SKRect(0, 0, 32, 128), p);
        // DstIn keeps what is already drawn, multiplied by the alpha of the new paint; its black
        // colour plays no part. At the bottom the strip has alpha 230 in the middle, and at x = 8,
        // where the mask is half open, about 115.
        side.BlendMode = SKBlendMode.DstIn;
        side.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(32, 0),
            new[] { SKColors.Black.WithAlpha(0), SKColors.Black, SKColors.Black.WithAlpha(0) }, SKShaderTileMode.Clamp);
        c.DrawRect(new SKRect(0, 0, 32, 128), side);
        c.Restore();
    }

    private static void Number(SKCanvas c, char digit)
    {
        SoftDot(c, 150, 150, 140, Palette.Violet.WithAlpha(120), 0.1f);
        float scale = 1.45f;
        // Centres the glyph box: 145 × 203 px at this scale, so its corner is at (77.5, 48.5). The
        // digit must be one that Glyphs.Glyph knows, or only the violet glow appears.
        float x = 150 - Glyphs.Width * scale / 2, y = 150 - Glyphs.Height * scale / 2;
        using SKPath back = Glyphs.Glyph(digit, x + 6, y + 6, scale);
        Neon(c, back, Palette.Magenta, 18, 1f);
        using SKPath front = Glyphs.Glyph(digit, x, y, scale);
        Neon(c, front, Palette.Amber, 18, 0.8f);
    }

    private static void AdBanner(SKCanvas c)
    {
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(1080, 0),
                new[] { Palette.Night, Palette.Plum, Palette.Night }, SKShaderTileMode.Clamp);
            c.DrawRect(new SKRect(0, 0, 1080, 168), fill);
        }
        Stars(c, 1080, 168, 40, 21, false);
        // With its centre at y = 150 and radius 110, the sun is cut by the lower edge of the 168
        // px banner and seems to rise from it.
        Sun(c, 900, 150, 110, Palette.Amber, Palette.Magenta);
        using SKPath word = Glyphs.Word("VOXA", 60, 34, 0.72f, 30);
        Neon(c, word, Palette.Cyan, 7, 0.8f);
        using var border = Stroke(Palette.Magenta, 4);
        // An inset of 2 px, half the stroke width, puts the outer side of the border right on the
        // picture's edge.
        c.DrawRect(new SKRect(2, 2, 1078, 166), border);
    }

    private static void AdInterstitial(SKCanvas c)
    {
        var r = new SKRect(10, 10, 890, 1390);
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
                new[] { Palette.Night, Palette.Plum }, SKShaderTileMode.Clamp);
            c.DrawRoundRect(r, 40, 40, fill);
        }
        // The scene is clipped to the rounded card, and the clip is lifted again before the border
        // is drawn, so that the border's glow can spread outside the card.
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddRoundRect(r, 40, 40);
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            Stars(c, 900, 900, 120, 33, false);
            Sun(c, 450, 860, 260, Palette.Amber, Palette.Magenta);
            // The floor starts at y = 900 and covers the lower part of the sun, which is centred
            // at 860, so it has to come after it.
            PerspectiveGrid(c, 10, 900, 890, 1390, Palette.Magenta);
        }
        c.Restore();
        float scale = 1.2f;
        using SKPath word = Glyphs.Word("VOXA", (900 - Glyphs.WordWidth("VOXA", scale, 30)) / 2, 200, scale, 30);
        Neon(c, word, Palette.Cyan, 12, 1f);
        using var border = new SKPath();
        border.AddRoundRect(r, 40, 40);
        Neon(c, border, Palette.Cyan, 4, 0.6f);
    }

    private static void AdClose(SKCanvas c)
    {
        using (var fill = Fill(Palette.Ink.WithAlpha(230)))
        {
            // The dark, nearly opaque disc goes first to set the cross off from whatever lies
            // behind the button.
            c.DrawCircle(48, 48, 40, fill);
        }
        using var ring = new SKPath();
        ring.AddCircle(48, 48, 40);
        Neon(c, ring, Palette.Cyan, 3, 0.5f);
        using var x = new SKPath();
        // The arms of the cross end about 20 px from the centre, well inside the ring of radius
        // 40, so the two glows stay apart.
        x.MoveTo(34, 34); x.LineTo(62, 62);
        x.MoveTo(62, 34); x.LineTo(34, 62);
        Neon(c, x, SKColors.White, 5, 0.5f);
    }
}
