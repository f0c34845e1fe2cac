/*
 * Opens the start-up, store, loading and splash pages through the gallery and checks both what
 * they report and what they leave behind. Open installs the scripted HTTP client, registers the
 * gallery and boots into one page; tests then press buttons or tap controls, run frames, and read
 * the outcome from Summary, the page's journal or the scene. The pages change process-wide state
 * such as preferences, the store, the frame rate and the time scale, so several tests set or note
 * the host's values first and compare them after returning to the list. Times are counted in
 * frames, 60 to the second.
 */
using System.Globalization;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Scenes;
using Mirrorbeat.Game.Showcase;
using Mirrorbeat.Game.UI;
using ZOQ;
using static Mirrorbeat.Game.Tests.Showcase.PageRig;

namespace Mirrorbeat.Game.Tests.Showcase;

/// <summary>
/// The gallery pages of the start-up screens and the store, opened through the gallery as a
/// developer opens them: what each shows as its component works, and that leaving one puts back
/// what it changed of the process (preferences, sound sources, store, time scale, the overlay).
/// </summary>
public sealed class StartupPagesTests
{
    /// <summary>
    /// Only handed to the page as its time server setting; the scripted client supplies the
    /// answers, so nothing has to listen there.
    /// </summary>
    private const string Server = "http://127.0.0.1:5080/";

    /// <summary>
    /// Holds the queued answers and records the addresses requested; Open makes it the platform's
    /// HTTP service.
    /// </summary>
    private readonly ScriptedHttp http = new();
    /// <summary>
    /// Set by Open, which must run before Summary or any check on the page being shown.
    /// </summary>
    private GalleryBrowser gallery = null!;

    public StartupPagesTests() => GameTestState.Reset(seed: 5);

