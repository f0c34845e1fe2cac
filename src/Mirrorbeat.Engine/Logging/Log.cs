using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.Logging;

/// <summary>
/// The engine's log. Game code writes its fixed messages here; the host decides where they go
/// (standard error and a file on the desktop, a capturing sink in tests).
/// </summary>
public static class Log
{
    [ProcessWide("the host installs its sinks before the engine starts; an engine reset must not cut its log")]
    private static readonly List<ILogSink> sinks = new();

    /// <summary>Adds a sink that receives every following line.</summary>
    public static void AddSink(ILogSink sink) => sinks.Add(sink);

    /// <summary>Removes a sink added earlier.</summary>
    public static void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    /// <summary>Removes every sink (tests and host shutdown).</summary>
    public static void ClearSinks() => sinks.Clear();

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        for (int i = 0; i < sinks.Count; i++)
        {
            sinks[i].Write(level, message);
        }
    }
}
