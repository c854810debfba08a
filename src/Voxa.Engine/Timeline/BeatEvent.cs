namespace Voxa.Engine.Timeline;

/// <summary>One timed mark of a beat track: a start sample and an optional integer payload.</summary>
public sealed class BeatEvent
{
    public BeatEvent(int startSample, int? payload = null)
    {
        StartSample = startSample;
        Payload = payload;
    }

    public int StartSample { get; }

    public int? Payload { get; }

    public bool HasIntPayload => Payload.HasValue;

    /// <summary>The integer payload, 0 when the event has none.</summary>
    public int GetIntValue() => Payload ?? 0;
}