    [Fact]
    public void The_date_check_page_finds_a_new_day_then_the_same_day_then_none_from_the_placeholder_and_asks_nothing_offline()
    {
        // Two answers for the two checks against the configured server. The placeholder address
        // gets the client's malformed-address error, and the offline check sends no request, so
        // neither needs one.
        http.AnswerNext(200, "20");
        http.AnswerNext(200, "20");
        Open(MenuLoadScriptPage.Name, new GallerySettings { TimeServerUrl = Server });
        var outcomes = new List<string>();
        // Three frames let a pending request finish; then outcome, stored day and number of checks
        // are joined into one string for comparison.
        void Check()
        {
            GameTestState.Host.Frames(3);
            var s = Summary();
            outcomes.Add($"{s["date_check"]} {s["previous_day"]} {s["date_checks"]}");
        }

        Check();
        var page = Find("GalleryCanvas").GetComponent<StartupPage>()!;
        // Nothing was stored before the first check, so the previous day reads 0 and the answer 20
        // counts as a new day.
        Assert.Contains("    log: Previous Day 0", page.Lines);
        Press("CheckDate");
        Check();
        Press("ServerChoice"); // the placeholder
        Press("CheckDate");
        Check();
        Press("ServerChoice"); // no connection
        Press("CheckDate");
        Check();

        // Failed checks leave the stored day at 20. The last one is stopped before a request is
        // made, so the count stays at 3.
        Assert.Equal(new[] { "new_day 20 1", "same_day 20 2", "unsuccessful 20 3", "unsuccessful 20 3" }, outcomes);
        Assert.Equal(new[] { Server, Server, MenuLoadScript.PlaceholderTimeServerUrl }, http.Requested);
        var lines = page.Lines;
        Assert.Contains("    log: Error .. " + ScriptedHttp.MalformedUrlError, lines);
        Assert.Equal("    log: No Internet Connection", lines[^2]);
        Assert.Contains("\"PreviousDay\" 20", Find("Stored").GetComponent<Text>()!.Value, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)] // the page makes a sound manager of its own
    [InlineData(true)]  // the host's is there already (the menu page left one)
    public void Leaving_the_start_up_page_puts_back_the_host_s_preferences_sources_and_frame_rate(bool hostHasSoundManager)
    {
        // The host's store holds a value of its own, and the page must work on a different store
        // so that none of its keys end up here.
        var hostStore = new MemoryPreferenceStore();
        hostStore.SetInt("BestScore", 7);
        PlayerPrefs.Use(hostStore);
        // Differs from the 60 the page sets, so the final check can tell a restored rate from one
        // left behind.
        Application.TargetFrameRate = 30;
        SoundManager? hostSound = null;
        if (hostHasSoundManager)
        {
            // Must be built before the page opens, since the page makes its own manager only when
            // none exists.
            hostSound = SoundSetup.Build();
        }
        Open(MenuLoadScriptPage.Name);
        GameTestState.Host.Frames(2);
        var sound = SoundManager.Instance!;
        Assert.NotSame(hostStore, PlayerPrefs.Store);
        Assert.Equal(1, PlayerPrefs.GetInt(CommonKeysForPlayerPrefs.FIRST_LAUNCH_KEY, 0));
        Assert.Equal(60, Application.TargetFrameRate);

        Press("MusicStored"); // absent -> 1
        Press("MusicStored"); // 1 -> 0
        // The stored 0 takes effect when the start-up runs again: the music source is switched off
        // while the source for other sounds stays on.
        Press("StartAgain");
        GameTestState.Host.Frames(2);
        Assert.False(sound.backgroundMusicSource.Enabled);
        Assert.True(sound.uiAndOtherSource.Enabled);

        Mirrorbeat.Game.Showcase.Gallery.ReturnToList();
        GameTestState.Host.Frames(2);

        Assert.Null(gallery.Showing);
        Assert.Same(hostStore, PlayerPrefs.Store);
        Assert.False(hostStore.HasKey(CommonKeysForPlayerPrefs.FIRST_LAUNCH_KEY));
        Assert.False(hostStore.HasKey(MenuLoadScript.PREVIOUS_DAY_KEY));
        Assert.False(hostStore.HasKey(CommonKeysForPlayerPrefs.MUSIC_KEY));
        Assert.Equal(30, Application.TargetFrameRate);
        // Without a host manager hostSound is null, so this line then requires that the page's own
        // manager is gone.
        Assert.Same(hostSound, SoundManager.Instance);
        // Falls back to true when the host had no manager. Otherwise the music the page switched
        // off must be on again.
        Assert.True(hostSound?.backgroundMusicSource.Enabled ?? true);
    }

