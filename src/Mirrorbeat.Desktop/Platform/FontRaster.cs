using Raylib_cs;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// The text font as Raylib rasterises it, before it goes to the GPU: the glyphs of the first face
/// that loads, packed into one atlas image with its mipmaps made on the CPU (the software GL driver
/// took over 100 ms to make them from the texture). The glyphs keep their metrics and places in the
/// atlas but not their own images, which only Raylib's CPU-side text drawing would read (about 2 MB).
/// Finding the faces asks fontconfig, another process, so that starts on a worker while the window
/// opens (<see cref="FindFacesInBackground"/>); the rasterising itself stays on the main thread,
/// where the C heap it frees is the one the GL driver's textures are then made from (on a worker,
/// the window held about 5 MB more).
/// </summary>
internal sealed unsafe class FontRaster
{
    private FontRaster(string? path, IReadOnlyList<string> failed)
    {
        Path = path;
        Failed = failed;
    }

    /// <summary>The face that was rasterised, or null when none could be (text then uses Raylib's built-in font).</summary>
    public string? Path { get; }

    /// <summary>Faces tried before it that could not be read, in the order they were tried.</summary>
    public IReadOnlyList<string> Failed { get; }

    public int BaseSize { get; private init; }

    public int GlyphCount { get; private init; }

    public int Padding { get; private init; }

    /// <summary>Raylib's glyph table (native memory; <see cref="Raylib.UnloadFont"/> frees it with the font).</summary>
    public GlyphInfo* Glyphs { get; private init; }

    /// <summary>Each glyph's rectangle in the atlas (native memory, freed with the font).</summary>
    public Rectangle* Recs { get; private init; }

    /// <summary>The atlas image with its mipmaps, to upload and then unload.</summary>
    public Image Atlas { get; private init; }

    /// <summary>Starts looking for the font files to try (<see cref="FontDiscovery.FontFileCandidates()"/>) on a worker.</summary>
    public static Task<List<string>> FindFacesInBackground() => Task.Run(FontDiscovery.FontFileCandidates);

    /// <summary>Rasterises the first of <paramref name="faces"/> that loads.</summary>
    public static FontRaster Rasterise(IReadOnlyList<string> faces, int size, int[] codepoints)
    {
        var failed = new List<string>();
        foreach (string path in faces)
        {
            if (TryRasterise(path, size, codepoints, failed) is { } raster)
            {
                return raster;
            }
            failed.Add(path);
        }
        return new FontRaster(null, failed);
    }

    /// <summary>
    /// Raylib's atlas is grey and alpha, its grey all white; this keeps the alpha alone, one byte a
    /// texel instead of two (2.7 MB less with the mipmaps). <see cref="RaylibText"/> then has GL
    /// read the one channel as alpha under white, so drawing it is unchanged.
    /// </summary>
    private static Image CoverageOnly(Image atlas)
    {
        int texels = atlas.Width * atlas.Height;
        var coverage = (byte*)Raylib.MemAlloc((uint)texels);
        var greyAlpha = (byte*)atlas.Data;
        for (int i = 0; i < texels; i++)
        {
            coverage[i] = greyAlpha[(2 * i) + 1];
        }
        var single = new Image { Data = coverage, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        Raylib.UnloadImage(atlas);
        return single;
    }

    private static FontRaster? TryRasterise(string path, int size, int[] codepoints, List<string> failed)
    {
        // Raylib's reader trusts the file's tables; one that is no face, or is cut short, would crash it.
        if (FaceFileCheck.Read(path, 0) is not { } data)
        {
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return null;
        }
        // Raylib's own padding between glyphs of a TrueType face, so sampling never bleeds into a neighbour.
        const int padding = 4;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadImage(atlas);
            Raylib.MemFree(recs);
            Raylib.MemFree(glyphs);
            return null;
        }
        if (GlFunctions.CanSwizzle)
        {
            atlas = CoverageOnly(atlas);
        }
        // The mipmaps too: the software GL driver takes over 100 ms to make them from the texture.
        Raylib.ImageMipmaps(&atlas);
        return new FontRaster(path, failed)
        {
            BaseSize = size,
            GlyphCount = codepoints.Length,
            Padding = padding,
            Glyphs = glyphs,
            Recs = recs,
            Atlas = atlas,
        };
    }
}
