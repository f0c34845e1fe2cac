using Mirrorbeat.Desktop.Audio;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Game.Content.Audio;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>The game's own clips, rendered once for the limiter tests.</summary>
public sealed class GameClips
{
    public SoundSet Sounds { get; } = SoundLibrary.CreateAll();

    public AudioClip Get(string name) => Sounds.Effects.Concat(Sounds.Music).Single(c => c.Name == name);
}

/// <summary>The limiter at the mixer's output: loud sums stay under -1 dBFS, quieter sound passes untouched.</summary>
public sealed class MixerLimiterTests : IClassFixture<GameClips>
{
    private const long TicksPerSecond = 1_000_000;
    private const int Rate = SoftwareMixer.DefaultOutputRate;

    /// <summary>-0.9 dBFS: what no sample of the mix may go beyond.</summary>
    private static readonly float Limit = MathF.Pow(10f, -0.9f / 20f);

    private readonly GameClips clips;
    private readonly FakeAudioOutput output = new(1024);
    private readonly SoftwareMixer mixer;
    private long now = 3_000_000;

    public MixerLimiterTests(GameClips clips)
    {
        this.clips = clips;
        mixer = new SoftwareMixer(output, () => now, TicksPerSecond, "test mixer");
    }

    public static TheoryData<string> Effects => new(SoundLibrary.CreateEffects().Select(c => c.Name));

    private void Frames(int n, Action<int>? eachFrame = null)
    {
        for (int i = 0; i < n; i++)
        {
            now += TicksPerSecond / 60;
            mixer.BeginFrame();
            mixer.Update(1f / 60);
            eachFrame?.Invoke(i);
        }
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void The_song_with_an_effect_over_it_at_full_volume_never_goes_beyond_minus_0_9_dBFS(string effectName)
    {
        var song = clips.Get(SoundLibrary.Song);
        var effect = clips.Get(effectName);
        int music = mixer.CreateVoice();
        int effects = mixer.CreateVoice();
        // As at the start of a run: the song and the effect in the same frame, the effect again
        // every 1.37 s (off the beat grid, so it lands on every part of the bar) until the song ends.
        mixer.Play(music, song, loop: false, volume: 1, pitch: 1, startTime: 0);
        Frames((int)(song.Length * 60) + 30, i =>
        {
            if (i % 82 == 0)
            {
                mixer.Play(effects, effect, loop: false, volume: 1, pitch: 1, startTime: 0);
            }
            if (i % 82 == 41)
            {
                mixer.PlayOneShot(music, effect, 1, 1);
            }
        });

        float peak = output.Samples.Max(MathF.Abs);
        Assert.True(peak <= Limit, $"the mix peaked at {peak} ({20 * MathF.Log10(peak):F2} dBFS)");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.89f)]
    [InlineData(0.8912f)] // a hair under -1 dBFS
    public void A_signal_below_minus_1_dBFS_passes_unchanged(float amplitude)
    {
        var samples = new float[Rate * 3];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = amplitude * MathF.Sin(2 * MathF.PI * 441 * i / Rate);
        }
        AssertPassesUnchanged(new AudioClip("sine", samples, Rate));
    }

    [Fact]
    public void The_song_alone_passes_unchanged()
    {
        var song = clips.Get(SoundLibrary.Song);
        Assert.NotNull(song.Pcm16); // read from its 16-bit samples
        Assert.True(song.ToFloats().Max(MathF.Abs) < MathF.Pow(10f, -1f / 20f)); // the song is mastered under -1 dBFS
        AssertPassesUnchanged(song);
    }

    [Fact]
    public void The_gain_glides_down_into_a_loud_stretch_holds_it_at_minus_1_dBFS_and_comes_back_to_exactly_one()
    {
        // 1 s at 0.5, half a second at 1.5 (two clips' worth), then 2.5 s at 0.5 again.
        var samples = new float[Rate * 4];
        Array.Fill(samples, 0.5f);
        Array.Fill(samples, 1.5f, Rate, Rate / 2);
        int v = mixer.CreateVoice();
        mixer.Play(v, new AudioClip("step", samples, Rate), loop: false, volume: 1, pitch: 1, startTime: 0);
        Frames(4 * 60);

        float[] heard = output.Samples.Skip(SoftwareMixer.LimiterLookAheadFrames).Take(samples.Length).ToArray();
        float[] gain = heard.Select((h, i) => h / samples[i]).ToArray();
        float steepest = gain.Zip(gain.Skip(1)).Max(p => MathF.Abs(p.Second - p.First));
        Assert.True(steepest <= 1f / SoftwareMixer.LimiterLookAheadFrames, $"the gain stepped by {steepest}");
        Assert.All(heard[(Rate + 1)..(Rate * 3 / 2)], h => Assert.Equal(OutputLimiter.Ceiling, h, 5));
        Assert.True(heard.Max(MathF.Abs) <= OutputLimiter.Ceiling);
        Assert.Equal(samples[(Rate * 3)..], heard[(Rate * 3)..]); // a second after the peak, untouched again
    }

    /// <summary>Played from the mixer's first frame, the clip comes out sample for sample, only later by the limiter's look-ahead.</summary>
    private void AssertPassesUnchanged(AudioClip clip)
    {
        int v = mixer.CreateVoice();
        mixer.Play(v, clip, loop: false, volume: 1, pitch: 1, startTime: 0);
        Frames((int)(clip.Length * 60));

        float[] heard = output.Samples.ToArray();
        float[] samples = clip.ToFloats();
        int delay = SoftwareMixer.LimiterLookAheadFrames;
        Assert.True(heard.Length > delay + samples.Length / 2);
        Assert.All(heard[..delay], s => Assert.Equal(0f, s));
        int n = Math.Min(samples.Length, heard.Length - delay);
        for (int i = 0; i < n; i++)
        {
            if (heard[i + delay] != samples[i])
            {
                Assert.Fail($"sample {i} came out as {heard[i + delay]}, not {samples[i]}");
            }
        }
    }
}
