/*
 * Tests how audio events choose a clip, volume and pitch and put them on a source, and how the
 * sound manager replays and reports them. Most tests build an event directly and play it on the
 * one source made in the constructor, then read that source or the test device's lists. The last
 * test goes through a manager built by a scene load, because it checks calls by name and the log.
 */
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Audio;

public class AudioEventTests
{
    private readonly CapturingLogSink log;
    private readonly AudioSource source;

    public AudioEventTests()
    {
        log = GameTestState.Reset(seed: 3);
        source = new SceneObject("speaker").AddComponent<AudioSource>();
    }

    private static AudioClip Clip(string name) => new(name, new float[50], 100);

    [Fact]
    public void Two_clips_alternate_strictly_after_the_first_pick()
    {
        var e = new RandomAudioEvent { clips = new[] { Clip("a"), Clip("b") } };
        var names = new List<string>();
        // The first pick is free, so only neighbours are compared. With two clips, never repeating
        // the last one means strict alternation; 40 free random picks would almost surely contain
        // a repeat.
        for (int i = 0; i < 40; i++)
        {
            e.Play(source, false);
            names.Add(source.Clip!.Name);
        }
        for (int i = 1; i < names.Count; i++)
        {
            Assert.NotEqual(names[i - 1], names[i]);
        }
    }

    [Fact]
    public void One_clip_always_plays_and_leaves_the_last_pick_at_minus_one()
    {
        var only = Clip("only");
        var e = new RandomAudioEvent { clips = new[] { only } };
        e.Play(source, false);
        e.Play(source, true);
        Assert.Same(only, source.Clip);
        // With a single clip there is nothing to avoid repeating, so the index stays at -1 even
        // after two plays.
        Assert.Equal(-1, e.LastPlayedAudioClip);
    }

    [Fact]
    public void Equal_range_ends_give_that_value_and_a_one_shot_still_sets_volume_and_pitch()
    {
        // Equal ends take the chance out of the draw, which lets the values be compared exactly.
        var e = new SimpleAudioEvent { clip = Clip("x"), volume = new RangedFloat(0.3f, 0.3f), pitch = new RangedFloat(1.5f, 1.5f) };
        e.Play(source, isOneShot: true);
        Assert.Equal(0.3f, source.Volume);
        Assert.Equal(1.5f, source.Pitch);
        Assert.Contains("x", GameTestState.Device.OneShots);
    }

    [Fact]
    public void An_event_without_clips_changes_nothing_on_the_source()
    {
        // Set beforehand so that a volume drawn by an event with no clip would show as a change.
        source.Volume = 0.7f;
        new SimpleAudioEvent().Play(source, false);
        new RandomAudioEvent().Play(source, false);
        Assert.Null(source.Clip);
        Assert.Equal(0.7f, source.Volume);
    }

    [Fact]
    public void Music_named_unlike_its_clip_replays_the_event_with_fresh_draws_each_call()
    {
        AdvancedSoundManager? manager = null;
        // The builder runs only when the scene is loaded, so manager is null until LoadImmediately
        // returns.
        SceneManager.Register("s", _ =>
        {
            var obj = new SceneObject("asm");
            manager = obj.AddComponent<AdvancedSoundManager>();
            manager.backgroundMusicSource = obj.AddComponent<AudioSource>();
            manager.uiAndOtherSource = obj.AddComponent<AudioSource>();
            // The event's name differs from its clip's, "calm", so each call plays the event anew.
            // The wide volume range makes fresh draws visible: five calls must give five plays and
            // more than one volume.
            manager.backgroundMusic.Add(new SimpleAudioEvent { AudioEventName = AdvancedSoundManager.MAIN_MENU_BACKGROUND_MUSIC, clip = Clip("calm"), volume = new RangedFloat(0.1f, 0.9f) });
        });
        SceneManager.LoadImmediately(0);
        var volumes = new HashSet<float>();
        for (int i = 0; i < 5; i++)
        {
            manager!.PlayBackgroundMusic(AdvancedSoundManager.MAIN_MENU_BACKGROUND_MUSIC);
            volumes.Add(manager.backgroundMusicSource.Volume);
        }
        Assert.Equal(5, GameTestState.Device.Plays.Count);
        Assert.True(volumes.Count > 1);

        manager!.PlayBackgroundMusic("Track_9");
        Assert.Contains((LogLevel.Error, "Track_9 was not found"), log.Lines);
        // The source is off, yet the null event must still be reported, at Info level rather than
        // as an error.
        manager.uiAndOtherSource.Enabled = false;
        manager.PlayAudioEventOnUIAudioSource(null, false);
        Assert.Contains((LogLevel.Info, "CLIP IS NULL"), log.Lines);
    }
}
