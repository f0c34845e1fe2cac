/*
 * Tests how the menu's start-up script applies stored settings, marks the first launch and asks a
 * server for the day number. The constructor resets the shared game state, then installs a
 * counting store and a scripted web client. Load builds the scene and lets a test set fields
 * before anything starts; one engine frame then runs the start-up, and Check begins the connection
 * check by hand. RecordingLoadScript notes its hooks in order, and the tests compare that list
 * with the log, the requests and the stored day.
 */
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Scenes;
using Mirrorbeat.Game.UI;
using ZOQ;

namespace Mirrorbeat.Game.Tests.UI;

/// <summary>
/// The start-up script: its settings at start, the first launch, and the date check against a
/// scripted web client (the real one against a real server is tested with the desktop host).
/// </summary>
public class MenuLoadScriptTests
{
    private const string Server = "http://127.0.0.1:5080/";

    private readonly CapturingLogSink log;
    private readonly CountingStore store = new();
    private readonly ScriptedHttp http = new();

    public MenuLoadScriptTests()
    {
        log = GameTestState.Reset();
        PlayerPrefs.Use(store);
        PlatformServices.Http = http;
    }

    /// <summary>
    /// One key is stored per pass while the other stays absent, so each pass checks two rules at
    /// once: a stored 2 leaves its own source as the scene set it, while the absent key counts as 1
    /// and switches the other source on.
    /// </summary>
    [Theory]
    // stored value ("" = absent), whether the scene left the source on, whether it is on after the start-up
    [InlineData("", false, true)] // absent counts as 1: switched on
    [InlineData("1", false, true)]
    [InlineData("0", true, false)]
    [InlineData("2", false, false)] // neither 0 nor 1: left as the scene set it
    [InlineData("2", true, true)]
    [InlineData("-1", true, true)]
    public void The_stored_music_and_effects_switches_apply_to_their_own_sources(string stored, bool sceneOn, bool after)
    {
        foreach (string key in new[] { CommonKeysForPlayerPrefs.MUSIC_KEY, CommonKeysForPlayerPrefs.SFX_KEY })
        {
            GameTestState.Reset();
            PlayerPrefs.Use(store);
            // The store outlives the pass, so the music key must be gone before the effects key is
            // tested; otherwise music would no longer count as absent.
            store.DeleteAll();
            if (stored.Length > 0)
            {
                PlayerPrefs.SetInt(key, int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
            }
            // Differs from the expected 60, so the later check proves that the start-up set the
            // rate.
            Application.TargetFrameRate = -1;
            var sound = Load(s =>
            {
                s.SoundManager.backgroundMusicSource.Enabled = sceneOn;
                s.SoundManager.uiAndOtherSource.Enabled = sceneOn;
            }).SoundManager;
            // Taken after the scene is loaded and before the frame, so the difference counts the
            // saves made while the script starts.
            int savesBefore = store.Saves;

            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);

            bool musicKey = key == CommonKeysForPlayerPrefs.MUSIC_KEY;
            // With the music key stored as 0, the music source must end off and the effects source
            // on; for the effects key the two swap.
            Assert.Equal(musicKey ? after : true, sound.backgroundMusicSource.Enabled);
            Assert.Equal(musicKey ? true : after, sound.uiAndOtherSource.Enabled);
            Assert.Equal(60, Application.TargetFrameRate);
            Assert.Equal(savesBefore + 1, store.Saves); // the save runs whatever the values were
        }
    }

    /// <summary>
    /// Both loads share one store, so the mark left by the first start is what keeps the hook out
    /// of the second. The mark reads back as 1 while the last save held 0, so whatever the start
    /// saved was saved before the mark was set.
    /// </summary>
    [Fact]
    public void The_first_start_marks_the_first_launch_without_saving_and_the_second_start_does_not_call_it_again()
    {
        var first = Load().Script;
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);

        Assert.Equal(new[] { "start load", "first launch" }, first.Calls);
        Assert.Equal(1, PlayerPrefs.GetInt(CommonKeysForPlayerPrefs.FIRST_LAUNCH_KEY));
        Assert.Equal(0, store.SavedFirstLaunch); // it reaches the disk with the store's next save

