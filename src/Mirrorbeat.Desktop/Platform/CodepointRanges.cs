using System.Globalization;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// The characters a face covers, as fontconfig writes them: hexadecimal code points and ranges
/// separated by spaces ("20-7e a0-17f 6771"). Kept as sorted ranges, looked up by halving.
/// </summary>
internal sealed class CodepointRanges
{
    private readonly int[] starts;
    private readonly int[] ends;

    private CodepointRanges(int[] starts, int[] ends)
    {
        this.starts = starts;
        this.ends = ends;
    }

    /// <summary>Reads fontconfig's charset text; a token that is not a code point or a range of them is passed over.</summary>
    public static CodepointRanges Parse(ReadOnlySpan<char> text)
    {
        var ranges = new List<(int Start, int End)>();
        foreach (var token in text.Split(' '))
        {
            var word = text[token].Trim();
            if (word.IsEmpty)
            {
                continue;
            }
            int dash = word.IndexOf('-');
            var first = dash < 0 ? word : word[..dash];
            var last = dash < 0 ? word : word[(dash + 1)..];
            if (int.TryParse(first, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int start)
                && int.TryParse(last, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int end)
                && start <= end)
            {
                ranges.Add((start, end));
            }
        }
        ranges.Sort();
        // Overlapping or touching ranges become one, so a code point has one place to be looked for.
        var merged = new List<(int Start, int End)>(ranges.Count);
        foreach (var r in ranges)
        {
            if (merged.Count > 0 && r.Start <= merged[^1].End + 1)
            {
                merged[^1] = (merged[^1].Start, Math.Max(merged[^1].End, r.End));
            }
            else
            {
                merged.Add(r);
            }
        }
        return new CodepointRanges(merged.Select(r => r.Start).ToArray(), merged.Select(r => r.End).ToArray());
    }

    public bool Contains(int codepoint)
    {
        // The last range starting at or before the code point is the only one that can hold it.
        int at = Array.BinarySearch(starts, codepoint);
        if (at >= 0)
        {
            return true;
        }
        at = ~at - 1;
        return at >= 0 && ends[at] >= codepoint;
    }
}
