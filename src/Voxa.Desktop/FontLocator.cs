using System.Diagnostics;
using Voxa.Engine.Platform;

namespace Voxa.Desktop;

/// <summary>One face of a font file (collections such as .ttc hold several).</summary>
public readonly record struct FontFace(string File, int Index = 0);

/// <summary>Where <see cref="FontLocator"/> looks: the system, the program's folder, and how it asks fontconfig
/// (Linux only), checks files and reads the environment. Tests script all of them.</summary>
/// <param name="Fontconfig">Runs a fontconfig tool with arguments; returns its standard output or null.</param>
public sealed record FontSearch(HostSystem System, string ProgramDir, Func<string, string, string?> Fontconfig, Func<string, bool> Exists, Func<string, string?> Env);

/// <summary>
/// The text's fallback chain: the Latin face and the Chinese subset the game carries in its fonts/ folder, then
/// a system font with Chinese glyphs for other text (the titles of a player's own songs). On Linux the system
/// font comes from fontconfig; on Windows and macOS from the system's font folder, with no child process. A
/// missing bundled file is one log line naming it, and the system's fonts stand in.
/// </summary>
public static class FontLocator
{
    public const string FontsFolder = "fonts";
    public const string BundledLatinFile = "DejaVuSans.ttf";
    public const string BundledCjkFile = "VoxaSansCJK-Regular.otf";
    public const string CjkPackage = "fonts-noto-cjk";

    public const string MissingCjkLine = "No font with Chinese glyphs found (neither the game's own " + BundledCjkFile + " nor a system font); Chinese text will not show. Reinstall the game, or install a CJK font (on Debian the package " + CjkPackage + ").";

    public const string NoSystemCjkLine = NoSystemCjk + " On Debian, install the package " + CjkPackage + ".";

    private const string NoSystemCjk = "No system font with Chinese glyphs: the game's own texts use its bundled font, other Chinese text (titles of your own songs) may not show.";

    public const string MissingLatinLine = "No font found (neither the game's own " + BundledLatinFile + " nor a system font); text will not show. Reinstall the game, or install the Debian packages fontconfig and fonts-dejavu-core.";

    public static string MissingBundledLine(string path) => $"Font file {path} is missing from the game's folder; the system's fonts stand in for it.";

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

    /// <summary>Files in the Windows font folder, best first.</summary>
    private static readonly string[] WindowsLatin = { "segoeui.ttf", "arial.ttf", "tahoma.ttf" };

    private static readonly string[] WindowsCjk = { "msyh.ttc", "msyh.ttf", "simhei.ttf", "simsun.ttc", "msjh.ttc", "msgothic.ttc" };

    private static readonly string[] MacLatin =
    {
        "/System/Library/Fonts/Helvetica.ttc",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    };

    private static readonly string[] MacCjk =
    {
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/STHeiti Light.ttc",
        "/System/Library/Fonts/Hiragino Sans GB.ttc",
        "/System/Library/Fonts/Supplemental/Songti.ttc",
        "/Library/Fonts/Arial Unicode.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
    };

    /// <summary>The font faces in fallback order, each existing; logs what is missing.</summary>
    public static IReadOnlyList<FontFace> FindChain() => FindChain(new FontSearch(
        HostSystems.Current, AppContext.BaseDirectory, RunFontconfig, File.Exists, Environment.GetEnvironmentVariable));

    public static IReadOnlyList<FontFace> FindChain(FontSearch search)
    {
        FontFace? bundledLatin = Bundled(search, BundledLatinFile);
        FontFace? bundledCjk = Bundled(search, BundledCjkFile);
        var (systemLatin, systemCjk) = SystemFonts(search, needLatin: bundledLatin == null);

        var chain = new List<FontFace>();
        FontFace? latin = bundledLatin ?? systemLatin;
        if (latin != null)
        {
            chain.Add(latin.Value);
        }
        else
        {
            DebugLog.Log(MissingLatinLine);
        }
        if (bundledCjk != null)
        {
            chain.Add(bundledCjk.Value);
        }
        if (systemCjk != null && systemCjk != latin)
        {
            chain.Add(systemCjk.Value);
        }
        else if (bundledCjk != null)
        {
            DebugLog.Log(search.System == HostSystem.Linux ? NoSystemCjkLine : NoSystemCjk);
        }
        else
        {
            DebugLog.Log(MissingCjkLine);
        }
        return chain;
    }

    private static FontFace? Bundled(FontSearch search, string file)
    {
        string path = Path.Combine(search.ProgramDir, FontsFolder, file);
        if (search.Exists(path))
        {
            return new FontFace(path);
        }
        DebugLog.Log(MissingBundledLine(path));
        return null;
    }

    /// <summary>The system's Latin font (only when asked for) and its font with Chinese glyphs.</summary>
    private static (FontFace? Latin, FontFace? Cjk) SystemFonts(FontSearch search, bool needLatin)
    {
        switch (search.System)
        {
            case HostSystem.Windows:
            {
                string windows = search.Env("WINDIR") is { Length: > 0 } w ? w : search.Env("SystemRoot") is { Length: > 0 } r ? r : @"C:\Windows";
                string folder = Path.Combine(windows, "Fonts");
                return (needLatin ? FirstExisting(search, WindowsLatin.Select(f => Path.Combine(folder, f))) : null,
                    FirstExisting(search, WindowsCjk.Select(f => Path.Combine(folder, f))));
            }
            case HostSystem.MacOS:
                return (needLatin ? FirstExisting(search, MacLatin) : null, FirstExisting(search, MacCjk));
            default:
                return Fontconfig(search, needLatin);
        }
    }

    private static FontFace? FirstExisting(FontSearch search, IEnumerable<string> files)
    {
        foreach (var f in files)
        {
            if (search.Exists(f))
            {
                return new FontFace(f);
            }
        }
        return null;
    }

    private static (FontFace? Latin, FontFace? Cjk) Fontconfig(FontSearch search, bool needLatin)
    {
        var query = search.Fontconfig;
        var exists = search.Exists;
        FontFace? latin = null;
        if (needLatin)
        {
            latin = ParseMatch(query("fc-match", "-f %{file}|%{index} sans-serif:lang=en"));
            if (latin == null || !exists(latin.Value.File))
            {
                latin = FirstExisting(search, KnownLatin);
            }
        }

        // fc-match always answers something; only a font that fontconfig lists for Chinese will do.
        string? listed = query("fc-list", ":lang=zh-cn file");
        var chinese = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in (listed ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = line.IndexOf(':');
            chinese.Add((colon < 0 ? line : line[..colon]).Trim());
        }
        FontFace? cjk = ParseMatch(query("fc-match", "-f %{file}|%{index} sans-serif:lang=zh-cn"));
        if (cjk == null || !chinese.Contains(cjk.Value.File) || !exists(cjk.Value.File))
        {
            // fontconfig matched a font without Chinese glyphs, or none: take a listed one. The well-known files
            // are for a system without fontconfig; where it runs, it knows which fonts the player has.
            string? file = null;
            foreach (var f in chinese)
            {
                if (f.Contains("Sans", StringComparison.OrdinalIgnoreCase) && !f.Contains("Bold", StringComparison.OrdinalIgnoreCase) && exists(f))
                {
                    file = f;
                    break;
                }
            }
            file ??= chinese.FirstOrDefault(exists) ?? (listed == null ? Array.Find(KnownCjk, f => exists(f)) : null);
            cjk = file == null ? null : new FontFace(file);
        }
        return (latin, cjk);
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
