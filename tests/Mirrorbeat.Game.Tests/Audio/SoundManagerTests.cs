/*
 * Checks how SoundManager looks up, restarts, delays and refuses clips, and that only one manager
 * stays alive. Make loads a scene holding a manager with two audio sources and a small set of
 * soundless clips. A test then calls the manager, runs engine frames where time has to pass, and
 * reads the result from the sources, the captured log or the test device's lists of plays and
 * one-shots. The device, the clock and SoundManager.Instance are shared between tests, so each
 * test starts from the constructor's reset.
 */
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Audio;

namespace Mirrorbeat.Game.Tests.Audio;

public class SoundManagerTests
{
    private readonly CapturingLogSink log;
    private readonly AudioClip boomA = Clip("boomA");
    private readonly AudioClip boomB = Clip("boomB");
    private readonly AudioClip click = Clip("click");
    private readonly AudioClip title = Clip("titlesong", 10);
    private readonly AudioClip song = Clip("song", 10);

    public SoundManagerTests() => log = GameTestState.Reset();

    /// <summary>
    /// At 100 samples a second, one second is 100 zero samples and the 10 s songs are 1000, long
    /// enough not to run out during a test. It has to be static because the field initialisers call
    /// it.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 1) => new(name, new float[(int)(seconds * 100)], 100);

    /// <summary>
    /// Loads by index, taking the scene registered last, so a second call gets its own scene
    /// although the name "s" repeats. The manager is set inside the scene's builder, so the return
    /// value relies on LoadImmediately having run that builder before it returns.
    /// </summary>
    private SoundManager Make(string name = "SoundManager")
    {
        SoundManager? manager = null;
        Mirrorbeat.Engine.Scenes.SceneManager.Register("s", _ =>
        {
            var obj = new SceneObject(name);
            manager = obj.AddComponent<SoundManager>();
            manager.backgroundMusicSource = obj.AddComponent<AudioSource>();
            manager.uiAndOtherSource = obj.AddComponent<AudioSource>();
            // Order matters: the random explosion is drawn from the first two entries, so click
            // must stay behind both booms.
            manager.uiAndOtherSounds.AddRange(new[] { boomA, boomB, click });
            manager.backgroundMusic.AddRange(new[] { title, song });
        });
        Mirrorbeat.Engine.Scenes.SceneManager.LoadImmediately(Mirrorbeat.Engine.Scenes.SceneManager.SceneCount - 1);
        return manager!;
    }

    [Fact]
    public void Playing_the_music_already_on_the_source_restarts_it_from_the_beginning()
    {
        var sm = Make();
        sm.PlayBackgroundMusic("song");
        // Sixty default frames add up to about one second, enough to tell a restart at 0 from
        // playback that simply went on.
        for (int i = 0; i < 60; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        }
        Assert.InRange(sm.backgroundMusicSource.Time, 0.9f, 1.1f);

        sm.PlayBackgroundMusic("song");

        Assert.Equal(0f, sm.backgroundMusicSource.Time);
        Assert.True(sm.backgroundMusicSource.IsPlaying);
    }

    [Fact]
    public void A_disabled_music_source_gets_the_clip_but_plays_nothing_until_enabled_and_asked_again()
    {
        var sm = Make();
        sm.backgroundMusicSource.Enabled = false;
        sm.PlayBackgroundMusic("song");
        Assert.Same(song, sm.backgroundMusicSource.Clip);
        Assert.False(sm.backgroundMusicSource.IsPlaying);

        sm.backgroundMusicSource.Enabled = true;
        sm.PlayBackgroundMusic("song");
        Assert.True(sm.backgroundMusicSource.IsPlaying);
    }

    /// <summary>
    /// The title song is started first so that a failed lookup has a current clip to leave alone.
    /// The "Song" row differs from a real clip only in its capital letter.
    /// </summary>
    [Theory]
    [InlineData("nope", true)]
    [InlineData("nope", false)]
    [InlineData("Song", false)] // names compare exactly
    public void An_unknown_name_logs_was_not_found_and_keeps_the_clips(string name, bool effect)
    {
        var sm = Make();
        sm.PlayBackgroundMusic("titlesong");
        if (effect)
        {
            sm.PlaySoundEffect(name, false, 0);
        }
        else
        {
            sm.PlayBackgroundMusic(name);
        }
        Assert.Contains((LogLevel.Error, name + " was not found"), log.Lines);
        Assert.Same(title, sm.backgroundMusicSource.Clip);
    }

