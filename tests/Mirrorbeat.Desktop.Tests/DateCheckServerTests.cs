/*
 * Runs the game's start-up date check frame by frame against a scripted loopback server and
 * compares the outcome, the stored day and the log with what the server answered. Each test queues
 * answers on the server, then RunCheck loads a scene holding the start-up script and runs frames
 * until StartupReport shows a result. The engine, log, preferences and web client are reached
 * through static state, so the constructor resets and connects them before each test and Dispose
 * resets again.
 */
using System.Diagnostics;
using Mirrorbeat.Desktop.Platform;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game;
using Mirrorbeat.Game.UI;
using ZOQ;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>
/// The game's start-up date check over the desktop web client against a real server on the
/// loopback address, with the window's kind of frames: real time passes and nothing waits.
/// </summary>
public sealed class DateCheckServerTests : IDisposable
{
    /// <summary>
    /// With a pause of 10 ms a frame, a wait of 1.5 s leaves room for at most about 150 frames; the
    /// timeout case asks for more than 50, which leaves slack for a slow machine.
    /// </summary>
    private const int FrameMilliseconds = 10;
    private const float Timeout = 1.5f;

    private readonly LoopbackServer server = new();
    private readonly DesktopHttpClient http = new();
    private readonly CapturingLogSink log = new();
    private readonly MemoryPreferenceStore prefs = new();

    /// <summary>
    /// The resets come first, and the sink, store and client of this test are connected after them,
    /// so that nothing from an earlier test takes part.
    /// </summary>
    public DateCheckServerTests()
    {
        Engine.Engine.ResetForTests();
        GameEntry.ResetClassState();
        Log.ClearSinks();
        Log.AddSink(log);
        PlayerPrefs.Use(prefs);
        PlatformServices.Http = http;
    }

    public void Dispose()
    {
        server.Dispose();
        http.Dispose();
        Engine.Engine.ResetForTests();
        GameEntry.ResetClassState();
        Log.ClearSinks();
    }

    [Theory]
    // the server's answer ("status body", "5 MB", "never"), day stored before (-1: none), outcome, day stored after, the log line that says why
    [InlineData("200 20", -1, "new_day", 20, "Previous Day 0")]
    [InlineData("200 20", 20, "same_day", 20, "Found ... ==>20<==")]
    [InlineData("200 19", 20, "same_day", 20, "Found ... ==>19<==")]
    [InlineData("200 twenty", 20, "same_day", 20, "Found ... ==>twenty<==")]
    [InlineData("200 ", 20, "same_day", 20, "Found ... ==><==")]
    [InlineData("500 21", 20, "unsuccessful", 20, "Error .. HTTP/1.1 500")]
    [InlineData("5 MB", 20, "unsuccessful", 20, "No Date response")]
    [InlineData("never", 20, "unsuccessful", 20, "Error .. " + WebRequest.TimeoutError)]
    public void The_check_ends_as_the_server_answers_and_the_frames_go_on_while_it_waits(string answer, int storedBefore, string outcome, int storedAfter, string why)
    {
        // With -1 the key stays absent, so the check reads its default and logs "Previous Day 0".
        // The rows storing 20 show that an answer of 19, an unreadable one or an empty one all
        // leave 20 in place.
        if (storedBefore >= 0)
        {
            ExpandedPlayerPrefs.SetInt(MenuLoadScript.PREVIOUS_DAY_KEY, storedBefore, false);
        }
        switch (answer)
        {
            case "5 MB":
                server.AnswerLarge(5 * 1024 * 1024);
                break;
            case "never":
                server.NeverAnswer();
                break;
            default:
                // The first three characters are the status and the rest after the space is the
                // body: "500 21" gives 500 and "21", while "200 " gives 200 and an empty body,
                // since a range starting at the string's length is allowed.
                server.Answer(int.Parse(answer[..3], System.Globalization.CultureInfo.InvariantCulture), answer[4..]);
                break;
        }

        var (frames, seconds) = RunCheck();

        Assert.Equal(outcome, StartupReport.DateCheck);
        Assert.Equal(storedAfter, StartupReport.PreviousDay);
        Assert.Equal(storedAfter, ExpandedPlayerPrefs.GetInt(MenuLoadScript.PREVIOUS_DAY_KEY, 0, false));
        Assert.Contains((LogLevel.Info, why), log.Lines);
        // Holds for every row, so neither the large body nor the silent server may keep the check
        // going past 2.5 s.
        Assert.True(seconds < Timeout + 1, $"the check took {seconds:F2} s");
        // One connection for one check: a failed request is not tried again.
        Assert.Equal(1, server.Connections);
        if (why.EndsWith(WebRequest.TimeoutError, StringComparison.Ordinal))
        {
            // The lower bound, 1.45 s, shows that the request really waited for its timeout; the
            // 0.05 s allows for timer rounding.
            Assert.True(seconds >= Timeout - 0.05, $"the request gave up after {seconds:F2} s");
            Assert.True(frames > 50, $"only {frames} frames ran while the request waited");
        }
    }

