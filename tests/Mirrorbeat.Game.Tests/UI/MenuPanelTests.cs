/*
 * Tests the main menu's panel operations with their click sounds, and the options panel's settings
 * at start and on change. The constructor resets the shared state and builds the sound manager,
 * and clicks are read back from the test device's list of one-shots. Menu and Options return
 * components that have not started, so a test can still set their fields before the next engine
 * frame starts them. CountingMenu and RecordingOptions override hooks to note the calls, which the
 * tests compare with PlayerPrefs.
 */
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Scenes;
using Mirrorbeat.Game.UI;
using ZOQ;

namespace Mirrorbeat.Game.Tests.UI;

/// <summary>The main menu's panels and sounds, and the options panel's start order, stores and change rule.</summary>
public sealed class MenuPanelTests
{
    private readonly CapturingLogSink log;

    public MenuPanelTests()
    {
        log = GameTestState.Reset();
        // Built as a scene is, so the manager wakes with its clips in place.
        SceneRuntime.Current.Construct(() => SoundSetup.Build());
    }

    [Theory]
    [InlineData(nameof(MainMenuPanel.ShowStorePanel), "store", true)]
    [InlineData(nameof(MainMenuPanel.ShowOptionPanel), "options", true)]
    [InlineData(nameof(MainMenuPanel.ShowHighScorePanel), "high scores", true)]
    [InlineData(nameof(MainMenuPanel.ShowHowToPlayPanel), "how to play", true)]
    [InlineData(nameof(MainMenuPanel.HideStorePanel), "store", false)]
    [InlineData(nameof(MainMenuPanel.HideOptionPanel), "options", false)]
    [InlineData(nameof(MainMenuPanel.HideHighScorePanel), "high scores", false)]
    [InlineData(nameof(MainMenuPanel.HideHowToPlayPanel), "how to play", false)]
    public void Showing_plays_the_forward_click_and_opens_only_its_panel_and_hiding_plays_the_back_click_and_closes_it(string operation, string panel, bool opens)
    {
        var menu = Menu(out var panels);
        foreach (var p in panels.Values)
        {
            // Puts the panels in the opposite of the state the operation sets, so a call that does
            // nothing, or touches a second panel, fails. For ShowStorePanel all four start closed
            // and the store alone may open.
            p.SetActive(!opens);
        }

        // GetMethod finds public methods by name, so an operation that is no longer public gives
        // null and fails here.
        typeof(MainMenuPanel).GetMethod(operation)!.Invoke(menu, null);

        Assert.Equal(new[] { opens ? SoundManager.MENU_OPTION_SELECTED : SoundManager.BACK_BUTTON_CLICK }, GameTestState.Device.OneShots);
        foreach (var (name, p) in panels)
        {
            Assert.Equal(name == panel ? opens : !opens, p.ActiveSelf);
        }
    }

    [Fact]
    public void Play_and_the_interval_panel_only_click_the_mode_hooks_do_nothing_and_the_start_hook_runs_once_before_the_first_frame()
    {
        var menu = new SceneObject("Menu").AddComponent<CountingMenu>();
        // Adding the component must not run the hook. It belongs to the first of the two frames,
        // and the second must not repeat it.
        Assert.Equal(0, menu.Starts);
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        Assert.Equal(1, menu.Starts);

        menu.OnPlayButtonPressed();
        menu.HideTimedModeIntervalSelectPanel();
        menu.SetGameMode(2);
        menu.SetTimeInterval(30);
        // A menu without its panels set shows and hides nothing, and says nothing about it.
        menu.ShowStorePanel();
        menu.HideHowToPlayPanel();

        // Six calls give four clicks: play, hiding the interval panel, showing the store and
        // hiding the instructions. The two setters are silent, and the last two clicks sound
        // although their panels are null.
        Assert.Equal(
            new[] { SoundManager.MENU_OPTION_SELECTED, SoundManager.BACK_BUTTON_CLICK, SoundManager.MENU_OPTION_SELECTED, SoundManager.BACK_BUTTON_CLICK },
            GameTestState.Device.OneShots);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void On_a_fresh_install_the_panel_starts_with_music_and_effects_on_subtitles_off_and_language_0_in_that_order()
    {
        var panel = Options(withToggles: true, languages: 3);

        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);

        // Absent music and effects count as on, absent subtitles as off. The list is compared in
        // order, so moving one of the four start steps breaks this test.
        Assert.Equal(new[] { "MusicOn LoadFromStart", "SfxOn LoadFromStart", "SubtitlesOff LoadFromStart", "SetLanguage 0" }, panel.Calls);
        // The language is written back; nothing else is stored by merely starting.
        Assert.Equal(0, PlayerPrefs.GetInt(CommonKeysForPlayerPrefs.LANGUAGE_KEY, -1));
        Assert.False(PlayerPrefs.HasKey(CommonKeysForPlayerPrefs.MUSIC_KEY));
        Assert.False(PlayerPrefs.HasKey(CommonKeysForPlayerPrefs.SFX_KEY));
        Assert.False(PlayerPrefs.HasKey(CommonKeysForPlayerPrefs.SUBTITLES_KEY));
    }

