/*
 * Starts the host's log on a path in a real temporary folder, after putting something awkward
 * there first. The theory runs one start, write and stop cycle, then inspects what is on disk. The
 * other test blocks the path with a folder and reads the messages through a capturing sink. Log
 * and HostLogging are static, so the constructor clears the sinks and Dispose stops the log.
 */
using System.Runtime.Versioning;
using Mirrorbeat.Desktop.Startup;
using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>mirrorbeat.log: whatever is planted under its name, the log is a fresh private file of our own.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class HostLoggingTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-log-" + Guid.NewGuid().ToString("N"));
    private readonly string logFile;
    private readonly string victim;

    public HostLoggingTests()
    {
        // Sinks outlive a test instance, and one left from an earlier test would still receive
        // this test's lines.
        Log.ClearSinks();
        Directory.CreateDirectory(folder);
        logFile = Path.Combine(folder, "mirrorbeat.log");
        victim = Path.Combine(folder, "victim");
    }

    public void Dispose()
    {
        // The theory has already stopped the log by here, so Stop must bear a second call.
        HostLogging.Stop();
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("an old log")]
    [InlineData("a link to another file")]
    [InlineData("a dangling link")]
    [InlineData("a named pipe")]
    public void The_log_replaces_what_is_under_its_name_and_never_writes_through_it(string planted)
    {
        switch (planted)
        {
            case "an old log":
                File.WriteAllText(logFile, "INFO: the run before\n");
                break;
            case "a link to another file":
                File.WriteAllText(victim, "precious");
                File.CreateSymbolicLink(logFile, victim);
                break;
            case "a dangling link":
                File.CreateSymbolicLink(logFile, victim);
                break;
            case "a named pipe":
                UnixFiles.MakeFifo(logFile); // opening it to write would wait for a reader for ever
                break;
        }

        HostLogging.Start(logFile);
        Log.Info("this run");
        HostLogging.Stop();

        var info = new FileInfo(logFile);
        Assert.Null(info.LinkTarget);
        Assert.Equal("INFO: this run\n", File.ReadAllText(logFile));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(logFile));
        // With the dangling link victim must still be missing, as writing through the link would
        // have created it.
        Assert.Equal(planted == "a link to another file" ? "precious" : null, File.Exists(victim) ? File.ReadAllText(victim) : null);
        Assert.Equal(new[] { logFile }, Directory.GetFiles(folder).Where(f => f != victim));
    }

    [Fact]
    public void A_folder_under_the_logs_name_leaves_the_log_on_standard_error_with_a_warning()
    {
        Directory.CreateDirectory(logFile);
        var sink = new CapturingLogSink();

        // Added before Start, so that the warning raised while opening the file is captured as the
        // first line.
        Log.AddSink(sink);
        HostLogging.Start(logFile);
        Log.Info("still logged");

        Assert.Null(HostLogging.FileSink);
        Assert.Equal(LogLevel.Warning, sink.Lines[0].Level);
        Assert.StartsWith($"Couldn't open the log file {logFile}", sink.Lines[0].Message, StringComparison.Ordinal);
        Assert.Equal("still logged", sink.Lines[1].Message);
        // GetFiles leaves out directories, so the planted folder does not count.
        Assert.Empty(Directory.GetFiles(folder));
    }
}
