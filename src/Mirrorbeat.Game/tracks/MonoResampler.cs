namespace Mirrorbeat.Game.Tracks;

/// <summary>
/// Brings decoded audio of any rate and channel count down to mono at the analysis rate, a block at
/// a time: the channels are averaged, and each output sample is the mean of the input samples that
/// fall in its time (a box filter, enough to keep what the beat finder looks at free of aliasing).
/// Slower inputs repeat their samples.
/// </summary>
public sealed class MonoResampler
{
    private readonly int inputRate;
    private readonly int outputRate;
    private readonly int channels;
    private readonly Action<ReadOnlySpan<float>> sink;
    private readonly float[] output = new float[4096];
    private int written;
    private long phase;
    private double sum;
    private int count;
    private float last;

    /// <param name="sink">Receives the mono samples; its span is only valid during the call.</param>
    public MonoResampler(int inputRate, int channels, int outputRate, Action<ReadOnlySpan<float>> sink)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(inputRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(outputRate, 1);
        this.inputRate = inputRate;
        this.outputRate = outputRate;
        this.channels = channels;
        this.sink = sink;
    }

    /// <summary>Interleaved frames (a whole number of them) in -1..1.</summary>
    public void Add(ReadOnlySpan<float> interleaved)
    {
        int frames = interleaved.Length / channels;
        switch (channels)
        {
            case 1:
                AddMono(interleaved);
                break;
            case 2:
                for (int i = 0; i < frames; i++)
                {
                    Take((interleaved[2 * i] + interleaved[2 * i + 1]) * 0.5f);
                }
                break;
            default:
                float scale = 1f / channels;
                for (int i = 0; i < frames; i++)
                {
                    float mono = 0;
                    foreach (float s in interleaved.Slice(i * channels, channels))
                    {
                        mono += s;
                    }
                    Take(mono * scale);
                }
                break;
        }
    }

    /// <summary>Frames already mixed to one channel (the channels' mean), at the input rate.</summary>
    public void AddMono(ReadOnlySpan<float> mono)
    {
        foreach (float s in mono)
        {
            Take(s);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Take(float mono)
    {
        sum += mono;
        count++;
        phase += outputRate;
        while (phase >= inputRate)
        {
            phase -= inputRate;
            if (count > 0)
            {
                last = (float)(sum / count);
                sum = 0;
                count = 0;
            }
            Emit(last);
        }
    }

    /// <summary>Hands over what is still waiting.</summary>
    public void Flush()
    {
        if (written > 0)
        {
            sink(output.AsSpan(0, written));
            written = 0;
        }
    }

    private void Emit(float sample)
    {
        output[written++] = sample;
        if (written == output.Length)
        {
            Flush();
        }
    }
}
