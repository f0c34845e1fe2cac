namespace Mirrorbeat.Engine.Rendering;

/// <summary>
/// An RGBA colour in 8-bit channels: the colour a mesh vertex carries. Conversions from
/// <see cref="Color"/> clamp each channel to 0..1 and round to the nearest step.
/// </summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);

    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";

    private static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)MathF.Round(v * 255f);
}
