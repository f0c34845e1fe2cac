using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>
/// The desktop's log: every line goes to standard error, and in window mode also to
/// mirrorbeat.log in the configuration folder (started afresh each run, so it tells about the last one,
/// and private to the user). Writing it never stops the game: a log file that cannot be started
/// (a full disk) leaves the old one in place, and one that fills up later falls silent; either is
/// said once on standard error, and the game plays on.
/// </summary>
internal static class HostLogging
{
    /// <summary>
    /// Room reserved for the new log before it replaces the old one: on a full disk the reservation
    /// fails and the old log stays, instead of an empty file taking its place.
    /// </summary>
    public const long ReservedBytes = 64 * 1024;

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
            stream = RegularFile.CreateNew(fresh, preallocate: ReservedBytes);
            File.Move(fresh, logFile, overwrite: true);
            fresh = null;
            fileWriter = new StreamWriter(stream);
            FileSink = new TextWriterLogSink(fileWriter, e => Log.Warning($"Couldn't write the log file {logFile} ({LogText.Shown(e.Message)}); the rest of this run's log goes to standard error only"));
            Log.AddSink(FileSink);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            if (fresh is not null)
            {
                SafeWrite.TryDelete(fresh);
            }
            Log.Warning($"Couldn't open the log file {logFile}: {LogText.Shown(e.Message)}");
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

    public static void Stop()
    {
        Log.ClearSinks();
        FileSink = null;
        try
        {
            fileWriter?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The last lines could not reach a full disk; the game is ending anyway.
        }
        fileWriter = null;
    }
}
