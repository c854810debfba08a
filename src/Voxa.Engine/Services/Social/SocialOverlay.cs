using System.Globalization;
using System.Numerics;
using Voxa.Engine.Input;
using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;
using Voxa.Engine.Services;
using Voxa.Engine.Ui;

namespace Voxa.Engine.Services.Social;

/// <summary>
/// The leaderboard or achievement view: a canvas above every screen of the running scene that dims it,
/// takes its taps, lists the entries, and closes with its button or Escape. It belongs to the scene it was
/// opened in and goes with it.
/// </summary>
public sealed class SocialOverlay : Component
{
    public const int SortOrder = 1000;

    /// <summary>Rows listed at most; a local player further down is added below them with their rank.</summary>
    public const int TopRows = 10;

    /// <summary>Where the first row sits on the canvas, how far apart the rows are, and how tall each is.</summary>
    public const float FirstRowY = 1440, RowStep = 88, RowHeight = 80;

    /// <summary>The player's name column.</summary>
    public static readonly Vector2 PlayerBox = new(480, 72);

    /// <summary>The close button's centre and size.</summary>
    public static readonly Vector2 ClosePosition = new(540, 380), CloseSize = new(420, 130);

    private static readonly Color Dim = new(0.02f, 0.02f, 0.06f, 0.82f);
    private static readonly Color PanelColour = Color.FromHex("#141430").WithAlpha(0.97f);
    private static readonly Color Cyan = Color.FromHex("#37F2FF");
    private static readonly Color Magenta = Color.FromHex("#FF3FD0");
    private static readonly Color Amber = Color.FromHex("#FFB83F");
    private static readonly Color Soft = new(0.85f, 0.87f, 0.95f, 1f);

    /// <summary>The rows shown: rank, player, value text, and whether it is the local player.</summary>
    public List<(int Rank, string Player, string Value, bool IsLocal)> Rows { get; } = new();

    /// <summary>"Leaderboard" or "Achievements".</summary>
    public string Kind { get; private set; } = "";

    /// <summary>The line shown when there is nothing to list.</summary>
    public string? EmptyText { get; private set; }

    public UiButton CloseButton { get; private set; } = null!;

    protected override void OnFrame()
    {
        if (Engine.Input.WasKeyPressed(Keys.Escape))
        {
            Close();
        }
    }

    protected override void OnDestroyed()
    {
        var service = Engine.Social;
        if (service.OpenView == this)
        {
            service.OpenView = null;
        }
    }

    /// <summary>
    /// Closes the view at the end of this frame. Until then it still counts as open, so a screen that also
    /// reads Escape this frame can tell the key was meant for the view, whichever of the two steps first.
    /// </summary>
    public void Close()
    {
        if (!IsDestroyed)
        {
            SceneObject.Destroy();
        }
    }

    /// <summary>The view's texts in the game's language (see <see cref="ServiceTexts"/>).</summary>
    private static ServiceTexts Texts(SocialService service) => service.Loop is { } loop ? ServiceTexts.For(loop) : new ServiceTexts();

    private static string TitleOf(string kind, ServiceTexts texts) => kind == "Leaderboard" ? texts.Leaderboard : kind == "Achievements" ? texts.Achievements : kind;

    internal static SocialOverlay? OpenLeaderboard(SocialService service, string leaderboardId)
    {
        var player = service.LocalPlayer.UserName;
        var ranked = service.Leaderboards.Ranked(leaderboardId);
        var rows = new List<(int, string, string, bool)>();
        bool localShown = false;
        for (int i = 0; i < ranked.Count; i++)
        {
            bool isLocal = ranked[i].Player == player;
            if (i < TopRows || (isLocal && !localShown))
            {
                rows.Add((i + 1, ranked[i].Player, ranked[i].Value.ToString(CultureInfo.InvariantCulture), isLocal));
                localShown |= isLocal;
            }
        }
        return Open(service.Loop, service, "Leaderboard", leaderboardId, rows, Texts(service).NoScores);
    }

    internal static SocialOverlay? OpenAchievements(SocialService service)
    {
        var player = service.LocalPlayer.UserName;
        var defined = service.DefinedAchievements;
        var rows = new List<(int, string, string, bool)>();
        for (int i = 0; i < defined.Count; i++)
        {
            double progress = service.Achievements.TryGet(defined[i].Id, player, out var p) ? p : 0;
            rows.Add((i + 1, defined[i].Title, Math.Clamp(progress, 0, 100).ToString("0.#", CultureInfo.InvariantCulture) + "%", progress >= 100));
        }
        return Open(service.Loop, service, "Achievements", null, rows, Texts(service).NoAchievements);
    }

