/*
 * Drives one AudioSource against a silent device and reads back what it reports: whether it plays,
 * whether it is paused, and its time. The constructor resets the engine, installs the device and
 * only then creates the source; xUnit builds a new instance for every case, so no voice or clip
 * carries over. Time passes only through Seconds, which runs whole engine frames, so two reads
 * with no call between them see the same moment. The device also keeps the names of the clips it
 * started, which shows restarts that the source's own state would hide.
 */
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Engine.Tests.Audio;

/// <summary>What a source does with its voice when its clip is swapped, while it plays, while it is switched off and while it is paused.</summary>
public class AudioSourceTests
{
    /// <summary>
    /// Both clips last 30 seconds, far longer than any test plays them, so a voice that stops was
    /// stopped by the test and did not run out.
    /// </summary>
    private readonly AudioClip title = Clip("titlesong", 30);
    private readonly AudioClip song = Clip("song", 30);
    private readonly SilentAudioDevice device = new();
    private readonly AudioSource source;

    public AudioSourceTests()
    {
        Engine.ResetForTests();
        AudioDevice.Current = device;
        source = new SceneObject("Music").AddComponent<AudioSource>();
    }

    /// <summary>
    /// Silence at 100 samples per second: 30 seconds makes an array of 3000 zeros, which is enough
    /// because only time and state are checked.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 100)], 100);

    private static void Seconds(float seconds)
    {
        // Rounding keeps a float product just under a whole number from losing a frame; 2 seconds
        // gives 120 frames.
        for (int i = 0; i < (int)MathF.Round(seconds * 60); i++)
        {
            Engine.Frame(Time.DefaultFrameSeconds);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_clip_drops_the_voice_of_the_old_one_whether_the_source_is_on_or_off(bool enabledAtSwap)
    {
        source.Clip = title;
        source.Play();
        Seconds(2);
        source.Enabled = enabledAtSwap;

        source.Clip = song;

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        source.Enabled = true; // switching back on must not bring the title song back
        Seconds(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        source.Play();
        Seconds(1);
        // The exact list proves that switching the source back on started nothing: a revived title
        // song would show up as an extra entry.
        Assert.Equal(new[] { "titlesong", "song" }, device.Plays);
        Assert.InRange(source.Time, 0.95f, 1.05f);
    }

    [Fact]
    public void A_disabled_source_given_a_clip_plays_nothing_and_reports_time_zero_for_it()
    {
        source.Enabled = false;
        source.Clip = song;
        source.Play();
        Seconds(1);

        Assert.Empty(device.Plays);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Setting_the_same_clip_again_keeps_it_playing_and_a_switched_off_source_resumes_where_it_paused()
    {
        source.Clip = title;
        source.Play();
        Seconds(2);
        source.Clip = title;
        Assert.True(source.IsPlaying);

        source.Enabled = false;
        float paused = source.Time;
        Seconds(1);
        source.Clip = title;
        source.Enabled = true;

        Assert.True(source.IsPlaying);
        // Exact equality holds because no frame runs between switching on and this read; the
        // second spent switched off must have added nothing.
        Assert.Equal(paused, source.Time);
        Assert.InRange(paused, 1.95f, 2.05f);
    }

    [Fact]
    public void A_paused_source_holds_its_time_even_when_switched_off_and_on_and_un_pausing_goes_on_from_there()
    {
        source.Clip = song;
        source.Play();
        Seconds(2);

        source.Pause();
        float held = source.Time;
        Seconds(1);
        source.Enabled = false;
        source.Enabled = true; // switching on again is no un-pause
        Seconds(1);

        Assert.True(source.IsPaused);
        // A paused source still counts as playing, so only IsPaused tells the two states apart.
        Assert.True(source.IsPlaying);
        Assert.Equal(held, source.Time);
        source.UnPause();
        Seconds(1);
        Assert.False(source.IsPaused);
        Assert.InRange(source.Time - held, 0.95f, 1.05f);
    }

    [Fact]
    public void Un_pausing_a_switched_off_source_waits_for_it_to_be_switched_on()
    {
        source.Clip = song;
        source.Play();
        Seconds(1);
        source.Pause();
        source.Enabled = false;
        source.UnPause();
        float held = source.Time;
        Seconds(1);
        Assert.Equal(held, source.Time);

        source.Enabled = true;
        Seconds(1);
        Assert.InRange(source.Time - held, 0.95f, 1.05f);
    }

    [Theory]
    [InlineData("play")]
    [InlineData("stop")]
    [InlineData("clip")]
    public void A_play_a_stop_or_another_clip_ends_a_pause(string what)
    {
        source.Clip = song;
        source.Play();
        Seconds(1);
        source.Pause();

        switch (what)
        {
            case "play":
                source.Play();
                break;
            case "stop":
                source.Stop();
                break;
            default:
                // The swap drops the paused voice, so the new clip needs its own Play to reach one
                // second below.
                source.Clip = title;
                source.Play();
                break;
        }
        Seconds(1);

        Assert.False(source.IsPaused);
        // Play must restart and not resume: one second before the pause and one after would read
        // about 2 if it went on from the held time.
        Assert.Equal(what == "stop" ? 0f : 1f, source.Time, 0.05f);
        // Nothing is left to un-pause: the voice plays (or stays stopped) as it was told.
        source.UnPause();
        Assert.Equal(what != "stop", source.IsPlaying);
    }

    [Fact]
    public void Pausing_a_source_that_plays_nothing_does_nothing()
    {
        source.Clip = song;
        source.Pause();
        Assert.False(source.IsPaused);
        source.Play();
        Seconds(1);
        Assert.InRange(source.Time, 0.95f, 1.05f);
    }
}
