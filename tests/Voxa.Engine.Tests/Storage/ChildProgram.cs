using Voxa.Engine.Storage;

namespace Voxa.Engine.Tests.EngineCore.Storage;

/// <summary>
/// The test assembly's entry point. The test runner never calls it; the kill tests start the assembly as a
/// child process with "prefs-writer DIR" (or "store-writer DIR KIND") to write a stream of values until it is killed.
/// </summary>
public static class ChildProgram
{
    public const string WriterCommand = "prefs-writer";

    public const int FillerCount = 3000;

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == WriterCommand)
        {
            WriteForever(args[1]);
        }
        if (args.Length == 3 && args[0] == Voxa.Fuzz.StoreWriters.Command)
        {
            Voxa.Fuzz.StoreWriters.WriteForever(args[1], args[2]);
        }
        return 0;
    }

    private static void WriteForever(string dir)
    {
        Voxa.Engine.Platform.DebugLog.ToStandardError = false;
        // A store of some size, so that a kill is likely to land in the middle of writing the file; the
        // starting file is laid down directly, as writing it key by key would take one disk flush per key.
        var start = new System.Text.StringBuilder("{\"ints\": {}, \"floats\": {");
        for (int i = 0; i < FillerCount; i++)
        {
            start.Append(i == 0 ? "" : ", ").Append("\"filler").Append(i).Append("\": ").Append((i * 0.5f).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, FilePreferencesStore.FileName), start.Append("}}").ToString());
        var store = new FilePreferencesStore(dir);
        var stdout = Console.Out;
        for (int n = 1; ; n++)
        {
            store.SetInt("counter", n);
            stdout.WriteLine(n);
            stdout.Flush();
        }
    }
}