    /// <summary>The line of an empty leaderboard.</summary>
    public static string NoScoresText(EngineLoop loop) => ServiceTexts.For(loop).NoScores;

    /// <summary>
    /// Opens a view of <paramref name="kind"/> ("Leaderboard" or "Achievements") over the running scene of
    /// <paramref name="loop"/>, replacing the view <paramref name="service"/> has open: the rows (rank, name, value,
    /// whether it is the local player), or <paramref name="emptyText"/> when there are none.
    /// </summary>
    public static SocialOverlay? Open(EngineLoop? loop, ISocialService service, string kind, string? subtitle, List<(int, string, string, bool)> rows, string emptyText)
    {
        if (loop == null)
        {
            DebugLog.Log($"Social service: no running scene to show the {kind.ToLowerInvariant()} in.");
            return null;
        }
        service.OpenView?.Close();
        var texts = ServiceTexts.For(loop);

        var root = new SceneObject("SocialOverlay") { Layer = DrawLayer.Overlay };
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        var overlay = root.AddComponent<SocialOverlay>();
        overlay.Kind = kind;

        Image(root, "Dim", new Vector2(540, 960), new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight), Dim);
        Image(root, "Panel", new Vector2(540, 980), new Vector2(940, 1460), PanelColour);
        Label(root, "Title", new Vector2(540, 1610), new Vector2(860, 100), TitleOf(kind, texts), 72, Cyan, TextAlign.Center);
        if (subtitle != null)
        {
            Label(root, "Subtitle", new Vector2(540, 1530), new Vector2(860, 60), subtitle, 40, Magenta, TextAlign.Center);
        }

        // Every row (the top ones and a local player below them) fits between the subtitle and the close button.
        float y = FirstRowY;
        foreach (var (rank, name, value, isLocal) in rows)
        {
            var row = Image(root, "Row" + rank.ToString(CultureInfo.InvariantCulture), new Vector2(540, y), new Vector2(860, RowHeight),
                isLocal ? Magenta.WithAlpha(0.30f) : Color.White.WithAlpha(0.04f));
            var colour = isLocal ? Amber : Soft;
            Label(row, "Rank", new Vector2(-360, 0), new Vector2(100, 72), rank.ToString(CultureInfo.InvariantCulture), 40, colour, TextAlign.Left);
            // A long name shrinks to its column rather than running into the value.
            Label(row, "Player", new Vector2(-60, 0), PlayerBox, name, TextFit.FitFontSize(name, PlayerBox, 40), colour, TextAlign.Left);
            Label(row, "Value", new Vector2(300, 0), new Vector2(220, 72), value, 40, colour, TextAlign.Right);
            overlay.Rows.Add((rank, name, value, isLocal));
            y -= RowStep;
        }
        if (rows.Count == 0)
        {
            overlay.EmptyText = emptyText;
            Label(root, "Empty", new Vector2(540, 1100), new Vector2(860, 100), emptyText, 48, Soft, TextAlign.Center);
        }

        var close = Image(root, "Close", ClosePosition, CloseSize, Cyan.WithAlpha(0.9f));
        overlay.CloseButton = close.AddComponent<UiButton>();
        overlay.CloseButton.AddListener(overlay.Close);
        Label(close, "Text", Vector2.Zero, new Vector2(420, 130), texts.Close, 56, Color.FromHex("#0A0A1E"), TextAlign.Center);

        loop.Scenes.Active.Add(root);
        service.OpenView = overlay;
        return overlay;
    }

    private static SceneObject Image(SceneObject parent, string name, Vector2 pos, Vector2 size, Color colour)
    {
        var obj = parent.CreateChild(name);
        obj.LocalPosition = new Vector3(pos, 0);
        obj.AddComponent(new UiRect { Size = size });
        obj.AddComponent(new UiImage { Color = colour });
        return obj;
    }

    private static void Label(SceneObject parent, string name, Vector2 pos, Vector2 size, string text, float fontSize, Color colour, TextAlign align)
    {
        var obj = parent.CreateChild(name);
        obj.LocalPosition = new Vector3(pos, 0);
        obj.AddComponent(new UiRect { Size = size });
        obj.AddComponent(new UiText { Text = text, FontSize = fontSize, Color = colour, Align = align });
    }
}
