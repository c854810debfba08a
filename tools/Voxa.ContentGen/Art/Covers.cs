/*
 * Turns a song plan into the PNG bytes of its cover. The private Draw sets up what the covers
 * share, a rounded clip, a night gradient and stars, then hands over to one scene method chosen by
 * style and closes with a neon frame. Colours picks the three colours by the same style, and the
 * scenes get only the colours and, where they use random numbers, the plan's seed. The sun and
 * floor grid are borrowed from Textures, and the glowing strokes come from Paint.
 */
using SkiaSharp;
using Voxa.ContentGen.Audio;
using static Voxa.ContentGen.Art.Paint;

namespace Voxa.ContentGen.Art;

/// <summary>Song covers, 512 × 512: one night scene per style, each with its own accent colour.</summary>
internal static class Covers
{
    public const int Size = 512;

    public static byte[] Draw(SongPlan plan) => Png(Size, Size, c => Draw(c, plan));

    /// <summary>
    /// Styles without an arm here share the last one, and the scene switch in Draw sends unlisted
    /// styles to Tunnel in the same way. A style that gets its own look needs an entry in both
    /// places.
    /// </summary>
    private static (SKColor Accent, SKColor Second, SKColor Sky) Colours(Style style) => style switch
    {
        Style.LoFi => (Palette.Amber, Palette.Violet, new SKColor(30, 22, 60)),
        Style.Funk => (Palette.Magenta, Palette.Amber, new SKColor(48, 14, 58)),
        Style.Synthwave => (Palette.Magenta, Palette.Cyan, new SKColor(36, 14, 72)),
        Style.House => (Palette.Cyan, Palette.Violet, new SKColor(12, 24, 60)),
        Style.Trance => (Palette.Violet, Palette.Cyan, new SKColor(20, 16, 70)),
        Style.Chiptune => (new SKColor(120, 255, 140), Palette.Magenta, new SKColor(14, 30, 48)),
        Style.Rock => (Palette.Amber, Palette.Magenta, new SKColor(40, 12, 30)),
        _ => (Palette.Cyan, Palette.Amber, new SKColor(8, 28, 44)),
    };

    private static void Draw(SKCanvas c, SongPlan plan)
    {
        (SKColor accent, SKColor second, SKColor sky) = Colours(plan.Style);
        var full = new SKRect(0, 0, Size, Size);
        using (var clip = new SKPath())
        {
            clip.AddRoundRect(full, 36, 36);
            // The clip is never restored, so it holds for the whole picture: scenes may draw past
            // the edge, and the corners stay transparent as Png left them.
            c.ClipPath(clip, SKClipOperation.Intersect, true);
        }
        VerticalGradient(c, full, Palette.Night, sky);
        // Stars are scattered over the top 330 rows only. The offset keeps their seed apart from
        // the one the scenes use.
        Stars(c, Size, 330, 60, plan.Seed + 1000, false);
        switch (plan.Style)
        {
            case Style.LoFi:
                Lanterns(c, accent, second, plan.Seed);
                break;
            case Style.Funk:
                Record(c, accent, second);
                break;
            case Style.Synthwave:
                // The sun goes first because the grid's opaque floor starts at y = 330 and has to
                // hide the part of the disc below it, which would otherwise reach down to 450.
                Textures.Sun(c, 256, 300, 150, Palette.Amber, accent);
                Textures.PerspectiveGrid(c, 0, 330, Size, Size, accent);
                break;
            case Style.House:
                Squares(c, accent, second);
                break;
            case Style.Trance:
                Gate(c, accent, second);
                break;
            case Style.Chiptune:
                PixelHeart(c, accent, second);
                break;
            case Style.Rock:
                Skyline(c, accent, second, plan.Seed);
                break;
            default:
                Tunnel(c, accent, second);
                break;
        }
        // The frame comes last so that no scene covers it. Its 6 px inset leaves room for the tube
        // inside the clip, while the outer glow is partly cut.
        using var frame = new SKPath();
        frame.AddRoundRect(new SKRect(6, 6, Size - 6, Size - 6), 32, 32);
        Neon(c, frame, accent, 5, 0.6f);
    }

