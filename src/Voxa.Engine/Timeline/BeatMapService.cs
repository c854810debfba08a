namespace Voxa.Engine.Timeline;

/// <summary>Holds the loaded beat maps; the music player advances the playback position of the map it plays.</summary>
public static class BeatMapService
{
    private static readonly List<BeatMap> maps = new();

    public static void Register(BeatMap map)
    {
        if (!maps.Contains(map))
        {
            maps.Add(map);
        }
    }

    public static void Unregister(BeatMap map) => maps.Remove(map);

    /// <summary>The map at an index, or null.</summary>
    public static BeatMap? GetMapAtIndex(int index) => index >= 0 && index < maps.Count ? maps[index] : null;

    public static int Count => maps.Count;

    /// <summary>Forgets every map (scene loads, tests).</summary>
    public static void Clear() => maps.Clear();
}
