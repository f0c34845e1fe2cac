namespace Mirrorbeat.Engine.Logging;

/// <summary>
/// Writes lines as "LEVEL: message" to a text writer (standard error, a log file). A line never
/// reaches the writer with a control character other than its line breaks (see
/// <see cref="LogText.ForTerminal"/>). Writing never throws at the game: the first time the writer
/// fails (a full disk, a closed pipe) the sink tells <c>onFailure</c>, once, and writes nothing more.
/// </summary>
public sealed class TextWriterLogSink : ILogSink
{
    private readonly TextWriter writer;
    private readonly Action<Exception>? onFailure;

    /// <param name="writer">Where the lines go.</param>
    /// <param name="onFailure">Told once, when the first line could not be written; null to fail quietly.</param>
    public TextWriterLogSink(TextWriter writer, Action<Exception>? onFailure = null)
    {
        this.writer = writer;
        this.onFailure = onFailure;
    }

    /// <summary>True once a line could not be written; the sink has been silent since.</summary>
    public bool Failed { get; private set; }

    public void Write(LogLevel level, string message)
    {
        if (Failed)
        {
            return;
        }
        string prefix = level switch
        {
            LogLevel.Warning => "WARN: ",
            LogLevel.Error => "ERROR: ",
            _ => "INFO: ",
        };
        try
        {
            writer.WriteLine(prefix + LogText.ForTerminal(message));
            writer.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            Failed = true;
            onFailure?.Invoke(e);
        }
    }
}
