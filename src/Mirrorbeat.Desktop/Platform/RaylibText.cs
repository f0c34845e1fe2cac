using System.Numerics;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// Draws text commands with the font <see cref="FontDiscovery"/> found (or Raylib's built-in one),
/// placed by <see cref="TextLayout"/>. A character the font lacks is drawn from another installed
/// face that has it (<see cref="ExtraGlyphs"/>), and one that no face has as an empty box, never
/// as another character. Owns the font's GPU copy and the extra glyphs' sheet.
/// </summary>
internal sealed unsafe class RaylibText : IDisposable, IGlyphLookup
{
    /// <summary>Glyph size the font is rasterised at: large enough to stay crisp up to full-screen text.</summary>
    public const int FontBaseSize = 64;

    /// <summary>Raylib's bitmap font needs a tenth of the size between glyphs; TrueType glyphs carry their own.</summary>
    private const float SpacingPerSizeOfBuiltInFont = 0.1f;

    /// <summary>How long the window waits for fontconfig's answer once it is open.</summary>
    private static readonly TimeSpan FontconfigPatience = TimeSpan.FromSeconds(3);

    /// <summary>A missing glyph's box: its advance, and the box inside it, in font sizes.</summary>
    private const float BoxAdvance = 0.6f;
    private const float BoxInset = 0.08f;
    private const float BoxTop = 0.22f;
    private const float BoxHeight = 0.66f;

    private readonly TextLayout layout = new();
    private readonly GlyphRun run = new();
    private readonly Dictionary<int, int> fontIndex = new();
    private ExtraGlyphs? extra;
    private FontAtlas? ownAtlas;
    private int advancesPublished;
    private float boxAdvance = BoxAdvance;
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
        // The faces to take missing characters from are listed meanwhile, for the first one drawn.
        extra = new ExtraGlyphs(FallbackFaces.FindInBackground());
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
        fontIndex.Clear();
        for (int i = 0; i < count && font.Glyphs != null; i++)
        {
            fontIndex.TryAdd(font.Glyphs[i].Value, i);
        }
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
        ownAtlas = new FontAtlas(FontDescription, font.BaseSize, font.GlyphPadding, font.Texture.Width, font.Texture.Height, ownFont ? 0f : SpacingPerSizeOfBuiltInFont, glyphs);
        FontAtlas.Current = ownAtlas;
        // A missing glyph's box is as wide as the question mark the interface measures it as.
        if (fontIndex.TryGetValue('?', out int question))
        {
            boxAdvance = AdvanceOf(question) / font.BaseSize;
        }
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
        for (int line = 0; line < lines; line++)
        {
            run.Resolve(layout.Line(line), this);
            if (run.Count > 0)
            {
                float x = TextLayout.LineLeft(c.Alignment, box, Width(size, spacing));
                // Whole pixels keep the glyphs sharp.
                DrawRun(new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
            }
            y += lineHeight;
        }
        PublishAdvances();
    }

    /// <summary>Once glyphs came in from other faces, the interface measures text with their advances too.</summary>
    private void PublishAdvances()
    {
        if (extra is null || ownAtlas is null || extra.Advances.Count == advancesPublished)
        {
            return;
        }
        advancesPublished = extra.Advances.Count;
        float toAtlas = (float)font.BaseSize / ExtraGlyphs.BaseSize;
        FontAtlas.Current = ownAtlas.WithAdvances(extra.Advances.Select(a => (a.Codepoint, a.Advance * toAtlas)).ToList());
    }

    private float AdvanceOf(int fontIndex) => font.Glyphs[fontIndex].AdvanceX != 0 ? font.Glyphs[fontIndex].AdvanceX : font.Recs[fontIndex].Width;

    int IGlyphLookup.FontIndex(int codepoint) => fontIndex.TryGetValue(codepoint, out int i) ? i : -1;

    bool IGlyphLookup.TryExtra(int codepoint, out ExtraGlyph glyph)
    {
        glyph = default;
        return extra is not null && extra.TryGet(codepoint, out glyph);
    }

    /// <summary>How far the glyph in <paramref name="slot"/> moves the pen at font size <paramref name="size"/>.</summary>
    private float Advance(in GlyphSlot slot, float size) => slot.Source switch
    {
        GlyphSource.Font => AdvanceOf(slot.FontIndex) * size / font.BaseSize,
        GlyphSource.Extra => slot.Extra.Advance * size / ExtraGlyphs.BaseSize,
        _ => boxAdvance * size,
    };

    /// <summary>The resolved line's width: the glyphs' advances and the spacing between them.</summary>
    private float Width(float size, float spacing)
    {
        float width = 0;
        foreach (ref readonly var slot in run.Slots)
        {
            width += Advance(in slot, size);
        }
        return width + ((run.Count - 1) * spacing);
    }

    private void DrawRun(Vector2 pen, float size, float spacing, RlColor color)
    {
        if (extra is not null && run.HasExtra)
        {
            extra.PrepareToDraw();
        }
        foreach (ref readonly var slot in run.Slots)
        {
            switch (slot.Source)
            {
                case GlyphSource.Font when slot.Codepoint is not ' ' and not '\t':
                {
                    float scale = size / font.BaseSize;
                    var rec = font.Recs[slot.FontIndex];
                    var glyph = font.Glyphs[slot.FontIndex];
                    float pad = font.GlyphPadding;
                    var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
                    var target = new Rectangle(pen.X + ((glyph.OffsetX - pad) * scale), pen.Y + ((glyph.OffsetY - pad) * scale), source.Width * scale, source.Height * scale);
                    Raylib.DrawTexturePro(font.Texture, source, target, Vector2.Zero, 0f, color);
                    break;
                }
                case GlyphSource.Extra when slot.Extra.Source.Width > 0:
                {
                    float scale = size / ExtraGlyphs.BaseSize;
                    var source = slot.Extra.Source;
                    var target = new Rectangle(pen.X + (slot.Extra.Offset.X * scale), pen.Y + (slot.Extra.Offset.Y * scale), source.Width * scale, source.Height * scale);
                    Raylib.DrawTexturePro(extra!.Sheet, source, target, Vector2.Zero, 0f, color);
                    break;
                }
                case GlyphSource.Box:
                {
                    var outline = new Rectangle(pen.X + (BoxInset * size), pen.Y + (BoxTop * size), (boxAdvance - (2 * BoxInset)) * size, BoxHeight * size);
                    Raylib.DrawRectangleLinesEx(outline, MathF.Max(1f, size * 0.06f), color);
                    break;
                }
            }
            pen.X += Advance(in slot, size) + spacing;
        }
    }

    public void Dispose()
    {
        extra?.Dispose();
        extra = null;
        if (ownFont)
        {
            Raylib.UnloadFont(font);
            ownFont = false;
        }
    }
}
