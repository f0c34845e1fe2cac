/*
 * Starts the game as a separate process that is told to fail, then checks the exit code, the
 * report file, the console output and the preference file it leaves behind. Other tests call the
 * report writer directly with a fixed time or no folder, to reach name clashes and a refusal that
 * a whole run would not show reliably. Everything happens below one temporary folder per test,
 * removed afterwards.
 */
using Mirrorbeat.Desktop.Startup;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>The real game made to fail on purpose (--crash-test), and the report it leaves.</summary>
public sealed class CrashReportTests : IDisposable
{
    /// <summary>
    /// A recognisable value, 42.5, put on disk before the run so that the test can tell afterwards
    /// whether the failing game lost or truncated it.
    /// </summary>
    private const string StoredPrefs = """{"version":1,"entries":[{"key":"BestScore","kind":"float","value":"42.5"}]}""";

    /// <summary>
    /// The name is only chosen here; each test creates the folder if it needs it. The test without
    /// a user folder never does, which is why Dispose checks first.
    /// </summary>
    private readonly string config = Path.Combine(Path.GetTempPath(), "mirrorbeat-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(config))
        {
            Directory.Delete(config, recursive: true);
        }
    }

    /// <summary>
    /// The run is given the parent folder, and the test expects the game to put its report in this
    /// subfolder.
    /// </summary>
    private string GameFolder => Path.Combine(config, "mirrorbeat");

    [Theory]
    [InlineData("main", "where: the main thread", "A deliberate error on the main thread")]
    [InlineData("worker", "where: thread '" + CrashTests.WorkerName + "'", "A deliberate error on a worker thread")]
    public void An_error_on_any_thread_leaves_a_report_and_the_stored_files_as_they_were(string thread, string where, string message)
    {
        Directory.CreateDirectory(GameFolder);
        string prefs = Path.Combine(GameFolder, "prefs.json");
        File.WriteAllText(prefs, StoredPrefs);

        var (code, stdout, stderr) = GameProcess.Run(config, "--headless", "--seconds", "5", "--seed", "7", "--prefs", prefs, "--crash-test", thread);

        Assert.Equal(CrashReport.ExitCode, code);
        string report = Assert.Single(Directory.GetFiles(GameFolder, "crash-*.txt"));
        Assert.Matches(@"crash-\d{8}-\d{6}\.txt$", report);
        string text = File.ReadAllText(report);
        Assert.StartsWith($"Mirrorbeat {AppVersion.Number} crash report", text, StringComparison.Ordinal);
        Assert.Contains("version: " + AppVersion.Number, text, StringComparison.Ordinal);
        Assert.Contains("system: ", text, StringComparison.Ordinal);
        // The line break in the expected text makes the thread description end there, so a longer
        // name that merely starts the same way fails.
        Assert.Contains(where + "\n", text, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: " + message, text, StringComparison.Ordinal);
        Assert.Contains("at Mirrorbeat.Desktop.Startup.CrashTests", text, StringComparison.Ordinal);
        // The log up to the error: the seed says how to play the same run again.
        Assert.Contains("INFO: Random seed: 7", text, StringComparison.Ordinal);
        // One line tells the player where the report is; the runtime's own dump of the error does not follow it.
        Assert.EndsWith($"Mirrorbeat stopped on an error; a report is in {report}", stderr.TrimEnd(), StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("state: ", stdout, StringComparison.Ordinal);
        // What was stored is still there and whole: no half-written file beside it.
        Assert.Contains("42.5", File.ReadAllText(prefs), StringComparison.Ordinal);
        // A leftover .tmp file would mean that a write was begun and not completed.
        Assert.Empty(Directory.GetFiles(GameFolder, "*.tmp"));
        if (!OperatingSystem.IsWindows())
        {
            // Equality, not a flag test: any extra group or other permission on the report fails
            // too.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(report));
        }
    }

    [Fact]
    public void A_second_report_of_the_same_second_gets_a_name_of_its_own_and_a_planted_link_is_not_written_through()
    {
        Directory.CreateDirectory(GameFolder);
        // 13:05:09 on 4 January 2027 gives the name crash-20270104-130509.txt, exactly where the
        // link is planted below. Both reports use this one time, so they compete for the same
        // name.
        var when = new DateTime(2027, 1, 4, 13, 5, 9, DateTimeKind.Utc);
        string victim = Path.Combine(config, "victim.txt");
        File.WriteAllText(victim, "precious");
        if (!OperatingSystem.IsWindows())
        {
            File.CreateSymbolicLink(Path.Combine(GameFolder, "crash-20270104-130509.txt"), victim);
        }

        string? first = CrashReport.TryWrite(GameFolder, when, "first", out string? problem);
        string? second = CrashReport.TryWrite(GameFolder, when, "second", out _);

        Assert.Null(problem);
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first!));
        Assert.Equal("second", File.ReadAllText(second!));
        // Had the writer opened the planted name, the text would have gone through the link and
        // replaced this content.
        Assert.Equal("precious", File.ReadAllText(victim));
    }

    [Fact]
    public void Without_a_user_folder_no_report_is_written_and_the_reason_is_given()
    {
        Assert.Null(CrashReport.TryWrite(null, DateTime.UtcNow, "text", out string? problem));
        Assert.Equal("there is no user folder to write it in", problem);
    }
}
