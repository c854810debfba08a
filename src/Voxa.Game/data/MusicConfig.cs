/// <summary>One song of the catalogue. Set only by the catalogue loader; a fresh record holds 0, "", "", 0.</summary>
public sealed class MusicConfig : IConfigRecord<MusicConfig>
{
    private static readonly ConfigProperties<MusicConfig> properties = new ConfigProperties<MusicConfig>()
        .Int(nameof(ID), static (r, v) => r.ID = v)
        .Text(nameof(name), static (r, v) => r.name = v)
        .Text(nameof(icon), static (r, v) => r.icon = v)
        .Float(nameof(speed), static (r, v) => r.speed = v);

    /// <summary>Position in the catalogue from 0, and its key. Beat map ID + 1, progress key "Progcess" + ID.</summary>
    public int ID { get; set; }

    /// <summary>Display name; also the preview audio "AudioClips/" + name and the best-score key.</summary>
    public string name { get; set; } = "";

    /// <summary>The cover picture "MusicSprite/" + icon.</summary>
    public string icon { get; set; } = "";

    /// <summary>How far a note travels per second of playback, in scene units.</summary>
    public float speed { get; set; }

    /// <summary>The float best-progress key when it is not "Progcess" + ID (a song of the player's own), else null.
    /// Not a catalogue column: only the game sets it.</summary>
    public string? ProgressKey { get; init; }

    /// <summary>The integer best-score key when it is not the name (a song of the player's own), else null.</summary>
    public string? BestScoreKey { get; init; }

    public static ConfigProperties<MusicConfig> Properties => properties;

    public override string ToString() => $"{ID}: {name} ({icon}, {speed})";
}
