using System.Globalization;
using System.Numerics;
using Voxa.Engine;
using Voxa.Engine.Input;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;
using Voxa.Scenes;

/// <summary>
/// The settings screen: every control changes the setting at once (the settings store it), and the texts follow.
/// A tap-key slot, once clicked, takes the next key pressed (Escape keeps the old key, Backspace or Delete empties
/// the slot; the last key bound cannot be emptied). Back (or Escape) returns to the screen that opened it.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const float VolumeStep = 0.1f;
    public const int OffsetStep = 5;

    /// <summary>Where Back goes: the scene that opened the settings (the title when started here).</summary>
    public sealed class Return
    {
        public string Scene = SceneNames.Enter;
    }

    private readonly UiButton[] slots = new UiButton[GameSettings.TapKeySlots];
    private GameSettings settings = null!;
    private IDesktopTexts texts = null!;
    private UiFocusGroup? focus;
    private int seen = -1;
    private int listening = -1;
    private long listenFrom;

    /// <summary>The slot waiting for a key (-1: none).</summary>
    public int ListeningSlot => listening;

    /// <summary>Opens the settings from <paramref name="fromScene"/>, which Back returns to.</summary>
    public static void Open(EngineLoop loop, string fromScene)
    {
        loop.Service<Return>().Scene = fromScene;
        loop.Scenes.Load(SceneNames.Settings);
    }

    protected override void OnCreated()
    {
        settings = GameSettings.Of(Engine);
        texts = LocalizationManager.Instance.GetDesktopTexts();
        Require<UiText>("title").Text = texts.Settings;
        Require<UiText>("musicLabel").Text = texts.MusicVolume;
        Require<UiText>("effectsLabel").Text = texts.EffectsVolume;
        Require<UiText>("offsetLabel").Text = texts.AudioOffset;
        Require<UiText>("calibrateBtn/Text").Text = texts.Calibrate;
        Require<UiText>("tapKeysLabel").Text = texts.TapKeys;
        Require<UiText>("tapKeysHint").Text = texts.TapKeysHint;
        Require<UiText>("fullscreenLabel").Text = texts.Fullscreen;
        Require<UiText>("frameCapLabel").Text = texts.FrameRateCap;
        Require<UiText>("hitErrorBarLabel").Text = texts.HitErrorBar;
        Require<UiText>("backBtn/Text").Text = texts.Back;

        focus = SceneObject.AddComponent<UiFocusGroup>();
        Bind("musicDown", () => settings.SetMusicVolume(Step(settings.MusicVolume, -VolumeStep)));
        Bind("musicUp", () => settings.SetMusicVolume(Step(settings.MusicVolume, VolumeStep)));
        Bind("effectsDown", () => settings.SetEffectsVolume(Step(settings.EffectsVolume, -VolumeStep)));
        Bind("effectsUp", () => settings.SetEffectsVolume(Step(settings.EffectsVolume, VolumeStep)));
        Bind("offsetDown", () => settings.SetAudioOffsetMs(settings.AudioOffsetMs - OffsetStep));
        Bind("offsetUp", () => settings.SetAudioOffsetMs(settings.AudioOffsetMs + OffsetStep));
        Bind("calibrateBtn", () => Engine.Scenes.Load(SceneNames.Calibration));
        for (int i = 0; i < slots.Length; i++)
        {
            int slot = i;
            slots[i] = Bind("tapKey" + i, () => Listen(slot));
        }
        Bind("fullscreenBtn", () => settings.SetFullscreen(!settings.Fullscreen));
        Bind("frameCapBtn", NextFrameCap);
        Bind("hitErrorBarBtn", () => settings.SetHitErrorBar(!settings.HitErrorBar));
        focus.Default = Bind("backBtn", Back);
        Refresh();
    }

    private UiButton Bind(string path, Action onClick)
    {
        var button = Require<UiButton>(path);
        button.AddListener(onClick);
        focus!.Add(button);
        return button;
    }

    /// <summary>A volume one step up or down, on whole tenths.</summary>
    private static float Step(float volume, float by) => Math.Clamp(MathF.Round((volume + by) * 10f) / 10f, 0f, 1f);

    private void NextFrameCap()
    {
        var caps = GameSettings.FrameCaps;
        int i = Array.IndexOf(caps, settings.FrameCap);
        settings.SetFrameCap(caps[(i + 1) % caps.Length]);
    }

    private void Listen(int slot)
    {
        listening = slot;
        // The key or click that chose the slot is not its new key: listen from the next frame.
        listenFrom = Engine.Time.FrameCount + 1;
        if (focus != null)
        {
            focus.Enabled = false;
        }
        Refresh(force: true);
    }

    private void StopListening()
    {
        listening = -1;
        if (focus != null)
        {
            focus.Enabled = true;
        }
        Refresh(force: true);
    }

    public void Back()
    {
        var to = Engine.Service<Return>().Scene;
        Engine.Scenes.Load(Engine.Scenes.IsRegistered(to) ? to : SceneNames.Enter);
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (listening >= 0)
        {
            if (Engine.Time.FrameCount >= listenFrom)
            {
                TakeKey(input);
            }
            return;
        }
        if (input.WasKeyPressed(Keys.Escape) && !Overlays.AnyOpen(Engine))
        {
            Back();
            return;
        }
        Refresh();
    }

    private void TakeKey(PointerInput input)
    {
        var pressed = input.KeysPressed;
        if (pressed.IsEmpty)
        {
            return;
        }
        if (pressed.Contains(KeyCode.Escape))
        {
            StopListening();
            return;
        }
        if (pressed.Contains(KeyCode.Back) || pressed.Contains(KeyCode.Delete))
        {
            settings.SetTapKey(listening, KeyCode.None);
            StopListening();
            return;
        }
        // The window's own keys stay theirs.
        pressed.Remove(KeyCode.F1);
        pressed.Remove(KeyCode.F11);
        var key = pressed.First();
        if (key != KeyCode.None)
        {
            settings.SetTapKey(listening, key);
            StopListening();
        }
    }

    private void Refresh(bool force = false)
    {
        if (!force && settings.Version == seen)
        {
            return;
        }
        seen = settings.Version;
        SetText("musicValue", Percent(settings.MusicVolume));
        SetText("effectsValue", Percent(settings.EffectsVolume));
        SetText("offsetValue", string.Format(CultureInfo.InvariantCulture, texts.Milliseconds, Signed(settings.AudioOffsetMs)));
        for (int i = 0; i < slots.Length; i++)
        {
            SetSlotText(i, i == listening ? texts.PressAKey : KeyNames.Of(settings.TapKeys[i]));
        }
        SetText("fullscreenBtn/Text", settings.Fullscreen ? texts.On : texts.Off);
        SetText("frameCapBtn/Text", settings.FrameCap == 0 ? texts.Off : settings.FrameCap.ToString(CultureInfo.InvariantCulture));
        SetText("hitErrorBarBtn/Text", settings.HitErrorBar ? texts.On : texts.Off);
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>A whole number with its sign ("+12", "-5", "0").</summary>
    public static string Signed(int v) => v > 0 ? "+" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);

    private void SetText(string path, string value) => Require<UiText>(path).Text = value;

    /// <summary>The slots' own size of text, and the room a label has inside its slot.</summary>
    public const float SlotFontSize = 40;

    public static readonly Vector2 SlotTextBox = new(184, 84);

    /// <summary>A slot's label: "Press a key…" and long key names take two lines, and shrink when still too wide.</summary>
    private void SetSlotText(int slot, string value)
    {
        var text = Require<UiText>("tapKey" + slot + "/Text");
        text.Text = TextFit.Wrap(value, SlotTextBox.X, SlotFontSize);
        text.FontSize = TextFit.FitFontSize(text.Text, SlotTextBox, SlotFontSize);
    }
}
