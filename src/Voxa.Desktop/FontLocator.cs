using System.Diagnostics;
using Voxa.Engine.Platform;

using Voxa.Host;
using Voxa.Scenes;

namespace Voxa.Desktop;

/// <summary>One face of a font file (collections such as .ttc hold several).</summary>
public readonly record struct FontFace(string File, int Index = 0);

/// <summary>
/// Finds the font files for the text fallback chain through fontconfig: a Latin font first, then a font with
/// Chinese glyphs, so that one string can mix both. Without a Chinese-capable font one log line names the
/// package to install and Latin text still renders.
/// </summary>
public static class FontLocator
{
    public const string CjkPackage = "fonts-noto-cjk";

    public const string MissingCjkLine = "No font with Chinese glyphs found; Chinese text will not show. Install the Debian package " + CjkPackage + ".";

    public const string MissingLatinLine = "No font found through fc-match; text will not show. Install the Debian packages fontconfig and fonts-dejavu-core.";

    /// <summary>Where fontconfig is not installed, these are tried in order.</summary>
    private static readonly string[] KnownLatin =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    };

    private static readonly string[] KnownCjk =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/truetype/arphic/uming.ttc",
    };

    /// <summary>The font faces in fallback order (Latin, then CJK), each existing; logs what is missing.</summary>
    public static IReadOnlyList<FontFace> FindChain() => FindChain(RunFontconfig, File.Exists);

    /// <summary>The chain with fontconfig's answers and the file check supplied (tests script both).</summary>
    /// <param name="query">Runs a fontconfig tool with arguments; returns its standard output or null.</param>
    public static IReadOnlyList<FontFace> FindChain(Func<string, string, string?> query, Func<string, bool> exists)
    {
        var chain = new List<FontFace>();
        FontFace? latin = ParseMatch(query("fc-match", "-f %{file}|%{index} sans-serif:lang=en"));
        if (latin == null || !exists(latin.Value.File))
        {
            string? known = Array.Find(KnownLatin, f => exists(f));
            latin = known == null ? null : new FontFace(known);
        }
        if (latin != null)
        {
            chain.Add(latin.Value);
        }

        // fc-match always answers something; only a font that fontconfig lists for Chinese will do.
        var chinese = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in (query("fc-list", ":lang=zh-cn file") ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = line.IndexOf(':');
            chinese.Add((colon < 0 ? line : line[..colon]).Trim());
        }
        FontFace? cjk = ParseMatch(query("fc-match", "-f %{file}|%{index} sans-serif:lang=zh-cn"));
        if (cjk == null || !chinese.Contains(cjk.Value.File) || !exists(cjk.Value.File))
        {
            // fontconfig matched a font without Chinese glyphs, or none: take a listed one, or a well-known file.
            string? file = null;
            foreach (var f in chinese)
            {
                if (f.Contains("Sans", StringComparison.OrdinalIgnoreCase) && !f.Contains("Bold", StringComparison.OrdinalIgnoreCase) && exists(f))
                {
                    file = f;
                    break;
                }
            }
            file ??= chinese.FirstOrDefault(exists) ?? Array.Find(KnownCjk, f => exists(f));
            cjk = file == null ? null : new FontFace(file);
        }

        if (latin == null)
        {
            DebugLog.Log(MissingLatinLine);
        }
        if (cjk == null)
        {
            DebugLog.Log(MissingCjkLine);
        }
        else if (cjk != latin)
        {
            chain.Add(cjk.Value);
        }
        return chain;
    }

    /// <summary>"file|index" as fc-match prints it with that format.</summary>
    private static FontFace? ParseMatch(string? output)
    {
        if (string.IsNullOrWhiteSpace(output))
        {
            return null;
        }
        int nl = output.IndexOf('\n');
        string line = (nl < 0 ? output : output[..nl]).Trim();
        int bar = line.LastIndexOf('|');
        if (bar < 0)
        {
            return line.Length == 0 ? null : new FontFace(line);
        }
        string file = line[..bar].Trim();
        int index = int.TryParse(line.AsSpan(bar + 1), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i) && i >= 0 ? i : 0;
        return file.Length == 0 ? null : new FontFace(file, index);
    }

    private static string? RunFontconfig(string tool, string arguments)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(tool, arguments)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p == null)
            {
                return null;
            }
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? output : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
