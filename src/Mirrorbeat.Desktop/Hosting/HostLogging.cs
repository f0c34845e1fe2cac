using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Desktop.Hosting;

/// <summary>
/// The desktop's log: every line goes to standard error, and in window mode also to
/// mirrorbeat.log in the configuration folder (started afresh each run, so it tells about the last one).
/// </summary>
internal static class HostLogging
{
    private static StreamWriter? fileWriter;

    /// <summary>The log file's sink, for lines that belong in the file but would only clutter the terminal.</summary>
    public static ILogSink? FileSink { get; private set; }

    public static void Start(string? logFile)
    {
        Log.AddSink(new TextWriterLogSink(Console.Error));
        if (logFile is null)
        {
            return;
        }
        try
        {
            string? folder = Path.GetDirectoryName(logFile);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            fileWriter = new StreamWriter(new FileStream(logFile, FileMode.Create, FileAccess.Write, FileShare.Read));
            FileSink = new TextWriterLogSink(fileWriter);
            Log.AddSink(FileSink);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Couldn't open the log file {logFile}: {e.Message}");
        }
    }

    public static void Stop()
    {
        Log.ClearSinks();
        FileSink = null;
        fileWriter?.Dispose();
        fileWriter = null;
    }
}
