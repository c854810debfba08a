/*
 * Builds a self-contained scene in which sprites, particles and UI controls run without the game.
 * Build creates the objects first and adds DemoPanel last, since the panel finds its controls by
 * child path and the player and sparks by object name; renaming an object means changing the
 * lookup too. From then on DemoPanel is driven by button and list callbacks, by the end of each
 * hop and by the frame step, while ScrollingTexture moves the background on the fixed step. A
 * missing picture is reported and replaced by a flat colour.
 */
using System.Globalization;
using System.Numerics;
using Voxa.Engine;
using Voxa.Engine.Assets;
using Voxa.Engine.Rendering;
using Voxa.Engine.Scenes;
using Voxa.Engine.Tweens;
using Voxa.Engine.Ui;

namespace Voxa.Scenes;

/// <summary>
/// A small scene that shows what the window can draw: a scrolling background, a sprite with a trail, a spark
/// burst, text in Chinese and English, a button, a drop-down list and fill bars. Start it with --scene Demo.
/// </summary>
public static class DemoScene
{
    public static void Build(Scene scene)
    {
        var bg = scene.Create("bg");
        bg.Layer = DrawLayer.Background;
        var bgSprite = bg.AddComponent<SpriteRenderer>();
        bgSprite.Sprite = Picture("Textures/bg_game");
        // White leaves the picture's own colours as they are; the dark violet is for the case
        // where Picture returned null.
        bgSprite.Color = bgSprite.Sprite == null ? new Color(0.09f, 0.05f, 0.2f) : Color.White;
        bgSprite.Size = new Vector2(9.2f, 16.2f);
        bgSprite.Tiled = true;
        // 16/9 is about 1.78, close to the sprite's own 16.2 / 9.2 (about 1.76), so a repeat is
        // nearly as tall as it is wide.
        bgSprite.TextureScale = new Vector2(1f, 16f / 9f);
        // Added after the SpriteRenderer, which it looks up on the same object.
        bg.AddComponent<ScrollingTexture>();

        var player = scene.Create("player");
        player.LocalPosition = new Vector3(-1.6f, -3.5f, 0);
        var playerSprite = player.AddComponent<SpriteRenderer>();
        playerSprite.Sprite = Picture("Textures/player");
        playerSprite.Color = playerSprite.Sprite == null ? Color.FromHex("#33E0FF") : Color.White;
        playerSprite.Size = new Vector2(1.2f, 1.2f);
        playerSprite.SortingOrder = 2;
        var trail = player.AddComponent<Trail>();
        trail.Time = 0.35f;
        trail.Width = 0.5f;

        var box = scene.Create("box");
        box.LocalPosition = new Vector3(2.2f, 1.2f, 0);
        var boxSprite = box.AddComponent<SpriteRenderer>();
        boxSprite.Color = Color.FromHex("#FF4FB8");
        boxSprite.Size = new Vector2(0.9f, 0.9f);

        var sparks = scene.Create("sparks");
        sparks.Layer = DrawLayer.Effects;
        sparks.LocalPosition = new Vector3(2.2f, 1.2f, 0);
        var burst = sparks.AddComponent<ParticleBurst>();
        burst.Color = Color.FromHex("#FFE066");
        burst.Count = 28;

        var canvasRoot = scene.Create("Canvas");
        canvasRoot.AddComponent<Canvas>();
        var panel = canvasRoot.CreateChild("DemoPanel");

        Text(panel, "title", new Vector2(540, 1700), new Vector2(1000, 140), "Voxa 节奏 · Rhythm", 92, Color.White, outline: true);
        Text(panel, "subtitle", new Vector2(540, 1570), new Vector2(1000, 90), "中文与 English 同一行", 54, Color.FromHex("#FFD94D"));
        Text(panel, "taps", new Vector2(540, 1080), new Vector2(900, 80), "", 48, Color.White);
        Text(panel, "language", new Vector2(540, 1000), new Vector2(900, 80), "", 44, Color.FromHex("#9BE8FF"));

        var start = Image(panel, "startBtn", new Vector2(540, 1260), new Vector2(600, 160), Picture("Textures/button"), Color.FromHex("#E0338F"));
        start.AddComponent<UiButton>();
        Text(start, "Text", Vector2.Zero, new Vector2(600, 160), "开始 Start", 60, Color.White);

        var dropObj = Image(panel, "Dropdown", new Vector2(540, 860), new Vector2(600, 110), Picture("Textures/dropdown"), new Color(0.16f, 0.12f, 0.3f, 0.95f));
        var dropdown = dropObj.AddComponent<UiDropdown>();
        dropdown.Options.Add("中文");
        dropdown.Options.Add("English");
        dropdown.ItemHeight = 100;

        var bar = Image(panel, "processBar", new Vector2(540, 400), new Vector2(800, 56), Picture("Textures/progress_bg"), new Color(1, 1, 1, 0.25f));
        // A child of the bar, so Vector2.Zero centres it there and DemoPanel reaches it as
        // "processBar/Fill".
        var fill = Image(bar, "Fill", Vector2.Zero, new Vector2(800, 56), Picture("Textures/progress_fill"), Color.FromHex("#4DFFB0"));
        var fillImage = fill.GetComponent<UiImage>()!;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0;
        Text(panel, "processValue", new Vector2(540, 320), new Vector2(400, 70), "0%", 44, Color.White);

        var ring = Image(panel, "ring", new Vector2(900, 1260), new Vector2(140, 140), null, Color.FromHex("#FFE066"));
        var ringImage = ring.GetComponent<UiImage>()!;
        ringImage.FillMethod = FillMethod.Radial360;
        ringImage.FillAmount = 0.5f;

        // Last, so that every child and scene object it looks up already exists.
        panel.AddComponent<DemoPanel>();
    }

