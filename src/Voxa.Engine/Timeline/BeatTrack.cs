namespace Voxa.Engine.Timeline;

/// <summary>A named list of beat events in ascending order of start sample.</summary>
public sealed class BeatTrack
{
    private readonly List<BeatEvent> events;

    public BeatTrack(string id, IEnumerable<BeatEvent> events)
    {
        Id = id;
        // Stable sort keeps events that share a sample in file order.
        this.events = events.OrderBy(e => e.StartSample).ToList();
    }

    public string Id { get; }

    /// <summary>Every event, ascending by start sample.</summary>
    public List<BeatEvent> GetAllEvents() => events;

    public int Count => events.Count;
}
