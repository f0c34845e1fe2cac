using System.Numerics;
using System.Text;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.UI;

/// <summary>Where one glyph sits in a font atlas and how it is placed, in the atlas's pixels (at <see cref="FontAtlas.BaseSize"/>).</summary>
public readonly record struct GlyphMetrics(int Codepoint, Rect AtlasRect, Vector2 Offset, float Advance);

/// <summary>
/// The metrics of the font interface text is drawn with: for each glyph its rectangle in the
/// atlas texture, its offset from the pen and how far it moves the pen, all at the size the
/// atlas was rasterised at. The desktop fills one from the font it loaded; without a window the
/// engine uses <see cref="Monospace"/>, a made-up font of even glyphs, so text still has a mesh
/// (tests and headless runs read it). Plain data: nothing here needs a GPU.
/// </summary>
public sealed class FontAtlas
{
    static FontAtlas() => ClassState.Register(typeof(FontAtlas), () => Current = Monospace, nameof(Current));

    /// <summary>Distance between line tops, in font sizes.</summary>
    public const float LineSpacing = 1.2f;

    private readonly GlyphMetrics[] glyphs;
    private readonly Dictionary<int, int> index = new();
    private readonly int fallback;

    public FontAtlas(string name, int baseSize, int padding, int textureWidth, int textureHeight, float spacingPerSize, IReadOnlyList<GlyphMetrics> glyphs)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        if (glyphs.Count == 0)
        {
            throw new ArgumentException("A font atlas needs at least one glyph.", nameof(glyphs));
        }
        Name = name;
        BaseSize = Math.Max(1, baseSize);
        Padding = Math.Max(0, padding);
        TextureWidth = Math.Max(1, textureWidth);
        TextureHeight = Math.Max(1, textureHeight);
        SpacingPerSize = spacingPerSize;
        this.glyphs = glyphs.ToArray();
        for (int i = 0; i < this.glyphs.Length; i++)
        {
            index.TryAdd(this.glyphs[i].Codepoint, i);
        }
        // A character the font lacks is measured as its question mark (the renderer's box for it is as wide).
        fallback = index.TryGetValue('?', out int q) ? q : 0;
    }

    /// <summary>The font this atlas was made from, for the log.</summary>
    public string Name { get; }

    /// <summary>The glyph height in pixels the atlas was rasterised at.</summary>
    public int BaseSize { get; }

    /// <summary>Empty pixels around each glyph's rectangle in the texture.</summary>
    public int Padding { get; }

    public int TextureWidth { get; }

    public int TextureHeight { get; }

    /// <summary>Extra space after each glyph, in font sizes (a bitmap font needs some; a TrueType one none).</summary>
    public float SpacingPerSize { get; }

    public int GlyphCount => glyphs.Length;

    /// <summary>Even glyphs 0.6 sizes wide for printable ASCII, at a base size of 32, with no texture behind them.</summary>
    public static FontAtlas Monospace { get; } = CreateMonospace();

    /// <summary>The font interface text is laid out with: the desktop installs its own once the window is open.</summary>
    public static FontAtlas Current { get; set; } = Monospace;

    /// <summary>
    /// This atlas with the advances of glyphs drawn from elsewhere (another face, for characters
    /// the font lacks), so text that uses them is measured as wide as it is drawn. They have no
    /// place in this atlas's texture: laid out as glyph quads they move the pen but show nothing.
    /// A glyph this atlas already has keeps its own metrics.
    /// </summary>
    public FontAtlas WithAdvances(IReadOnlyList<(int Codepoint, float Advance)> extra)
    {
        ArgumentNullException.ThrowIfNull(extra);
        var all = new List<GlyphMetrics>(glyphs);
        foreach (var (codepoint, advance) in extra)
        {
            if (!index.ContainsKey(codepoint))
            {
                all.Add(new GlyphMetrics(codepoint, default, Vector2.Zero, advance));
            }
        }
        return new FontAtlas(Name, BaseSize, Padding, TextureWidth, TextureHeight, SpacingPerSize, all);
    }

    /// <summary>The glyph of <paramref name="codepoint"/>, or the question mark's when the font lacks it.</summary>
    public ref readonly GlyphMetrics Glyph(int codepoint) => ref glyphs[index.TryGetValue(codepoint, out int i) ? i : fallback];

    /// <summary>How far a glyph moves the pen at the base size (its width when the font gives no advance).</summary>
    public static float AdvanceOf(in GlyphMetrics glyph) => glyph.Advance != 0 ? glyph.Advance : glyph.AtlasRect.Width;

    /// <summary>
    /// The width of one line (no line breaks in it) at font size 1: the advances of its
    /// characters and the spacing between them. Multiply by a font size for its width at that size.
    /// </summary>
    public float LineWidthPerSize(ReadOnlySpan<char> line)
    {
        float advance = 0;
        int count = 0;
        while (!line.IsEmpty)
        {
            Rune.DecodeFromUtf16(line, out var rune, out int used);
            line = line[used..];
            if (rune.Value == '\r')
            {
                continue;
            }
            advance += AdvanceOf(in Glyph(rune.Value));
            count++;
        }
        return count == 0 ? 0 : advance / BaseSize + (count - 1) * SpacingPerSize;
    }

    private static FontAtlas CreateMonospace()
    {
        const int size = 32;
        const int columns = 16;
        var list = new List<GlyphMetrics>();
        for (int c = 32; c < 127; c++)
        {
            int cell = c - 32;
            var rect = new Rect(cell % columns * 20, cell / columns * 32, 18, 24);
            list.Add(new GlyphMetrics(c, rect, new Vector2(1, 4), 0.6f * size));
        }
        return new FontAtlas("even test glyphs", size, 0, columns * 20, 6 * 32, 0f, list);
    }
}
