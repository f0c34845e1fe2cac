namespace Mirrorbeat.Engine.Logging;

/// <summary>Keeps every line in memory; tests read what was logged from it.</summary>
public sealed class CapturingLogSink : ILogSink
{
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public void Write(LogLevel level, string message) => Lines.Add((level, message));

    public int Count(LogLevel level) => Lines.Count(l => l.Level == level);

    public bool Contains(LogLevel level, string message) => Lines.Contains((level, message));

    public void Clear() => Lines.Clear();
}
