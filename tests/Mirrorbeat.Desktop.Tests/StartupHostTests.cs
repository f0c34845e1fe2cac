/*
 * Runs the headless start-up inside the test process and checks what it reports. The constructor
 * clears the process-wide engine, game, log and preference state and points XDG_CONFIG_HOME at a
 * fresh folder, and Dispose puts the environment back and removes the folder. In between, a test
 * may write settings.json or an input script, queue answers on a loopback time server and attach
 * the log sink, all before it calls Run. Run parses the arguments as the command line would and
 * returns the printed summary as a dictionary. The tests of damaged or commented settings skip the
 * run and load DesktopSettings straight from the folder.
 */
using Mirrorbeat.Desktop.Startup;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Game;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>
/// The start-up as the hosts run it: the summary lines of the splash, the store and the date
/// check, settings.json against the command line, and the headless wait for a date answer.
/// Each test has a configuration folder of its own.
/// </summary>
public sealed class StartupHostTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder,
    /// rows of a theory included.
    /// </summary>
    private readonly string config = Path.Combine(Path.GetTempPath(), "mirrorbeat-startup-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// override. It is null when the variable was unset, and setting null in Dispose removes it
    /// again.
    /// </summary>
    private readonly string? oldConfig = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
    /// <summary>
    /// Not attached by the constructor: a test that reads it must add it to Log before the step
    /// whose lines it wants.
    /// </summary>
    private readonly CapturingLogSink log = new();

    /// <summary>
    /// The engine, game classes, log sinks and preferences are static and would carry over from an
    /// earlier test. The mirrorbeat folder is made here because the tests write settings.json into
    /// it without creating it.
    /// </summary>
    public StartupHostTests()
    {
        Engine.Engine.ResetForTests();
        GameEntry.ResetClassState();
        Log.ClearSinks();
        PlayerPrefs.Use(new MemoryPreferenceStore());
        Directory.CreateDirectory(Path.Combine(config, "mirrorbeat"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
    }

    private string SettingsFile => Path.Combine(config, "mirrorbeat", DesktopSettings.FileName);

    /// <summary>
    /// Runs after a failed test too, so the static state and the variable do not leak into the next
    /// one. The folder goes last, with whatever the test put in it.
    /// </summary>
    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", oldConfig);
        Engine.Engine.ResetForTests();
        GameEntry.ResetClassState();
        Log.ClearSinks();
        Directory.Delete(config, recursive: true);
    }

    /// <summary>
    /// Takes the arguments as a user would type them and returns the summary by key, so the line
    /// "date_check: new_day" becomes summary["date_check"] == "new_day". A rejected argument, an
    /// input file that will not open or an exit code other than 0 fails the test here, before any
    /// value is compared.
    /// </summary>
    private Dictionary<string, string> Run(params string[] args)
    {
        var parsed = CommandLineParser.Parse(args);
        Assert.True(parsed.Ok, parsed.Error);
        var stdout = new StringWriter();
        Assert.True(InputFiles.TryOpen(parsed.Options!, string.Join(' ', args), out var inputs, out string? problem), problem);
        using (inputs)
        {
            Assert.Equal(0, HeadlessMode.Run(parsed.Options!, inputs, stdout));
        }
        // Only the first ": " splits a line, so a value may contain another one. A line without
        // the separator or a repeated key throws, which means standard output must carry nothing
        // but distinct "key: value" lines. The trailing \r is cut because StringWriter ends lines
        // in the platform's way.
        return stdout.ToString()
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.TrimEnd('\r').Split(": ", 2))
            .ToDictionary(p => p[0], p => p[1]);
    }

    /// <summary>
    /// Four simulated seconds outlast the splash, so the title is reached; with no settings file
    /// and no --time-server the date check has nobody to ask.
    /// </summary>
    [Fact]
    public void A_plain_headless_run_reports_the_splash_no_store_and_a_date_check_that_had_no_server()
    {
        var summary = Run("--headless", "--seconds", "4", "--seed", "2");

        // 2.75 s is the 165th frame of 1/60 s.
        Assert.Equal("2.75", summary["splash_seconds"]);
        Assert.Equal("False", summary["store"]);
        Assert.Equal("unsuccessful", summary["date_check"]);
        Assert.Equal("0", summary["previous_day"]);
        Assert.Equal("title", summary["state"]);
    }

    /// <summary>
    /// One second ends before the splash's 2.75 s, so there is no end time to report and the state
    /// is still loading.
    /// </summary>
    [Fact]
    public void A_run_shorter_than_the_splash_says_the_splash_never_ended()
    {
        var summary = Run("--headless", "--seconds", "1");

        Assert.Equal("none", summary["splash_seconds"]);
        Assert.Equal("loading", summary["state"]);
    }

    [Fact]
    public void The_sandbox_store_from_the_command_line_has_the_donation_in_its_catalogue()
    {
        var summary = Run("--headless", "--seconds", "0.1", "--store", "sandbox");

        Assert.Equal("True", summary["store"]);
        // Read after the run has returned: the service chosen at start-up stays in the static
        // until the next reset.
        Assert.IsType<SandboxPurchasing>(PlatformServices.Purchasing);
    }

    [Fact]
    public void Settings_json_chooses_the_store_and_the_time_server_and_the_command_line_wins_over_it()
    {
        using var server = new LoopbackServer();
        // The second answer is there to show a mistake: if the second run asked this server in
        // spite of its command line, previous_day would read 19001 instead of 7.
        server.Answer(200, "19000").Answer(200, "19001");
        File.WriteAllText(SettingsFile, $$"""{ "store": "sandbox", "timeServerUrl": "{{server.Url}}" }""");

        var fromFile = Run("--headless", "--seconds", "0.2");
        Assert.Equal(("True", "new_day", "19000"), (fromFile["store"], fromFile["date_check"], fromFile["previous_day"]));

        // Two runs share this test, so the static state is cleared between them by hand; the
        // constructor and Dispose only act around the whole test.
        Engine.Engine.ResetForTests();
        GameEntry.ResetClassState();
        using var other = new LoopbackServer();
        other.Answer(200, "7");
        var fromLine = Run("--headless", "--seconds", "0.2", "--store", "none", "--time-server", other.Url);
        Assert.Equal(("False", "new_day", "7"), (fromLine["store"], fromLine["date_check"], fromLine["previous_day"]));
        // Only the first run connected here, which proves the address on the command line replaced
        // the one in the file rather than being asked as well.
        Assert.Equal(1, server.Connections);
    }

    /// <summary>
    /// The second body starts with a number but goes on with a line break and terminal escape
    /// sequences. A plain "20" gives new_day in the slow-answer test below, while this one must end
    /// as same_day.
    /// </summary>
    [Theory]
    [InlineData(204, "", "unsuccessful")] // no content: no day number, so not the same day either
    [InlineData(200, "20\nERROR: forged\u001b]0;owned\u0007\u001b[2J", "same_day")]
    public void The_time_server_s_answer_decides_the_date_check_and_none_of_its_text_reaches_the_log_raw(int status, string body, string outcome)
    {
        using var server = new LoopbackServer();
        server.Answer(status, body);
        Log.AddSink(log);

        var summary = Run("--headless", "--seconds", "0.2", "--time-server", server.Url);

        Assert.Equal(outcome, summary["date_check"]);
        // Looks at all captured lines, whichever part of the start-up wrote them, since a raw line
        // break could pass for a separate log entry and an escape character could steer a
        // terminal.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains('\n', StringComparison.Ordinal) || l.Message.Contains('\u001b', StringComparison.Ordinal));
    }

    [Fact]
    public void A_time_server_address_with_a_line_break_in_settings_json_forges_no_log_line()
    {
        // In a raw string literal \n stays a backslash and an n, so it is the JSON reader that
        // turns it into a real line break within the address.
        File.WriteAllText(SettingsFile, """{ "timeServerUrl": "http://127.0.0.1:9/\nERROR: forged" }""");
        Log.AddSink(log);

        Run("--headless", "--seconds", "0.2");

        Assert.Contains(log.Lines, l => l.Message == "Time server: http://127.0.0.1:9/\\u000aERROR: forged");
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains('\n', StringComparison.Ordinal));
    }

    /// <summary>
    /// Text in angle brackets names a file that the switch has to build; any other text is written
    /// to settings.json as it stands.
    /// </summary>
    [Theory]
    [InlineData("not json", "Couldn't read")]
    [InlineData("[1, 2]", "expected an object")]
    [InlineData("""{ "store": "apple" }""", "\"store\" is \"none\" or \"sandbox\"")]
    [InlineData("""{ "timeServerUrl": 5080 }""", "\"timeServerUrl\" must be a text")]
    [InlineData("<a named pipe>", "Couldn't read")] // must not hang the start
    [InlineData("<a folder>", "Couldn't read")]
    [InlineData("<a link to /dev/zero>", "Couldn't read")]
    [InlineData("<too big>", "it is too big")]
    // Text that is not Unicode: half a surrogate pair, bytes that are not UTF-8.
    [InlineData("""{ "store": "\ud800" }""", "\"store\" is not valid text")]
    [InlineData("""{ "timeServerUrl": "http://x/\udc00" }""", "\"timeServerUrl\" is not valid text")]
    [InlineData("<bytes FF FE in a value>", "\"store\" is not valid text")]
    [InlineData("<bytes C3 28 in a value>", "\"store\" is not valid text")]
    public void A_damaged_settings_file_is_logged_and_its_defaults_stand(string text, string complaint)
    {
        switch (text)
        {
            case "<bytes FF FE in a value>":
                // Written as bytes because a C# string saved through WriteAllText would come out
                // as valid UTF-8. FF and FE never occur in UTF-8.
                File.WriteAllBytes(SettingsFile, [.. "{\"store\": \"sand"u8, 0xFF, 0xFE, .. "\"}"u8]);
                break;
            case "<bytes C3 28 in a value>":
                // C3 opens a two-byte UTF-8 sequence, but 28 is a plain "(" and cannot continue
                // it.
                File.WriteAllBytes(SettingsFile, [.. "{\"store\": \""u8, 0xC3, 0x28, .. "\"}"u8]);
                break;
            case "<a named pipe>":
                // Opening a pipe for reading normally blocks until somebody writes to it, and
                // nobody does here.
                UnixFiles.MakeFifo(SettingsFile);
                break;
            case "<a folder>":
                Directory.CreateDirectory(SettingsFile);
                break;
            case "<a link to /dev/zero>":
                // This device never reaches an end, so reading until end of file would not finish.
                File.CreateSymbolicLink(SettingsFile, "/dev/zero");
                break;
            case "<too big>":
                // The padding alone is MaxFileBytes long, so the JSON around it takes the file
                // over the limit. The store value is a valid one, so a null Store below shows that
                // the file was refused, not merely lacking a choice.
                File.WriteAllText(SettingsFile, "{\"store\": \"sandbox\", \"pad\": \"" + new string('x', DesktopSettings.MaxFileBytes) + "\"}");
                break;
            default:
                File.WriteAllText(SettingsFile, text);
                break;
        }
        Log.AddSink(log);

        var settings = DesktopSettings.Load(Path.Combine(config, "mirrorbeat"));

        // Null stands for "not set in the file". Both are checked in each case, whichever of the
        // two values was damaged.
        Assert.Null(settings.Store);
        Assert.Null(settings.TimeServerUrl);
        // Exactly one error line may match: none would hide the damage, and two would report it
        // twice.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(complaint, StringComparison.Ordinal));
    }

    [Fact]
    public void A_settings_file_may_start_with_a_byte_order_mark_and_carry_comments()
    {
        // The encoding puts a UTF-8 byte order mark before the text. The text also tries a
        // comment, a trailing comma and a capital S in the value.
        File.WriteAllText(SettingsFile, "// the test store\n{ \"store\": \"Sandbox\", }", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var settings = DesktopSettings.Load(Path.Combine(config, "mirrorbeat"));

        Assert.Equal(StoreKind.Sandbox, settings.Store);
    }

    /// <summary>
    /// The delay is real time, while --seconds counts simulated time: 0.1 s is 6 frames of 1/60 s,
    /// computed well before 700 ms are over. Without the wait the run would finish with no answer.
    /// </summary>
    [Fact]
    public void A_headless_run_waits_for_a_slow_answer_before_its_clock_moves_on()
    {
        using var server = new LoopbackServer();
        // Far slower than the whole simulated run takes to compute.
        server.Answer(200, "20", delay: TimeSpan.FromMilliseconds(700));

        var summary = Run("--headless", "--seconds", "0.1", "--time-server", server.Url);

        Assert.Equal("new_day", summary["date_check"]);
        Assert.Equal("20", summary["previous_day"]);
        // The answer arrived in the frame after the request, whatever the machine's speed.
        Assert.Equal("6", summary["frames"]);
    }

    [Theory]
    [InlineData(false, "new_day", "1")]
    [InlineData(true, "same_day", "2")] // the page's "Check the date" clicked once
    public void The_gallery_s_start_up_page_asks_the_time_server_of_the_command_line(bool checkAgain, string outcome, string checks)
    {
        using var server = new LoopbackServer();
        // Both answers give day 20, so the first check finds a new day and a second one finds the
        // same day.
        server.Answer(200, "20", delay: TimeSpan.FromMilliseconds(300)).Answer(200, "20");
        string script = Path.Combine(config, "check.input");
        // Each line is a simulated time, an action and a position. The click falls at half of the
        // 1 s run, leaving time for the second check; without a click the script is an empty file,
        // which must open as well.
        File.WriteAllText(script, checkAgain ? "0.50 pointer down 210 220\n0.55 pointer up 210 220\n" : "");

        var summary = Run("--headless", "--gallery", "MenuLoadScript", "--seconds", "1", "--time-server", server.Url, "--input", script);

        Assert.Equal("MenuLoadScript", summary["gallery_page"]);
        Assert.Equal(outcome, summary["date_check"]);
        Assert.Equal("20", summary["previous_day"]);
        Assert.Equal(checks, summary["date_checks"]);
        // Compares the page's own count with the connections the server really saw.
        Assert.Equal(int.Parse(checks, System.Globalization.CultureInfo.InvariantCulture), server.Connections);
    }

    [Fact]
    public void A_headless_run_waits_no_longer_than_the_requests_timeout_for_a_server_that_never_answers()
    {
        using var server = new LoopbackServer();
        server.NeverAnswer();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();

        var summary = Run("--headless", "--seconds", "0.1", "--time-server", server.Url);

        double seconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        Assert.Equal("unsuccessful", summary["date_check"]);
        // Real seconds: the lower bound shows that the run did wait for the timeout, and the upper
        // one leaves room for a slow machine while still catching an endless wait.
        Assert.InRange(seconds, 3.9, 7);
    }

    [Fact]
    public void The_clicks_of_the_CI_script_reach_the_sandbox_confirmation_and_Confirm_completes_the_donation()
    {
        // The same clicks as .ci/run's store-confirm run, then the Confirm control.
        string script = Path.Combine(config, "store.input");
        // The indentation up to the closing quotes is not part of the text. The first click comes
        // at 3.50 s, after the 2.75 s splash, and Confirm at 5.00 s still lies within the 5.5 s
        // run.
        File.WriteAllText(script, """
            3.50 pointer down 640 482
            3.60 pointer up 640 482
            4.00 pointer down 640 390
            4.10 pointer up 640 390
            4.50 pointer down 500 371
            4.60 pointer up 500 371
            5.00 press Confirm
            """);
        Log.AddSink(log);

        Run("--headless", "--seconds", "5.5", "--store", "sandbox", "--input", script);

        // The price goes through the store's own formatter with the current culture, so the
        // expected line matches on a machine with any regional settings.
        Assert.Contains(log.Lines, l => l.Message == "Sandbox store: one_dollar for " + SandboxPurchasing.FormatPrice(0.99m, System.Globalization.CultureInfo.CurrentCulture) + " waits for Confirm or Back");
        // The scene outlives the run and is only cleared by Dispose, so its panel can still be
        // inspected here.
        var panel = Engine.Scenes.SceneObject.Find("StoreArea")!.GetComponent<StorePanel>()!;
        Assert.Equal(StorePanel.ThankYouMessage, panel.purchaseResultText.Value);
    }
}
