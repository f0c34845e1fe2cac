using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// A sine lookup with linear interpolation. Every tonal voice runs through here, so it has to
/// be cheap; 4096 points keep the error far below 16-bit resolution.
/// </summary>
internal static class SineTable
{
    private const int Size = 4096;
    [ProcessWide("the sine table, filled once")]
    private static readonly float[] table = Build();

    /// <summary>sin(2π·phase) for a phase in cycles, phase ≥ 0.</summary>
    public static float Sin(float phase)
    {
        float x = phase * Size;
        int i = (int)x;
        float frac = x - i;
        i &= Size - 1;
        float a = table[i];
        return a + ((table[i + 1] - a) * frac);
    }

    private static float[] Build()
    {
        var values = new float[Size + 1];
        for (int i = 0; i <= Size; i++)
        {
            values[i] = (float)Math.Sin(2.0 * Math.PI * i / Size);
        }
        return values;
    }
}
