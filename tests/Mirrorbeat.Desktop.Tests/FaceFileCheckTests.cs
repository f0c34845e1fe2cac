/*
 * Checks that FaceFileCheck accepts well-formed font files and refuses files whose header, table
 * records or table contents contradict each other. FaceBuilder assembles a minimal face in memory,
 * and its defaults agree with one another; each damage case changes one property, or cuts or
 * patches the finished bytes, so that a refusal can be traced to a single lie. Fonts installed on
 * the machine serve as further sound examples.
 */
using System.Buffers.Binary;
using System.Text;
using Mirrorbeat.Desktop.Platform;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>
/// The check a font file passes before Raylib's TrueType reader walks it: that reader follows the
/// file's own counts and offsets, so a file that lies about them read far past its end and
/// brought the whole process down (now and then, as the memory after it happened to lie).
/// </summary>
public sealed class FaceFileCheckTests
{
    [Fact]
    public void A_face_whose_tables_all_lie_inside_it_passes_and_so_do_the_installed_ones()
    {
        Assert.True(FaceFileCheck.LooksSound(new FaceBuilder().Build()));
        // Whatever faces this machine has: a check that refused a real one would cost its text.
        if (Directory.Exists(FontDiscovery.FontFolder))
        {
            // The pattern takes in .ttf and .otf files in all subfolders; the path is passed as
            // the assertion message so that a refused font can be identified.
            foreach (string installed in Directory.EnumerateFiles(FontDiscovery.FontFolder, "*.?tf", SearchOption.AllDirectories))
            {
                Assert.True(FaceFileCheck.LooksSound(File.ReadAllBytes(installed)), installed);
            }
        }
    }

    [Theory]
    [InlineData("words, not glyph outlines")]
    [InlineData("empty")]
    [InlineData("a header and nothing after it")]
    [InlineData("more table records than the file holds")]
    [InlineData("a table that runs past the end")]
    [InlineData("no character map")]
    [InlineData("a character map subtable outside the map")]
    [InlineData("a head too short for its offset format")]
    [InlineData("fewer metrics than the header counts")]
    [InlineData("an offset table too short for the glyphs")]
    [InlineData("outlines of neither kind")]
    public void A_file_that_lies_about_its_tables_is_refused(string damage)
    {
        // An undamaged face is 260 bytes long. Cutting it to 12 keeps a header that still counts
        // seven tables with no records behind it. Patching the count at byte 4 to 65535 calls for
        // 12 + 16 * 65535 = 1048572 bytes of header and records.
        byte[] file = damage switch
        {
            "words, not glyph outlines" => Encoding.ASCII.GetBytes("these are words, not glyph outlines"),
            "empty" => [],
            "a header and nothing after it" => new FaceBuilder().Build()[..12],
            "more table records than the file holds" => Patched(new FaceBuilder().Build(), 4, 0xFFFF),
            "a table that runs past the end" => new FaceBuilder { GlyfLengthClaimed = 4096 }.Build(),
            "no character map" => new FaceBuilder { Without = "cmap" }.Build(),
            "a character map subtable outside the map" => new FaceBuilder { SubtableOffset = 9000 }.Build(),
            "a head too short for its offset format" => new FaceBuilder { HeadLength = 50 }.Build(),
            "fewer metrics than the header counts" => new FaceBuilder { Metrics = 3 }.Build(),
            "an offset table too short for the glyphs" => new FaceBuilder { Glyphs = 40 }.Build(),
            "outlines of neither kind" => new FaceBuilder { Without = "glyf" }.Build(),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };

        Assert.False(FaceFileCheck.LooksSound(file));
    }

