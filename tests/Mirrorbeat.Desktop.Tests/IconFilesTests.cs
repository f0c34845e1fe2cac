/*
 * Builds icon files in memory and walks their bytes at fixed offsets, as an operating system's
 * loader would. PNG pictures are rendered once into a shared table, then packed into an ICO and an
 * ICNS container by the tests. PngHeader checks each embedded picture, which ties the size a
 * container declares to the size really stored. ICO numbers are little-endian, while ICNS and PNG
 * numbers are big-endian. The last test looks at the drawn pixels instead.
 */
using System.Buffers.Binary;
using System.Text;
using Mirrorbeat.Desktop.Imaging;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>The icon containers as the systems read them: every entry's length, offset and picture size must agree.</summary>
public sealed class IconFilesTests
{
    /// <summary>
    /// Static because xUnit makes a new instance for each test case. Each size used by the
    /// container tests must be in PngSizes, or the lookup throws.
    /// </summary>
    private static readonly Dictionary<int, byte[]> Pngs = IconFiles.PngSizes.ToDictionary(size => size, IconFiles.Png);

    /// <summary>
    /// After the 8-byte signature come the chunk's length and, at 12, its type; width is at 16,
    /// height at 20 and colour type at 25. Colour type 6 is RGB with alpha.
    /// </summary>
    private static (int Width, int Height, byte ColourType) PngHeader(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG");
        Assert.Equal("IHDR", Encoding.ASCII.GetString(png[12..16]));
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]), png[25]);
    }

    [Fact]
    public void Every_png_is_its_size_with_an_alpha_channel()
    {
        foreach (var (size, png) in Pngs)
        {
            Assert.Equal((size, size, (byte)6), PngHeader(png));
        }
    }

    [Fact]
    public void The_ico_directory_points_at_each_picture()
    {
        byte[] ico = IconFiles.Ico(IconFiles.IcoSizes.Select(size => (size, Pngs[size])).ToList());

        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.IcoSizes.Length, count);
        // Pictures start after the 6-byte header and 16 bytes per entry: with three entries the
        // first is at 54.
        int end = 6 + (16 * count);
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + (16 * i), 16);
            // The side is one byte, which cannot hold 256, so the format writes 0 for it.
            int side = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(IconFiles.IcoSizes[i], side);
            Assert.Equal(entry[0], entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(end, offset); // pictures follow one another with no gap or overlap
            Assert.Equal((side, side, (byte)6), PngHeader(ico.AsSpan(offset, length)));
            end = offset + length;
        }
        Assert.Equal(ico.Length, end);
    }

    /// <summary>
    /// A side byte reaches only 256, so 512 has to be rejected rather than cut down to a wrong
    /// value.
    /// </summary>
    [Fact]
    public void An_ico_refuses_a_picture_its_format_cannot_describe() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => IconFiles.Ico([(512, Pngs[512])]));

    [Fact]
    public void The_icns_entries_add_up_and_name_the_size_of_their_picture()
    {
        byte[] icns = IconFiles.Icns(IconFiles.IcnsEntries.Select(e => (e.Type, Pngs[e.Size])).ToList());
        var expected = new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512,
            ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512,
        };

        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        int at = 8;
        var seen = new List<string>();
        while (at < icns.Length)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            // An entry's length counts its own 8-byte header: a 100-byte picture gives 108, and
            // the next entry starts 108 bytes on.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.True(expected.TryGetValue(type, out int side), $"unexpected entry {type}");
            Assert.Equal((side, side, (byte)6), PngHeader(icns.AsSpan(at + 8, length - 8)));
            seen.Add(type);
            at += length;
        }
        Assert.Equal(icns.Length, at);
        // Comparing sorted lists catches a missing type and also a repeated one.
        Assert.Equal(expected.Keys.Order(), seen.Order());
    }

    [Theory]
    [InlineData(16)]
    [InlineData(256)]
    public void The_icon_is_an_opaque_disc_on_a_clear_square(int size)
    {
        var icon = SplashMark.CreateIcon(size);

        Assert.Equal(0f, icon.GetPixel(0, 0).a);
        Assert.Equal(0f, icon.GetPixel(size - 1, size - 1).a);
        // The middle is the mirror line over the sky: fully opaque, so the icon reads on any desktop.
        Assert.Equal(1f, icon.GetPixel(size / 2, size / 2).a);
        // Dividing first gives whole pixels: row 6 of 16, or row 96 of 256, away from the middle
        // row.
        Assert.Equal(1f, icon.GetPixel(size / 2, size / 8 * 3).a);
    }
}
