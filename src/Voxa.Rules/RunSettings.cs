namespace Voxa.Rules;

/// <summary>What a run is judged with besides its notes: the song's sample rate, the hit window and the spawn lead.</summary>
/// <param name="SampleRate">Samples per second of the song.</param>
/// <param name="WindowSamples">Half-width of the hit window, in samples.</param>
/// <param name="LeadSamples">How far ahead of its beat a note appears; a press before that has no note to judge.</param>
public readonly record struct RunSettings(int SampleRate, int WindowSamples, int LeadSamples)
{
    /// <summary>The hit window in samples: (ms × 0.001) × rate in 32-bit floats, truncated toward zero.</summary>
    public static int WindowOf(float windowMs, int sampleRate) => (int)((windowMs * 0.001f) * sampleRate);

    /// <summary>The spawn lead in samples: the travel time cut down to whole seconds, times the rate.</summary>
    public static int LeadOf(float travelSeconds, int sampleRate) => sampleRate * (int)travelSeconds;
}