    [Fact]
    public void A_body_of_megabytes_is_a_failed_read_never_its_beginning_taken_for_the_day()
    {
        server.AnswerLarge(5 * 1024 * 1024);

        RunCheck();

        // The log must name the size cap as the cause, because the outcome alone would be the same
        // for any failed request.
        Assert.Contains((LogLevel.Info, "Error .. " + WebRequest.BodyOverCapError(MenuLoadScript.DateResponseMaxBytes)), log.Lines);
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("Found", StringComparison.Ordinal));
    }

    [Theory]
    // redirects before the answer "20" (the server answers each with its own address), outcome, the log line that says why
    [InlineData(1, "new_day", "Previous Day 0")]
    [InlineData(DesktopHttpClient.MaxRedirects, "new_day", "Previous Day 0")]
    [InlineData(DesktopHttpClient.MaxRedirects + 1, "unsuccessful", "No Date response")]
    public void Redirects_are_followed_up_to_the_limit_and_one_more_is_a_failed_request(int redirects, string outcome, string why)
    {
        server.RedirectToItself(redirects).Answer(200, "20");

        RunCheck();

        Assert.Equal(outcome, StartupReport.DateCheck);
        Assert.Contains((LogLevel.Info, why), log.Lines);
        // Each followed redirect costs one more connection. One redirect gives 2; one above the
        // limit gives MaxRedirects + 1, the last of which receives a redirect that is not
        // followed, so the queued "20" is never fetched.
        Assert.Equal(Math.Min(redirects, DesktopHttpClient.MaxRedirects) + 1, server.Connections);
        if (outcome == "unsuccessful")
        {
            Assert.Contains(log.Lines, l => l.Message.StartsWith("Error .. Redirect not followed (HTTP/1.1 302)", StringComparison.Ordinal));
            Assert.DoesNotContain(log.Lines, l => l.Message == "Date response found");
            Assert.Equal(0, StartupReport.PreviousDay);
        }
    }

    [Fact]
    public void Three_launches_answered_20_20_19_find_a_new_day_then_the_same_day_twice()
    {
        // The answers are used up in order, one per launch. The preference store is not replaced
        // between launches, so the 20 stored by the first is what the second and third compare
        // with; 19 then neither counts as new nor overwrites it.
        server.Answer(200, "20").Answer(200, "20").Answer(200, "19");
        var outcomes = new List<string>();
        for (int launch = 0; launch < 3; launch++)
        {
            Engine.Engine.ResetForTests();
            GameEntry.ResetClassState();
            // Connected again after the reset, as in the constructor, before the next check makes
            // its request.
            PlatformServices.Http = http;
            RunCheck();
            outcomes.Add($"{StartupReport.DateCheck} {StartupReport.PreviousDay}");
        }

        Assert.Equal(new[] { "new_day 20", "same_day 20", "same_day 20" }, outcomes);
    }

    [Fact]
    public void A_server_nobody_listens_on_is_a_failed_request_at_once()
    {
        // The address is read while the server still exists; disposing it then leaves a port with
        // no listener. Dispose runs again after the test, so the server has to accept a second
        // call.
        string url = server.Url;
        server.Dispose();

        var (_, seconds) = RunCheck(url);

        Assert.Equal("unsuccessful", StartupReport.DateCheck);
        // A refusal must be reported as an error of its own, not as the timeout, and the time
        // below must stay under 1.5 s to match.
        Assert.Contains(log.Lines, l => l.Message.StartsWith("Error .. ", StringComparison.Ordinal) && !l.Message.EndsWith(WebRequest.TimeoutError, StringComparison.Ordinal));
        Assert.True(seconds < Timeout, $"the refusal took {seconds:F2} s");
    }

    /// <summary>Starts the game's start-up script and runs frames of real time until its check is over.</summary>
    private (int Frames, double Seconds) RunCheck(string? url = null)
    {
        SceneManager.Register("startup", _ =>
        {
            var script = new SceneObject("StartupScript").AddComponent<KQMenuLoadScript>();
            script.timeServerUrl = url ?? server.Url;
            script.dateRequestTimeoutSeconds = Timeout;
        });
        // The scene registered just above has the last index, which also holds when several
        // launches in one test register it again.
        SceneManager.LoadImmediately(SceneManager.SceneCount - 1);
        long start = Stopwatch.GetTimestamp();
        long last = start;
        int frames = 0;
        // The 10 s limit ends the loop if the check never reports, so the test fails on its
        // assertions instead of hanging.
        while (StartupReport.DateCheck == StartupReport.NoDateCheck && Stopwatch.GetElapsedTime(start).TotalSeconds < 10)
        {
            // As the window does: each frame is told the real time since the one before.
            long now = Stopwatch.GetTimestamp();
            // The script's timeout can only advance with the time passed in here, so the first
            // frame gets almost nothing and later ones about the length of the pause plus the work
            // done.
            Engine.Engine.Frame((float)Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;
            frames++;
            Thread.Sleep(FrameMilliseconds);
        }
        return (frames, Stopwatch.GetElapsedTime(start).TotalSeconds);
    }
}