    /// <summary>
    /// Changes the array it is given and returns that same array, so callers pass a freshly built
    /// file.
    /// </summary>
    private static byte[] Patched(byte[] file, int at, ushort value)
    {
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(at), value);
        return file;
    }

    /// <summary>The smallest layout of a TrueType face the check looks at: the seven tables, each as long as the reader needs.</summary>
    private sealed class FaceBuilder
    {
        /// <summary>
        /// The tag of a table to leave out; null removes none. The table count and offsets are
        /// worked out after the removal, so the file is otherwise consistent.
        /// </summary>
        public string? Without { get; init; }

        /// <summary>
        /// The offset format is a 16-bit field at byte 50 of this table, so a length of 50 ends
        /// just before it.
        /// </summary>
        public int HeadLength { get; init; } = 54;

        /// <summary>
        /// The count of full metrics, 4 bytes each. The hmtx table is always 4 bytes, enough for
        /// one; a count of 3 would need 12.
        /// </summary>
        public ushort Metrics { get; init; } = 1;

        /// <summary>
        /// The loca table needs one entry more than there are glyphs. Its fixed 4 bytes hold two
        /// short entries, right for one glyph, while 40 glyphs would need 41 * 2 = 82 bytes.
        /// </summary>
        public ushort Glyphs { get; init; } = 1;

        /// <summary>
        /// Counted from the start of the character map: 4 bytes of header and 8 of encoding record
        /// put the subtable at 12. The map is 16 bytes long, so 9000 lies far outside it.
        /// </summary>
        public uint SubtableOffset { get; init; } = 12;

        /// <summary>
        /// Replaces only the length written in the glyf record; the body stays 16 bytes. Starting
        /// at byte 140, a claim of 4096 would end at 4236 in a file of 260.
        /// </summary>
        public uint? GlyfLengthClaimed { get; init; }

        public byte[] Build()
        {
            var tables = new List<(string Tag, byte[] Body)>
            {
                ("cmap", CharacterMap()),
                ("glyf", new byte[16]),
                ("head", new byte[HeadLength]),
                ("hhea", Hhea()),
                ("hmtx", new byte[4]),
                ("loca", new byte[4]),
                ("maxp", Maxp()),
            };
            tables.RemoveAll(t => t.Tag == Without);
            // Bodies start after the 12-byte header and one 16-byte record per table: 12 + 16 * 7
            // = 124 for the full set, followed by 136 bytes of bodies.
            int offset = 12 + (16 * tables.Count);
            var file = new byte[offset + tables.Sum(t => t.Body.Length)];
            BinaryPrimitives.WriteUInt32BigEndian(file, 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(4), (ushort)tables.Count);
            for (int i = 0; i < tables.Count; i++)
            {
                // A record holds the tag, a checksum at 4, the offset at 8 and the length at 12.
                // The checksum is left zero, so the sound face passes only as long as the check
                // does not verify it.
                var record = file.AsSpan(12 + (16 * i));
                Encoding.ASCII.GetBytes(tables[i].Tag, record);
                BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)offset);
                uint length = tables[i].Tag == "glyf" && GlyfLengthClaimed is { } claimed ? claimed : (uint)tables[i].Body.Length;
                BinaryPrimitives.WriteUInt32BigEndian(record[12..], length);
                tables[i].Body.CopyTo(file, offset);
                // Advances by the real body length, not the claimed one, so a false glyf length
                // does not move the tables after it.
                offset += tables[i].Body.Length;
            }
            return file;
        }

        private byte[] CharacterMap()
        {
            // One encoding record (Windows, Unicode BMP) pointing at a format 4 subtable's first fields.
            var map = new byte[16];
            BinaryPrimitives.WriteUInt16BigEndian(map.AsSpan(2), 1);
            BinaryPrimitives.WriteUInt16BigEndian(map.AsSpan(4), 3);
            BinaryPrimitives.WriteUInt16BigEndian(map.AsSpan(6), 1);
            BinaryPrimitives.WriteUInt32BigEndian(map.AsSpan(8), SubtableOffset);
            BinaryPrimitives.WriteUInt16BigEndian(map.AsSpan(12), 4);
            return map;
        }

        private byte[] Hhea()
        {
            // The metric count is the last field of this 36-byte table, at byte 34.
            var hhea = new byte[36];
            BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), Metrics);
            return hhea;
        }

        private byte[] Maxp()
        {
            // Just long enough for the glyph count, which sits at bytes 4 and 5.
            var maxp = new byte[6];
            BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), Glyphs);
            return maxp;
        }
    }
}
