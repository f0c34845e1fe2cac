using System.Globalization;
using System.Text;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// The last lines of what happened on a gallery page, newest last: what the page did, stamped
/// with the game time, and what the log said meanwhile, indented under it.
/// </summary>
public sealed class PageJournal
{
    private readonly List<string> lines = new();
    private readonly StringBuilder builder = new();
    private readonly int maxLines;

    public PageJournal(int maxLines) => this.maxLines = Math.Max(1, maxLines);

    /// <summary>The lines kept, oldest first.</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>Something the page or its component did, with the time it happened.</summary>
    public void Note(string what) => Add(Time.TimeSinceStart.ToString("F2", CultureInfo.InvariantCulture) + " s  " + what);

    /// <summary>A line of the log, indented under what caused it.</summary>
    public void Logged(LogLevel level, string message) =>
        Add((level == LogLevel.Warning ? "    warning: " : level == LogLevel.Error ? "    error: " : "    log: ") + message);

    public void Add(string line)
    {
        lines.Add(line);
        if (lines.Count > maxLines)
        {
            lines.RemoveRange(0, lines.Count - maxLines);
        }
    }

    /// <summary>
    /// Writes the lines into <paramref name="text"/>, one a line: a line wider than the text's
    /// box goes on in the rows below it, indented, and when the rows are more than the box holds,
    /// the oldest are left out, so the journal always stays inside its box.
    /// </summary>
    public void ShowIn(Text? text)
    {
        if (text is null)
        {
            return;
        }
        var box = text.SceneObject.GetComponent<RectTransform>()?.Rect;
        float size = text.FontSize;
        var rows = new List<string>();
        foreach (string line in lines)
        {
            if (box is { } r && size > 0)
            {
                Wrap(line, r.Width / size, rows);
            }
            else
            {
                rows.Add(line);
            }
        }
        int fit = box is { } b && size > 0 ? Math.Max(1, (int)MathF.Floor((((b.Height / size) - 1) / FontAtlas.LineSpacing) + 1 + 1e-4f)) : rows.Count;
        builder.Clear();
        for (int i = Math.Max(0, rows.Count - fit); i < rows.Count; i++)
        {
            builder.Append(rows[i]).Append('\n');
        }
        text.Value = builder.ToString();
    }

    /// <summary>Breaks <paramref name="line"/> at spaces into rows at most <paramref name="widthPerSize"/> wide (in font sizes); a word wider than a row is cut.</summary>
    private static void Wrap(string line, float widthPerSize, List<string> rows)
    {
        var atlas = FontAtlas.Current;
        if (atlas.LineWidthPerSize(line) <= widthPerSize)
        {
            rows.Add(line);
            return;
        }
        int indent = line.Length - line.TrimStart(' ').Length;
        string continuation = new(' ', indent + 2);
        string rest = line;
        bool first = true;
        while (rest.Length > 0)
        {
            string lead = first ? "" : continuation;
            int take = rest.Length;
            while (take > 1 && atlas.LineWidthPerSize(lead + rest[..take]) > widthPerSize)
            {
                take--;
            }
            if (take < rest.Length)
            {
                // Break at the last space that fits, if there is one past the line's own indent.
                int space = rest.LastIndexOf(' ', take);
                if (space > (first ? indent : 0))
                {
                    take = space;
                }
            }
            rows.Add(lead + rest[..take]);
            rest = rest[take..].TrimStart(' ');
            first = false;
        }
    }
}
