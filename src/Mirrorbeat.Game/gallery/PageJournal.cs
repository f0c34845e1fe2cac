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

    /// <summary>Writes the lines into <paramref name="text"/>, one a line.</summary>
    public void ShowIn(Text? text)
    {
        if (text is null)
        {
            return;
        }
        builder.Clear();
        foreach (string line in lines)
        {
            builder.Append(line).Append('\n');
        }
        text.Value = builder.ToString();
    }
}
