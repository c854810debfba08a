/*
 * Builds the JSON text of a beat map by hand in a StringBuilder, so key order and layout are fixed
 * by the sequence of appends. The overload taking an analysis result only unpacks it; the other
 * writes the header, then the two tracks. Events keep the order of the lists passed in, with no
 * sorting or checking here. The text is returned, and storing it is left to the caller.
 */
using System.Globalization;
using System.Text;

namespace Voxa.Analysis;

/// <summary>Writes a beat map in the game's JSON format: a "Notes" track and a "Beats" track.</summary>
public static class BeatMapWriter
{
    public const string NotesTrack = "Notes";
    public const string BeatsTrack = "Beats";

    /// <param name="audioPath">The song's resource path without its extension ("Songs/My Song").</param>
    public static string ToJson(AnalysisResult result, string audioPath) =>
        ToJson(audioPath, result.SampleRate, result.Notes, result.BeatSamples);

    /// <summary>
    /// Starts are sample positions, so they mean a time only together with sampleRate: 96000 at
    /// 48000 is 2 s. An empty list still gives its track, with an empty events array.
    /// </summary>
    public static string ToJson(string audioPath, int sampleRate, IReadOnlyList<PlacedNote> notes, IReadOnlyList<int> beats)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"format\": \"voxa-beatmap\",\n");
        sb.Append("  \"version\": 1,\n");
        sb.Append("  \"audio\": ").Append(Quote(audioPath)).Append(",\n");
        sb.Append("  \"sampleRate\": ").Append(sampleRate.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"tracks\": [\n");
        sb.Append("    { \"id\": \"").Append(NotesTrack).Append("\", \"events\": [\n");
        for (int i = 0; i < notes.Count; i++)
        {
            sb.Append("      { \"start\": ").Append(notes[i].Sample.ToString(CultureInfo.InvariantCulture));
            // A zero payload is left out, so a reader must take a missing one as 0: sample 48000
            // gives { "start": 48000 }, and with payload 1 { "start": 48000, "payload": 1 }.
            if (notes[i].Payload != 0)
            {
                sb.Append(", \"payload\": ").Append(notes[i].Payload.ToString(CultureInfo.InvariantCulture));
            }
            // JSON allows no comma after the last element.
            sb.Append(i + 1 < notes.Count ? " },\n" : " }\n");
        }
        sb.Append("    ] },\n");
        sb.Append("    { \"id\": \"").Append(BeatsTrack).Append("\", \"events\": [\n");
        for (int i = 0; i < beats.Count; i++)
        {
            sb.Append("      { \"start\": ").Append(beats[i].ToString(CultureInfo.InvariantCulture));
            sb.Append(i + 1 < beats.Count ? " },\n" : " }\n");
        }
        sb.Append("    ] }\n");
        sb.Append("  ]\n");
        sb.Append("}\n");
        return sb.ToString();
    }

    /// <summary>A JSON string literal; song names may hold quotes, backslashes or any other character.</summary>
    private static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2);
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case < ' ':
                    sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default:
                    // Non-ASCII characters pass through unescaped, surrogate pairs as their two
                    // halves in order, so the text needs a Unicode encoding when stored.
                    sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
        return sb.ToString();
    }
}
