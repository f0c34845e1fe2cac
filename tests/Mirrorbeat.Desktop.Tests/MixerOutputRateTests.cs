using Mirrorbeat.Desktop.Audio;
using Mirrorbeat.Engine.Audio;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>
/// The mixer plays at whatever rate the sound device runs: the game's sounds are made at 44.1 kHz,
/// and at another output rate they must keep their pitch and tempo, and the song clock (which the
/// beat chart follows) must stay on what is heard.
/// </summary>
public sealed class MixerOutputRateTests
{
    private const long TicksPerSecond = 1_000_000;
    private const int Chunk = 1024;
    private const int ClipRate = AudioClip.DefaultSampleRate;

    private readonly FakeAudioOutput output = new(Chunk);
    private long now = 3_000_000;

    private SoftwareMixer MixerAt(int rate) => new(output, () => now, TicksPerSecond, "test mixer", outputRate: rate);

    private void RunFrames(SoftwareMixer mixer, double seconds)
    {
        for (int i = 0, n = (int)Math.Round(seconds * 60); i < n; i++)
        {
            now += TicksPerSecond / 60;
            mixer.BeginFrame();
            mixer.Update(1f / 60);
        }
    }

    /// <summary>The tone's frequency from its rising zero crossings, over whole cycles.</summary>
    private static double MeasuredFrequency(float[] samples, int rate)
    {
        double firstAt = -1, lastAt = -1;
        int cycles = -1;
        for (int i = 1; i < samples.Length; i++)
        {
            if (samples[i - 1] < 0 && samples[i] >= 0)
            {
                // Where between the two samples the wave crosses zero.
                double at = i - 1 + (-samples[i - 1] / (samples[i] - samples[i - 1]));
                if (firstAt < 0)
                {
                    firstAt = at;
                }
                lastAt = at;
                cycles++;
            }
        }
        return cycles <= 0 ? 0 : cycles / ((lastAt - firstAt) / rate);
    }

    [Theory]
    [InlineData(44100, 440f, 1f)]
    [InlineData(48000, 440f, 1f)]
    [InlineData(48000, 440f, 1.5f)]
    [InlineData(22050, 1000f, 1f)]
    public void A_tone_keeps_its_pitch_at_any_output_rate(int rate, float hertz, float pitch)
    {
        var mixer = MixerAt(rate);
        var tone = new AudioClip("tone", Sine(hertz, seconds: 4), ClipRate);
        int v = mixer.CreateVoice();
        mixer.Play(v, tone, loop: false, volume: 1, pitch: pitch, startTime: 0);
        RunFrames(mixer, 3);

        var heard = output.Samples.Skip(SoftwareMixer.LimiterLookAheadFrames + Chunk).Take(2 * rate).ToArray();
        Assert.Equal(2 * rate, heard.Length);
        Assert.Equal(hertz * pitch, MeasuredFrequency(heard, rate), 0.5);
    }

    [Theory]
    [InlineData(44100)]
    [InlineData(48000)]
    public void The_song_clock_and_the_mixed_sound_keep_real_time_at_any_output_rate(int rate)
    {
        var mixer = MixerAt(rate);
        // Each sample says its own time in the clip (a tenth of it, to stay under the limiter).
        var ramp = new float[10 * ClipRate];
        for (int i = 0; i < ramp.Length; i++)
        {
            ramp[i] = i / (float)ClipRate / 10f;
        }
        int v = mixer.CreateVoice();
        mixer.Play(v, new AudioClip("ramp", ramp, ClipRate), loop: false, volume: 1, pitch: 1, startTime: 0);

        double latency = (SoftwareMixer.LimiterLookAheadFrames + Chunk) / (double)rate;
        for (int second = 1; second <= 4; second++)
        {
            RunFrames(mixer, 1);
            Assert.Equal(second - latency, mixer.GetTime(v), 2);
        }
        // Output frame k after the limiter's delay carries the clip at k / rate seconds: the song plays at its tempo.
        var mixed = output.Samples.Skip(SoftwareMixer.LimiterLookAheadFrames).ToArray();
        foreach (double t in new[] { 0.5, 1.0, 2.0, 3.0 })
        {
            int k = (int)(t * rate);
            Assert.Equal(t, mixed[k] * 10.0, 3);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-48000)]
    [InlineData(1_000_000)]
    public void A_rate_the_mixer_cannot_take_leaves_it_at_the_default(int rate)
    {
        Assert.Equal(SoftwareMixer.DefaultOutputRate, MixerAt(rate).OutputRate);
    }

    private static float[] Sine(float hertz, double seconds)
    {
        var samples = new float[(int)(seconds * ClipRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * hertz * i / ClipRate);
        }
        return samples;
    }
}
