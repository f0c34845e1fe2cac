namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// One synthesised sound: a drum hit, a note, a sweep. A sound is a value: two sounds with the
/// same settings are equal and sound the same, so a piece renders each distinct sound once and
/// places copies of it wherever it plays (arrays among the settings compare by reference, so
/// pieces pass shared tables). Everything a sound needs (filters, noise, envelopes) lives inside
/// its render call.
/// </summary>
internal abstract record Sound(int SampleRate)
{
    /// <summary>Number of samples the sound rings for.</summary>
    public abstract int Length { get; }

    /// <summary>Adds the sound into <paramref name="target"/>, which is <see cref="Length"/> samples long.</summary>
    public abstract void Render(Span<float> target);

    protected int Samples(float seconds) => Envelope.Samples(seconds, SampleRate);

    protected float Decay(float seconds) => Envelope.DecayFactor(seconds, SampleRate);
}