    private static void Lanterns(SKCanvas c, SKColor accent, SKColor second, ulong seed)
    {
        SoftDot(c, 380, 110, 70, Paint.Lighten(second, 0.5f), 0.55f);
        var rng = new Rng(seed);
        using var line = new SKPath();
        line.MoveTo(-10, 200);
        line.QuadTo(256, 300, 522, 190);
        using (var string_ = Stroke(SKColors.White.WithAlpha(120), 2))
        {
            c.DrawPath(line, string_);
        }
        for (int i = 0; i < 6; i++)
        {
            float x = 40 + i * 86;
            // The lantern's y comes from the same quadratic curve as the string, with heights 200,
            // 300 and 190, plus 34 to hang below it. The string runs from x = -10 to 522, so x /
            // 512 is only close to the true curve parameter. The first lantern, x = 40, has t =
            // 0.078 and y = 214 + 34 = 248. Whoever moves the string must change these numbers
            // too.
            float t = x / 512f;
            float y = (1 - t) * (1 - t) * 200 + 2 * (1 - t) * t * 300 + t * t * 190 + 34;
            SoftDot(c, x, y, 46, accent.WithAlpha(150), 0.3f);
            using var body = new SKPath();
            body.AddRoundRect(new SKRect(x - 20, y - 28, x + 20, y + 28), 18, 18);
            NeonFill(c, body, Paint.Mix(accent, SKColors.White, 0.25f + 0.1f * rng.Next(3)), 8);
        }
        using var roof = new SKPath();
        // The outline is closed along the bottom edge of the picture so that it can be filled; the
        // neon line then follows the whole outline, of which the ridge is what shows inside the
        // cover.
        roof.MoveTo(0, 430); roof.LineTo(120, 400); roof.LineTo(200, 420); roof.LineTo(320, 380); roof.LineTo(420, 410); roof.LineTo(512, 395);
        roof.LineTo(512, 512); roof.LineTo(0, 512); roof.Close();
        using (var dark = Fill(Palette.Ink))
        {
            c.DrawPath(roof, dark);
        }
        Neon(c, roof, second, 3, 0.5f);
    }

    private static void Record(SKCanvas c, SKColor accent, SKColor second)
    {
        SoftDot(c, 256, 270, 220, accent.WithAlpha(90), 0.2f);
        using (var vinyl = Fill(new SKColor(12, 10, 20)))
        {
            c.DrawCircle(256, 270, 180, vinyl);
        }
        using var groove = Stroke(SKColors.White.WithAlpha(28), 2);
        // Grooves run from radius 70 to 169, between the label at 58 and the rim at 180.
        for (int r = 70; r < 176; r += 9)
        {
            c.DrawCircle(256, 270, r, groove);
        }
        using var rim = new SKPath();
        rim.AddCircle(256, 270, 180);
        Neon(c, rim, accent, 5);
        using var label = new SKPath();
        label.AddCircle(256, 270, 58);
        NeonFill(c, label, second, 10);
        using (var hole = Fill(Palette.Night))
        {
            c.DrawCircle(256, 270, 8, hole);
        }
        using var shine = Stroke(SKColors.White.WithAlpha(70), 6);
        // Angles go clockwise from the right, so 200 to 250 degrees puts the highlight on the
        // upper left, on a circle of radius 140 around the record's centre.
        c.DrawArc(new SKRect(116, 130, 396, 410), 200, 50, false, shine);
    }

    private static void Squares(SKCanvas c, SKColor accent, SKColor second)
    {
        for (int i = 0; i < 6; i++)
        {
            float h = 40 + i * 34;
            using var sq = new SKPath();
            sq.AddRoundRect(new SKRect(256 - h, 256 - h, 256 + h, 256 + h), 12, 12);
            // Save and Restore keep the turns from adding up: square i is turned by i * 7.5
            // degrees from upright, up to 37.5. The corners of the largest one reach about 290 px
            // from the centre and are cut at the picture's edge.
            c.Save();
            c.RotateDegrees(i * 7.5f, 256, 256);
            Neon(c, sq, i % 2 == 0 ? accent : second, 4, 0.7f);
            c.Restore();
        }
        SoftDot(c, 256, 256, 60, SKColors.White.WithAlpha(200), 0.2f);
    }

    private static void Gate(SKCanvas c, SKColor accent, SKColor second)
    {
        SoftDot(c, 256, 240, 200, second.WithAlpha(90), 0.1f);
        for (int i = 0; i < 5; i++)
        {
            using var ring = new SKPath();
            // The ovals grow by 36 px sideways and 50 px up and down, so the outer ones turn into
            // tall arches that run out of the picture: the last spans y = -44 to 524. The tubes
            // get thinner outwards, from 5 to 2.6.
            ring.AddOval(new SKRect(256 - 60 - i * 36, 240 - 84 - i * 50, 256 + 60 + i * 36, 240 + 84 + i * 50));
            Neon(c, ring, i % 2 == 0 ? accent : second, 5 - i * 0.6f, 0.7f);
        }
        using var star = new SKPath();
        star.MoveTo(256, 190); star.LineTo(266, 230); star.LineTo(306, 240); star.LineTo(266, 250);
        star.LineTo(256, 290); star.LineTo(246, 250); star.LineTo(206, 240); star.LineTo(246, 230); star.Close();
        NeonFill(c, star, SKColors.White, 12);
        using var floor = new SKPath();
        floor.MoveTo(0, 470); floor.LineTo(512, 470);
        Neon(c, floor, accent, 3);
    }

