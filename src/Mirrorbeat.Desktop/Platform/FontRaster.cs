using Raylib_cs;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// The half of loading the text font that needs no GL context: finding the face (fontconfig is
/// another process), reading it, rasterising its glyphs into one atlas image and making its
/// mipmaps. It took about 250 ms of the window's start, so it runs on a worker while the window opens, and the main
/// thread only uploads the atlas (<see cref="RaylibText.LoadFont"/>). The glyphs keep their
/// metrics and places in the atlas but not their own images, which only Raylib's CPU-side text
/// drawing would read (about 2 MB at the size the font is rasterised at).
/// </summary>
internal sealed unsafe class FontRaster
{
    private FontRaster(string? path, IReadOnlyList<string> failed, IReadOnlyList<RaylibLog.Line> messages)
    {
        Path = path;
        Failed = failed;
        Messages = messages;
    }

    /// <summary>The face that was rasterised, or null when none could be (text then uses Raylib's built-in font).</summary>
    public string? Path { get; }

    /// <summary>Faces tried before it that could not be read, in the order they were tried.</summary>
    public IReadOnlyList<string> Failed { get; }

    /// <summary>What Raylib logged meanwhile, for the main thread to pass on (the log is written from there only).</summary>
    public IReadOnlyList<RaylibLog.Line> Messages { get; }

    public int BaseSize { get; private init; }

    public int GlyphCount { get; private init; }

    public int Padding { get; private init; }

    /// <summary>Raylib's glyph table (native memory; <see cref="Raylib.UnloadFont"/> frees it with the font).</summary>
    public GlyphInfo* Glyphs { get; private init; }

    /// <summary>Each glyph's rectangle in the atlas (native memory, freed with the font).</summary>
    public Rectangle* Recs { get; private init; }

    /// <summary>The atlas image with its mipmaps, to upload and then unload.</summary>
    public Image Atlas { get; private init; }

    /// <summary>Starts finding and rasterising the font on a worker.</summary>
    public static Task<FontRaster> StartInBackground(int size, int[] codepoints) =>
        Task.Run(() => Rasterise(size, codepoints));

    /// <summary>Finds the first face that rasterises, trying <see cref="FontDiscovery"/>'s candidates in order.</summary>
    public static FontRaster Rasterise(int size, int[] codepoints)
    {
        var messages = new List<RaylibLog.Line>();
        using var deferred = RaylibLog.DeferOnThisThread(messages);
        var failed = new List<string>();
        foreach (string path in FontDiscovery.FontFileCandidates())
        {
            if (TryRasterise(path, size, codepoints, messages, failed) is { } raster)
            {
                return raster;
            }
            failed.Add(path);
        }
        return new FontRaster(null, failed, messages);
    }

    private static FontRaster? TryRasterise(string path, int size, int[] codepoints, List<RaylibLog.Line> messages, List<string> failed)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (data.Length == 0)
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
        // The mipmaps too: the software GL driver takes over 100 ms to make them from the texture.
        Raylib.ImageMipmaps(&atlas);
        return new FontRaster(path, failed, messages)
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
