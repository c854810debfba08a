using System.Globalization;
using Voxa.Engine;
using Voxa.Engine.Input;
using Voxa.Engine.Platform;
using Voxa.Engine.Storage;

/// <summary>
/// The player's settings: volumes, the audio offset, the tap keys, fullscreen, the frame-rate cap and the hit-error
/// bar. They live in the preferences store under keys that begin with <see cref="Prefix"/>, which no song name may
/// take (the catalogue refuses one that does), so they meet none of the game's own keys. A stored value out of its
/// range is logged once and read as the nearest allowed value; the store itself is only written when the player
/// changes something. One per engine loop.
/// </summary>
public sealed class GameSettings
{
    /// <summary>Every settings key begins with this.</summary>
    public const string Prefix = "settings.";

    public const string MusicVolumeKey = Prefix + "musicVolume";
    public const string EffectsVolumeKey = Prefix + "effectsVolume";
    public const string AudioOffsetKey = Prefix + "audioOffsetMs";
    public const string TapKeyPrefix = Prefix + "tapKey";
    public const string FullscreenKey = Prefix + "fullscreen";
    public const string FrameCapKey = Prefix + "frameCap";
    public const string HitErrorBarKey = Prefix + "hitErrorBar";

    public const int MinOffsetMs = -300;
    public const int MaxOffsetMs = 300;

    /// <summary>How many keys can be bound to the tap.</summary>
    public const int TapKeySlots = 4;

    /// <summary>The frame-rate caps offered; 0 is no cap. 60 is the game's own target.</summary>
    public static readonly int[] FrameCaps = { 60, 120, 144, 0 };

    public static readonly KeyCode[] DefaultTapKeys = { KeyCode.Space, KeyCode.Z, KeyCode.X, KeyCode.Enter };

    private readonly KeyCode[] tapKeys = (KeyCode[])DefaultTapKeys.Clone();
    private IPreferencesStore? store;

    public float MusicVolume { get; private set; } = 1f;

    public float EffectsVolume { get; private set; } = 1f;

    /// <summary>Milliseconds the player hears the song later than the device reports (negative: earlier).</summary>
    public int AudioOffsetMs { get; private set; }

    public bool Fullscreen { get; private set; }

    /// <summary>60, 120, 144, or 0 for none.</summary>
    public int FrameCap { get; private set; } = 60;

    public bool HitErrorBar { get; private set; } = true;

    /// <summary>Raised by every change, so what shows a setting can follow it.</summary>
    public int Version { get; private set; }

    /// <summary>The bound tap keys by slot (<see cref="KeyCode.None"/>: an empty slot).</summary>
    public IReadOnlyList<KeyCode> TapKeys => tapKeys;

    /// <summary>The tap keys as a set.</summary>
    public KeySet TapKeySet
    {
        get
        {
            var s = default(KeySet);
            foreach (var k in tapKeys)
            {
                s.Add(k);
            }
            return s;
        }
    }

    /// <summary>The settings of a loop, read from its preferences store on first use (and again when the store was replaced).</summary>
    public static GameSettings Of(EngineLoop loop)
    {
        var s = loop.Service<GameSettings>();
        if (!ReferenceEquals(s.store, loop.Preferences))
        {
            s.Load(loop.Preferences);
        }
        return s;
    }

    /// <summary>The settings of the loop running on this thread.</summary>
    public static GameSettings Current => Of(EngineLoop.Running);

    /// <summary>Whether a name begins with the settings prefix (a song may not be called that).</summary>
    public static bool IsReserved(string name) => name.StartsWith(Prefix, StringComparison.Ordinal);

    private void Load(IPreferencesStore prefs)
    {
        store = prefs;
        MusicVolume = ReadFloat(MusicVolumeKey, 1f, 0f, 1f);
        EffectsVolume = ReadFloat(EffectsVolumeKey, 1f, 0f, 1f);
        AudioOffsetMs = ReadInt(AudioOffsetKey, 0, MinOffsetMs, MaxOffsetMs);
        Fullscreen = ReadInt(FullscreenKey, 0, 0, 1) == 1;
        int cap = prefs.GetInt(FrameCapKey, 60);
        if (Array.IndexOf(FrameCaps, cap) < 0)
        {
            DebugLog.Log($"Settings: frame-rate cap {cap} is not one of 60, 120, 144 or 0 (none); using 60.");
            cap = 60;
        }
        FrameCap = cap;
        HitErrorBar = ReadInt(HitErrorBarKey, 1, 0, 1) == 1;
        for (int i = 0; i < TapKeySlots; i++)
        {
            int code = ReadInt(TapKeyPrefix + i.ToString(CultureInfo.InvariantCulture), (int)DefaultTapKeys[i], 0, 255);
            tapKeys[i] = (KeyCode)code;
        }
        if (TapKeySet.IsEmpty)
        {
            DebugLog.Log("Settings: no tap key is bound; the default keys tap again.");
            DefaultTapKeys.CopyTo(tapKeys, 0);
        }
        Version++;
    }