    /// <summary>
    /// Returns the path when a PNG exists for it; otherwise reports the gap and returns null, which
    /// callers take as the sign to use their flat colour.
    /// </summary>
    private static string? Picture(string path)
    {
        if (Resources.Exists(path, ".png"))
        {
            return path;
        }
        Resources.ReportMissing(path, ".png", "a flat colour stands in");
        return null;
    }

    /// <summary>
    /// Creates a child with a rectangle and an image. The colour, alpha included, applies only when
    /// sprite is null; with a picture the image is white, so the bar's 0.25 alpha is then not used.
    /// </summary>
    private static SceneObject Image(SceneObject parent, string name, Vector2 pos, Vector2 size, string? sprite, Color color)
    {
        var obj = parent.CreateChild(name);
        obj.LocalPosition = new Vector3(pos, 0);
        obj.AddComponent<UiRect>().Size = size;
        var image = obj.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = sprite == null ? color : Color.White;
        // The "or" belongs to the name pattern, so this reads as: a sprite is present and the name
        // is one of the two.
        if (sprite != null && name is "startBtn" or "Dropdown")
        {
            image.SliceBorder = 40;
        }
        return obj;
    }

    private static SceneObject Text(SceneObject parent, string name, Vector2 pos, Vector2 size, string value, float fontSize, Color color, bool outline = false)
    {
        var obj = parent.CreateChild(name);
        obj.LocalPosition = new Vector3(pos, 0);
        obj.AddComponent<UiRect>().Size = size;
        var text = obj.AddComponent<UiText>();
        text.Text = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Outline = outline;
        return obj;
    }

    /// <summary>Scrolls its sprite's texture upward a little every fixed step.</summary>
    public sealed class ScrollingTexture : Component
    {
        private SpriteRenderer? sprite;

        public float Speed { get; set; } = 0.05f;

        /// <summary>
        /// Stays null when the object has no SpriteRenderer, and the fixed step then does nothing.
        /// </summary>
        protected override void OnCreated() => sprite = SceneObject.GetComponent<SpriteRenderer>();

        protected override void OnFixedStep()
        {
            if (sprite != null)
            {
                // Scaled by the step length, so Speed is an offset per second: 0.05 takes 20
                // seconds to move by 1.
                sprite.TextureOffset += new Vector2(0, Speed * Engine.Time.FixedDeltaTime);
            }
        }
    }

