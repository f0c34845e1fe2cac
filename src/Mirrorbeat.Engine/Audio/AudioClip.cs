namespace Mirrorbeat.Engine.Audio;

/// <summary>
/// A named sound: mono 32-bit float samples at a fixed rate. Clips are made in code
/// (the game generates its music and effects) and played through an <see cref="AudioSource"/>.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        }
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public const int DefaultSampleRate = 44100;

    /// <summary>The clip's asset name, used for lookups by name.</summary>
    public string Name { get; }

    /// <summary>Mono samples in -1..1.</summary>
    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Set by the audio device to find its native copy of this clip.</summary>
    public int DeviceHandle { get; set; } = -1;

    public override string ToString() => Name;
}
