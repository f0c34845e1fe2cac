using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;

namespace Mirrorbeat.Desktop.Hosting;

/// <summary>
/// The desktop's log: every line goes to standard error, and in window mode also to
/// mirrorbeat.log in the configuration folder (started afresh each run, so it tells about the last one,
/// and private to the user).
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
        string? fresh = null;
        FileStream? stream = null;
        try
        {
            string? folder = Path.GetDirectoryName(logFile);
            if (!string.IsNullOrEmpty(folder))
            {
                CreatePrivateFolder(folder);
            }
            // A fresh file renamed over the old log replaces whatever is under that name (a planted
            // link, a named pipe) instead of writing through it or waiting on it.
            fresh = RegularFile.FreshSibling(logFile, ".tmp");
            stream = RegularFile.CreateNew(fresh);
            File.Move(fresh, logFile, overwrite: true);
            fresh = null;
            fileWriter = new StreamWriter(stream);
            FileSink = new TextWriterLogSink(fileWriter);
            Log.AddSink(FileSink);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            if (fresh is not null)
            {
                TryDelete(fresh);
            }
            Log.Warning($"Couldn't open the log file {logFile}: {e.Message}");
        }
    }

    private static void CreatePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray empty file beside the log; harmless.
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