    [Fact]
    public void A_delay_applies_only_when_the_clip_has_to_be_looked_up()
    {
        var sm = Make();
        sm.PlaySoundEffect("click", false, 0);
        int plays = GameTestState.Device.Plays.Count;

        // The first call made click the source's current clip, so this one skips the lookup and
        // with it the two second delay. The play is counted without any frame having run.
        sm.PlaySoundEffect("click", false, 2); // already current: restarts now
        Assert.Equal(plays + 1, GameTestState.Device.Plays.Count);

        sm.PlaySoundEffect("boomA", false, 0.5f); // looked up: waits
        Assert.Equal(plays + 1, GameTestState.Device.Plays.Count);
        // Half a second is about 30 frames; two more leave room for rounding.
        for (int i = 0; i < 32; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        }
        Assert.Equal("boomA", GameTestState.Device.Plays[^1]);
    }

    [Fact]
    public void A_delayed_effect_plays_even_if_effects_are_switched_off_during_the_wait_and_waits_in_game_time()
    {
        var sm = Make();
        sm.PlaySoundEffect("boomB", true, 0.1f);
        sm.uiAndOtherSource.Enabled = false;
        // With game time stopped, 30 frames are about half a real second, well past the 0.1 s
        // delay, so a wait counted in real time would have ended here.
        Time.TimeScale = 0;
        for (int i = 0; i < 30; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        }
        Assert.DoesNotContain("boomB", GameTestState.Device.OneShots);
        Time.TimeScale = 1;
        sm.uiAndOtherSource.Enabled = true; // the engine drops requests to a disabled source
        // Ten frames are about 0.17 s of game time, enough to finish the 0.1 s wait now that the
        // clock runs again.
        for (int i = 0; i < 10; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        }
        Assert.Contains("boomB", GameTestState.Device.OneShots);
    }

    /// <summary>
    /// A one-shot plays without becoming the source's clip. The plain play that follows therefore
    /// finds no current clip to restart and has to look the name up, which is also the path on
    /// which a delay counts.
    /// </summary>
    [Fact]
    public void A_one_shot_leaves_the_current_clip_so_a_later_plain_play_goes_through_lookup()
    {
        var sm = Make();
        sm.PlaySoundEffect("click", true, 0);
        Assert.Null(sm.uiAndOtherSource.Clip);
        sm.PlaySoundEffect("click", false, 0);
        Assert.Same(click, sm.uiAndOtherSource.Clip);
    }

    [Fact]
    public void Disabled_effects_say_nothing_for_names_and_clip_is_null_for_clips()
    {
        var sm = Make();
        sm.uiAndOtherSource.Enabled = false;
        sm.PlaySoundEffect("nope", false, 0);
        sm.PlayRandomExplosion();
        // Compares the whole log, so it also proves that the unknown name added no "was not found"
        // line while the source was disabled.
        Assert.Equal(new[] { (LogLevel.Info, "CLIP IS NULL") }, log.Lines);
        Assert.Empty(GameTestState.Device.Plays);
    }

    [Fact]
    public void Random_explosion_picks_only_the_first_two_effects()
    {
        var sm = Make();
        var picked = new HashSet<string>();
        // With two equally likely clips, 200 draws practically never miss one, and a range
        // reaching the third entry would almost surely bring up click.
        for (int i = 0; i < 200; i++)
        {
            sm.PlayRandomExplosion();
            picked.Add(sm.uiAndOtherSource.Clip!.Name);
        }
        Assert.Equal(new HashSet<string> { "boomA", "boomB" }, picked);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_survives_a_scene_reload()
    {
        var first = Make("First");
        var second = Make("Second");
        // Loading the second scene has already replaced the first, and one more frame runs before
        // the checks. The variable second still holds a reference after the manager is destroyed,
        // so the test asks Exists() instead of comparing with null.
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);

        Assert.Same(first, SoundManager.Instance);
        Assert.False(second.Exists());
        Assert.True(first.Exists());
    }
}
