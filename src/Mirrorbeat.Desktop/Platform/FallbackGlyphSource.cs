using Raylib_cs;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>A glyph rasterised on its own: its coverage (one byte a pixel, rows top down) and where it sits from the pen, at the size it was made.</summary>
internal sealed record LoneGlyph(int Width, int Height, byte[] Coverage, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// Rasterises one character from the first of the fallback faces that has it, with Raylib's
/// CPU-side font code (no window needed). A face is read once, when it is first needed, and
/// kept; one that cannot be read or checked is passed over from then on.
/// </summary>
internal sealed unsafe class FallbackGlyphSource
{
    private readonly IReadOnlyList<FallbackFace> faces;
    private readonly int size;
    private readonly Dictionary<FallbackFace, byte[]?> opened = new();

    public FallbackGlyphSource(IReadOnlyList<FallbackFace> faces, int size)
    {
        this.faces = faces;
        this.size = size;
    }

    /// <summary>The glyph of <paramref name="codepoint"/> from the first face that covers and has it, or null when none does.</summary>
    public LoneGlyph? Rasterise(int codepoint)
    {
        foreach (var face in faces)
        {
            if (face.Coverage is { } coverage && !coverage.Contains(codepoint))
            {
                continue;
            }
            if (Open(face) is { } data && RasteriseFrom(data, codepoint) is { } glyph)
            {
                return glyph;
            }
        }
        return null;
    }

    private byte[]? Open(FallbackFace face)
    {
        if (!opened.TryGetValue(face, out var data))
        {
            data = FaceFileCheck.Read(face.Path, face.Index);
            opened[face] = data;
        }
        return data;
    }

    private LoneGlyph? RasteriseFrom(byte[] data, int codepoint)
    {
        GlyphInfo* glyph;
        fixed (byte* bytes = data)
        {
            glyph = Raylib.LoadFontData(bytes, data.Length, size, &codepoint, 1, FontType.Default);
        }
        if (glyph == null)
        {
            return null;
        }
        try
        {
            var image = glyph->Image;
            // A face without the character hands back an empty glyph that moves the pen nowhere.
            if (glyph->AdvanceX <= 0 && image.Data == null)
            {
                return null;
            }
            int width = image.Data == null ? 0 : image.Width;
            int height = image.Data == null ? 0 : image.Height;
            var coverage = new byte[width * height];
            int bytesPerPixel = image.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1;
            var pixels = (byte*)image.Data;
            for (int i = 0; i < coverage.Length; i++)
            {
                // The coverage is the last byte of a pixel in either format.
                coverage[i] = pixels[(i * bytesPerPixel) + bytesPerPixel - 1];
            }
            return new LoneGlyph(width, height, coverage, glyph->OffsetX, glyph->OffsetY, glyph->AdvanceX != 0 ? glyph->AdvanceX : width);
        }
        finally
        {
            Raylib.UnloadFontData(glyph, 1);
        }
    }
}
