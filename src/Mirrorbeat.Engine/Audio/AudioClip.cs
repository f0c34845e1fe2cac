namespace Mirrorbeat.Engine.Audio;

/// <summary>
/// A named sound: mono samples at a fixed rate, held either as 32-bit floats or as 16-bit values
/// (half the memory: the game's two songs are most of what it holds, and 16 bits is what a sound
/// card plays anyway). Clips are made in code (the game generates its music and effects) and
/// played through an <see cref="AudioSource"/>.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    /// <summary>A 16-bit sample's value as a float: the sample times this (full scale is ±32767).</summary>
    public const float Pcm16Scale = 1f / short.MaxValue;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
        : this(name, sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Samples = samples;
        SampleCount = samples.Length;
    }

    /// <summary>A clip kept as 16-bit samples; each is read as <c>value * <see cref="Pcm16Scale"/></c>.</summary>
    public AudioClip(string name, short[] pcm16, int sampleRate = DefaultSampleRate)
        : this(name, sampleRate)
    {
        ArgumentNullException.ThrowIfNull(pcm16);
        Pcm16 = pcm16;
        Samples = Array.Empty<float>();
        SampleCount = pcm16.Length;
    }

    private AudioClip(string name, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        }
        Name = name;
        SampleRate = sampleRate;
    }

    /// <summary>The clip's asset name, used for lookups by name.</summary>
    public string Name { get; }

    /// <summary>Mono samples in -1..1 of a float clip; empty for a 16-bit one (see <see cref="Pcm16"/>).</summary>
    public float[] Samples { get; } = Array.Empty<float>();

    /// <summary>The samples of a 16-bit clip; null for a float one.</summary>
    public short[]? Pcm16 { get; }

    /// <summary>Number of samples, whichever way they are held.</summary>
    public int SampleCount { get; }

    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)SampleRate;

    /// <summary>Set by the audio device to find its native copy of this clip.</summary>
    public int DeviceHandle { get; set; } = -1;

    /// <summary>The samples as floats in a new array, however they are held (for analysis and tools; it is a copy).</summary>
    public float[] ToFloats()
    {
        if (Pcm16 is not { } pcm)
        {
            return (float[])Samples.Clone();
        }
        var floats = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            floats[i] = pcm[i] * Pcm16Scale;
        }
        return floats;
    }

    /// <summary>A float sample as a 16-bit one: rounded, beyond ±1 held at full scale, NaN as silence.</summary>
    public static short ToPcm16(float sample)
    {
        // NaN compares false both ways and ends up as silence.
        float clamped = sample > 1f ? 1f : sample < -1f ? -1f : sample;
        if (float.IsNaN(clamped))
        {
            return 0;
        }
        return (short)MathF.Round(clamped * short.MaxValue);
    }

    /// <summary>The samples as 16-bit ones, in a new array.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            pcm[i] = ToPcm16(samples[i]);
        }
        return pcm;
    }

    public override string ToString() => Name;
}
