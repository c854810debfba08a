namespace Voxa.Rules;

/// <summary>One note of a beat map's note track: its beat, as a sample position in the song, and its payload.</summary>
/// <param name="Start">The beat's sample position.</param>
/// <param name="Payload">The event's integer payload (0 when it carries none): 1 is a dip to the centre, the rest a jump across.</param>
public readonly record struct Note(int Start, int Payload);
