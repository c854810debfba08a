/// <summary>One entry of the song list, made from a catalogue record when the song list opens.</summary>
public sealed class ItemData
{
    public int ID { get; set; }

    /// <summary>The song's name.</summary>
    public string Message { get; set; } = "";

    /// <summary>Name of the song's picture under "MusicSprite/".</summary>
    public string icon { get; set; } = "";

    /// <summary>The song of the player's own this entry shows, or null for a shipped song.</summary>
    public Voxa.Library.LibrarySong? Song { get; set; }

    /// <summary>True for the "Add music" entry after the songs.</summary>
    public bool IsAddEntry { get; set; }

    /// <summary>The best-progress key when it is not "Progcess" + ID (the player's own songs).</summary>
    public string? ProgressKey { get; set; }
}
