using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;

namespace Mirrorbeat.Game.Tracks;

/// <summary>
/// The beats found in a song, kept in the cache folder under the file's content hash so the song
/// opens again without its analysis. One small text file a song: its hash, its length, its tempo,
/// its beats, its bars with their loudness, and a checksum of all of that. An entry is only ever
/// trusted whole: one that is cut short, garbled, of another song or out of order reads as no
/// entry, and the song is analysed again (and the entry written anew).
/// </summary>
public static class BeatCache
{
    private const string Header = "mirrorbeat beats 1";

    /// <summary>Largest entry read: a twenty-minute song at 200 bpm has 4000 beats, some 60 kB.</summary>
    private const int LargestEntry = 1024 * 1024;

    /// <summary>Most beats an entry may hold (twenty minutes at three hundred a minute).</summary>
    private const int MostBeats = 6000;

    /// <summary>How far past 0..1 a bar's loudness may lie: the smoothing's rounding leaves it a hair outside.</summary>
    private const float Rounding = 1e-4f;

    /// <summary>The entry's file for a content hash.</summary>
    public static string PathOf(string folder, string hash) => Path.Combine(folder, hash + ".beats");

    /// <summary>The beats and the song's length kept for <paramref name="hash"/>, or null when there is no sound entry.</summary>
    public static FoundBeats? Read(string folder, string hash, out double seconds)
    {
        seconds = 0;
        var read = RegularFile.Read(PathOf(folder, hash), LargestEntry);
        if (read.Status == FileReadStatus.Missing)
        {
            return null;
        }
        if (read.Status != FileReadStatus.Read)
        {
            Log.Warning($"The kept beats of a song could not be read ({LogText.Shown(read.Detail)}); it is analysed again");
            return null;
        }
        var beats = Parse(read.Bytes, hash, out seconds);
        if (beats is null)
        {
            Log.Warning("The kept beats of a song were damaged; it is analysed again");
        }
        return beats;
    }

    /// <summary>Keeps <paramref name="beats"/> for <paramref name="hash"/>; a folder that cannot be written is said in the log and the song simply analyses again next time.</summary>
    public static void Write(string folder, string hash, FoundBeats beats, double seconds)
    {
        try
        {
            Directory.CreateDirectory(folder);
            SafeWrite.Replace(PathOf(folder, hash), Format(hash, beats, seconds));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The beats of a song could not be kept in {LogText.Shown(folder)} ({LogText.Shown(e.Message)})");
        }
    }

    /// <summary>The entry's bytes.</summary>
    public static byte[] Format(string hash, FoundBeats beats, double seconds)
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(Header).Append('\n');
        text.Append("hash ").Append(hash).Append('\n');
        text.Append("seconds ").Append(seconds.ToString("R", c)).Append('\n');
        text.Append("bpm ").Append(beats.Bpm.ToString("R", c)).Append('\n');
        text.Append("beats ").Append(beats.Beats.Count.ToString(c)).Append('\n');
        foreach (double t in beats.Beats)
        {
            text.Append(t.ToString("R", c)).Append('\n');
        }
        text.Append("bars ").Append(beats.BarStarts.Count.ToString(c)).Append('\n');
        for (int i = 0; i < beats.BarStarts.Count; i++)
        {
            float loud = i < beats.BarLoudness.Count ? beats.BarLoudness[i] : 0;
            text.Append(beats.BarStarts[i].ToString(c)).Append(' ').Append(loud.ToString("R", c)).Append('\n');
        }
        byte[] body = Encoding.UTF8.GetBytes(text.ToString());
        byte[] check = Encoding.UTF8.GetBytes("check " + Checksum(body) + "\n");
        return [.. body, .. check];
    }

    /// <summary>The beats of an entry's bytes, or null unless every line is where and what it must be.</summary>
    public static FoundBeats? Parse(ReadOnlySpan<byte> bytes, string hash, out double seconds)
    {
        seconds = 0;
        // The checksum line closes the entry; everything before it is what it sums.
        int cut = bytes.Length >= 2 ? bytes[..^1].LastIndexOf((byte)'\n') + 1 : 0;
        if (cut <= 0 || bytes[^1] != (byte)'\n')
        {
            return null;
        }
        string checkLine;
        try
        {
            checkLine = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes[cut..^1]);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        if (checkLine != "check " + Checksum(bytes[..cut]))
        {
            return null;
        }
        string[] lines = Encoding.ASCII.GetString(bytes[..(cut - 1)]).Split('\n');
        int at = 0;
        string? Next() => at < lines.Length ? lines[at++] : null;
        string? Field(string name)
        {
            string? line = Next();
            return line is not null && line.StartsWith(name + " ", StringComparison.Ordinal) ? line[(name.Length + 1)..] : null;
        }
        var c = CultureInfo.InvariantCulture;
        if (Next() != Header || Field("hash") != hash)
        {
            return null;
        }
        if (!double.TryParse(Field("seconds"), NumberStyles.Float, c, out seconds) || !double.IsFinite(seconds) || seconds <= 0
            || seconds > TrackAnalyser.LongestSeconds + 1)
        {
            return null;
        }
        if (!double.TryParse(Field("bpm"), NumberStyles.Float, c, out double bpm) || !double.IsFinite(bpm) || bpm is <= 0 or > 1000)
        {
            return null;
        }
        if (!int.TryParse(Field("beats"), NumberStyles.None, c, out int count) || count is < 1 or > MostBeats)
        {
            return null;
        }
        var beats = new double[count];
        for (int i = 0; i < count; i++)
        {
            if (!double.TryParse(Next(), NumberStyles.Float, c, out beats[i]) || !double.IsFinite(beats[i]) || beats[i] < 0
                || beats[i] > seconds || (i > 0 && !(beats[i] > beats[i - 1])))
            {
                return null;
            }
        }
        if (!int.TryParse(Field("bars"), NumberStyles.None, c, out int barCount) || barCount > count)
        {
            return null;
        }
        var barStarts = new int[barCount];
        var loudness = new float[barCount];
        for (int i = 0; i < barCount; i++)
        {
            string[]? parts = Next()?.Split(' ');
            if (parts is not { Length: 2 } || !int.TryParse(parts[0], NumberStyles.None, c, out barStarts[i])
                || barStarts[i] >= count || (i > 0 && barStarts[i] <= barStarts[i - 1])
                || !float.TryParse(parts[1], NumberStyles.Float, c, out loudness[i]) || !(loudness[i] >= -Rounding && loudness[i] <= 1 + Rounding))
            {
                return null;
            }
        }
        return at == lines.Length ? new FoundBeats(beats, barStarts, bpm, loudness) : null;
    }

    private static string Checksum(ReadOnlySpan<byte> body) => Convert.ToHexStringLower(SHA256.HashData(body))[..32];
}
