using System.Diagnostics;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// Finds the font files worth trying for the interface text, best first, and the characters to
/// rasterise from them. Touches only the file system and fontconfig, never the GPU, so the choice
/// can be checked on any machine.
/// </summary>
internal static class FontDiscovery
{
    public const string FontFolder = "/usr/share/fonts";

    private static readonly string[] KnownFontFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    };

    /// <summary>
    /// Font files to try, best first: the system's sans-serif face (fontconfig's choice), then
    /// DejaVu or Liberation in the usual folders, then the first TrueType file found under them.
    /// </summary>
    public static List<string> FontFileCandidates() =>
        FontFileCandidates(AskFontconfig(), File.Exists, FirstTrueTypeUnder);

    /// <summary>The same list for a given fontconfig answer and file system (tests pass their own).</summary>
    public static List<string> FontFileCandidates(string? fontconfigChoice, Func<string, bool> exists, Func<string, string?> firstTrueTypeUnder)
    {
        var candidates = new List<string>();
        void Add(string? file)
        {
            if (file is not null && IsTrueType(file) && exists(file) && !candidates.Contains(file))
            {
                candidates.Add(file);
            }
        }
        Add(fontconfigChoice);
        foreach (string file in KnownFontFiles)
        {
            Add(file);
        }
        Add(firstTrueTypeUnder(FontFolder));
        return candidates;
    }

    /// <summary>The first .ttf file anywhere under <paramref name="folder"/>, or null (also for a missing or unreadable folder).</summary>
    public static string? FirstTrueTypeUnder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                foreach (string file in Directory.EnumerateFiles(folder, "*.ttf", SearchOption.AllDirectories))
                {
                    return file;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable font folder only means the built-in font.
        }
        return null;
    }

    /// <summary>The file fontconfig picks for sans-serif text, or null when there is no fontconfig or it has no answer.</summary>
    public static string? AskFontconfig(string program = "fc-match")
    {
        try
        {
            var start = new ProcessStartInfo(program, ["-f", "%{file}", "sans-serif"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }
            string output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }

    /// <summary>ASCII, Latin-1 and Latin Extended-A, and the punctuation and symbols interface texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>(400);
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c < 384; c++)
        {
            list.Add(c);
        }
        for (int c = 0x2010; c <= 0x2027; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0x2715, 0x25B6, 0x25CF, 0x2605, 0x266A, 0x266B]);
        return list.ToArray();
    }

    private static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
}
