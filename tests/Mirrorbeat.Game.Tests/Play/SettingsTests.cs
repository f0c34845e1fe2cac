/*
 * Drives the settings through the buttons of the real cards and checks three places against each
 * other: the value in GameSettings, the number in PlayerPrefs and the caption on the card. The
 * constructor resets the game state, then a test loads the scene, usually through OpenSettings,
 * which walks from the title through the options card. Values meant to be found in storage are
 * written before the load. Loading also fills the static Panels, from which Settings is read, so
 * neither can be used earlier. Other tests follow the offset into the chart's timing and the
 * stored music switch through a full boot.
 */
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.UI;
using ZOQ;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>The settings card: its switches and offset, what is stored, what a flag sets for one run, and the way through the cards.</summary>
public class SettingsTests
{
    /// <summary>
    /// Kept from the reset so that a test can count the warnings logged while settings are read.
    /// </summary>
    private readonly CapturingLogSink log;

    public SettingsTests() => log = GameTestState.Reset(seed: 4);

    /// <summary>
    /// Names the switch under test, so that one theory can pair it with its start option, its
    /// button, its caption and its GameSettings value.
    /// </summary>
    public enum Switch
    {
        Motion,
        Flashing,
        SameTrack,
        Practice,
        Ghost,
    }

    private static SettingsView Settings => Panels.Settings;

    /// <summary>
    /// Static, so it holds the panels of the last load; a test that loads the scene another way
    /// must set it itself before it touches Settings.
    /// </summary>
    private static SettingsPanels Panels { get; set; } = null!;

    private static KQUIManager LoadWithPanels(GameOptions? options = null)
    {
        var controller = Load(options);
        Panels = controller.settingsPanels;
        return controller;
    }

    /// <summary>The settings card up, as the options card's SETTINGS leaves it.</summary>
    private static void OpenSettings(GameOptions? options = null)
    {
        var controller = LoadWithPanels(options);
        Frames(1);
        controller.ShowOptionsUI();
        Panels.ShowSettings();
        Frames(1);
    }

    [Theory]
    [InlineData(Switch.Motion, GameSettings.REDUCE_MOTION_KEY)]
    [InlineData(Switch.Flashing, GameSettings.REDUCE_FLASHING_KEY)]
    [InlineData(Switch.SameTrack, GameSettings.SAME_TRACK_KEY)]
    [InlineData(Switch.Practice, GameSettings.PRACTICE_KEY)]
    [InlineData(Switch.Ghost, GameSettings.GHOST_KEY)]
    public void A_flag_switches_a_setting_on_for_the_run_only_and_the_card_stores_what_the_player_chooses(Switch which, string key)
    {
        // Only the option under test is true, so a flag wired to the wrong switch fails at the
        // first check below.
        OpenSettings(new GameOptions
        {
            ReduceMotion = which == Switch.Motion,
            ReduceFlashing = which == Switch.Flashing,
            SameTrack = which == Switch.SameTrack,
            Practice = which == Switch.Practice,
            Ghost = which == Switch.Ghost,
        });
        Assert.True(Value(which));
        // The flag already counts, yet nothing is written: an override lasts for the run, and only
        // a press on the card reaches storage.
        Assert.False(PlayerPrefs.HasKey(key));
        var (button, caption) = which switch
        {
            Switch.Motion => (Settings.ReduceMotion, "Reduce motion:  "),
            Switch.Flashing => (Settings.ReduceFlashing, "Reduce flashing:  "),
            Switch.SameTrack => (Settings.SameTrack, "Same track every attempt:  "),
            Switch.Practice => (Settings.Practice, "Practice (spikes only count):  "),
            _ => (Settings.Ghost, "Ghost of the best run:  "),
        };
        Assert.Equal(caption + "ON", SettingsView.CaptionOf(button).Value);

        button.Press();

        Assert.False(Value(which));
        // The default of -1 tells a stored 0 from a missing key, which a default of 0 would hide.
        Assert.Equal(0, PlayerPrefs.GetInt(key, -1));
        Assert.Equal(caption + "OFF", SettingsView.CaptionOf(button).Value);
        button.Press();
        Assert.True(Value(which));
        Assert.Equal(1, PlayerPrefs.GetInt(key));

        // The next start reads what was stored.
        GameSettings.RunOverrides = new RunSettings();
        // The second press left 1 in storage and the setting on. Writing 0 directly, with the
        // overrides emptied, means that only a real read of storage can turn the value off.
        PlayerPrefs.SetInt(key, 0);
        GameSettings.Load();
        Assert.False(Value(which));
    }

