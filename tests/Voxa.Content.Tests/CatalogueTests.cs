/*
 * Checks the generated song catalogue and ad id file, and that the committed copies of both match
 * the generator's output. Parse turns the CSV into Row records, which the first test follows to
 * the song, preview, icon and beat map files on disk. Generated files are located through the
 * GeneratedContent fixture, and the committed ones through FindShippedResources.
 */
using System.Globalization;
using System.Text.Json;
using Voxa.ContentGen;
using Voxa.ContentGen.Audio;

namespace Voxa.Content.Tests;

[Collection("content")]
public sealed class CatalogueTests
{
    /// <summary>
    /// The catalogue test rejects a song name that equals one of these exactly, including case.
    /// </summary>
    private static readonly string[] PreferenceKeys =
    {
        "Music", "Energy", "isClearAdBanner", "isClearAdReward", "isClearAdInterstitial",
        "isClearAdRewardedInterstitial", "isClearAllAd",
    };

    private readonly GeneratedContent content;

    public CatalogueTests(GeneratedContent content) => this.content = content;

    private sealed record Row(int ID, string name, string icon, float speed);

    /// <summary>Reads the catalogue the way the game does: LF lines, line 0 skipped, cells under header names.</summary>
    private static List<Row> Parse(string text)
    {
        string[] lines = text.Split('\n');
        Assert.True(lines.Length >= 2, "no header line");
        string[] header = lines[1].Split(',');
        var rows = new List<Row>();
        for (int i = 2; i < lines.Length; i++)
        {
            // The newline that ends the file leaves an empty last element after the split, which
            // is not a row.
            if (lines[i].Length == 0)
            {
                continue;
            }
            // There is no quoting, so a comma inside a value would shift the cells after it. A row
            // with too many cells fails the next check; one too short to reach a needed column
            // fails at the lookup below.
            string[] cells = lines[i].Split(',');
            Assert.True(cells.Length <= header.Length, $"line {i} has more cells than the header");
            var values = new Dictionary<string, string>();
            for (int j = 0; j < cells.Length; j++)
            {
                values[header[j]] = cells[j];
            }
            // Invariant culture keeps "4.5" readable on machines whose decimal separator is a
            // comma.
            rows.Add(new Row(
                int.Parse(values["ID"], NumberStyles.Integer, CultureInfo.InvariantCulture),
                values["name"], values["icon"],
                float.Parse(values["speed"], NumberStyles.Float, CultureInfo.InvariantCulture)));
        }
        return rows;
    }

    [Fact]
    public void Catalogue_parses_with_ids_in_order_and_every_resource_it_names_exists()
    {
        string text = File.ReadAllText(content.PathOf("Music.csv"));
        // Lines are split on LF alone, so a CR would stay attached to the last cell and turn the
        // "speed" header into a different key.
        Assert.DoesNotContain('\r', text);
        Assert.Equal("ID,name,icon,speed", text.Split('\n')[1]);
        Assert.EndsWith("\n", text);
        List<Row> rows = Parse(text);
        Assert.True(rows.Count >= 8);
        // Ids must count up from 0 in file order. The beat map files are numbered one higher, so
        // the row with ID 0 needs 1.json.
        Assert.Equal(Enumerable.Range(0, rows.Count), rows.Select(r => r.ID));
        Assert.Equal(rows.Count, rows.Select(r => r.name).Distinct().Count());
        foreach (Row r in rows)
        {
            Assert.Matches("^[A-Za-z0-9 ]+$", r.name);
            // The pattern above lets spaces through anywhere, so leading and trailing ones need
            // this separate check.
            Assert.Equal(r.name, r.name.Trim());
            Assert.DoesNotContain(r.name, PreferenceKeys);
            Assert.False(r.name.StartsWith("Progcess", StringComparison.Ordinal));
            Assert.True(File.Exists(content.PathOf($"Songs/{r.name}.ogg")), r.name);
            Assert.True(File.Exists(content.PathOf($"AudioClips/{r.name}.ogg")), r.name);
            Assert.True(File.Exists(content.PathOf($"MusicSprite/{r.icon}.png")), r.icon);
            Assert.True(File.Exists(content.PathOf($"KoreoAsset/Koreaphy/{r.ID + 1}.json")), r.name);
        }
        // Exact comparison works because 4 has an exact float representation.
        Assert.Equal(4.0f, rows[0].speed);
        Assert.InRange(rows[^1].speed, 7.0f, 8.0f);
        for (int i = 1; i < rows.Count; i++)
        {
            Assert.True(rows[i].speed > rows[i - 1].speed, "speed must rise across the catalogue");
        }
    }

    [Fact]
    public void The_committed_text_files_are_what_the_generator_writes()
    {
        string? shipped = GeneratedContent.FindShippedResources();
        Assert.NotNull(shipped);
        // Compares the whole text, so a checkout that turns LF into CRLF fails just as an edited
        // value does. After changing the song plans, the committed file must be regenerated.
        Assert.Equal(Generator.CatalogueCsv(SongPlan.All), File.ReadAllText(Path.Combine(shipped!, "Music.csv")));
        Assert.Equal(AdIds.Json(), File.ReadAllText(Path.Combine(shipped!, "Data/AdIDText/AndroidAdID.json")));
        Assert.Equal(Generator.CatalogueCsv(SongPlan.All), File.ReadAllText(content.PathOf("Music.csv")));
    }

    [Fact]
    public void Ad_id_file_has_a_device_and_four_tables_with_their_placement_and_a_test_row()
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(content.PathOf("Data/AdIDText/AndroidAdID.json")));
        JsonElement root = doc.RootElement;
        Assert.False(string.IsNullOrWhiteSpace(root.GetProperty("DeviceID").GetString()));
        foreach ((string table, string key) in new[] { ("Banner", "b1"), ("Interstitial", "i1"), ("Reward", "r1"), ("RewardedInterstitial", "ri1") })
        {
            var rows = root.GetProperty(table).EnumerateArray().Select(r => r.EnumerateArray().Select(e => e.GetString()!).ToArray()).ToList();
            // Requires exactly two rows in this order: the placement key, then "Test".
            Assert.Equal(new[] { key, "Test" }, rows.Select(r => r[0]));
            foreach (string[] row in rows)
            {
                Assert.True(row.Length >= 2);
                Assert.Equal(row[0], row[0].Trim());
                Assert.StartsWith("voxa-house/", row[1]);
            }
        }
    }
}
