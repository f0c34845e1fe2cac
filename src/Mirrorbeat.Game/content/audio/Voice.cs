namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// One sounding event of a piece: a drum hit, a note, a sweep. It knows where it starts and how
/// long it rings, and adds itself into a buffer slice. Everything a voice needs (filters, noise,
/// envelopes) lives inside its own render call, so voices can be rendered in any order or in
/// parallel and the result is always the same.
/// </summary>
internal abstract class Voice
{
    protected Voice(int start, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        Start = start;
        Length = length;
    }

    /// <summary>First sample, counted from the start of the piece.</summary>
    public int Start { get; }

    /// <summary>Number of samples the voice rings for.</summary>
    public int Length { get; }

    /// <summary>
    /// Adds the voice into <paramref name="target"/>, whose first element is sample
    /// <see cref="Start"/>. The slice may be shorter than <see cref="Length"/> at the end of the piece.
    /// </summary>
    public abstract void Render(Span<float> target, int sampleRate);
}
