using Mirrorbeat.Desktop.Audio;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>
/// The main loop posts, the sound thread mixes: the commands arrive whole, late ones still land on
/// the voice's timeline, a full command ring loses no state, and what is mixed is what the clock says.
/// </summary>
public sealed class MixerHandOverTests : IDisposable
{
    private const long TicksPerSecond = 1_000_000;
    private const int Rate = SoftwareMixer.DefaultOutputRate;
    private const int Chunk = 1024;
    private const int LookAhead = SoftwareMixer.LimiterLookAheadFrames;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly CapturingLogSink log = new();
    private long now = 7_000_000;

    public MixerHandOverTests() => Log.AddSink(log);

    public void Dispose() => Log.RemoveSink(log);

    private long Now() => Interlocked.Read(ref now);

    private void Advance(double seconds) => Interlocked.Add(ref now, (long)Math.Round(seconds * TicksPerSecond));

    /// <summary>A clip whose every sample holds its own time divided by <paramref name="seconds"/> (0..1).</summary>
    private static AudioClip Ramp(double seconds)
    {
        int n = (int)(seconds * Rate);
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            samples[i] = i / (float)n;
        }
        return new AudioClip("ramp", samples, Rate);
    }

    private static AudioClip Constant(float value, double seconds) =>
        new("c", Enumerable.Repeat(value, (int)(seconds * Rate)).ToArray(), Rate);

    /// <summary>
    /// The sample the player hears as the frame begins, read back from the output: mix frame
    /// (wall - latency) left the limiter <see cref="LookAhead"/> frames later, at output index wall - chunk.
    /// </summary>
    private static float HeardSample(SoftwareMixer mixer, IReadOnlyList<float> output) => output[(int)Math.Floor(mixer.WallFrames) - Chunk];

    [Fact]
    public void A_voice_the_sound_thread_takes_a_chunk_late_is_mixed_where_its_timeline_has_got_to()
    {
        var output = new FakeAudioOutput(Chunk);
        var ring = new SpscRing<MixCommand>(16);
        double ticksPerFrame = TicksPerSecond / (double)Rate;
        var renderer = new MixRenderer(output, ring, 0, ticksPerFrame, Rate);
        renderer.Pump((long)(Chunk * ticksPerFrame)); // mixed ahead of the wall clock: five chunks
        Assert.Equal(5 * Chunk, renderer.MixedFrames);

        // Posted as if for frame 1024 at clip time 1 s, at twice the speed: the thread takes it at 5120.
        var clip = Ramp(10);
        ring.TryWrite(new MixCommand { Kind = MixCommandKind.VoiceState, Voice = 0, Clip = clip, Playing = true, Volume = 1, Frame = Chunk, Seconds = 1, Step = 2 });
        output.Chunks.Clear();
        renderer.Pump((long)(2 * Chunk * ticksPerFrame));

        float[] mixed = Assert.Single(output.Chunks);
        Assert.All(mixed[..LookAhead], s => Assert.Equal(0f, s)); // the limiter's delay: the silence before
        for (int i = LookAhead; i < Chunk; i++)
        {
            long frame = 5 * Chunk + i - LookAhead;
            double clipSample = Rate + 2.0 * (frame - Chunk);
            Assert.Equal(clipSample / clip.Samples.Length, mixed[i], 5);
        }
    }

    [Fact]
    public void What_is_mixed_is_what_the_clock_says_through_seeks_pauses_and_pitch_changes()
    {
        var output = new FakeAudioOutput(Chunk);
        var mixer = new SoftwareMixer(output, Now, TicksPerSecond, "test mixer");
        var clip = Ramp(40);
        int v = mixer.CreateVoice();
        Frames(mixer, 0.3);
        mixer.Play(v, clip, loop: false, volume: 1, pitch: 1, startTime: 2);
        int checkedFrames = 0;
        int settling = 12; // until the start is heard
        for (int frame = 0; frame < 400; frame++)
        {
            switch (frame)
            {
                case 60:
                    mixer.Seek(v, 20);
                    settling = 12; // what was mixed ahead before the seek is still to be heard
                    break;
                case 120:
                    mixer.SetPaused(v, true);
                    settling = int.MaxValue;
                    break;
                case 150:
                    mixer.SetPaused(v, false);
                    settling = 12;
                    break;
                case 240:
                    mixer.SetPitch(v, 1.5f); // no settling: the clock follows the old pitch until the new one is heard
                    break;
                case 300:
                    mixer.SetPitch(v, 0.75f);
                    break;
            }
            Frames(mixer, 1.0 / 60);
            float heard = HeardSample(mixer, output.Samples.ToList());
            if (settling > 0)
            {
                settling--;
                continue;
            }
            Assert.Equal(mixer.GetTime(v), heard * clip.Length, 0.001);
            checkedFrames++;
        }
        Assert.True(checkedFrames > 300);
    }

    [Fact]
    public void State_that_a_full_command_ring_cannot_take_is_sent_later_as_it_then_stands()
    {
        var output = new FakeAudioOutput(Chunk);
        var mixer = new SoftwareMixer(output, Now, TicksPerSecond, "test mixer", commandCapacity: 4);
        int v = mixer.CreateVoice();
        mixer.Play(v, Constant(0.5f, 30), loop: false, volume: 1, pitch: 1, startTime: 0);
        for (int i = 1; i <= 10; i++)
        {
            mixer.SetVolume(v, 1f / i); // the ring fills on the fourth command
        }
        mixer.PlayOneShot(v, Constant(0.3f, 5), 1, 1);
        mixer.Muted = true;
        mixer.Muted = false;
        Assert.True(mixer.Congested);
        Assert.Equal(1, mixer.DroppedOneShots);
        Assert.Equal(4, mixer.PendingCommands);

        Frames(mixer, 0.5);
        Assert.False(mixer.Congested);
        Assert.Equal(0.05f, output.Chunks[^1][Chunk / 2], 4); // the last volume, no one-shot, not muted
        Assert.Equal(Math.Max(0, 0.5 - (Chunk + LookAhead) / (double)Rate), mixer.GetTime(v), 2); // the clock never waited
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("command queue"));

        mixer.SetVolume(v, 1f);
        Frames(mixer, 0.2);
        Assert.Equal(0.5f, output.Chunks[^1][Chunk / 2], 4);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void On_its_own_thread_the_mixer_plays_what_the_main_loop_posts_where_the_clock_says()
    {
        var output = new LockedOutput(Chunk);
        using var mixer = new SoftwareMixer(output, Now, TicksPerSecond, "threaded mixer");
        mixer.StartThread();
        var clip = Ramp(40);
        int music = mixer.CreateVoice();
        int effects = mixer.CreateVoice();
        mixer.Play(music, clip, loop: false, volume: 1, pitch: 1, startTime: 1);
        int checkedFrames = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            if (frame == 100)
            {
                mixer.Seek(music, 15);
            }
            if (frame == 160)
            {
                mixer.SetAllPaused(true);
            }
            if (frame == 190)
            {
                mixer.SetAllPaused(false);
            }
            if (frame % 7 == 0)
            {
                mixer.PlayOneShot(effects, clip, 0f, 1f); // silent, but each one is a command to hand over
            }
            Advance(1.0 / 60);
            mixer.BeginFrame();
            mixer.Update(1f / 60);
            // As the device would: the thread keeps the mix ahead of the wall clock.
            long wall = (long)mixer.WallFrames;
            Assert.True(SpinWait.SpinUntil(() => mixer.MixedFrames >= wall + Chunk && mixer.PendingCommands == 0, Patience), "the sound thread fell behind");
            if (frame > 12 && !(frame >= 100 && frame < 112) && !(frame >= 160 && frame < 202))
            {
                Assert.Equal(mixer.GetTime(music), HeardSample(mixer, output.Snapshot()) * clip.Length, 0.001);
                checkedFrames++;
            }
        }
        Assert.True(checkedFrames > 200);
        Assert.True(mixer.StopThread());
        int chunks = output.Snapshot().Count;
        Advance(1);
        Thread.Sleep(3 * SoftwareMixer.PumpMilliseconds);
        Assert.Equal(chunks, output.Snapshot().Count); // a stopped thread leaves the output alone
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_sound_thread_that_fails_is_said_once_and_the_clock_runs_on_without_it()
    {
        var output = new LockedOutput(Chunk) { FailAfter = 3 };
        using var mixer = new SoftwareMixer(output, Now, TicksPerSecond, "failing mixer");
        mixer.StartThread();
        int v = mixer.CreateVoice();
        mixer.Play(v, Constant(0.2f, 30), loop: false, 1, 1, 0);
        // The output throws first; the thread takes note of it a moment later, on its own time.
        Assert.True(SpinWait.SpinUntil(() => mixer.ThreadFailed, Patience));
        for (int i = 0; i < 120; i++)
        {
            Advance(1.0 / 60);
            mixer.BeginFrame();
            mixer.Update(1f / 60);
        }
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("sound thread"));
        Assert.InRange(mixer.GetTime(v), 1.8f, 2f); // two seconds less what was mixed ahead and the latency
        Assert.True(mixer.StopThread());
    }

    private void Frames(SoftwareMixer mixer, double seconds, Action? eachFrame = null)
    {
        int frames = Math.Max(1, (int)Math.Round(seconds * 60));
        for (int i = 0; i < frames; i++)
        {
            Advance(1.0 / 60);
            mixer.BeginFrame();
            mixer.Update(1f / 60);
            eachFrame?.Invoke();
        }
    }

    /// <summary>An output the sound thread writes while the test reads; it can be told to fail after a few chunks.</summary>
    private sealed class LockedOutput(int chunkFrames) : IAudioOutput
    {
        private readonly List<float> samples = new();
        private int submitted;

        public int FailAfter { get; init; } = int.MaxValue;

        public int ChunkFrames => chunkFrames;

        public bool CanAccept => true;

        public void Start()
        {
        }

        public void Submit(float[] chunk)
        {
            if (++submitted > FailAfter)
            {
                throw new InvalidOperationException("the device went away");
            }
            lock (samples)
            {
                samples.AddRange(chunk);
            }
        }

        public List<float> Snapshot()
        {
            lock (samples)
            {
                return new List<float>(samples);
            }
        }
    }
}
