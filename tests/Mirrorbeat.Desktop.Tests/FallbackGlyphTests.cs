using System.Buffers.Binary;
using System.Text;
using Mirrorbeat.Desktop.Platform;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>
/// Characters the text font lacks: which installed face they are taken from (fontconfig's list and
/// coverage), how a face inside a collection file is read, how a line becomes glyphs, boxes and
/// nothing at all, and how the extra sheet is filled. The rasterising tests need a TrueType face
/// on the machine; where there is none they have nothing to check.
/// </summary>
public sealed class FallbackGlyphTests
{
    [Theory]
    [InlineData("20-7e a0-17f 6771", 0x41, true)]
    [InlineData("20-7e a0-17f 6771", 0x6771, true)]
    [InlineData("20-7e a0-17f 6771", 0x6772, false)]
    [InlineData("20-7e a0-17f 6771", 0x1f, false)]
    [InlineData("20-7e a0-17f 6771", 0x17f, true)]
    [InlineData("a0-17f 20-7e 1f600-1f64f", 0x1f60a, true)]   // out of order
    [InlineData("20-40 30-7e", 0x7e, true)]                   // overlapping
    [InlineData("zz 20-7e 9-3 ", 0x5, false)]                  // tokens that are no code points or ranges
    [InlineData("", 0x41, false)]
    public void Fontconfig_s_charset_says_which_characters_a_face_has(string charset, int codepoint, bool covered) =>
        Assert.Equal(covered, CodepointRanges.Parse(charset).Contains(codepoint));

    [Fact]
    public void Fontconfig_s_list_keeps_its_order_and_passes_over_other_formats_doubles_and_odd_lines()
    {
        var faces = FallbackFaces.Parse(
            "/f/DejaVuSans.ttf\t0\t20-7e\n" +
            "/f/misc/6x13.pcf.gz\t0\t20-7e\n" +
            "/f/NotoSansCJK-Regular.ttc\t2\t4e00-9fff\n" +
            "/f/DejaVuSans.ttf\t0\t20-7e\n" +
            "not a line of that kind\n" +
            "/f/Other.otf\t-1\t20-7e\n" +
            "/f/Emoji.ttf\t0\t1f600-1f64f\n");

        Assert.Equal(
            [("/f/DejaVuSans.ttf", 0), ("/f/NotoSansCJK-Regular.ttc", 2), ("/f/Emoji.ttf", 0)],
            faces.Select(f => (f.Path, f.Index)));
        Assert.True(faces[1].Coverage!.Contains(0x6771));
    }

