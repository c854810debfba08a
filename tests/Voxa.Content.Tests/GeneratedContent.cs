/*
 * Gives the content tests one folder of full content to read, chosen once in the constructor. It
 * climbs from the test binaries to the solution and takes the game's resources if their marker
 * holds the current version; otherwise it generates everything into a temporary folder.
 */
using System.Text.Json;
using Voxa.ContentGen;

namespace Voxa.Content.Tests;

/// <summary>
/// The full content, generated once for the whole test run into a temporary folder (or taken from
/// src/Voxa.Game/resources when the build has already generated it with the current version).
/// </summary>
public sealed class GeneratedContent : IDisposable
{
    /// <summary>
    /// Null when the game's own resources are used, which is how Dispose knows to leave them alone.
    /// </summary>
    private readonly string? temp;

    public GeneratedContent()
    {
        string? shipped = FindShippedResources();
        if (shipped is not null && IsCurrent(shipped))
        {
            Dir = shipped;
            return;
        }
        temp = Path.Combine(Path.GetTempPath(), "voxa-content-" + Guid.NewGuid().ToString("N"));
        Generator.Run(new GeneratorOptions { OutDir = temp, Log = TextWriter.Null });
        Dir = temp;
    }

    public string Dir { get; }

    public string PathOf(string relative) => System.IO.Path.Combine(Dir, relative);

    public static string? FindShippedResources()
    {
        string? d = AppContext.BaseDirectory;
        while (d is not null)
        {
            string candidate = System.IO.Path.Combine(d, "src", "Voxa.Game", "resources");
            // The solution file decides, not the candidate, so the returned folder may not exist.
            // IsCurrent then finds no marker and answers false.
            if (File.Exists(System.IO.Path.Combine(d, "Voxa.sln")))
            {
                return candidate;
            }
            // At the root of the drive this gives null, which ends the loop.
            d = System.IO.Path.GetDirectoryName(d);
        }
        return null;
    }

    private static bool IsCurrent(string dir)
    {
        string marker = System.IO.Path.Combine(dir, Generator.MarkerFile);
        return File.Exists(marker) && File.ReadAllText(marker).Trim() == Generator.ContentVersion;
    }

    /// <summary>
    /// File names count from one, so id 0 reads 1.json. The caller disposes the document.
    /// </summary>
    public JsonDocument BeatMap(int id) => JsonDocument.Parse(File.ReadAllText(PathOf($"KoreoAsset/Koreaphy/{id + 1}.json")));

    public void Dispose()
    {
        if (temp is not null && Directory.Exists(temp))
        {
            Directory.Delete(temp, true);
        }
    }
}

[CollectionDefinition("content")]
public sealed class ContentCollection : ICollectionFixture<GeneratedContent>
{
}