    private float ReadFloat(string key, float fallback, float min, float max)
    {
        float v = store!.GetFloat(key, fallback);
        if (float.IsNaN(v) || v < min || v > max)
        {
            float fixedValue = float.IsNaN(v) ? fallback : Math.Clamp(v, min, max);
            DebugLog.Log($"Settings: {key} = {v.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}; using {fixedValue.ToString(CultureInfo.InvariantCulture)}.");
            return fixedValue;
        }
        return v;
    }

    private int ReadInt(string key, int fallback, int min, int max)
    {
        int v = store!.GetInt(key, fallback);
        if (v < min || v > max)
        {
            int fixedValue = Math.Clamp(v, min, max);
            DebugLog.Log($"Settings: {key} = {v.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}; using {fixedValue.ToString(CultureInfo.InvariantCulture)}.");
            return fixedValue;
        }
        return v;
    }

    private IPreferencesStore Store => store ?? throw new InvalidOperationException("Settings were read through GameSettings.Of first.");

    public void SetMusicVolume(float v)
    {
        MusicVolume = Math.Clamp(float.IsNaN(v) ? 1f : v, 0f, 1f);
        Store.SetFloat(MusicVolumeKey, MusicVolume);
        Version++;
    }

    public void SetEffectsVolume(float v)
    {
        EffectsVolume = Math.Clamp(float.IsNaN(v) ? 1f : v, 0f, 1f);
        Store.SetFloat(EffectsVolumeKey, EffectsVolume);
        Version++;
    }

    public void SetAudioOffsetMs(int ms)
    {
        AudioOffsetMs = Math.Clamp(ms, MinOffsetMs, MaxOffsetMs);
        Store.SetInt(AudioOffsetKey, AudioOffsetMs);
        Version++;
    }

    public void SetFullscreen(bool on)
    {
        Fullscreen = on;
        Store.SetInt(FullscreenKey, on ? 1 : 0);
        Version++;
    }

    /// <summary>Sets one of <see cref="FrameCaps"/>; any other value is refused with a log line.</summary>
    public void SetFrameCap(int cap)
    {
        if (Array.IndexOf(FrameCaps, cap) < 0)
        {
            DebugLog.Log($"Settings: frame-rate cap {cap} is not offered; it stays {FrameCap}.");
            return;
        }
        FrameCap = cap;
        Store.SetInt(FrameCapKey, cap);
        Version++;
    }

    public void SetHitErrorBar(bool on)
    {
        HitErrorBar = on;
        Store.SetInt(HitErrorBarKey, on ? 1 : 0);
        Version++;
    }

    /// <summary>
    /// Binds a key to a slot (<see cref="KeyCode.None"/> empties it). A key already in another slot moves here. The
    /// last bound key cannot be taken away: the game would have no key to tap with (refused, false).
    /// </summary>
    public bool SetTapKey(int slot, KeyCode key)
    {
        if (slot < 0 || slot >= TapKeySlots)
        {
            return false;
        }
        var next = (KeyCode[])tapKeys.Clone();
        if (key != KeyCode.None)
        {
            for (int i = 0; i < next.Length; i++)
            {
                if (next[i] == key)
                {
                    next[i] = KeyCode.None;
                }
            }
        }
        next[slot] = key;
        if (Array.TrueForAll(next, k => k == KeyCode.None))
        {
            return false;
        }
        for (int i = 0; i < TapKeySlots; i++)
        {
            if (next[i] != tapKeys[i])
            {
                tapKeys[i] = next[i];
                Store.SetInt(TapKeyPrefix + i.ToString(CultureInfo.InvariantCulture), (int)next[i]);
            }
        }
        Version++;
        return true;
    }

    /// <summary>The offset in samples at a song's rate.</summary>
    public int OffsetSamples(int sampleRate) => (int)Math.Round(AudioOffsetMs * (double)sampleRate / 1000.0);
}