    [Fact]
    public void The_offset_steps_by_five_milliseconds_is_stored_and_stops_at_its_ends()
    {
        OpenSettings(new GameOptions { OffsetMs = 240 });
        Assert.Equal("Audio offset   +240 ms", Settings.Offset.Value);

        // From 240 the presses give 245 and 250, and the last two must stay at 250 rather than run
        // past the end.
        for (int i = 0; i < 4; i++)
        {
            Settings.OffsetUp.Press();
        }
        Assert.Equal(GameSettings.MaxOffsetMs, GameSettings.OffsetMs);
        Assert.Equal(GameSettings.MaxOffsetMs, PlayerPrefs.GetInt(GameSettings.AUDIO_OFFSET_KEY));
        Settings.OffsetDown.Press();
        Assert.Equal("Audio offset   +245 ms", Settings.Offset.Value);

        // Two short of the lower end, so that a plain step of five would give -253; the result
        // must be -250.
        GameSettings.Offset.Set(-248);
        Settings.OffsetDown.Press();
        Assert.Equal(-GameSettings.MaxOffsetMs, GameSettings.OffsetMs);
        Assert.Equal("Audio offset   -250 ms", Settings.Offset.Value);
    }

    /// <summary>
    /// Up means towards the larger number, not away from zero: -22 goes up to -20 and down to -25.
    /// A value already on the grid moves a full step, so 20 gives 25 or 15.
    /// </summary>
    [Theory]
    [InlineData(22, true, 25)] // between two steps (an older calibration): + goes to the next step, not to 27
    [InlineData(22, false, 20)]
    [InlineData(20, true, 25)]
    [InlineData(20, false, 15)]
    [InlineData(-22, true, -20)]
    [InlineData(-22, false, -25)]
    public void The_offset_steps_land_on_the_grid_of_five_from_wherever_it_stands(int stored, bool up, int expected)
    {
        // Stored before the scene loads, because the offset is taken from storage at the start.
        PlayerPrefs.SetInt(GameSettings.AUDIO_OFFSET_KEY, stored);
        OpenSettings();

        (up ? Settings.OffsetUp : Settings.OffsetDown).Press();

        Assert.Equal(expected, PlayerPrefs.GetInt(GameSettings.AUDIO_OFFSET_KEY));
    }

    [Theory]
    [InlineData(999, 250)]
    [InlineData(-400, -250)]
    public void A_stored_offset_out_of_range_is_reported_once_clamped_and_repaired(int stored, int used)
    {
        PlayerPrefs.SetInt(GameSettings.AUDIO_OFFSET_KEY, stored);

        Load();
        // A second read finds the clamped value that the first one wrote back, so it has nothing
        // to report. Without the repair the same warning would come again and Assert.Single would
        // fail.
        GameSettings.Load();

        Assert.Equal(used, GameSettings.OffsetMs);
        Assert.Equal(used, PlayerPrefs.GetInt(GameSettings.AUDIO_OFFSET_KEY));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(GameSettings.AUDIO_OFFSET_KEY, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, 0.0f)]
    [InlineData(100, 0.1f)] // the chart runs a tenth of a second behind the song
    [InlineData(-120, -0.12f)]
    public void The_offset_moves_every_chart_step_by_that_much_against_the_song(int offsetMs, float shift)
    {
        // Invincible keeps a spike from ending the run while the song is moved about.
        var controller = Load(new GameOptions { Invincible = true, OffsetMs = offsetMs });
        controller.StartGame();
        Frames(1);
        const int step = 12;
        // With steps of 0.37 s, step 12 lies at 4.44 s of the song; an offset of 100 ms moves it
        // to 4.54 s and one of -120 ms to 4.32 s. The song is then set 0.01 s before and after
        // that time, and the step may fire only after it.
        float at = step * BeatChart.StepSeconds + shift;

        SeekSong(at - 0.01f);
        Frames(1);
        Assert.Equal(0, RunStats.StepFireCount[step]);
        SeekSong(at + 0.01f);
        Frames(1);
        Assert.Equal(1, RunStats.StepFireCount[step]);
    }

