using System.Text;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// Lays a text out in its box: the text becomes zero-terminated UTF-8 lines in one buffer (the
/// form Raylib measures and draws), and each line's place follows the box's anchor. The buffer is
/// prepared once and grows only for an unusually long text, so laying out allocates nothing.
/// Knows nothing of fonts: the width of a line comes from whoever draws it.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>Distance between line tops, in font sizes.</summary>
    public const float LineSpacing = FontAtlas.LineSpacing;

    /// <summary>Lines a text is split into at most; the rest of a longer text is not shown.</summary>
    public const int MaxLines = 128;

    private readonly int[] lineStarts = new int[MaxLines];
    private byte[] bytes = new byte[2048];

    /// <summary>The encoded lines of the text split last, each ending in a zero byte.</summary>
    public byte[] Bytes => bytes;

    /// <summary>Encodes <paramref name="text"/> and splits it at line breaks ("\n"; a "\r" is dropped). Returns the line count.</summary>
    public int Split(string text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > bytes.Length)
        {
            bytes = new byte[Math.Max(needed, bytes.Length * 2)]; // only for an unusually long text, once
        }
        int length = Encoding.UTF8.GetBytes(text.AsSpan(), bytes.AsSpan());
        bytes[length] = 0;

        // Lines become separate zero-terminated strings inside the one buffer.
        int lines = 1;
        lineStarts[0] = 0;
        for (int i = 0; i < length; i++)
        {
            byte ch = bytes[i];
            if (ch == (byte)'\r')
            {
                bytes[i] = 0;
            }
            else if (ch == (byte)'\n')
            {
                bytes[i] = 0;
                if (lines < lineStarts.Length)
                {
                    lineStarts[lines++] = i + 1;
                }
            }
        }
        return lines;
    }

    /// <summary>Where line <paramref name="line"/> starts in <see cref="Bytes"/>.</summary>
    public int LineStart(int line) => lineStarts[line];

    /// <summary>The bytes of one line, without its terminator.</summary>
    public ReadOnlySpan<byte> Line(int line)
    {
        var rest = bytes.AsSpan(lineStarts[line]);
        return rest[..rest.IndexOf((byte)0)];
    }

    // The engine lays out glyph quads by the same rules, so plain and outlined text line up.

    /// <summary>Top of the first line of a block of <paramref name="lines"/> lines at font size <paramref name="size"/>.</summary>
    public static float FirstLineTop(TextAnchor alignment, Rect box, float size, int lines) => TextGenerator.FirstLineTop(alignment, box, size, lines);

    /// <summary>Left end of a line <paramref name="width"/> wide.</summary>
    public static float LineLeft(TextAnchor alignment, Rect box, float width) => TextGenerator.LineLeft(alignment, box, width);
}
