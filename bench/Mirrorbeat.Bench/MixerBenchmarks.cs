using BenchmarkDotNet.Attributes;
using Mirrorbeat.Desktop.Audio;
using Mirrorbeat.Engine.Audio;

namespace Mirrorbeat.Bench;

/// <summary>
/// The desktop mixer's cost per output chunk (1,024 frames, 23 ms of sound): the run's song with
/// an effect over it and a one-shot, through the master gain and the limiter; and the limiter alone.
/// Both must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MixerBenchmarks
{
    private const int Chunk = 1024;
    private readonly float[] buffer = new float[Chunk];
    private SoftwareMixer mixer = null!;
    private OutputLimiter limiter = null!;
    private long now;

    [GlobalSetup]
    public void Setup()
    {
        var song = Loud("song", 120);
        var effect = Loud("effect", 1);
        mixer = new SoftwareMixer(new EndlessOutput(), () => now, SoftwareMixer.DefaultOutputRate, "benchmark");
        int music = mixer.CreateVoice();
        int effects = mixer.CreateVoice();
        mixer.Play(music, song, loop: true, 1, 1, 0);
        mixer.Play(effects, effect, loop: true, 1, 1.1f, 0);
        mixer.PlayOneShot(music, song, 1, 0.9f);
        limiter = new OutputLimiter(SoftwareMixer.DefaultOutputRate);
    }

    /// <summary>One chunk's worth of wall time, then the mixer's frame: exactly one chunk is mixed.</summary>
    [Benchmark]
    public long MixOneChunk()
    {
        now += Chunk;
        mixer.BeginFrame();
        mixer.Update(Chunk / (float)SoftwareMixer.DefaultOutputRate);
        return mixer.MixedFrames;
    }

    [Benchmark]
    public float LimitOneChunk()
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = (i & 64) == 0 ? 0.4f : 1.6f;
        }
        limiter.Process(buffer);
        return buffer[0];
    }

    /// <summary>A sine loud enough that two of them together need the limiter.</summary>
    private static AudioClip Loud(string name, int seconds)
    {
        var samples = new float[SoftwareMixer.DefaultOutputRate * seconds];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.88f * MathF.Sin(i * 0.031f);
        }
        return new AudioClip(name, samples, SoftwareMixer.DefaultOutputRate);
    }

    private sealed class EndlessOutput : IAudioOutput
    {
        public int ChunkFrames => Chunk;

        public bool CanAccept => true;

        public void Start()
        {
        }

        public void Submit(float[] chunk)
        {
        }
    }
}
