/*
 * Tests the sound manager's rules for delays, switched-off sources, unknown names and surviving a
 * scene load. The constructor resets the shared game state, registers two scenes that both run
 * Build, and loads the first, which creates the manager under test. The tests then call the
 * manager, advance time with RunFrames where needed, and read the results from the sources, the
 * captured log and the test device's lists of plays and one-shots.
 */
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Audio;

public class AdvancedSoundManagerTests
{
    private readonly CapturingLogSink log;
    private readonly AdvancedSoundManager manager;

    public AdvancedSoundManagerTests()
    {
        log = GameTestState.Reset(seed: 5);
        SceneManager.Register("first", _ => Build());
        SceneManager.Register("second", _ => Build());
        // Loading runs Build, so it has to come before Instance is read.
        SceneManager.LoadImmediately(0);
        manager = AdvancedSoundManager.Instance!;
    }

    private static AudioClip Clip(string name) => new(name, new float[100], 100);

    private static void Build()
    {
        var obj = new SceneObject("sounds");
        var m = obj.AddComponent<AdvancedSoundManager>();
        m.backgroundMusicSource = obj.AddComponent<AudioSource>();
        m.uiAndOtherSource = obj.AddComponent<AudioSource>();
        m.backgroundMusic.Add(new SimpleAudioEvent { AudioEventName = AdvancedSoundManager.IN_GAME_BACKGROUND_MUSIC, clip = Clip("groove") });
        // This is the only event here whose clip bears the event's own name; the restart test
        // plays it twice.
        m.uiAndOtherSounds.Add(new SimpleAudioEvent { AudioEventName = AdvancedSoundManager.MENU_OPTION_SELECTED, clip = Clip(AdvancedSoundManager.MENU_OPTION_SELECTED) });
        m.uiAndOtherSounds.Add(new SimpleAudioEvent { AudioEventName = AdvancedSoundManager.BACK_BUTTON_CLICK, clip = Clip("back-clip") });
    }

    private static void RunFrames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // The full name is needed because Engine alone would bind to the Mirrorbeat.Engine
            // namespace here.
            Mirrorbeat.Engine.Engine.Frame(0.1f);
        }
    }

    [Fact]
    public void A_delayed_effect_waits_in_game_time_and_does_not_ask_the_source_again_when_it_fires()
    {
        manager.PlaySoundEffect(AdvancedSoundManager.BACK_BUTTON_CLICK, false, delay: 0.35f);
        // Switched off only after the request was accepted, so a second check at firing time would
        // show up as a missing clip.
        manager.uiAndOtherSource.Enabled = false;
        Time.TimeScale = 0;
        RunFrames(10);
        Assert.Null(manager.uiAndOtherSource.Clip);

        // The event is played on the switched-off source all the same: it takes the clip, and the
        // engine's source, being off, keeps it silent.
        Time.TimeScale = 1;
        // Four frames of 0.1 s make 0.4 s of game time, past the 0.35 s delay; the ten frames at
        // time scale 0 counted for nothing.
        RunFrames(4);
        Assert.Equal("back-clip", manager.uiAndOtherSource.Clip?.Name);
        Assert.Empty(GameTestState.Device.Plays);
    }

    [Fact]
    public void An_effect_already_on_the_source_restarts_at_once_whatever_the_delay()
    {
        manager.PlaySoundEffect(AdvancedSoundManager.MENU_OPTION_SELECTED, false);
        // No frame runs after this call, so a play that waited for the 5 s delay would never reach
        // the device and the count would stay at 1.
        manager.PlaySoundEffect(AdvancedSoundManager.MENU_OPTION_SELECTED, false, delay: 5);

        Assert.Equal(2, GameTestState.Device.Plays.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switched_off_sources_play_nothing_and_the_music_source_gets_no_clip(bool music)
    {
        if (music)
        {
            manager.backgroundMusicSource.Enabled = false;
            manager.PlayBackgroundMusic(AdvancedSoundManager.IN_GAME_BACKGROUND_MUSIC);
            Assert.Null(manager.backgroundMusicSource.Clip);
        }
        else
        {
            manager.uiAndOtherSource.Enabled = false;
            // On a source that is on, an unknown name logs an error. The empty log shows that a
            // switched-off source ends the call before that happens.
            manager.PlaySoundEffect("no such sound", false);
            manager.PlaySoundEffect(AdvancedSoundManager.MENU_OPTION_SELECTED, true);
            Assert.Empty(log.Lines);
        }
        Assert.Empty(GameTestState.Device.Plays);
        Assert.Empty(GameTestState.Device.OneShots);
    }

    [Fact]
    public void An_unknown_effect_logs_was_not_found_and_plays_nothing()
    {
        manager.PlaySoundEffect(AdvancedSoundManager.GENERIC_BUTTON_CLICK, true);

        // Build adds no event of this name, so the lookup fails; the expected text also pins the
        // constant's value.
        Assert.Equal([(LogLevel.Error, "008_generic_button was not found")], log.Lines);
        Assert.Empty(GameTestState.Device.OneShots);
    }

    [Fact]
    public void The_first_manager_survives_a_scene_load_and_the_new_scenes_copy_destroys_itself()
    {
        // Scene 1 runs Build again and so adds a second manager, yet Instance must remain the one
        // captured in the constructor.
        SceneManager.LoadImmediately(1);
        RunFrames(1);

        Assert.Same(manager, AdvancedSoundManager.Instance);
        Assert.True(manager.Exists());
    }
}
