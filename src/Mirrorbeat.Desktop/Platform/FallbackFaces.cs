using System.Diagnostics;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>One face to take a glyph from: its file, its place in a collection file, and the characters it covers (null: not known, try it).</summary>
internal sealed record FallbackFace(string Path, int Index, CodepointRanges? Coverage);

/// <summary>
/// The faces a character the text font lacks is looked for in, best first: fontconfig's own
/// order for sans-serif text, each face with the characters it covers, so a name in another
/// script finds the face that has it without opening every file. Without fontconfig, the text
/// font's candidates with their coverage unknown.
/// </summary>
internal static class FallbackFaces
{
    /// <summary>Fontconfig's sorted list for sans-serif: one face a line, its file, index and charset split by tabs.</summary>
    public const string FontconfigFormat = "%{file}\t%{index}\t%{charset}\n";

    /// <summary>Asks fontconfig on a worker; the main thread takes the answer when a glyph first needs it.</summary>
    public static Task<List<FallbackFace>> FindInBackground() => Task.Run(() => Find());

    /// <summary>Fontconfig's list, or the text font's candidates when fontconfig has no answer.</summary>
    public static List<FallbackFace> Find(string program = "fc-match")
    {
        if (AskFontconfig(program) is { } answer)
        {
            var faces = Parse(answer);
            if (faces.Count > 0)
            {
                return faces;
            }
        }
        return WithoutFontconfig();
    }

    /// <summary>The text font's candidates in the usual folders, their coverage unknown.</summary>
    public static List<FallbackFace> WithoutFontconfig() =>
        FontDiscovery.FontFileCandidates(null, File.Exists, FontDiscovery.FirstTrueTypeUnder)
            .Select(path => new FallbackFace(path, 0, null))
            .ToList();

    /// <summary>Reads fontconfig's lines (<see cref="FontconfigFormat"/>); a line of another kind, or a face in a format we cannot read, is passed over.</summary>
    public static List<FallbackFace> Parse(string output)
    {
        var faces = new List<FallbackFace>();
        var seen = new HashSet<(string, int)>();
        foreach (string line in output.Split('\n'))
        {
            string[] fields = line.Split('\t');
            if (fields.Length != 3 || !HasOutlineFormat(fields[0]) || !int.TryParse(fields[1], out int index) || index < 0)
            {
                continue;
            }
            if (seen.Add((fields[0], index)))
            {
                faces.Add(new FallbackFace(fields[0], index, CodepointRanges.Parse(fields[2])));
            }
        }
        return faces;
    }

    private static bool HasOutlineFormat(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase);

    private static string? AskFontconfig(string program)
    {
        try
        {
            var start = new ProcessStartInfo(program, ["-s", "-f", FontconfigFormat, "sans-serif"])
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
            var errors = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }
            _ = errors.Result;
            return process.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }
}