    [Fact]
    public void Back_leaves_each_card_for_the_one_it_was_opened_from()
    {
        // The cards nest as title, options, settings, then controls or calibration. Each Escape
        // must close one level only, so the test checks which card is up after each tap.
        var controller = LoadWithPanels();
        var input = ScriptedInput.Install();
        Frames(1);
        controller.ShowOptionsUI();
        Frames(1);

        Panels.ShowSettings();
        Frames(1);
        Assert.True(Settings.Panel.ActiveSelf);
        Assert.False(controller.optionsUI.ActiveSelf);

        Settings.Controls.Press();
        Frames(1);
        Assert.True(Panels.Controls.Panel.ActiveSelf);
        Assert.False(Settings.Panel.ActiveSelf);

        input.Tap(KeyCode.Escape);
        Frames(2);
        Assert.True(Settings.Panel.ActiveSelf);
        Assert.False(Panels.Controls.Panel.ActiveSelf);

        Settings.Calibrate.Press();
        Frames(1);
        Assert.True(Panels.Calibration.Panel.ActiveSelf);
        // Calibration borrows the background music source for its clicks, so leaving the card has
        // to put the title music back as well as show the settings.
        Assert.Equal(SoundManager.CALIBRATION_CLICKS, SoundManager.Instance!.backgroundMusicSource.Clip!.Name);
        input.Tap(KeyCode.Escape);
        Frames(2);
        Assert.True(Settings.Panel.ActiveSelf);
        Assert.Equal(SoundManager.MAIN_MENU_BACKGROUND_MUSIC, SoundManager.Instance.backgroundMusicSource.Clip!.Name);

        input.Tap(KeyCode.Escape);
        Frames(2);
        Assert.True(controller.optionsUI.ActiveSelf);
        input.Tap(KeyCode.Escape);
        Frames(2);
        Assert.True(controller.mainMenuPanel.ActiveSelf);
    }

    [Fact]
    public void Music_stored_off_silences_the_chart_and_the_title_says_so_until_the_settings_card_turns_it_back_on()
    {
        // Both switches are stored before the boot, since the start-up script on the splash reads
        // them once on the way to the game scene.
        PlayerPrefs.SetInt(CommonKeysForPlayerPrefs.MUSIC_KEY, 0);
        PlayerPrefs.SetInt(CommonKeysForPlayerPrefs.SFX_KEY, 0);
        GameEntry.RegisterScenes(new GameOptions { Invincible = true });
        GameTestState.Host.Boot(); // through the splash, whose start-up script applies the switches
        // Waits at most 1200 frames, 20 seconds of game time, so a boot that never reaches the
        // game scene fails the test instead of hanging it.
        for (int i = 0; i < 60 * 20 && KQUIManager.Instance is null; i++)
        {
            Frames(1);
        }
        var controller = KQUIManager.Instance!;
        // This test boots the game instead of calling LoadWithPanels, so it fills Panels by hand.
        Panels = controller.settingsPanels;
        Frames(2);
        var music = SoundManager.Instance!.backgroundMusicSource;
        var notice = SceneObject.Find("MusicOffNotice")!.GetComponent<Text>()!;
        Assert.False(music.Enabled);
        Assert.Equal(MusicOffNotice.Message, notice.Value);

        controller.ShowOptionsUI();
        Panels.ShowSettings();
        Frames(1);
        Assert.Equal("Music:  OFF", SettingsView.CaptionOf(Settings.Music).Value);
        Assert.Equal("Sound effects:  OFF", SettingsView.CaptionOf(Settings.Effects).Value);
        Settings.Music.Press();
        Settings.Effects.Press();
        Frames(1);

        Assert.Equal("Music:  ON", SettingsView.CaptionOf(Settings.Music).Value);
        Assert.Equal("Sound effects:  ON", SettingsView.CaptionOf(Settings.Effects).Value);
        Assert.Equal(1, PlayerPrefs.GetInt(CommonKeysForPlayerPrefs.MUSIC_KEY));
        Assert.Equal(1, PlayerPrefs.GetInt(CommonKeysForPlayerPrefs.SFX_KEY));
        // Turning the switch on must also set the song going again, not just enable its source,
        // because the chart takes its time from the song.
        Assert.True(music.IsPlaying);
        Assert.True(SoundManager.Instance.uiAndOtherSource.Enabled);

        Settings.Back.Press();
        controller.HideOptionsUI();
        Frames(1);
        Assert.Equal("", notice.Value);
        controller.StartGame();
        Frames(60 * 5);
        // Five seconds hold about 13 steps of 0.37 s, so more than 10 leaves room for the start of
        // the run while a silent chart still fails.
        Assert.True(RunStats.ChartStepsFired > 10);
    }

    /// <summary>
    /// The last arm stands for Ghost, as it does in the button and caption switch above; a new
    /// member of Switch needs an arm of its own in both places.
    /// </summary>
    private static bool Value(Switch which) => which switch
    {
        Switch.Motion => GameSettings.ReduceMotion,
        Switch.Flashing => GameSettings.ReduceFlashing,
        Switch.SameTrack => GameSettings.SameTrack,
        Switch.Practice => GameSettings.Practice,
        _ => GameSettings.Ghost,
    };
}
