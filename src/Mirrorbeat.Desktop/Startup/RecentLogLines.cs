using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>
/// The last lines logged, kept in memory for a crash report. Any thread may log (the sound thread
/// does), so the ring is guarded by a lock; a line is stored as its string, nothing is formatted
/// until a report asks.
/// </summary>
internal sealed class RecentLogLines : ILogSink
{
    private readonly (LogLevel Level, string Message)[] ring;
    private readonly Lock gate = new();
    private int next;
    private int count;

    public RecentLogLines(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        ring = new (LogLevel, string)[capacity];
    }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            ring[next] = (level, message);
            next = (next + 1) % ring.Length;
            count = Math.Min(count + 1, ring.Length);
        }
    }

    /// <summary>The kept lines, oldest first, as the log writes them.</summary>
    public List<string> Lines()
    {
        lock (gate)
        {
            var lines = new List<string>(count);
            for (int i = 0; i < count; i++)
            {
                var (level, message) = ring[(next - count + i + ring.Length) % ring.Length];
                string prefix = level switch
                {
                    LogLevel.Warning => "WARN: ",
                    LogLevel.Error => "ERROR: ",
                    _ => "INFO: ",
                };
                lines.Add(prefix + message);
            }
            return lines;
        }
    }
}
