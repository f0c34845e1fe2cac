using System.Numerics;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// Draws text commands with the font <see cref="FontDiscovery"/> found (or Raylib's built-in one),
/// placed by <see cref="TextLayout"/>. Owns the font's GPU copy.
/// </summary>
internal sealed unsafe class RaylibText : IDisposable
{
    /// <summary>Glyph size the font is rasterised at: large enough to stay crisp up to full-screen text.</summary>
    public const int FontBaseSize = 64;

    /// <summary>Raylib's bitmap font needs a tenth of the size between glyphs; TrueType glyphs carry their own.</summary>
    private const float SpacingPerSizeOfBuiltInFont = 0.1f;

    /// <summary>How long the window waits for fontconfig's answer once it is open.</summary>
    private static readonly TimeSpan FontconfigPatience = TimeSpan.FromSeconds(3);

    private readonly TextLayout layout = new();
    private Font font;
    private bool ownFont;

    /// <summary>Which font file text is drawn with (or Raylib's built-in font).</summary>
    public string FontDescription { get; private set; } = "none";

    /// <summary>The GPU texture of the font's glyphs, which text meshes sample.</summary>
    public uint AtlasTextureId => font.Texture.Id;

    /// <summary>Starts looking for the font's files on a worker; hand the result to <see cref="LoadFont"/>.</summary>
    public static Task<List<string>> StartFindingFaces() => FontRaster.FindFacesInBackground();

    /// <summary>Call once the window is open: rasterises the first face that loads and sends it to the GPU.</summary>
    public void LoadFont(Task<List<string>> faces)
    {
        FontRaster raster = FontRaster.Rasterise(FacesFound(faces, FontconfigPatience), FontBaseSize, FontDiscovery.Codepoints());
        // The first face that loads wins: fontconfig's choice can be a file Raylib cannot read.
        foreach (string path in raster.Failed)
        {
            Log.Warning($"The font {path} could not be loaded; trying the next one");
        }
        if (raster.Path is { } found && Upload(raster) is { } loaded)
        {
            font = loaded;
            ownFont = true;
            // Mipmaps (made with the atlas) keep small text smooth when it is drawn well below the rasterised size.
            if (font.Texture.Mipmaps <= 1)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            FontDescription = found;
            Log.Info($"Text font: {found}");
            InstallAtlas();
            return;
        }
        font = Raylib.GetFontDefault();
        ownFont = false;
        FontDescription = "Raylib's built-in font";
        Log.Warning("No TrueType font could be loaded; text uses Raylib's built-in bitmap font");
        InstallAtlas();
    }

    /// <summary>
    /// The faces the worker found; if fontconfig has not answered by the time the window is open
    /// and <paramref name="patience"/> more, the usual files without its choice (the start never hangs on it).
    /// </summary>
    internal static List<string> FacesFound(Task<List<string>> faces, TimeSpan patience)
    {
        try
        {
            if (faces.Wait(patience))
            {
                return faces.Result;
            }
            Log.Warning("fontconfig did not answer; the text font is looked for in the usual folders");
        }
        catch (AggregateException e)
        {
            Log.Warning($"Looking for the text font failed ({e.InnerException?.Message}); it is looked for in the usual folders");
        }
        return FontDiscovery.FontFileCandidates(null, File.Exists, FontDiscovery.FirstTrueTypeUnder);
    }

    /// <summary>The rasterised atlas on the GPU as a Raylib font, or null (its memory freed) if the upload failed.</summary>
    private static Font? Upload(FontRaster raster)
    {
        var texture = Raylib.LoadTextureFromImage(raster.Atlas);
        Raylib.UnloadImage(raster.Atlas);
        if (texture.Id != 0 && texture.Format == PixelFormat.UncompressedGrayscale)
        {
            GlFunctions.SwizzleAsAlpha(texture.Id); // the atlas keeps only the glyphs' coverage
        }
        var loaded = new Font
        {
            BaseSize = raster.BaseSize,
            GlyphCount = raster.GlyphCount,
            GlyphPadding = raster.Padding,
            Texture = texture,
            Recs = raster.Recs,
            Glyphs = raster.Glyphs,
        };
        if (Raylib.IsFontValid(loaded))
        {
            return loaded;
        }
        Log.Warning($"The font {raster.Path} could not be sent to the GPU");
        Raylib.UnloadFont(loaded);
        return null;
    }

    /// <summary>
    /// Hands the engine the loaded font's glyph metrics, so interface text laid out as glyph quads
    /// (for mesh effects) lands where this class draws plain text, with the same spacing.
    /// </summary>
    private void InstallAtlas()
    {
        int count = font.GlyphCount;
        if (count <= 0 || font.Glyphs == null || font.Recs == null)
        {
            Log.Warning("The font has no glyph table; outlined text is laid out with stand-in glyphs");
            return;
        }
        var glyphs = new GlyphMetrics[count];
        for (int i = 0; i < count; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            glyphs[i] = new GlyphMetrics(g.Value, new Rect(r.X, r.Y, r.Width, r.Height), new Vector2(g.OffsetX, g.OffsetY), g.AdvanceX);
        }
        FontAtlas.Current = new FontAtlas(FontDescription, font.BaseSize, font.GlyphPadding, font.Texture.Width, font.Texture.Height, ownFont ? 0f : SpacingPerSizeOfBuiltInFont, glyphs);
    }

    /// <summary>
    /// Draws a text command. <paramref name="scaleX"/> and <paramref name="scaleY"/> take the
    /// layout's logical pixels to the target's pixels (1 on the screen).
    /// </summary>
    public void Draw(in DrawCommand c, RlColor color, float scaleX, float scaleY)
    {
        string? text = c.Text;
        float size = c.FontSize;
        if (string.IsNullOrEmpty(text) || size < 1f || color.A == 0)
        {
            return;
        }
        int lines = layout.Split(text);

        // Inside a render texture the layout is in logical pixels; the glyphs go to its texels.
        size *= scaleY;
        float spacing = ownFont ? 0f : size * SpacingPerSizeOfBuiltInFont;
        float lineHeight = size * TextLayout.LineSpacing;
        var box = new Rect(c.Rect.X * scaleX, c.Rect.Y * scaleY, c.Rect.Width * scaleX, c.Rect.Height * scaleY);
        float y = TextLayout.FirstLineTop(c.Alignment, box, size, lines);
        fixed (byte* bytes = layout.Bytes)
        {
            for (int line = 0; line < lines; line++)
            {
                var start = (sbyte*)(bytes + layout.LineStart(line));
                if (*start != 0)
                {
                    float width = Raylib.MeasureTextEx(font, start, size, spacing).X;
                    float x = TextLayout.LineLeft(c.Alignment, box, width);
                    // Whole pixels keep the glyphs sharp.
                    Raylib.DrawTextEx(font, start, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
                }
                y += lineHeight;
            }
        }
    }

    public void Dispose()
    {
        if (ownFont)
        {
            Raylib.UnloadFont(font);
            ownFont = false;
        }
    }
}