    [Fact]
    public void The_store_page_s_donation_goes_through_the_sandbox_confirmation_and_completes()
    {
        Open(StorePanelPage.Name);
        var page = Find("GalleryCanvas").GetComponent<StorePage>()!;
        // Worked out with the current culture instead of written as a literal, because the format
        // of a price depends on the regional settings of the machine.
        string price = SandboxPurchasing.FormatPrice(StorePanelPage.Price, CultureInfo.CurrentCulture);
        Assert.Equal(price, page.Panel!.iapPricesText[0].Value);
        Assert.Equal("True", Summary()["store_catalogue"]);

        Press("DonateButton");
        GameTestState.Host.Frame();
        // The purchase is held until the dialog is answered, so the card has no message yet and
        // the platform reports an open dialog.
        Assert.Equal($"Buy \"{KQSplashScreen.DonationProductId}\" for {price}?", page.Sandbox.Dialog?.Message);
        Assert.True(PlatformServices.DialogOpen);
        Assert.Equal("none", Summary()["store_message"]);

        // Confirm accepts the dialog; the frames after it let the input be read, the dialog close
        // and the purchase reach the panel.
        GameTestState.Host.Input.Tap(Control.Confirm);
        GameTestState.Host.Frames(3);

        Assert.Null(SceneObject.Find(SandboxStoreDialog.ObjectName));
        Assert.False(PlatformServices.DialogOpen);
        var summary = Summary();
        Assert.Equal(StorePanel.ThankYouMessage, summary["store_message"]);
        Assert.Equal("1", summary["store_purchases_completed"]);
        Assert.Contains(page.Lines, l => l.EndsWith("store: the purchase of one_dollar completed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The Fail buttons choose the answer the sandbox gives and StoreChoice switches between the
    /// sandbox and no store. Pressing it twice returns to a working sandbox, which is why the last
    /// case ends in "payment declined" and not in the message for a missing store.
    /// </summary>
    [Theory]
    // the page's buttons pressed in order, then the message the card shows ("none": no message)
    [InlineData("FailPaymentDeclined DonateButton", "payment declined")]
    [InlineData("FailExistingPurchasePending DonateButton", "a purchase is already in progress")]
    [InlineData("FailUserCancelled DonateButton", "none")]
    [InlineData("FailDuplicateTransaction DonateButton", "none")]
    [InlineData("RestoreButton", StorePanel.RestoredMessage)]
    [InlineData("FailRestore RestoreButton", StorePanel.RestoreFailedMessage)]
    [InlineData("StoreChoice DonateButton", StorePanel.NotInitializedMessage)]
    [InlineData("StoreChoice RestoreButton", StorePanel.NotInitializedMessage)]
    [InlineData("StoreChoice StoreChoice FailPaymentDeclined DonateButton", "payment declined")]
    public void The_store_page_s_buttons_bring_up_the_panel_s_message_for_each_answer(string presses, string message)
    {
        Open(StorePanelPage.Name);

        foreach (string button in presses.Split(' '))
        {
            Press(button);
            // A switch of store builds the card again; the old one goes at the end of the frame.
            GameTestState.Host.Frame();
        }
        // Extra frames for the answer to the last press to arrive at the card.
        GameTestState.Host.Frames(2);

        // Some messages span two lines on the card, while the summary prints each value on a
        // single line.
        Assert.Equal(message.Replace('\n', ' '), Summary()["store_message"]);
        Assert.Null(SceneObject.Find(SandboxStoreDialog.ObjectName));
    }

    [Fact]
    public void Without_a_store_the_page_shows_no_price_and_an_empty_catalogue()
    {
        Open(StorePanelPage.Name);

        // One press replaces the sandbox with NoStore; the card is rebuilt, so the page's panel is
        // read only after the following frame.
        Press("StoreChoice");
        GameTestState.Host.Frame();

        var page = Find("GalleryCanvas").GetComponent<StorePage>()!;
        Assert.IsType<NoStore>(PlatformServices.Purchasing);
        Assert.Equal(StorePanelBuilder.NoPrice, page.Panel!.iapPricesText[0].Value);
        Assert.Equal("none", Summary()["store_kind"]);
        Assert.Equal("False", Summary()["store_catalogue"]);
    }

    [Fact]
    public void On_the_store_page_Back_first_backs_out_of_the_confirmation_then_leaves_and_the_host_s_store_comes_back()
    {
        // Noted before Open, because the page installs a store of its own.
        var hostStore = PlatformServices.Purchasing;
        Open(StorePanelPage.Name);

        Press("DonateButton");
        GameTestState.Host.Frame();
        // While the dialog is open it takes the Back press as a cancel, so the gallery must still
        // be showing the page afterwards.
        GameTestState.Host.Input.Tap(Control.Back);
        GameTestState.Host.Frames(3);
        Assert.Same(StorePanelPage.Page, gallery.Showing);
        Assert.Null(SceneObject.Find(SandboxStoreDialog.ObjectName));
        Assert.Equal("none", Summary()["store_message"]); // a cancelled purchase shows nothing

        // With no dialog left, the same control now leaves the page.
        GameTestState.Host.Input.Tap(Control.Back);
        GameTestState.Host.Frames(2);

        Assert.Null(gallery.Showing);
        Assert.Same(hostStore, PlatformServices.Purchasing);
        Assert.False(PlatformServices.DialogOpen);
    }

    [Fact]
    public void The_loading_page_shows_the_overlay_while_its_held_load_runs_and_hides_it_once_the_page_is_built_again()
    {
        Open(LoadingScreenPage.Name);
        // The keeper outlives the rebuilding of the page: the same object is found again after the
        // load, and so the overlay reference taken here stays usable throughout.
        var keeper = LoadingPageKeeper.Find()!;
        var overlay = keeper.OverlayScreen.Overlay!;
        Assert.False(overlay.ActiveSelf);
        Assert.Equal("1", Summary()["loading_page_builds"]);

        Press("LoadBehind");
        GameTestState.Host.Frames(45); // 0.75 s of the 1.5 s the load is held (the typing empties its label at 1 s)
        var during = Summary();
        Assert.Equal("shown", during["loading_overlay"]);
        Assert.Equal("1", during["loading_page_builds"]);
        Assert.StartsWith("Loading", during["loading_text"], StringComparison.Ordinal);
        Assert.NotNull(SceneObject.Find("LoadBehind")); // the page is still the first build

        // 45 + 55 = 100 frames, about 1.67 s, which is past the 1.5 s hold. The page has been
        // built a second time and the overlay is hidden.
        GameTestState.Host.Frames(55);
        var after = Summary();
        Assert.Equal("hidden", after["loading_overlay"]);
        Assert.Equal("2", after["loading_page_builds"]);
        Assert.Same(keeper, LoadingPageKeeper.Find());
        Assert.Same(LoadingScreenPage.Page, gallery.Showing);

        // Not held: shown in the frame of the click, drawn once over the new page, hidden in the next.
        Press("LoadAtOnce");
        Assert.True(overlay.ActiveSelf);
        GameTestState.Host.Frame();
        Assert.True(overlay.ActiveSelf);
        Assert.Equal("3", Summary()["loading_page_builds"]);
        GameTestState.Host.Frame();
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_loading_page_mid_load_takes_the_overlay_away_so_Show_finds_none()
    {
        Open(LoadingScreenPage.Name);
        var keeper = LoadingPageKeeper.Find()!;
        Press("LoadBehind");
        // 10 frames are about 0.17 s, well inside the time the load is held.
        GameTestState.Host.Frames(10);

        GameTestState.Host.Input.Tap(Control.Back);
        GameTestState.Host.Frames(2);

        Assert.Null(gallery.Showing);
        Assert.True(keeper.SceneObject.IsDestroyed);
        // Leaving must not strand the held load: its operation is done although the hold had not
        // run out.
        Assert.True(keeper.Operation!.IsDone);
        Assert.Null(SceneObject.Find(LoadingScreen.OverlayName));
        // With the overlay gone, Show must cope with finding none and must not bring one back.
        LoadingScreen.Show(SceneManager.LoadSceneAsync(Mirrorbeat.Game.Showcase.Gallery.ListSceneName));
        GameTestState.Host.Frame();
        Assert.Null(SceneObject.Find(LoadingScreen.OverlayName));
    }

    [Theory]
    // minimum time chosen (button), time scale presses, seconds run, then: timer's first ask, fades' first ask, who changed the scene
    // (a first ask comes in the first frame whose timer, a sum of frame times, has reached the time)
    [InlineData(0, 0, 3, 1f, 2.75f, "timer")]
    [InlineData(2, 0, 6, 5f, 2.75f, "fades")]
    [InlineData(3, 0, 21, 20f, 2.75f, "fades")] // 30 s asked for: the timer still asks at 20
    [InlineData(1, 2, 4, -1f, -1f, "none")]     // time scale 0: the splash never ends
    public void The_splash_page_says_when_each_path_first_asked_and_which_changed_the_scene(int minimum, int scalePresses, int seconds, float timer, float fades, string changedBy)
    {
        Open(SplashScreenPage.Name);
        Press("Minimum" + minimum.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < scalePresses; i++)
        {
            Press("TimeScale");
        }

        // The time to run is given in seconds of real frames, so a time scale of 0 still runs 240
        // frames in the last case while the splash's own time stands still.
        GameTestState.Host.Frames(seconds * 60);

        var summary = Summary();
        AssertAsked(timer, summary["splash_timer_first_ask"]);
        AssertAsked(fades, summary["splash_fades_first_ask"]);
        Assert.Equal(changedBy, summary["splash_changed_by"]);
        // The time of the scene change must equal the first ask of the path that won. In the case
        // with a timer of 5 and fades at 2.75, that is the fades' time.
        Assert.Equal(changedBy == "timer" ? summary["splash_timer_first_ask"] : changedBy == "fades" ? summary["splash_fades_first_ask"] : "none", summary["splash_changed_at"]);
        var splash = Find("GalleryCanvas").GetComponent<SplashTimingView>()!.Splash!;
        Assert.True(splash.Initialized);
        if (changedBy != "none")
        {
            // Both keep asking every frame once ready.
            int frames = (int)Math.Round((seconds - timer) * 60);
            // Counts the frames from the timer's first ask to the end, with slack for rounding in
            // the summed frame times. For 3 s and a timer of 1 s that is 120, so 118 to 121 asks
            // pass.
            Assert.InRange(splash.TimerAsks, frames - 2, frames + 1);
            Assert.True(splash.FadesAsks > 0);
        }
    }

    [Fact]
    public void The_splash_page_s_own_splash_asks_first_near_the_games_time_and_leaving_puts_the_time_scale_back()
    {
        Open(SplashScreenPage.Name);
        // The button steps through the scales 1, 0.5, 0 and back to 1. The new splash is started
        // while time stands still and gets its full time once the scale is 1 again.
        Press("TimeScale"); // 0.5
        Press("TimeScale"); // 0
        Press("RunAgain");
        Press("TimeScale"); // 1
        GameTestState.Host.Frames(3 * 60);

        var summary = Summary();
        Assert.Equal("2.75", summary["splash_min_seconds"]);
        // Expected a little after 2.75 s, because an ask can come only in a whole frame; the range
        // is given by hand to allow for that.
        Assert.InRange(float.Parse(summary["splash_changed_at"], CultureInfo.InvariantCulture), 2.74f, 2.8f);
        Assert.InRange(float.Parse(summary["splash_timer_first_ask"], CultureInfo.InvariantCulture), 2.74f, 2.8f);
        Assert.InRange(float.Parse(summary["splash_fades_first_ask"], CultureInfo.InvariantCulture), 2.74f, 2.8f);

        // Leaves the page at half speed, so that the scale of 1 afterwards can only come from the
        // page putting it back.
        Press("TimeScale"); // 0.5
        Mirrorbeat.Game.Showcase.Gallery.ReturnToList();
        GameTestState.Host.Frame();
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// A negative expectation means the path never asked, shown as "none". Otherwise the time may
    /// be 0.001 s early for rounding and up to about two frames late: 2.75 accepts 2.749 to 2.785.
    /// </summary>
    private static void AssertAsked(float expected, string shown)
    {
        if (expected < 0)
        {
            Assert.Equal("none", shown);
            return;
        }
        Assert.InRange(float.Parse(shown, CultureInfo.InvariantCulture), expected - 0.001f, expected + 0.035f);
    }

    private void Open(string page, GallerySettings? settings = null)
    {
        // The client has to be in place before the boot, because a page may send its first request
        // as soon as it starts.
        PlatformServices.Http = http;
        gallery = Mirrorbeat.Game.Showcase.Gallery.RegisterScenes(settings: settings);
        GameTestState.Host.Boot(gallery.SceneOf(page));
    }

    /// <summary>
    /// Asks the gallery for its summary anew on each call, so a result kept in a variable shows the
    /// state at that moment. A key printed twice makes ToDictionary throw and fails the test.
    /// </summary>
    private Dictionary<string, string> Summary()
    {
        var lines = new List<KeyValuePair<string, string>>();
        gallery.AppendSummary(lines);
        return lines.ToDictionary(l => l.Key, l => l.Value);
    }
}
