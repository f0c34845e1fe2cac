/*
 * Checks PngStreamWriter by writing 8-bit RGB rows to memory and reading the bytes back with a
 * small decoder of its own. MakeRows supplies the pixels; Decode walks the chunks, checks their
 * checksums with ReferenceCrc and inflates the joined pixel data, which must equal the rows that
 * went in. A second test drives the writer's rules on row length, row count and when Finish is
 * allowed.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Mirrorbeat.Desktop.Imaging;

namespace Mirrorbeat.Desktop.Tests;

public sealed class PngStreamWriterTests
{
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(7, 3, false)]
    // Random pixels do not compress, so the data runs over several 64 KB IDAT chunks.
    [InlineData(200, 150, true)]
    public void The_file_decodes_to_the_rows_written_with_valid_chunks(int width, int height, bool noise)
    {
        var rows = MakeRows(width, height, noise);
        var file = new MemoryStream();
        using (var png = new PngStreamWriter(file, width, height))
        {
            foreach (var row in rows)
            {
                png.WriteRow(row);
            }
            png.Finish();
        }

        var (w, h, idatCount, pixels) = Decode(file.ToArray());
        Assert.Equal((width, height), (w, h));
        // Each decoded row starts with a filter byte, here 0 for no filter, so a 7 by 3 picture
        // inflates to 3 * (1 + 21) = 66 bytes.
        Assert.Equal(rows.SelectMany(r => new byte[] { 0 }.Concat(r)).ToArray(), pixels);
        // 200 by 150 makes 150 * 601 = 90150 bytes before compression, more than one 64 KB chunk
        // holds.
        if (noise)
        {
            Assert.True(idatCount > 1, "the compressed data should span several chunks");
        }
    }

    [Fact]
    public void Wrong_rows_are_refused_and_a_short_picture_cannot_be_finished()
    {
        var png = new PngStreamWriter(new MemoryStream(), 4, 2);
        // A row of width 4 is 12 bytes. The refused one must not count, since two good rows still
        // complete the picture below.
        Assert.Throws<ArgumentException>(() => png.WriteRow(new byte[11]));
        png.WriteRow(new byte[12]);
        // One row of two is written. The refusal leaves the writer usable: the missing row and a
        // second Finish go through.
        Assert.Throws<InvalidOperationException>(() => png.Finish());
        png.WriteRow(new byte[12]);
        Assert.Throws<InvalidOperationException>(() => png.WriteRow(new byte[12]));
        png.Finish();
    }

    private static List<byte[]> MakeRows(int width, int height, bool noise)
    {
        // The fixed seed gives the same noise in each run.
        var random = new Random(5);
        var rows = new List<byte[]>();
        for (int y = 0; y < height; y++)
        {
            var row = new byte[width * 3];
            for (int i = 0; i < row.Length; i++)
            {
                row[i] = noise ? (byte)random.Next(256) : (byte)((y * 31) + (i * 7));
            }
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>Reads the chunks (checking each CRC and the order IHDR, IDAT.., IEND) and inflates the pixel data.</summary>
    private static (int Width, int Height, int IdatCount, byte[] Filtered) Decode(byte[] data)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, data[..8]);
        int pos = 8, width = 0, height = 0, idats = 0;
        var kinds = new List<string>();
        var compressed = new MemoryStream();
        while (pos < data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string kind = Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + length));
            // The checksum covers the four type bytes and the body but not the length field, hence
            // length + 4 bytes from pos + 4.
            Assert.Equal(ReferenceCrc(data.AsSpan(pos + 4, length + 4)), crc);
            kinds.Add(kind);
            if (kind == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Bit depth 8 and colour type 2 (RGB), then the standard compression and filter
                // methods and no interlacing.
                Assert.Equal(new byte[] { 8, 2, 0, 0, 0 }, body[8..].ToArray());
            }
            else if (kind == "IDAT")
            {
                idats++;
                // The IDAT bodies are pieces of one zlib stream, so they are joined before
                // inflating.
                compressed.Write(body);
            }
            // Length, type and checksum take 4 bytes each around the body.
            pos += 12 + length;
        }
        Assert.Equal("IHDR", kinds[0]);
        Assert.Equal("IEND", kinds[^1]);
        Assert.All(kinds.Skip(1).SkipLast(1), k => Assert.Equal("IDAT", k));
        compressed.Position = 0;
        var inflated = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            z.CopyTo(inflated);
        }
        return (width, height, idats, inflated.ToArray());
    }

    // Bit by bit, unlike the table the writer uses.
    private static uint ReferenceCrc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                // The CRC-32 polynomial in reflected form, so bits leave at the low end.
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }
        return ~crc;
    }
}
