/*
 * Checks the software mixer in two respects: the playback time it reports for a voice against the
 * wall clock, and the samples it sends out. A fake output records the chunks, and the wall clock
 * is a field that moves only when a test moves it, so the results do not depend on the machine's
 * speed. RunFrames plays the engine's part by moving the clock, sampling it and mixing. Expected
 * times allow for sound being mixed ahead and then held by the limiter and the output before it is
 * heard. Tests that use an AudioSource go through the static engine and AudioDevice.Current, and
 * reset the engine before and after.
 */
using Mirrorbeat.Desktop.Audio;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Desktop.Tests;

public sealed class SoftwareMixerTests
{
    /// <summary>
    /// One tick is a microsecond.
    /// </summary>
    private const long TicksPerSecond = 1_000_000;
    private const int Rate = SoftwareMixer.DefaultOutputRate;
    private const int Chunk = 1024;

    /// <summary>Output frames the limiter holds back: the first ones after a fresh start, a pause or a stall are its silence or what it held.</summary>
    private const int LookAhead = SoftwareMixer.LimiterLookAheadFrames;

    /// <summary>Frames between mixing a frame and hearing it.</summary>
    private const int Latency = LookAhead + Chunk;

    private readonly FakeAudioOutput output = new(Chunk);
    private long now = 5_000_000; // the wall clock does not start at zero
    private readonly SoftwareMixer mixer;

    public SoftwareMixerTests()
    {
        // The lambda reads the field on each call, so a change to now shows at the mixer's next
        // look at the clock.
        mixer = new SoftwareMixer(output, () => now, TicksPerSecond, "test mixer");
    }

    /// <summary>
    /// Rounds to whole ticks: a 60th of a second becomes 16,667, so 60 frames run 20 microseconds
    /// over a second, well inside the tolerances used below.
    /// </summary>
    private void Advance(double seconds) => now += (long)Math.Round(seconds * TicksPerSecond);