    private static void PixelHeart(SKCanvas c, SKColor accent, SKColor second)
    {
        string[] heart =
        {
            ".XX...XX.",
            "XXXX.XXXX",
            "XXXXXXXXX",
            "XXXXXXXXX",
            ".XXXXXXX.",
            "..XXXXX..",
            "...XXX...",
            "....X....",
        };
        const float cell = 34;
        // Nine columns of 34 px are 306 wide, so half of that, 4.5 cells, left of 256 centres the
        // heart. Eight rows end at y = 392, above the ground at 440. Rows of another length need
        // another factor here.
        float ox = 256 - cell * 4.5f, oy = 120;
        for (int y = 0; y < heart.Length; y++)
        {
            for (int x = 0; x < heart[y].Length; x++)
            {
                if (heart[y][x] != 'X')
                {
                    continue;
                }
                using var px = new SKPath();
                px.AddRect(new SKRect(ox + x * cell + 2, oy + y * cell + 2, ox + (x + 1) * cell - 2, oy + (y + 1) * cell - 2));
                NeonFill(c, px, (x + y) % 5 == 0 ? Paint.Lighten(second, 0.3f) : second, 6);
            }
        }
        using var ground = Fill(accent.WithAlpha(200));
        for (int x = 0; x < 512; x += 32)
        {
            // Every second block sits 8 px lower, for a stepped edge; the 2 px insets leave 4 px
            // gaps.
            c.DrawRect(new SKRect(x + 2, 440 + (x / 32 % 2) * 8, x + 30, 512), ground);
        }
    }

    private static void Skyline(SKCanvas c, SKColor accent, SKColor second, ulong seed)
    {
        // One generator serves widths, heights and windows in turn. A change to the window spacing
        // alters how many numbers a house uses up and so reshapes the houses after it.
        var rng = new Rng(seed);
        SoftDot(c, 256, 360, 260, second.WithAlpha(80), 0.1f);
        using var bolt = new SKPath();
        bolt.MoveTo(300, 30); bolt.LineTo(250, 130); bolt.LineTo(290, 130); bolt.LineTo(230, 250);
        Neon(c, bolt, Paint.Lighten(accent, 0.3f), 6);
        float x = 0;
        while (x < 512)
        {
            float w = 40 + rng.Next(50);
            float h = 120 + rng.Next(190);
            // The 6 px taken off the right side form the gap to the next house, since x moves on
            // by the full w. The last house may run past the edge.
            var r = new SKRect(x, 512 - h, x + w - 6, 512);
            using (var b = Fill(Palette.Ink))
            {
                c.DrawRect(r, b);
            }
            using var edge = new SKPath();
            edge.AddRect(r);
            Neon(c, edge, second, 2, 0.5f);
            using var win = Fill(accent.WithAlpha(200));
            for (float wy = r.Top + 14; wy < 500; wy += 22)
            {
                for (float wx = r.Left + 8; wx < r.Right - 10; wx += 14)
                {
                    if (rng.Chance(0.45))
                    {
                        c.DrawRect(new SKRect(wx, wy, wx + 6, wy + 9), win);
                    }
                }
            }
            x += w;
        }
    }

    private static void Tunnel(SKCanvas c, SKColor accent, SKColor second)
    {
        for (int i = 0; i < 9; i++)
        {
            // The square term makes the steps grow, 20, 26.5, 46, 78.5 and so on, which reads as
            // depth towards the centre.
            float s = 20 + i * i * 6.5f;
            using var rect = new SKPath();
            rect.AddRect(new SKRect(256 - s, 250 - s * 0.7f, 256 + s, 250 + s * 0.7f));
            Neon(c, rect, i % 3 == 0 ? second : accent, 1.5f + i * 0.4f, 0.6f);
        }
        using var lines = new SKPath();
        for (int i = 0; i < 12; i++)
        {
            // Twelve spokes, 30 degrees apart, turned by 0.26 rad (about 15 degrees) so that none
            // is level or upright. Their y radii are about 0.7 of the x radii, like the
            // rectangles.
            double a = i * Math.PI / 6 + 0.26;
            lines.MoveTo(256 + (float)Math.Cos(a) * 40, 250 + (float)Math.Sin(a) * 28);
            lines.LineTo(256 + (float)Math.Cos(a) * 420, 250 + (float)Math.Sin(a) * 300);
        }
        using var p = Stroke(accent.WithAlpha(90), 2);
        c.DrawPath(lines, p);
        SoftDot(c, 256, 250, 40, SKColors.White, 0.3f);
    }
}
