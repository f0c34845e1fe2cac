/*
 * Holds four float channels and stores them as given: neither the constructor nor Lerp clamps, so
 * a t outside 0..1 extrapolates and channels can leave 0..1. Both operators and the object
 * overload of Equals go through the typed Equals, so they share its tolerance.
 */
namespace Mirrorbeat.Engine.Rendering;

/// <summary>An RGBA colour with channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);

    /// <summary>Builds a colour from 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Channel-wise linear blend.</summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>Equality with a tolerance well below one 8-bit step, as engines compare colours.</summary>
    public readonly bool Equals(Color other)
    {
        float dr = r - other.r, dg = g - other.g, db = b - other.b, da = a - other.a;
        // Squared distance over all four channels, which spares a square root: the limit of about
        // 1E-10 means a distance of about 1E-5, while one 8-bit step is 1/255, about 0.0039. A NaN
        // channel makes the test false, even against the same colour.
        return dr * dr + dg * dg + db * db + da * da < 9.99999944E-11f;
    }

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public static bool operator ==(Color x, Color y) => x.Equals(y);

    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public override readonly string ToString() => $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})";
}
