using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Mirrorbeat.Desktop.Platform;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>
/// When the game ends on an error nobody caught, on the main thread or any other, a report is
/// written beside the log as <c>crash-YYYYMMDD-HHMMSS.txt</c>: the version, the system, the
/// graphics driver when the window got that far, the error with its stack and the last lines of
/// the log. Nothing else is written on the way out (the stored preferences and best run stay as
/// they were last saved, not as a broken run left them), the player is told in one line where the
/// report is, and the process ends with <see cref="ExitCode"/>. The report stays on this machine.
/// </summary>
internal static class CrashReport
{
    /// <summary>The exit code of a run that ended on an error (EX_SOFTWARE of sysexits).</summary>
    public const int ExitCode = 70;

    /// <summary>Log lines a report ends with.</summary>
    public const int RecentLineCount = 40;

    private static readonly Lock Gate = new();
    private static string? folder;
    private static bool notifyOnDesktop;
    private static bool watching;
    private static bool reported;

    /// <summary>The log's last lines; hosts add it to the log's sinks (see <see cref="Watch"/>).</summary>
    public static RecentLogLines Recent { get; } = new(RecentLineCount);

    /// <summary>
    /// From now on an error that reaches the top of any thread writes a report into
    /// <paramref name="reportFolder"/> (null: told on standard error only). Call after the log starts.
    /// <paramref name="window"/>: the player is also told in a dialog (see <see cref="CrashNotice"/>).
    /// </summary>
    public static void Watch(string? reportFolder, bool window = false)
    {
        lock (Gate)
        {
            folder = reportFolder;
            notifyOnDesktop = window;
            reported = false;
        }
        Log.AddSink(Recent);
        if (!watching)
        {
            watching = true;
            AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        }
    }

    private static void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        var error = e.ExceptionObject as Exception ?? new InvalidOperationException("An error that is no exception: " + e.ExceptionObject);
        int code = Report(error, ThreadName());
        // The runtime would go on to print the whole error again and abort; the report has it, the player has the one line.
        Environment.Exit(code);
    }

    private static string ThreadName()
    {
        var thread = Thread.CurrentThread;
        return thread.Name is { Length: > 0 } name ? $"thread '{name}'" : string.Create(CultureInfo.InvariantCulture, $"thread {thread.ManagedThreadId}");
    }

    /// <summary>
    /// Writes the report for <paramref name="error"/>, caught on <paramref name="where"/>, logs it and
    /// tells the player; returns the exit code to end with. Only the first error of a process is reported.
    /// </summary>
    public static int Report(Exception error, string where)
    {
        lock (Gate)
        {
            if (reported)
            {
                return ExitCode;
            }
            reported = true;
            var recent = Recent.Lines();
            TryLog("Mirrorbeat stopped on an error on " + where + ": " + error);
            string text = Compose(where, error, DateTime.UtcNow, recent);
            string? path = TryWrite(folder, DateTime.UtcNow, text, out string? problem);
            string line = path is not null
                ? $"Mirrorbeat stopped on an error; a report is in {path}"
                : $"Mirrorbeat stopped on an error and could not write a report ({problem}): {error.GetType().Name}: {error.Message}";
            try
            {
                Console.Error.WriteLine(line);
                Console.Error.Flush();
            }
            catch (IOException)
            {
                // No terminal to tell; the report is there all the same.
            }
            if (notifyOnDesktop)
            {
                CrashNotice.Show(line);
            }
            return ExitCode;
        }
    }

    private static void TryLog(string line)
    {
        try
        {
            Log.Error(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // The log itself failing must not stop the report.
        }
    }

    /// <summary>The report's text.</summary>
    public static string Compose(string where, Exception error, DateTime utc, IReadOnlyList<string> recentLines)
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.AppendLine(AppVersion.Title + " crash report");
        text.AppendLine(string.Create(c, $"time: {utc:yyyy-MM-dd HH:mm:ss} UTC"));
        text.AppendLine("version: " + AppVersion.Number);
        text.AppendLine($"system: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}, {RuntimeInformation.RuntimeIdentifier})");
        text.AppendLine($"runtime: .NET {Environment.Version}");
        text.AppendLine("gpu: " + (RaylibLog.GlRenderer is { } renderer ? $"{renderer} ({RaylibLog.GlVendor ?? "unknown vendor"})" : "unknown (no window was opened)"));
        text.AppendLine("driver: " + (RaylibLog.GlVersion ?? "unknown"));
        text.AppendLine("where: " + where);
        text.AppendLine();
        text.AppendLine(error.ToString());
        text.AppendLine();
        text.AppendLine(string.Create(c, $"The last {recentLines.Count} lines of the log:"));
        foreach (string line in recentLines)
        {
            text.AppendLine(line);
        }
        return text.ToString();
    }

    /// <summary>Writes a new report file (never over one already there, nor through a planted link); null with the reason when it cannot.</summary>
    public static string? TryWrite(string? reportFolder, DateTime utc, string text, out string? problem)
    {
        problem = null;
        if (reportFolder is null)
        {
            problem = "there is no user folder to write it in";
            return null;
        }
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(reportFolder);
            }
            else
            {
                Directory.CreateDirectory(reportFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            string stamp = utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            for (int n = 1; ; n++)
            {
                string name = n == 1 ? $"crash-{stamp}.txt" : string.Create(CultureInfo.InvariantCulture, $"crash-{stamp}-{n}.txt");
                string path = Path.Combine(reportFolder, name);
                if (RegularFile.Occupied(path))
                {
                    if (n >= 100)
                    {
                        problem = "too many reports of this second already";
                        return null;
                    }
                    continue;
                }
                using (var file = RegularFile.CreateNew(path))
                {
                    file.Write(bytes);
                    file.Flush(flushToDisk: true);
                }
                return path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }
}
