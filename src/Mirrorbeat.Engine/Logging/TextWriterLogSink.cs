namespace Mirrorbeat.Engine.Logging;

/// <summary>Writes lines as "LEVEL: message" to a text writer (standard error, a log file).</summary>
public sealed class TextWriterLogSink : ILogSink
{
    private readonly TextWriter writer;

    public TextWriterLogSink(TextWriter writer) => this.writer = writer;

    public void Write(LogLevel level, string message)
    {
        string prefix = level switch
        {
            LogLevel.Warning => "WARN: ",
            LogLevel.Error => "ERROR: ",
            _ => "INFO: ",
        };
        writer.WriteLine(prefix + message);
        writer.Flush();
    }
}
