using System.Numerics;
using Mirrorbeat.Engine.Logging;
using Raylib_cs;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>Where a glyph of the extra sheet is and how it is placed, in the sheet's pixels (at <see cref="ExtraGlyphs.BaseSize"/>).</summary>
internal readonly record struct ExtraGlyph(Rectangle Source, Vector2 Offset, float Advance);

/// <summary>
/// The glyphs the text font lacks (a name in another script, a symbol), rasterised from the
/// fallback faces the first time they are drawn and kept in a sheet of their own on the GPU.
/// The sheet is made with the first such glyph, so a game that never shows one never pays for
/// it; when it is full it starts again empty, and the glyphs still shown are made again as they
/// are drawn. A character no face has is remembered as such, so it is looked for only once.
/// </summary>
internal sealed unsafe class ExtraGlyphs : IDisposable
{
    /// <summary>The size the glyphs are rasterised at: the text is scaled from it, as from the font's own size.</summary>
    public const int BaseSize = 48;

    private const int SheetSize = 1024;
    private const int Gap = 2;
    private const int NoFace = -1;

    /// <summary>How long the first glyph waits for fontconfig's list of faces.</summary>
    private static readonly TimeSpan FontconfigPatience = TimeSpan.FromSeconds(3);

    private readonly Task<List<FallbackFace>> facesFound;
    private readonly Dictionary<int, int> places = new();
    private readonly List<ExtraGlyph> glyphs = new();
    private readonly ShelfPacker packer = new(SheetSize, SheetSize, Gap);
    private FallbackGlyphSource? source;
    private Texture2D sheet;
    private bool mipmapsStale;

    public ExtraGlyphs(Task<List<FallbackFace>> facesFound) => this.facesFound = facesFound;

    /// <summary>Every glyph found so far with its advance at <see cref="BaseSize"/>, in the order found (kept when the sheet starts again).</summary>
    public List<(int Codepoint, float Advance)> Advances { get; } = new();

    /// <summary>The sheet's texture (none until the first glyph).</summary>
    public Texture2D Sheet => sheet;

    /// <summary>The glyph of <paramref name="codepoint"/>, rasterised now if it is new; false when no face has it.</summary>
    public bool TryGet(int codepoint, out ExtraGlyph glyph)
    {
        if (!places.TryGetValue(codepoint, out int place))
        {
            // After the sheet started again a glyph comes back; its advance is known already.
            bool known = Advances.Exists(a => a.Codepoint == codepoint);
            place = Add(codepoint);
            places[codepoint] = place;
            if (place != NoFace && !known)
            {
                Advances.Add((codepoint, glyphs[place].Advance));
            }
        }
        glyph = place == NoFace ? default : glyphs[place];
        return place != NoFace;
    }

    /// <summary>Brings the sheet's smaller levels up to date before its glyphs are drawn (after new ones came in).</summary>
    public void PrepareToDraw()
    {
        if (mipmapsStale)
        {
            mipmapsStale = false;
            Raylib.GenTextureMipmaps(ref sheet);
            Raylib.SetTextureFilter(sheet, TextureFilter.Trilinear);
        }
    }

    public void Dispose()
    {
        if (sheet.Id != 0)
        {
            Raylib.UnloadTexture(sheet);
            sheet = default;
        }
    }

    private int Add(int codepoint)
    {
        source ??= new FallbackGlyphSource(FacesFound(), BaseSize);
        if (source.Rasterise(codepoint) is not { } lone || !EnsureSheet())
        {
            return NoFace;
        }
        if (!packer.TryPlace(lone.Width, lone.Height, out int left, out int top))
        {
            // Full: start again. What is already in this frame's batch is drawn first, from the sheet as it is.
            Rlgl.DrawRenderBatchActive();
            packer.Clear();
            glyphs.Clear();
            foreach (int known in places.Keys.ToList())
            {
                if (places[known] != NoFace)
                {
                    places.Remove(known);
                }
            }
            if (!packer.TryPlace(lone.Width, lone.Height, out left, out top))
            {
                return NoFace; // larger than the whole sheet
            }
        }
        Upload(lone, left, top);
        glyphs.Add(new ExtraGlyph(new Rectangle(left, top, lone.Width, lone.Height), new Vector2(lone.OffsetX, lone.OffsetY), lone.Advance));
        return glyphs.Count - 1;
    }

    private List<FallbackFace> FacesFound()
    {
        try
        {
            if (facesFound.Wait(FontconfigPatience))
            {
                return facesFound.Result;
            }
            Log.Warning("fontconfig did not list the fallback faces; characters the text font lacks are looked for in the usual files");
        }
        catch (AggregateException e)
        {
            Log.Warning($"Listing the fallback faces failed ({e.InnerException?.Message}); characters the text font lacks are looked for in the usual files");
        }
        return FallbackFaces.WithoutFontconfig();
    }

    private bool EnsureSheet()
    {
        if (sheet.Id != 0)
        {
            return true;
        }
        // One byte a texel where GL can read it as alpha under white, as the font's own atlas.
        var format = GlFunctions.CanSwizzle ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha;
        int bytes = SheetSize * SheetSize * (format == PixelFormat.UncompressedGrayscale ? 1 : 2);
        var blank = (byte*)Raylib.MemAlloc((uint)bytes);
        new Span<byte>(blank, bytes).Clear();
        var image = new Image { Data = blank, Width = SheetSize, Height = SheetSize, Mipmaps = 1, Format = format };
        sheet = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (sheet.Id == 0)
        {
            Log.Warning("The sheet for glyphs of other faces could not be made; characters the text font lacks show as boxes");
            return false;
        }
        if (format == PixelFormat.UncompressedGrayscale)
        {
            GlFunctions.SwizzleAsAlpha(sheet.Id);
        }
        return true;
    }

    private void Upload(LoneGlyph lone, int left, int top)
    {
        if (lone.Width == 0 || lone.Height == 0)
        {
            return;
        }
        var area = new Rectangle(left, top, lone.Width, lone.Height);
        if (sheet.Format == PixelFormat.UncompressedGrayscale)
        {
            fixed (byte* coverage = lone.Coverage)
            {
                Raylib.UpdateTextureRec(sheet, area, coverage);
            }
        }
        else
        {
            // White, with the coverage as alpha.
            var texels = new byte[lone.Coverage.Length * 2];
            for (int i = 0; i < lone.Coverage.Length; i++)
            {
                texels[2 * i] = 255;
                texels[(2 * i) + 1] = lone.Coverage[i];
            }
            fixed (byte* pairs = texels)
            {
                Raylib.UpdateTextureRec(sheet, area, pairs);
            }
        }
        mipmapsStale = true;
    }
}
