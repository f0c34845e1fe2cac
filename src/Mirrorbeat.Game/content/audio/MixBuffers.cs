namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// The working memory of <see cref="SoundTimeline"/>: the float mix of a piece and the buffers its
/// sounds are rendered into. One set serves the pieces rendered one after another (the song, then
/// the shorter title loop), so start-up holds one mix and one set of sound buffers at a time, not one
/// per piece: the mixes are let go once each piece is converted to 16 bits.
/// </summary>
internal sealed class MixBuffers
{
    private float[] mix = Array.Empty<float>();
    private float[][] stems = Array.Empty<float[]>();

    /// <summary>A mix of at least <paramref name="length"/> samples, its first <paramref name="length"/> silent.</summary>
    public float[] Mix(int length)
    {
        if (mix.Length < length)
        {
            mix = Array.Empty<float>(); // let the old one go before the larger one is made
            mix = new float[length];
        }
        else
        {
            Array.Clear(mix, 0, length);
        }
        return mix;
    }

    /// <summary><paramref name="count"/> buffers of at least <paramref name="longest"/> samples each (contents left as they were).</summary>
    public float[][] Stems(int count, int longest)
    {
        if (stems.Length != count || (count > 0 && stems[0].Length < longest))
        {
            stems = new float[count][];
            for (int k = 0; k < count; k++)
            {
                stems[k] = new float[longest];
            }
        }
        return stems;
    }
}
