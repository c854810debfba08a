using Voxa.Engine;
using Voxa.Library;

/// <summary>
/// Every song the player can pick, by ID: the shipped catalogue's songs at 0 to count − 1, exactly as the
/// catalogue holds them, then the player's own songs of the library. The shipped catalogue itself never changes;
/// what reads a song by ID (the run, the in-game title, the result screen) asks here.
/// </summary>
public static class SongBook
{
    /// <summary>The record of the song with <paramref name="id"/>: a shipped one, or a playable song of the player's own.</summary>
    public static bool TryGet(EngineLoop loop, int id, out MusicConfig record)
    {
        var catalogue = ConfigManager.Instance.DicMusicConfig;
        if (catalogue.TryGetValue(id, out record!))
        {
            return true;
        }
        int shipped = catalogue.Count;
        int index = id - shipped;
        var library = SongLibrary.Of(loop);
        if (id < shipped || index >= library.Songs.Count)
        {
            record = null!;
            return false;
        }
        var song = library.Songs[index];
        if (!song.Playable)
        {
            record = null!;
            return false;
        }
        library.EnsureMounted(shipped);
        record = library.RecordOf(song, id);
        return true;
    }
}
