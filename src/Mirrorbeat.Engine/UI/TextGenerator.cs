using System.Numerics;
using System.Text;
using Mirrorbeat.Engine.Rendering;

namespace Mirrorbeat.Engine.UI;

/// <summary>
/// Lays text out as glyph quads, the way the renderer places text it draws itself: lines split
/// at "\n" ("\r" is dropped), <see cref="FontAtlas.LineSpacing"/> font sizes apart, the block and
/// each line placed by the alignment. Each glyph that shows ink is one quad of four vertices in
/// the order top left, top right, bottom right, bottom left, as two triangles (0-1-2, 2-3-0), in
/// the order the characters come; spaces and glyphs without ink move the pen only.
/// </summary>
public static class TextGenerator
{
    /// <summary>
    /// Adds the quads of <paramref name="text"/> at font size <paramref name="size"/> (interface
    /// units) inside <paramref name="rect"/>, a rectangle of the graphic's own y-up space
    /// (<see cref="Rect.X"/> its left, <see cref="Rect.Y"/> its bottom).
    /// </summary>
    public static void Populate(VertexHelper vh, ReadOnlySpan<char> text, FontAtlas atlas, float size, TextAnchor alignment, Rect rect, Color32 color)
    {
        ArgumentNullException.ThrowIfNull(vh);
        ArgumentNullException.ThrowIfNull(atlas);
        if (text.IsEmpty || !(size > 0))
        {
            return;
        }
        int lines = CountLines(text);
        float scale = size / atlas.BaseSize;
        float spacing = atlas.SpacingPerSize * size;
        float pad = atlas.Padding;
        float top = rect.Y + rect.Height;
        // Pen positions below are measured down from the rectangle's top, as on the screen.
        var box = new Rect(0, 0, rect.Width, rect.Height);
        float lineTop = FirstLineTop(alignment, box, size, lines);
        var rest = text;
        while (true)
        {
            int end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            float width = atlas.LineWidthPerSize(line) * size;
            float pen = LineLeft(alignment, box, width);
            while (!line.IsEmpty)
            {
                Rune.DecodeFromUtf16(line, out var rune, out int used);
                line = line[used..];
                if (rune.Value == '\r')
                {
                    continue;
                }
                ref readonly var g = ref atlas.Glyph(rune.Value);
                var r = g.AtlasRect;
                if (r.Width > 0 && r.Height > 0 && rune.Value != ' ' && rune.Value != '\t')
                {
                    float x0 = rect.X + pen + (g.Offset.X - pad) * scale;
                    float x1 = x0 + (r.Width + 2 * pad) * scale;
                    float y0 = top - (lineTop + (g.Offset.Y - pad) * scale);
                    float y1 = y0 - (r.Height + 2 * pad) * scale;
                    float u0 = (r.X - pad) / atlas.TextureWidth;
                    float u1 = (r.X + r.Width + pad) / atlas.TextureWidth;
                    float v0 = (r.Y - pad) / atlas.TextureHeight;
                    float v1 = (r.Y + r.Height + pad) / atlas.TextureHeight;
                    vh.AddUIVertexQuad(
                        new UIVertex(new Vector3(x0, y0, 0), color, new Vector2(u0, v0)),
                        new UIVertex(new Vector3(x1, y0, 0), color, new Vector2(u1, v0)),
                        new UIVertex(new Vector3(x1, y1, 0), color, new Vector2(u1, v1)),
                        new UIVertex(new Vector3(x0, y1, 0), color, new Vector2(u0, v1)));
                }
                pen += FontAtlas.AdvanceOf(in g) * scale + spacing;
            }
            if (end < 0)
            {
                break;
            }
            rest = rest[(end + 1)..];
            lineTop += size * FontAtlas.LineSpacing;
        }
    }

    /// <summary>
    /// The largest whole font size from <paramref name="minSize"/> to <paramref name="maxSize"/>
    /// at which every line fits <paramref name="width"/> and the block fits <paramref name="height"/>;
    /// <paramref name="minSize"/> when even that does not fit.
    /// </summary>
    public static int BestFitSize(ReadOnlySpan<char> text, FontAtlas atlas, float width, float height, int minSize, int maxSize)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        if (maxSize < minSize)
        {
            maxSize = minSize;
        }
        if (text.IsEmpty)
        {
            return maxSize;
        }
        // Widths and heights grow in proportion to the size, so the fit is one division.
        float widest = 0;
        var rest = text;
        int lines = 0;
        while (true)
        {
            lines++;
            int end = rest.IndexOf('\n');
            widest = MathF.Max(widest, atlas.LineWidthPerSize(end < 0 ? rest : rest[..end]));
            if (end < 0)
            {
                break;
            }
            rest = rest[(end + 1)..];
        }
        float byHeight = height / (1 + FontAtlas.LineSpacing * (lines - 1));
        float byWidth = widest > 0 ? width / widest : float.MaxValue;
        float fit = MathF.Floor(MathF.Min(byHeight, byWidth) + 1e-4f);
        return fit >= maxSize ? maxSize : fit <= minSize ? minSize : (int)fit;
    }

    /// <summary>Top of the first line of a block of <paramref name="lines"/> lines at font size <paramref name="size"/> (y down).</summary>
    public static float FirstLineTop(TextAnchor alignment, Rect box, float size, int lines)
    {
        float blockHeight = size + size * FontAtlas.LineSpacing * (lines - 1);
        return alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => box.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => box.YMax - blockHeight,
            _ => box.Y + (box.Height - blockHeight) / 2,
        };
    }

    /// <summary>Left end of a line <paramref name="width"/> wide.</summary>
    public static float LineLeft(TextAnchor alignment, Rect box, float width) => alignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => box.X,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => box.XMax - width,
        _ => box.X + (box.Width - width) / 2,
    };

    private static int CountLines(ReadOnlySpan<char> text) => 1 + text.Count('\n');
}
