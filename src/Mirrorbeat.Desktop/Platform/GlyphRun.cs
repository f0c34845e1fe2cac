using System.Globalization;
using System.Text;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>Where the glyph of one character comes from.</summary>
internal enum GlyphSource : byte
{
    /// <summary>The text font's own atlas.</summary>
    Font,

    /// <summary>The sheet of glyphs from other faces (<see cref="ExtraGlyphs"/>).</summary>
    Extra,

    /// <summary>No face has it: an empty box of the text's colour.</summary>
    Box,
}

/// <summary>One glyph of a line as it is drawn.</summary>
internal struct GlyphSlot
{
    public int Codepoint;
    public GlyphSource Source;

    /// <summary>The glyph's index in the text font (for <see cref="GlyphSource.Font"/>).</summary>
    public int FontIndex;

    /// <summary>The glyph in the extra sheet (for <see cref="GlyphSource.Extra"/>).</summary>
    public ExtraGlyph Extra;
}

/// <summary>Where a line's glyphs are found: the text font first, then the other faces.</summary>
internal interface IGlyphLookup
{
    /// <summary>The index of <paramref name="codepoint"/>'s glyph in the text font, or -1.</summary>
    int FontIndex(int codepoint);

    /// <summary>The glyph from another face, made on first use; false when no face has it.</summary>
    bool TryExtra(int codepoint, out ExtraGlyph glyph);
}

/// <summary>
/// A line of text as the glyphs that draw it, in order, in a prepared buffer that grows only for
/// an unusually long line. Characters that only steer others (a zero-width joiner, variation
/// selectors and other format characters) draw nothing; a character no face has is a box, and
/// what is joined onto a box (after a zero-width joiner, or a skin tone) stays inside that one
/// box, so a joined emoji that no face draws is one box, not three.
/// </summary>
internal sealed class GlyphRun
{
    private const int ZeroWidthJoiner = 0x200D;

    private GlyphSlot[] slots = new GlyphSlot[128];

    public int Count { get; private set; }

    /// <summary>Whether any glyph of the line comes from the extra sheet.</summary>
    public bool HasExtra { get; private set; }

    public ReadOnlySpan<GlyphSlot> Slots => slots.AsSpan(0, Count);

    /// <summary>Resolves the UTF-8 <paramref name="line"/> into its glyphs.</summary>
    public void Resolve(ReadOnlySpan<byte> line, IGlyphLookup lookup)
    {
        Count = 0;
        HasExtra = false;
        bool joining = false;
        while (!line.IsEmpty)
        {
            if (Rune.DecodeFromUtf8(line, out var rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
            }
            line = line[used..];
            int cp = rune.Value;
            if (cp == '\r')
            {
                continue;
            }
            if (cp == ZeroWidthJoiner)
            {
                joining = true;
                continue;
            }
            if (IsSteering(rune))
            {
                continue;
            }
            bool afterBox = Count > 0 && slots[Count - 1].Source == GlyphSource.Box;
            if (afterBox && (joining || IsSkinTone(cp)))
            {
                joining = false;
                continue;
            }
            joining = false;
            var slot = new GlyphSlot { Codepoint = cp, FontIndex = lookup.FontIndex(cp) };
            if (slot.FontIndex >= 0)
            {
                slot.Source = GlyphSource.Font;
            }
            else if (lookup.TryExtra(cp, out slot.Extra))
            {
                slot.Source = GlyphSource.Extra;
                HasExtra = true;
            }
            else
            {
                slot.Source = GlyphSource.Box;
            }
            Add(slot);
        }
    }

    /// <summary>Characters that change the look of others and have no glyph of their own.</summary>
    private static bool IsSteering(Rune rune) =>
        Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format
        || rune.Value is (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);

    private static bool IsSkinTone(int cp) => cp is >= 0x1F3FB and <= 0x1F3FF;

    private void Add(in GlyphSlot slot)
    {
        if (Count == slots.Length)
        {
            Array.Resize(ref slots, slots.Length * 2); // only for an unusually long line, once
        }
        slots[Count++] = slot;
    }
}