        var second = Load().Script;
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);

        Assert.Equal(new[] { "start load" }, second.Calls);
    }

    [Fact]
    public void Without_a_connection_it_logs_so_and_finishes_the_load_without_asking_anyone()
    {
        var script = Load(s => s.Script.connected = false).Script;
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);

        // The start-up frame does not run the check, as the first-launch test shows by a list
        // without "load finished", so it is called here by hand.
        script.Check();
        // Gives a wrongly sent request time to show up before the request list is checked.
        Frames(3);

        Assert.Equal(new[] { "start load", "first launch", "load finished" }, script.Calls);
        Assert.Contains((LogLevel.Info, "No Internet Connection"), log.Lines);
        Assert.Empty(http.Requested);
    }

    [Fact]
    public void With_a_connection_the_load_finishes_before_the_date_answer_arrives()
    {
        http.AnswerNext(200, "20");
        var script = Load(s => s.Script.connected = true).Script;
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);

        script.Check();
        // No frame has run since Check, so the load finishes inside that call. The queued answer
        // is taken up in the frame that follows, which puts its two hooks at the end of the list.
        Assert.Equal("load finished", script.Calls[^1]);
        Frames(1);

        Assert.Equal(new[] { "start load", "first launch", "load finished", "successful", "new day" }, script.Calls);
        Assert.Equal(new[] { Server }, http.Requested);
    }

    [Fact]
    public void The_base_endpoint_fails_so_the_unsuccessful_path_runs_and_the_stored_day_stays()
    {
        // Differs from the fallback 0 used in the last read, so a lost or overwritten day would
        // show.
        ExpandedPlayerPrefs.SetInt(MenuLoadScript.PREVIOUS_DAY_KEY, 12, false);
        // A null url makes TIME_SERVER_URL fall back to the base property, whose address the
        // scripted client answers with its malformed-address error.
        var script = Load(s => (s.Script.connected, s.Script.url) = (true, null)).Script;
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);

        script.Check();
        Frames(1);

        Assert.Equal(MenuLoadScript.PlaceholderTimeServerUrl, script.TIME_SERVER_URL);
        Assert.Equal(new[] { "load finished", "unsuccessful" }, script.Calls.Skip(2));
        Assert.Equal(
            new[] { "Error .. " + ScriptedHttp.MalformedUrlError, "No Date response" },
            log.Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message));
        Assert.Equal(12, ExpandedPlayerPrefs.GetInt(MenuLoadScript.PREVIOUS_DAY_KEY, 0, false));
    }

    /// <summary>
    /// Rows hold an action because the data is static while the client belongs to a test instance.
    /// A new day needs a whole number above the stored one: "19" against 20 is the same day,
    /// "2147483648" is one above the largest int and counts as no number, and "-3" against an
    /// absent day loses to 0. White space and a plus sign are accepted, so " +21" with a line break
    /// gives 21. An unusable body still runs the successful path; failed requests, bodies over the
    /// cap and status 204 run the unsuccessful one.
    /// </summary>
    public static TheoryData<Action<ScriptedHttp>, int?, string[], int, string[]> Answers() => new()
    {
        // answer, stored day (null: absent), hooks after "successful"/"unsuccessful", stored day after, log lines
        { h => h.AnswerNext(200, "20"), null, new[] { "successful", "new day" }, 20, new[] { "Found ... ==>20<==", "Date response found", "Previous Day 0", "20" } },
        { h => h.AnswerNext(200, "20"), 20, new[] { "successful", "same day" }, 20, new[] { "Found ... ==>20<==", "Date response found" } },
        { h => h.AnswerNext(200, "19"), 20, new[] { "successful", "same day" }, 20, new[] { "Found ... ==>19<==", "Date response found" } },
        // The body's line breaks and escape codes are the server's: escaped in the log, so they forge no line.
        { h => h.AnswerNext(200, " +21\r\n"), 20, new[] { "successful", "new day" }, 21, new[] { "Found ... ==> +21\\u000d\\u000a<==", "Date response found", "Previous Day 20", "21" } },
        { h => h.AnswerNext(200, "22\nERROR: forged\u001b]0;owned\u0007"), 20, new[] { "successful", "same day" }, 20, new[] { "Found ... ==>22\\u000aERROR: forged\\u001b]0;owned\\u0007<==", "Date response found" } },
        { h => h.AnswerNext(200, "twenty"), 5, new[] { "successful", "same day" }, 5, new[] { "Found ... ==>twenty<==", "Date response found" } },
        { h => h.AnswerNext(200, ""), 5, new[] { "successful", "same day" }, 5, new[] { "Found ... ==><==", "Date response found" } },
        { h => h.AnswerNext(200, "2 1"), 5, new[] { "successful", "same day" }, 5, new[] { "Found ... ==>2 1<==", "Date response found" } },
        { h => h.AnswerNext(200, "21.0"), 5, new[] { "successful", "same day" }, 5, new[] { "Found ... ==>21.0<==", "Date response found" } },
        { h => h.AnswerNext(200, "2147483648"), 5, new[] { "successful", "same day" }, 5, new[] { "Found ... ==>2147483648<==", "Date response found" } },
        { h => h.AnswerNext(200, "-3"), null, new[] { "successful", "same day" }, 0, new[] { "Found ... ==>-3<==", "Date response found" } },
        // An error status is a failed request, whatever its body says.
        { h => h.AnswerNext(500, "30"), 5, new[] { "unsuccessful" }, 5, new[] { "Error .. HTTP/1.1 500", "No Date response" } },
        { h => h.FailNext("Connection refused"), 5, new[] { "unsuccessful" }, 5, new[] { "Error .. Connection refused", "No Date response" } },
        // A number padded to the cap is read whole; one byte past it is a failed read, never the number cut short.
        { h => h.AnswerNext(200, Padded(249)), 5, new[] { "successful", "new day" }, 1234567, new[] { "Found ... ==>" + LogText.Shown(Padded(249)) + "<==", "Date response found", "Previous Day 5", "1234567" } },
        { h => h.AnswerNext(200, Padded(250)), 5, new[] { "unsuccessful" }, 5, new[] { "Error .. " + WebRequest.BodyOverCapError(MenuLoadScript.DateResponseMaxBytes), "No Date response" } },
        // "No Content" answers nothing: no day, so no same day either.
        { h => h.AnswerNext(204, ""), 5, new[] { "unsuccessful" }, 5, new[] { "Error .. HTTP/1.1 204 No Content: the server sent no day number", "No Date response" } },
        { h => h.FailNext("No such host\nERROR: forged"), 5, new[] { "unsuccessful" }, 5, new[] { "Error .. No such host\\u000aERROR: forged", "No Date response" } },
    };

    /// <summary>The day 1234567 behind <paramref name="spaces"/> spaces: 256 bytes for 249, one over the cap for 250.</summary>
    private static string Padded(int spaces) => new string(' ', spaces) + "1234567";

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_day_number_grows_only_when_the_server_reports_a_larger_whole_number(Action<ScriptedHttp> answer, int? storedDay, string[] hooks, int dayAfter, string[] lines)
    {
        // Null leaves the key absent, and the script then logs the previous day as 0.
        if (storedDay is { } day)
        {
            ExpandedPlayerPrefs.SetInt(MenuLoadScript.PREVIOUS_DAY_KEY, day, false);
        }
        answer(http);
        var script = Load(s => s.Script.connected = true).Script;
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        script.Check();
        // Drops whatever the start-up and the check wrote, so the exact list below holds the lines
        // of the answer alone. This needs the answer to be handled in a later frame and not inside
        // Check.
        log.Clear();

        Frames(2);

        // Keeps what follows "load finished", so the rows need not repeat the start-up hooks.
        Assert.Equal(hooks, script.Calls.SkipWhile(c => c != "load finished").Skip(1));
        Assert.Equal(dayAfter, ExpandedPlayerPrefs.GetInt(MenuLoadScript.PREVIOUS_DAY_KEY, 0, false));
        Assert.Equal(lines, log.Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_body_of_megabytes_is_a_failed_read_and_the_stored_day_stays()
    {
        ExpandedPlayerPrefs.SetInt(MenuLoadScript.PREVIOUS_DAY_KEY, 5, false);
        // 5242880 nines against a cap of 256 bytes. The missing "Found" line checked below means
        // the body is refused before it would be logged.
        http.AnswerNext(200, new string('9', 5 * 1024 * 1024));
        var script = Load(s => s.Script.connected = true).Script;
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        script.Check();

        Frames(1);

        Assert.Equal("unsuccessful", script.Calls[^1]);
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("Found", StringComparison.Ordinal));
        Assert.Contains((LogLevel.Info, "No Date response"), log.Lines);
        Assert.Equal(5, ExpandedPlayerPrefs.GetInt(MenuLoadScript.PREVIOUS_DAY_KEY, 0, false));
    }

    [Fact]
    public void A_request_nobody_answers_ends_as_unsuccessful_after_its_timeout_while_the_frames_go_on()
    {
        http.NeverAnswerNext();
        var script = Load(s =>
        {
            s.Script.connected = true;
            s.Script.dateRequestTimeoutSeconds = 1f;
        }).Script;
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        script.Check();

        // The one-second timeout must fall between these two runs of frames. At 1/60 s a frame, 55
        // frames are about 0.92 s and 65 are about 1.08 s.
        Frames(55);
        Assert.Equal("load finished", script.Calls[^1]);
        Frames(10);

        Assert.Equal("unsuccessful", script.Calls[^1]);
        Assert.Contains((LogLevel.Info, "Error .. " + WebRequest.TimeoutError), log.Lines);
    }

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        }
    }

    /// <summary>
    /// Builds and loads a menu scene and returns its script and sound manager, not started yet: the
    /// caller must run a frame for the start-up to happen.
    /// </summary>
    private static (RecordingLoadScript Script, SoundManager SoundManager) Load(Action<(RecordingLoadScript Script, SoundManager SoundManager)>? set = null)
    {
        (RecordingLoadScript, SoundManager) built = default;
        SceneManager.Register("menu", _ =>
        {
            // A manager still present from an earlier load is used again; a new one is built when
            // none is found.
            var sound = SceneObject.Find("SoundManager")?.GetComponent<SoundManager>() ?? SoundSetup.Build();
            var script = new SceneObject("MenuLoad").AddComponent<RecordingLoadScript>();
            script.url = Server;
            built = (script, sound);
            // Runs while the scene is being built and after url has its default, so a caller can
            // replace both the address and the state in which the start-up finds the sound
            // sources.
            set?.Invoke(built);
        });
        // The last index is the scene just registered, which matters when a test calls Load twice.
        // The builder must have run when this returns, because built is still default until then.
        SceneManager.LoadImmediately(SceneManager.SceneCount - 1);
        return built;
    }

    /// <summary>A start-up script that writes down which of its hooks ran, in order.</summary>
    private sealed class RecordingLoadScript : MenuLoadScript
    {
        public bool connected;
        /// <summary>
        /// Null selects the base address.
        /// </summary>
        public string? url;

        public List<string> Calls { get; } = new();

        public override string TIME_SERVER_URL => url ?? base.TIME_SERVER_URL;

        public void Check() => CheckInternetConnection();

        /// <summary>
        /// The recording hooks that call their base note themselves first, so hooks reached from
        /// the base call come after them in the list.
        /// </summary>
        protected override void OnGameStartLoad()
        {
            Calls.Add("start load");
            base.OnGameStartLoad();
        }

        protected override void OnGameFirstLaunch()
        {
            Calls.Add("first launch");
            base.OnGameFirstLaunch();
        }

        protected override bool IsConnectedToInternet() => connected;

        protected override void OnCheckDateResponseSuccessful(WebRequest wResponse)
        {
            Calls.Add("successful");
            base.OnCheckDateResponseSuccessful(wResponse);
        }

        /// <summary>
        /// Replaces the base hook without calling it. The stored day still grows in the tests, so
        /// storing it does not depend on the base version of this hook.
        /// </summary>
        protected override void OnNewDay() => Calls.Add("new day");

        protected override void OnSameDay() => Calls.Add("same day");

        protected override void OnCheckDateResponseUnsuccessfull(WebRequest wResponse)
        {
            Calls.Add("unsuccessful");
            base.OnCheckDateResponseUnsuccessfull(wResponse);
        }

        protected override void OnLoadFinished() => Calls.Add("load finished");
    }

    /// <summary>A memory store that counts its saves and remembers what the last save held under "FirstLaunch".</summary>
    private sealed class CountingStore : MemoryPreferenceStore
    {
        public int Saves { get; private set; }

        /// <summary>
        /// Stays 0 until a save finds the mark, so it cannot tell a missing save from one made
        /// without the mark; Saves can.
        /// </summary>
        public int SavedFirstLaunch { get; private set; }

        public override void Save()
        {
            Saves++;
            // Reads the values about to be saved; a key not yet set counts as 0.
            SavedFirstLaunch = TryGetInt(CommonKeysForPlayerPrefs.FIRST_LAUNCH_KEY, out int v) ? v : 0;
            base.Save();
        }
    }
}