    /// <summary>The demonstration's behaviour: controls found by child path, counters, a looping fill.</summary>
    public sealed class DemoPanel : Component
    {
        private UiText taps = null!;
        private UiText language = null!;
        private UiImage fill = null!;
        private UiText processValue = null!;
        private UiImage ring = null!;
        private SceneObject player = null!;
        private ParticleBurst? sparks;
        /// <summary>
        /// No percentage equals -1, so the first frame always writes the text.
        /// </summary>
        private int lastPercent = -1;
        private float burstTimer;
        /// <summary>
        /// Keeps one delegate for Hop, so repeated hops don't allocate a new one each time.
        /// </summary>
        private Action? hop;

        public int TapCount { get; private set; }

        public int LanguageChanges { get; private set; }

        protected override void OnCreated()
        {
            taps = Require<UiText>("taps");
            language = Require<UiText>("language");
            fill = Require<UiImage>("processBar/Fill");
            processValue = Require<UiText>("processValue");
            ring = Require<UiImage>("ring");
            var start = Require<UiButton>("startBtn");
            var dropdown = Require<UiDropdown>("Dropdown");
            // Set before the listener is attached, so choosing the initial entry is not counted in
            // LanguageChanges; the matching text is written by hand below.
            dropdown.Value = 0;
            dropdown.AddListener(OnLanguage);
            start.AddListener(OnStart);
            taps.Text = "Taps: 0";
            language.Text = "语言 Language: 中文";

            var scene = SceneObject.Scene!;
            // The player is required, because Hop reads its position straight away; the sparks may
            // be absent, and each use checks for null.
            player = scene.FindShown("player")!;
            sparks = scene.FindShown("sparks")?.GetComponent<ParticleBurst>();
            Hop();
        }

        private void OnStart()
        {
            TapCount++;
            taps.Text = "Taps: " + TapCount.ToString(CultureInfo.InvariantCulture);
            sparks?.Play();
        }

        private void OnLanguage(int index)
        {
            LanguageChanges++;
            language.Text = index == 0 ? "语言 Language: 中文" : "语言 Language: English";
        }

        /// <summary>
        /// Sends the player to the other side and runs again when the jump completes, so it never
        /// stops by itself. From x = -1.6 the target is 1.6; from there 1.6 is not below 0, so the
        /// next target is -1.6.
        /// </summary>
        private void Hop()
        {
            float x = player.LocalPosition.X < 0 ? 1.6f : -1.6f;
            player.JumpTo(new Vector3(x, -3.5f, 0), 1.2f, 1, 0.6f).OnComplete(hop ??= Hop);
        }

        protected override void OnFrame()
        {
            float dt = Engine.Time.DeltaTime;
            // The remainder after 1 makes the fill restart every 6 seconds and the ring every 3.
            // At 7.5 seconds, 7.5 / 6 = 1.25 leaves 0.25, shown as "25%".
            fill.FillAmount = (float)(Engine.Time.Time / 6.0 % 1.0);
            ring.FillAmount = (float)(Engine.Time.Time / 3.0 % 1.0);
            int percent = (int)(fill.FillAmount * 100);
            // The text is set only when the whole number changes, not on every frame.
            if (percent != lastPercent)
            {
                lastPercent = percent;
                processValue.Text = PercentTexts[percent];
            }
            burstTimer += dt;
            if (burstTimer > 1.5f)
            {
                // Restarts from zero, dropping any overshoot; a tap on the button plays the burst
                // without touching this timer.
                burstTimer = 0;
                sparks?.Play();
            }
        }

        /// <summary>
        /// Built once, so the changing percentage needs no new string while the scene runs.
        /// </summary>
        private static readonly string[] PercentTexts = MakePercentTexts();

        private static string[] MakePercentTexts()
        {
            // 101 entries cover 0 to 100. Index 100 is needed because a fraction just under 1 can
            // round up to 1 when cast to float.
            var texts = new string[101];
            for (int i = 0; i <= 100; i++)
            {
                texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
            }
            return texts;
        }
    }
}
