namespace Mirrorbeat.Engine.Rendering;

/// <summary>
/// An image made in code: RGBA bytes, row by row from the top. The renderer uploads it on first
/// use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "Textures need a positive size.");
        }
        Name = name;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA, 4 bytes a pixel, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Handle of the renderer's copy (renderer-owned).</summary>
    public int Handle { get; set; } = -1;

    public int UploadedVersion { get; set; } = -1;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.r);
        Pixels[i + 1] = ToByte(c.g);
        Pixels[i + 2] = ToByte(c.b);
        Pixels[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
