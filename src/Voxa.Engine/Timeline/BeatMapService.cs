namespace Voxa.Engine.Timeline;

/// <summary>
/// Holds one loop's loaded beat maps and its music players; once per frame, after the audio clock moved, each
/// music player advances the playback position of the map it plays.
/// </summary>
public sealed class BeatMapService
{
    private readonly List<BeatMap> maps = new();
    private readonly List<MusicPlayer> players = new();

    /// <summary>The beat maps of the loop running on this thread.</summary>
    public static BeatMapService Current => EngineLoop.Running.BeatMaps;

    public void Register(BeatMap map)
    {
        if (!maps.Contains(map))
        {
            maps.Add(map);
        }
    }

    public void Unregister(BeatMap map) => maps.Remove(map);

    /// <summary>The map at an index, or null.</summary>
    public BeatMap? GetMapAtIndex(int index) => index >= 0 && index < maps.Count ? maps[index] : null;

    public int Count => maps.Count;

    /// <summary>Forgets every map.</summary>
    public void Clear() => maps.Clear();

    internal void AddPlayer(MusicPlayer player) => players.Add(player);

    internal void RemovePlayer(MusicPlayer player) => players.Remove(player);

    /// <summary>Updates every music player's map position (the loop calls this after the audio clock advanced).</summary>
    internal void SyncPlayers()
    {
        for (int i = 0; i < players.Count; i++)
        {
            players[i].Sync();
        }
    }
}
