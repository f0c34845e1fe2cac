namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// Walks a sidechain curve, wrapping at the end of each step; no curve means no ducking. A
/// stride of 2 reads it for a sound rendered at half the sample rate.
/// </summary>
internal struct DuckReader
{
    private readonly float[]? curve;
    private readonly int stride;
    private int index;

    public DuckReader(float[]? curve, int offset, int stride = 1)
    {
        this.curve = curve;
        this.stride = stride;
        index = curve == null ? 0 : offset % curve.Length;
    }

    public float Next()
    {
        if (curve == null)
        {
            return 1f;
        }
        float gain = curve[index];
        index += stride;
        if (index >= curve.Length)
        {
            index -= curve.Length;
        }
        return gain;
    }
}