    /// <summary>Frames at 60 fps for <paramref name="seconds"/>, with the mixer's clock sampled and the mix updated each frame as the engine does.</summary>
    private void RunFrames(double seconds, Action? eachFrame = null)
    {
        // Whole frames only: 0.9 seconds gives 54 frames, 0.2 gives 12.
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            Advance(1.0 / 60);
            mixer.BeginFrame();
            mixer.Update(1f / 60);
            // Runs after the mix, so the callback sees the state that holds until the next frame
            // begins.
            eachFrame?.Invoke();
        }
    }

    /// <summary>
    /// The clip has the output's own rate, so at pitch 1 one clip sample lasts one output frame and
    /// its value can be looked for directly in the chunks.
    /// </summary>
    private static AudioClip Constant(float value, double seconds, string name = "c") =>
        new(name, Enumerable.Repeat(value, (int)(seconds * Rate)).ToArray(), Rate);

    /// <summary>The time the player hears: the wall clock since the voice's first frame reached the ear.</summary>
    private static double Expected(double secondsSincePlay, double aheadAtPlaySeconds, double pitch = 1) =>
        Math.Max(0, secondsSincePlay - aheadAtPlaySeconds - Latency / (double)Rate) * pitch;

    [Theory]
    [InlineData(1.0)]
    [InlineData(2.0)]
    [InlineData(0.5)]
    public void The_clock_follows_the_wall_clock_times_pitch_from_when_the_voice_is_heard(double pitch)
    {
        RunFrames(0.5); // the mixer is already ahead when the voice starts
        // Measured before Play, because the voice's first frame lines up behind everything already
        // mixed.
        double ahead = (mixer.MixedFrames - mixer.WallFrames) / Rate;
        int v = mixer.CreateVoice();
        mixer.Play(v, Constant(0.1f, 30), loop: false, volume: 1, pitch: (float)pitch, startTime: 0);

        Assert.Equal(0f, mixer.GetTime(v));
        // Checking after each of five seconds would show an error that grows with time.
        for (int second = 1; second <= 5; second++)
        {
            RunFrames(1);
            Assert.Equal(Expected(second, ahead, pitch), mixer.GetTime(v), 3);
        }
    }

    [Fact]
    public void The_mixer_never_runs_more_than_100_ms_ahead_of_the_wall_clock_on_a_device_that_swallows_everything()
    {
        int v = mixer.CreateVoice();
        mixer.Play(v, Constant(0.2f, 30), loop: false, 1, 1, 0);
        RunFrames(3, () =>
        {
            double ahead = mixer.MixedFrames - mixer.WallFrames;
            // Mixing goes in whole chunks, so the mix may also lag behind the wall clock, by up to
            // one chunk.
            Assert.InRange(ahead, -Chunk, mixer.MaxAheadFrames);
        });
        // The clock may trail the three seconds by the 100 ms lead and another 30 ms, but may not
        // pass them.
        Assert.InRange(mixer.GetTime(v), 3 - 0.1 - 0.03, 3.0);
    }

    [Fact]
    public void A_device_that_takes_nothing_gets_nothing_and_the_clock_still_runs()
    {
        output.Accepting = false;
        int v = mixer.CreateVoice();
        mixer.Play(v, Constant(0.2f, 30), loop: false, 1, 1, 0);
        RunFrames(2);
        Assert.Empty(output.Chunks);
        // The voice started on a fresh mixer with nothing mixed ahead, hence the 0.
        Assert.Equal(Expected(2, 0), mixer.GetTime(v), 2);
    }

    [Fact]
    public void After_a_stall_the_mix_skips_forward_so_sound_and_clock_agree_again()
    {
        // Each sample of a ramp tells its own place in the clip, so the output shows which part
        // was mixed.
        var clip = Ramp(20);
        int v = mixer.CreateVoice();
        mixer.Play(v, clip, loop: false, 1, 1, 0);
        RunFrames(1);
        float before = mixer.GetTime(v);

        Advance(0.5); // the main loop froze for half a second
        // Drops what was sent before the stall, so Chunks[0] is the first chunk mixed after it.
        output.Chunks.Clear();
        mixer.BeginFrame();
        mixer.Update(0.5f);

        float after = mixer.GetTime(v);
        Assert.Equal(before + 0.5, after, 2);
        // The first chunk mixed after the stall starts where the wall clock is, not where the mix had
        // stopped: after the limiter's look-ahead, emptied by the stall, comes the skipped-to sound.
        Assert.All(output.Chunks[0][..LookAhead], s => Assert.Equal(0f, s));
        float firstSample = output.Chunks[0][LookAhead];
        // For example, a sample of 0.075 was taken from 1.5 s into the clip.
        double mixedAtSeconds = firstSample * 20; // the ramp's value is its own time / 20
        // Sound mixed now is heard later, so it may lie ahead of the clock by the mixer's lead
        // plus the latency, but not behind it.
        Assert.InRange(mixedAtSeconds, after, after + 0.1 + Latency / (double)Rate);
    }

    [Fact]
    public void The_focus_pause_freezes_the_clock_silences_the_mix_and_resumes_where_the_player_left_off()
    {
        int v = mixer.CreateVoice();
        mixer.Play(v, Constant(0.5f, 30), loop: false, 1, 1, 0);
        RunFrames(2);
        mixer.SetAllPaused(true);
        float frozen = mixer.GetTime(v);

        output.Chunks.Clear();
        RunFrames(1.5);
        Assert.Equal(frozen, mixer.GetTime(v));
        // Silence is still sent during the pause. The check is also needed because Assert.All
        // passes on an empty list.
        Assert.NotEmpty(output.Chunks);
        // Holds from the first sample on, so what the limiter held at the pause does not come out
        // during it.
        Assert.All(output.Chunks, c => Assert.All(c, s => Assert.Equal(0f, s)));

        mixer.SetAllPaused(false);
        Assert.Equal(frozen, mixer.GetTime(v)); // no jump on resume
        RunFrames(1);
        // The clock may gain up to 0.2 s less than the second that passed, since resumed sound has
        // to travel through the latency again.
        Assert.InRange(mixer.GetTime(v), frozen + 0.8, frozen + 1.0);
    }

    [Fact]
    public void Pausing_one_voice_freezes_only_that_voice()
    {
        int a = mixer.CreateVoice();
        int b = mixer.CreateVoice();
        mixer.Play(a, Constant(0.1f, 30), false, 1, 1, 0);
        mixer.Play(b, Constant(0.1f, 30), false, 1, 1, 0);
        RunFrames(1);
        mixer.SetPaused(a, true);
        float frozen = mixer.GetTime(a);
        float running = mixer.GetTime(b);
        RunFrames(1);
        Assert.Equal(frozen, mixer.GetTime(a));
        Assert.Equal(running + 1, mixer.GetTime(b), 2);
        // A paused voice still counts as playing; only its clock stands still.
        Assert.True(mixer.IsPlaying(a));

        mixer.SetPaused(a, false);
        RunFrames(1);
        Assert.InRange(mixer.GetTime(a), frozen + 0.8, frozen + 1.0);
    }

    [Fact]
    public void The_clock_never_steps_back_while_playing()
    {
        int v = mixer.CreateVoice();
        mixer.Play(v, Constant(0.1f, 30), false, 1, 1, 0);
        float last = 0;
        // The fixed seed gives the same steps on each run with the same runtime.
        var jitter = new Random(3);
        for (int i = 0; i < 2000; i++)
        {
            // Adds 0 to 2.999 ms, so some steps do not move the clock at all; 2000 steps come to
            // about three seconds.
            now += jitter.Next(0, 3000);
            mixer.BeginFrame();
            // Mixing on one step in seven makes the clock be read many times between two mixes,
            // where it has to be carried on from the wall clock.
            if (i % 7 == 0)
            {
                mixer.Update(0);
            }
            if (i == 900)
            {
                // Changes the pitch in mid-run, while sound mixed at the old pitch is still
                // waiting to be heard.
                mixer.SetPitch(v, 1.5f);
            }
            float t = mixer.GetTime(v);
            Assert.True(t >= last, $"time went back from {last} to {t} at step {i}");
            last = t;
        }
    }

    [Fact]
    public void Every_reader_in_one_frame_sees_the_same_song_time_however_the_wall_clock_moves_meanwhile()
    {
        long ticking = 5_000_000;
        // Each look at this wall clock moves it on by 3 ms, as work between two readers would.
        var busy = new SoftwareMixer(output, () => ticking += 3_000, TicksPerSecond, "busy mixer");
        Mirrorbeat.Engine.Engine.ResetForTests();
        // The source plays through the current device, so the busy mixer is put in place before
        // Play.
        AudioDevice.Current = busy;
        var obj = new SceneObject("Music");
        var source = obj.AddComponent<AudioSource>();
        var first = obj.AddComponent<ClockReader>();
        var second = obj.AddComponent<ClockReader>();
        first.Source = second.Source = source;
        source.Clip = Constant(0.1f, 30);
        source.Play();

        for (int frame = 0; frame < 180; frame++)
        {
            ticking += TicksPerSecond / 60;
            Mirrorbeat.Engine.Engine.Frame(1f / 60);
            // Compared exactly: a second look at the wall clock within the frame would put the
            // readers 3 ms apart.
            Assert.Equal(first.Seen[^1], second.Seen[^1]);
            Assert.Equal(first.Seen[^1], source.Time); // and after the frame, until the next one begins
        }
        // The equalities above would also hold for a clock that never moves, so it must have
        // passed two of the three seconds run.
        Assert.True(first.Seen[^1] > 2f, $"the clock stood still at {first.Seen[^1]}");
        Assert.True(first.Seen.Zip(first.Seen.Skip(1)).All(p => p.Second >= p.First), "the song time stepped back");
        Mirrorbeat.Engine.Engine.ResetForTests();
    }

    [Fact]
    public void A_pitch_change_keeps_the_clock_continuous()
    {
        int v = mixer.CreateVoice();
        mixer.Play(v, Constant(0.1f, 30), false, 1, 1, 0);
        RunFrames(2);
        float before = mixer.GetTime(v);
        mixer.SetPitch(v, 2f);
        // Only time after the change runs at the new pitch. Scaling all the time played so far
        // would jump from about 2 s to about 4 s.
        Assert.Equal(before, mixer.GetTime(v), 3);
        RunFrames(1);
        // At most the mixed-ahead part still plays at the old pitch.
        Assert.InRange(mixer.GetTime(v), before + 2 - 0.15, before + 2.0 + 0.001);
    }

    [Fact]
    public void A_clip_that_ends_stops_once_its_end_is_heard()
    {
        int v = mixer.CreateVoice();
        mixer.Play(v, Constant(0.3f, 1), loop: false, 1, 1, 0);
        RunFrames(0.9);
        // The end of the one-second clip may already be mixed by now, but it has not been heard,
        // so the voice still counts as playing.
        Assert.True(mixer.IsPlaying(v));
        RunFrames(0.3);
        Assert.False(mixer.IsPlaying(v));
        // A voice that has ended reports zero, not the clip's length.
        Assert.Equal(0f, mixer.GetTime(v));
    }

    [Fact]
    public void A_looping_clip_wraps_its_clock_and_its_sound()
    {
        int v = mixer.CreateVoice();
        var clip = Ramp(1);
        mixer.Play(v, clip, loop: true, 1, 1, 0);
        int wraps = 0;
        float last = 0;
        RunFrames(3.5, () =>
        {
            float t = mixer.GetTime(v);
            Assert.InRange(t, 0f, clip.Length);
            // Within a loop the time only grows, so a smaller value than the last one marks a
            // wrap.
            if (t < last)
            {
                wraps++;
            }
            last = t;
        });
        // The one-second clip wraps after about 1, 2 and 3 seconds, each later by the latency, and
        // a fourth wrap lies beyond the 3.5 seconds run.
        Assert.Equal(3, wraps);
        Assert.True(mixer.IsPlaying(v));
        Assert.Contains(output.Chunks, c => c.Any(s => s > 0.85f) && c.Any(s => s < 0.1f)); // a wrap inside one chunk (the top limited to -1 dBFS)
    }

    [Fact]
    public void Seek_moves_the_clock_at_once_and_the_clip_plays_on_from_there()
    {
        int v = mixer.CreateVoice();
        mixer.Play(v, Constant(0.1f, 30), false, 1, 1, 0);
        RunFrames(1);
        mixer.Seek(v, 10f);
        // The new position shows at once, before any sound from there has been heard.
        Assert.Equal(10f, mixer.GetTime(v));
        RunFrames(1);
        // The clock then waits for the sound from the new place to be heard, so it gains somewhat
        // less than a second.
        Assert.InRange(mixer.GetTime(v), 10.8f, 11f);
        mixer.Seek(v, 2f);
        Assert.Equal(2f, mixer.GetTime(v)); // seeking back is allowed, only playing never steps back
    }

    [Fact]
    public void Voices_and_one_shots_are_mixed_by_volume_and_a_loud_sum_is_held_at_minus_1_dBFS()
    {
        int v = mixer.CreateVoice();
        mixer.Play(v, Constant(0.5f, 30), false, volume: 0.5f, pitch: 1, startTime: 0);
        RunFrames(0.2);
        // 0.5 from the clip times the volume 0.5. The middle of the last chunk lies well past the
        // limiter's opening silence.
        Assert.Equal(0.25f, output.Chunks[^1][Chunk / 2], 4);

        mixer.PlayOneShot(v, Constant(0.4f, 1, "shot"), 1f, 1f);
        output.Chunks.Clear();
        RunFrames(0.1);
        // 0.25 + 0.4: the shot has its own volume and is not scaled by the voice's 0.5, which
        // would give 0.45.
        Assert.Equal(0.65f, output.Chunks[0][Chunk / 2], 4);

        mixer.PlayOneShot(v, Constant(0.9f, 1, "loud"), 1f, 1f);
        output.Chunks.Clear();
        RunFrames(0.1);
        // The first shot lasts a second and still sounds, so the sum is 0.25 + 0.4 + 0.9 = 1.55,
        // far above the ceiling.
        Assert.Equal(OutputLimiter.Ceiling, output.Chunks[0][Chunk / 2], 4);
        Assert.True(output.Samples.Max(MathF.Abs) <= OutputLimiter.Ceiling);

        mixer.Stop(v); // stopping the source silences its one-shots too
        output.Chunks.Clear();
        RunFrames(0.2);
        // The first LookAhead samples were mixed before the stop and still come out of the
        // limiter, so they are left out.
        Assert.All(output.Samples.Skip(LookAhead), s => Assert.Equal(0f, s));
        Assert.Equal(0f, mixer.GetTime(v));
    }

    [Fact]
    public void Muting_silences_the_output_with_a_short_glide_while_the_voice_and_its_clock_run_on()
    {
        int v = mixer.CreateVoice();
        mixer.Play(v, Constant(0.5f, 30), false, 1, 1, 0);
        RunFrames(1);
        float before = mixer.GetTime(v);
        // Cleared just before muting, so index 0 below is the first sample sent after it and
        // positions can be counted in frames.
        output.Chunks.Clear();

        mixer.Muted = true;
        RunFrames(2);

        float[] muted = output.Chunks.SelectMany(c => c).ToArray();
        Assert.Equal(0.5f, muted[LookAhead - 1], 4); // what the limiter held was mixed before the mute
        Assert.Equal(0.5f - 0.5f / mixer.GainRampFrames, muted[LookAhead], 4); // no click: the gain glides down
        // After GainRampFrames steps the gain is exactly zero, not just small.
        Assert.All(muted[(LookAhead + mixer.GainRampFrames)..], s => Assert.Equal(0f, s));
        Assert.True(mixer.IsPlaying(v));
        Assert.Equal(before + 2, mixer.GetTime(v), 2);

        mixer.Muted = false;
        output.Chunks.Clear();
        RunFrames(0.5);
        // Half a second leaves time for the gain to glide back up, and the last chunk shows the
        // full level again.
        Assert.Equal(0.5f, output.Chunks[^1][Chunk / 2], 4);
        Assert.Equal(before + 2.5, mixer.GetTime(v), 2);
    }

    [Fact]
    public void A_switched_off_source_given_a_new_clip_leaves_nothing_of_the_old_one_in_the_mix()
    {
        Mirrorbeat.Engine.Engine.ResetForTests();
        // The source plays through the current device, so the mixer under test has to be set
        // before Play.
        AudioDevice.Current = mixer;
        var source = new SceneObject("Music").AddComponent<AudioSource>();
        source.Clip = Constant(0.5f, 30, "titlesong");
        source.Play();
        RunFrames(1);

        source.Enabled = false;
        source.Clip = Constant(0.25f, 30, "song");
        // Switching the source on again does not start the new clip; the asserts below expect
        // silence and time zero until Play is called.
        source.Enabled = true;
        output.Chunks.Clear();
        RunFrames(1);

        Assert.All(output.Samples.Skip(LookAhead), s => Assert.Equal(0f, s));
        Assert.Equal(0f, source.Time);
        source.Play();
        RunFrames(0.5);
        // The two clips have different levels, so 0.25 can only be the new one; the old one would
        // give 0.5.
        Assert.Equal(0.25f, output.Chunks[^1][Chunk / 2], 4);
        Mirrorbeat.Engine.Engine.ResetForTests();
    }

    /// <summary>
    /// Each row but the last breaks one value and keeps the others ordinary, so a failure points to
    /// its cause; the last makes all five negative.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f, 1f, 1f, 0.5f)]
    [InlineData(float.PositiveInfinity, 1f, 1f, 1f, 0.5f)]
    [InlineData(float.NegativeInfinity, 1f, 1f, 1f, 0.5f)]
    [InlineData(1f, float.NaN, 1f, 1f, 0.5f)]
    [InlineData(1f, float.PositiveInfinity, 1f, 1f, 0.5f)]
    [InlineData(1f, 1e30f, 1f, 1f, 0.5f)]
    [InlineData(1f, 1f, float.NaN, 1f, 0.5f)]
    [InlineData(1f, 1f, float.PositiveInfinity, 1f, 0.5f)]
    [InlineData(1f, 1f, -2f, 1f, 0.5f)]
    [InlineData(1f, 1f, 1f, float.NaN, 0.5f)]
    [InlineData(1f, 1f, 1f, float.PositiveInfinity, 0.5f)]
    [InlineData(1f, 1f, 1f, 1f, float.NaN)] // a clip with broken samples
    [InlineData(1f, 1f, 1f, 1f, float.PositiveInfinity)]
    [InlineData(1f, 1f, 1f, 1f, -1e30f)]
    [InlineData(-1f, -1f, -1f, -1f, -1f)]
    public void The_mix_stays_finite_and_under_the_limiter_ceiling_whatever_gains_and_samples_it_is_given(float volume, float pitch, float master, float shotVolume, float oddSample)
    {
        var samples = Enumerable.Repeat(0.5f, Rate * 2).ToArray();
        for (int i = 0; i < samples.Length; i += 97)
        {
            // Only one sample in 97 is odd, so broken values meet ordinary 0.5 ones in the same
            // chunk.
            samples[i] = oddSample;
        }
        var clip = new AudioClip("odd", samples, Rate);
        int v = mixer.CreateVoice();
        mixer.MasterGain = master;
        mixer.Play(v, clip, loop: true, volume, pitch, 0);
        mixer.PlayOneShot(v, clip, shotVolume, pitch);
        RunFrames(0.5);
        // The same values go in a second time through the setters, since gains and pitch can
        // arrive by Play or while the voice is running.
        mixer.SetVolume(v, volume);
        mixer.SetPitch(v, pitch);
        RunFrames(0.5);

        // Without a chunk the check on the samples below would pass without testing anything.
        Assert.NotEmpty(output.Chunks);
        Assert.All(output.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= OutputLimiter.Ceiling, $"sample {s}"));
        Assert.True(float.IsFinite(mixer.GetTime(v)));
        // Whatever was assigned, even NaN or -2, the gain reads back between 0 and 1.
        Assert.InRange(mixer.MasterGain, 0f, 1f);
    }

    [Fact]
    public void More_one_shots_than_the_pool_holds_replace_the_oldest()
    {
        int v = mixer.CreateVoice();
        // Eight shots more than the pool has room for, each under its own clip name.
        for (int i = 0; i < SoftwareMixer.MaxOneShots + 8; i++)
        {
            mixer.PlayOneShot(v, Constant(0.01f, 2, $"s{i}"), 1f, 1f);
        }
        RunFrames(0.1);
        // Each sounding shot adds 0.01, so the sum shows that exactly MaxOneShots of them play.
        // The sample is read just after the limiter's opening silence.
        Assert.Equal(SoftwareMixer.MaxOneShots * 0.01f, output.Chunks[0][LookAhead + 10], 4);
    }

    [Fact]
    public void Released_voices_are_ignored_and_their_slots_reused()
    {
        int v = mixer.CreateVoice();
        mixer.Play(v, Constant(0.5f, 5), false, 1, 1, 0);
        mixer.ReleaseVoice(v);
        Assert.False(mixer.IsPlaying(v));
        Assert.Equal(0f, mixer.GetTime(v));
        mixer.Play(v, Constant(0.5f, 5), false, 1, 1, 0); // ignored, not a crash
        // The released number is handed out again, so an old handle may later refer to another
        // owner's voice.
        Assert.Equal(v, mixer.CreateVoice());
        // The Play on the released number left nothing behind that the new owner would inherit.
        Assert.False(mixer.IsPlaying(v));
        // A number that was never handed out is answered with false, not an exception.
        Assert.False(mixer.IsPlaying(99));
    }

    /// <summary>A clip whose every sample holds its own time divided by <paramref name="seconds"/> (0..1).</summary>
    private static AudioClip Ramp(double seconds)
    {
        int n = (int)(seconds * Rate);
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            // The cast avoids integer division, which would make every sample 0. The last value is
            // (n - 1) / n, so the ramp stays just below 1. In Ramp(20) the sample at 5 s is 0.25.
            samples[i] = i / (float)n;
        }
        return new AudioClip("ramp", samples, Rate);
    }

    /// <summary>Notes the playback time of a source every frame, as the beat chart reads it.</summary>
    private sealed class ClockReader : Component
    {
        /// <summary>
        /// Has to be set after AddComponent and before the first engine frame, as Update reads it
        /// without a check.
        /// </summary>
        public AudioSource Source = null!;

        public List<float> Seen { get; } = new();

        /// <summary>
        /// Called by the engine within its frame, which puts both readers behind the same sampling
        /// of the clock.
        /// </summary>
        protected override void Update() => Seen.Add(Source.Time);
    }
}