    [Fact]
    public void Stored_values_are_read_at_start_and_an_option_without_its_toggle_or_languages_is_skipped()
    {
        PlayerPrefs.SetInt(CommonKeysForPlayerPrefs.MUSIC_KEY, 0);
        PlayerPrefs.SetInt(CommonKeysForPlayerPrefs.SFX_KEY, 0);
        PlayerPrefs.SetInt(CommonKeysForPlayerPrefs.SUBTITLES_KEY, 1);
        PlayerPrefs.SetInt(CommonKeysForPlayerPrefs.LANGUAGE_KEY, 2);
        var panel = Options(withToggles: true, languages: 3);
        // Taken away before the first frame, so the start finds no toggle and the stored 0 must
        // lead to no "SfxOff" entry.
        panel.sfxToggle = null;
        // Reads the same store as the other panel, so its empty list comes from the missing
        // toggles and buttons and not from missing values.
        var bare = Options(withToggles: false, languages: 0);

        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);

        Assert.Equal(new[] { "MusicOff LoadFromStart", "SubtitlesOn LoadFromStart", "SetLanguage 2" }, panel.Calls);
        Assert.Empty(bare.Calls);

        // Without its toggle the change operation still works.
        bare.ChangeSFX();
        // The stored 0 turns into on, and 1 is written, although this panel has no button for it.
        Assert.Equal(new[] { "SfxOn OptionChangeOccurred" }, bare.Calls);
        Assert.Equal(1, PlayerPrefs.GetInt(CommonKeysForPlayerPrefs.SFX_KEY));
    }

    [Fact]
    public void A_toggle_whose_object_was_destroyed_counts_as_left_out()
    {
        var panel = Options(withToggles: true, languages: 0);
        // Keeps the panel from starting while the destroy is pending; it starts in the second
        // frame, when the toggle's object is gone.
        panel.SceneObject.SetActive(false);
        SceneObject.Destroy(panel.musicToggle!.SceneObject);
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds); // the destroy takes effect at the end of the frame

        panel.SceneObject.SetActive(true);
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);

        // musicToggle was not set to null, so the panel must notice that the object is destroyed
        // and not just look for a missing reference. With no language buttons there is no
        // SetLanguage entry either.
        Assert.Equal(new[] { "SfxOn LoadFromStart", "SubtitlesOff LoadFromStart" }, panel.Calls);
    }

    /// <summary>
    /// Absent keys have the same defaults as at start: music and effects count as on, so a change
    /// turns them off, while subtitles count as off and are turned on. A stored 2 is not 1, so
    /// changing it turns music on and stores 1.
    /// </summary>
    [Theory]
    // stored value (null: absent) -> hook called, value stored. Only a stored 1 counts as on.
    [InlineData("Music", null, "MusicOff", 0)]
    [InlineData("Music", 1, "MusicOff", 0)]
    [InlineData("Music", 0, "MusicOn", 1)]
    [InlineData("Music", 2, "MusicOn", 1)]
    [InlineData("Music", -1, "MusicOn", 1)]
    [InlineData("SFX", null, "SfxOff", 0)]
    [InlineData("SFX", 1, "SfxOff", 0)]
    [InlineData("SFX", 7, "SfxOn", 1)]
    [InlineData("Subtitles", null, "SubtitlesOn", 1)]
    [InlineData("Subtitles", 1, "SubtitlesOff", 0)]
    [InlineData("Subtitles", 0, "SubtitlesOn", 1)]
    [InlineData("Subtitles", 5, "SubtitlesOn", 1)]
    public void A_change_calls_the_hook_for_the_new_state_then_stores_it(string key, int? stored, string hook, int expected)
    {
        if (stored is int value)
        {
            PlayerPrefs.SetInt(key, value);
        }
        // No frame is run, so the start adds no entries and Calls holds the change alone.
        var panel = Options(withToggles: false, languages: 0);
        // The row's key is also the preference key, so Record can look up what was stored at the
        // moment of the hook.
        panel.StoredWhenHooked = key;

        switch (key)
        {
            case "Music":
                panel.ChangeMusic();
                break;
            case "SFX":
                panel.ChangeSFX();
                break;
            default:
                panel.ChangeSubtitles();
                break;
        }

        Assert.Equal(new[] { hook + " OptionChangeOccurred" }, panel.Calls);
        // No row expects -99, so a key that was not written cannot pass for a stored 0.
        Assert.Equal(expected, PlayerPrefs.GetInt(key, -99));
        // The hook ran before the store was written.
        Assert.Equal(stored, panel.ValueSeenByHook);
    }

    [Fact]
    public void The_credits_panel_shows_and_hides_and_without_one_nothing_happens()
    {
        // creditsPanel is still null for the first pair of calls, which must pass without a
        // warning.
        var panel = Options(withToggles: false, languages: 0);
        panel.ShowCreditsPanel();
        panel.HideCreditsPanel();

        var credits = new SceneObject("Credits");
        credits.SetActive(false);
        panel.creditsPanel = credits;
        panel.ShowCreditsPanel();
        Assert.True(credits.ActiveSelf);
        panel.HideCreditsPanel();
        Assert.False(credits.ActiveSelf);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    private static MainMenuPanel Menu(out Dictionary<string, SceneObject> panels)
    {
        var menu = new SceneObject("Menu").AddComponent<MainMenuPanel>();
        // Each chained assignment puts one object both into the menu's field and under the name
        // used by the theory rows, which ties a row's name to its field.
        panels = new Dictionary<string, SceneObject>
        {
            ["store"] = menu.storePanel = new SceneObject("Store"),
            ["options"] = menu.optionPanel = new SceneObject("Options"),
            ["high scores"] = menu.highScorePanel = new SceneObject("HighScores"),
            ["how to play"] = menu.howToPlayPanel = new SceneObject("HowToPlay"),
        };
        return menu;
    }

    /// <summary>
    /// Each button gets its own object, so a test can destroy one and leave the others. Zero
    /// languages leaves the button list empty, which the start treats as having no language option.
    /// </summary>
    private static RecordingOptions Options(bool withToggles, int languages)
    {
        var obj = new SceneObject("Options");
        var panel = obj.AddComponent<RecordingOptions>();
        if (withToggles)
        {
            panel.musicToggle = new SceneObject("Music").AddComponent<Button>();
            panel.sfxToggle = new SceneObject("Sfx").AddComponent<Button>();
            panel.subtitleToggle = new SceneObject("Subtitles").AddComponent<Button>();
        }
        for (int i = 0; i < languages; i++)
        {
            panel.languageButtons.Add(new SceneObject("Language" + i).AddComponent<Button>());
        }
        return panel;
    }

    private sealed class CountingMenu : MainMenuPanel
    {
        public int Starts { get; private set; }

        /// <summary>
        /// Counts the call without running the base hook.
        /// </summary>
        public override void OnMenuStart() => Starts++;
    }

    /// <summary>Records each hook with its reason, and what the store held for one key when a hook ran.</summary>
    private sealed class RecordingOptions : OptionsPanel
    {
        public List<string> Calls { get; } = new();

        public string? StoredWhenHooked { get; set; }

        /// <summary>
        /// Null means the key was absent, but also that no hook has run, so Calls must be checked
        /// as well.
        /// </summary>
        public int? ValueSeenByHook { get; private set; }

        /// <summary>
        /// The base call must stay: the fresh-install test expects the language to be written back.
        /// </summary>
        public override void SetLanguage(int languageToSetTo)
        {
            Calls.Add("SetLanguage " + languageToSetTo);
            base.SetLanguage(languageToSetTo);
        }

        /// <summary>
        /// This and the five overrides below replace the base hooks. Changed values are still
        /// stored in the tests, so the writing does not depend on the base versions.
        /// </summary>
        protected override void OnMusicOptionIsOn(OptionState state) => Record("MusicOn", state);

        protected override void OnMusicOptionIsOff(OptionState state) => Record("MusicOff", state);

        protected override void OnSFXOptionIsOn(OptionState state) => Record("SfxOn", state);

        protected override void OnSFXOptionIsOff(OptionState state) => Record("SfxOff", state);

        protected override void OnSubtitlesOptionIsOn(OptionState state) => Record("SubtitlesOn", state);

        protected override void OnSubtitlesOptionIsOff(OptionState state) => Record("SubtitlesOff", state);

        private void Record(string hook, OptionState state)
        {
            Calls.Add(hook + " " + state);
            if (StoredWhenHooked is { } key)
            {
                // HasKey is asked first because GetInt alone could not tell an absent key from a
                // stored number. A later hook overwrites the value.
                ValueSeenByHook = PlayerPrefs.HasKey(key) ? PlayerPrefs.GetInt(key) : null;
            }
        }
    }
}