    [Fact]
    public void A_face_inside_a_collection_file_is_read_as_the_face_itself()
    {
        if (InstalledFace() is not { } face)
        {
            return;
        }
        string folder = Directory.CreateTempSubdirectory("mirrorbeat-ttc").FullName;
        try
        {
            string collection = Path.Combine(folder, "two.ttc");
            File.WriteAllBytes(collection, Collection(File.ReadAllBytes(face)));

            var second = FaceFileCheck.Read(collection, 1);
            Assert.NotNull(second);
            Assert.Null(FaceFileCheck.Read(collection, 2));
            Assert.Null(FaceFileCheck.Read(face, 1));

            var fromCollection = new FallbackGlyphSource([new FallbackFace(collection, 1, null)], 32).Rasterise('A');
            var fromFile = new FallbackGlyphSource([new FallbackFace(face, 0, null)], 32).Rasterise('A');
            Assert.NotNull(fromFile);
            Assert.Equivalent(fromFile, fromCollection);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_character_comes_from_the_first_face_that_covers_and_reads_and_one_no_face_has_from_none()
    {
        if (InstalledFace() is not { } face)
        {
            return;
        }
        string folder = Directory.CreateTempSubdirectory("mirrorbeat-fallback").FullName;
        try
        {
            string broken = Path.Combine(folder, "broken.ttf");
            File.WriteAllText(broken, "these are words, not glyph outlines");
            var source = new FallbackGlyphSource(
            [
                new FallbackFace("/nonexistent/latin-only.ttf", 0, CodepointRanges.Parse("20-7e")),
                new FallbackFace(broken, 0, CodepointRanges.Parse("20-10ffff")),
                new FallbackFace(face, 0, null),
            ], 48);

            var glyph = source.Rasterise('W');
            Assert.NotNull(glyph);
            Assert.True(glyph!.Advance > 0);
            Assert.Equal(glyph.Width * glyph.Height, glyph.Coverage.Length);
            Assert.Contains(glyph.Coverage, b => b > 128);

            Assert.Null(source.Rasterise(0x10FFFD)); // a private-use character no face draws
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    // text; what each glyph drawn is: F the font's, E another face's, B a box
    [InlineData("Ab", "FF")]
    [InlineData("A\u6771\u4eacB", "FBBF")]
    [InlineData("\u0416a", "EF")]                                                 // Zhe from another face
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467", "B")]               // a family no face draws: one box
    [InlineData("\U0001F44D\U0001F3FD!", "BF")]                                   // a thumb with its skin tone: one box
    [InlineData("\u2764\uFE0F", "E")]                                              // the emoji selector draws nothing
    [InlineData("a\u200Db\u00AD", "FF")]                                           // a joiner between drawn glyphs and a soft hyphen: nothing
    [InlineData("\u200B\uFEFF", "")]
    public void A_line_becomes_the_glyphs_that_draw_it(string text, string expected)
    {
        var run = new GlyphRun();

        run.Resolve(Encoding.UTF8.GetBytes(text), new Lookup());

        Assert.Equal(expected, new string(run.Slots.ToArray().Select(s => s.Source switch { GlyphSource.Font => 'F', GlyphSource.Extra => 'E', _ => 'B' }).ToArray()));
        Assert.Equal(expected.Contains('E'), run.HasExtra);
    }

    [Fact]
    public void Broken_UTF8_is_one_unknown_character_and_the_line_goes_on()
    {
        var run = new GlyphRun();

        run.Resolve([(byte)'a', 0xE6, 0x9D, (byte)'b'], new Lookup());

        Assert.Equal([(int)'a', 0xFFFD, 'b'], run.Slots.ToArray().Select(s => s.Codepoint));
    }

    [Fact]
    public void The_sheet_is_filled_row_by_row_and_says_when_it_is_full()
    {
        var packer = new ShelfPacker(100, 60, 2);

        Assert.True(packer.TryPlace(40, 20, out int x1, out int y1));
        Assert.True(packer.TryPlace(40, 10, out int x2, out int y2));
        Assert.True(packer.TryPlace(40, 10, out int x3, out int y3)); // no room left in the row
        Assert.Equal([(2, 2), (44, 2), (2, 24)], new[] { (x1, y1), (x2, y2), (x3, y3) });
        Assert.False(packer.TryPlace(40, 40, out _, out _));
        Assert.False(packer.TryPlace(200, 5, out _, out _));

        packer.Clear();
        Assert.True(packer.TryPlace(40, 30, out int x4, out int y4));
        Assert.Equal((2, 2), (x4, y4));
    }

    private static string? InstalledFace() => FontDiscovery.FirstTrueTypeUnder(FontDiscovery.FontFolder);

    /// <summary>A collection of two faces, both the one given: the first's directory as it is, the second's pointing at the same tables.</summary>
    private static byte[] Collection(byte[] face)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        int directory = 12 + (16 * tables);
        int header = 12 + (2 * 4);
        int shift = header + (2 * directory);
        var file = new byte[shift + face.Length];
        BinaryPrimitives.WriteUInt32BigEndian(file, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), 2);
        for (int i = 0; i < 2; i++)
        {
            int at = header + (i * directory);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12 + (4 * i)), (uint)at);
            face.AsSpan(0, directory).CopyTo(file.AsSpan(at));
            for (int t = 0; t < tables; t++)
            {
                var offset = file.AsSpan(at + 12 + (16 * t) + 8, 4);
                BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + (uint)shift);
            }
        }
        face.CopyTo(file, shift);
        return file;
    }

    /// <summary>A font of printable ASCII; another face has Zhe and the heart.</summary>
    private sealed class Lookup : IGlyphLookup
    {
        public int FontIndex(int codepoint) => codepoint is >= 32 and < 127 ? codepoint - 32 : -1;

        public bool TryExtra(int codepoint, out ExtraGlyph glyph)
        {
            glyph = new ExtraGlyph(new Raylib_cs.Rectangle(0, 0, 10, 10), default, 12);
            return codepoint is 0x416 or 0x2764;
        }
    }
}
