using System.Globalization;

namespace Mirrorbeat.Engine.Persistence;

/// <summary>
/// Keeps a file the game could not use beside it, under the first free numbered name
/// (<c>prefs.json.damaged-1</c>, <c>best-run.txt.newer-2</c>), before anything replaces it. An
/// older copy, or a link, under a name is never written over or through.
/// </summary>
public static class AsideCopies
{
    private const int MostNumbers = 10_000;

    /// <summary>The copy's name: <paramref name="file"/>.<paramref name="what"/>-<paramref name="n"/>.</summary>
    public static string Name(string file, string what, int n) => $"{file}.{what}-{n.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>Writes <paramref name="bytes"/> to the first free name, flushed to the disk; that name, or null (and why) when it failed.</summary>
    public static string? Write(string file, string what, byte[] bytes, out string error)
    {
        error = "no free name was left";
        for (int n = 1; n < MostNumbers; n++)
        {
            string candidate = Name(file, what, n);
            if (RegularFile.Occupied(candidate))
            {
                continue;
            }
            FileStream stream;
            try
            {
                stream = RegularFile.CreateNew(candidate);
            }
            catch (IOException) when (RegularFile.Occupied(candidate))
            {
                continue; // someone took that name in the meantime
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                return null;
            }
            try
            {
                using (stream)
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                SafeWrite.TryDelete(candidate);
                return null;
            }
        }
        return null;
    }

    /// <summary>Renames <paramref name="file"/> itself to the first free name (for a file too big to copy); that name, or null (and why).</summary>
    public static string? MoveAside(string file, string what, out string error)
    {
        error = "no free name was left";
        for (int n = 1; n < MostNumbers; n++)
        {
            string candidate = Name(file, what, n);
            if (RegularFile.Occupied(candidate))
            {
                continue;
            }
            try
            {
                File.Move(file, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (RegularFile.Occupied(candidate) && File.Exists(file))
            {
                continue; // someone took that name in the meantime
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                return null;
            }
        }
        return null;
    }
}
