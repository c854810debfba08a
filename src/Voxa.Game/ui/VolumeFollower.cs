using Voxa.Engine.Audio;
using Voxa.Engine.Scenes;

/// <summary>
/// Keeps an audio player of its object at its own volume times the player's music or effects volume, and follows
/// the setting when it changes.
/// </summary>
public sealed class VolumeFollower : Component
{
    /// <summary>Music (the songs and their previews) or effects (every other sound).</summary>
    public bool Music = true;

    private AudioPlayer? player;
    private float baseVolume = 1f;
    private int seen = -1;

    protected override void OnCreated()
    {
        player = GetComponent<AudioPlayer>();
        if (player != null)
        {
            baseVolume = player.Volume;
        }
        Apply();
    }

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        var settings = GameSettings.Of(Engine);
        if (player == null || settings.Version == seen)
        {
            return;
        }
        seen = settings.Version;
        player.Volume = baseVolume * (Music ? settings.MusicVolume : settings.EffectsVolume);
    }

    /// <summary>Adds a follower to the object of <paramref name="player"/>.</summary>
    public static void Follow(AudioPlayer player, bool music) =>
        player.SceneObject.AddComponent(new VolumeFollower { Music = music });
}
