using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Mirrorbeat.Desktop.Imaging;

/// <summary>
/// Writes an 8-bit RGB (or, for icons, RGBA) PNG a row at a time, top row first, straight into a stream: nothing the
/// size of the picture is held (a screenshot through Raylib held the picture three times over,
/// about 10 MB at 1280x720, at the moment a smoke run's memory peaked). Rows are stored unfiltered.
/// </summary>
internal sealed class PngStreamWriter : IDisposable
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly Stream output;
    private readonly IdatChunks chunks;
    private readonly ZLibStream zlib;
    private readonly int width;
    private readonly int height;
    private readonly int channels;
    private int rowsWritten;
    private bool finished;

    public PngStreamWriter(Stream output, int width, int height, bool alpha = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.output = output;
        this.width = width;
        this.height = height;
        channels = alpha ? 4 : 3;
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = (byte)(alpha ? 6 : 2);  // colour type: RGBA or RGB
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering, one filter byte a row
        header[12] = 0; // not interlaced
        WriteChunk(output, "IHDR", header);
        chunks = new IdatChunks(output);
        zlib = new ZLibStream(chunks, CompressionLevel.Fastest, leaveOpen: true);
    }

    /// <summary>Bytes in one row of <see cref="WriteRow"/>: three a pixel, four with alpha.</summary>
    public int RowBytes => width * channels;

    /// <summary>The next row down, <see cref="RowBytes"/> bytes of red, green and blue (and alpha).</summary>
    public void WriteRow(ReadOnlySpan<byte> rgb)
    {
        if (rgb.Length != RowBytes)
        {
            throw new ArgumentException($"A row has {RowBytes} bytes, not {rgb.Length}.", nameof(rgb));
        }
        if (rowsWritten == height)
        {
            throw new InvalidOperationException("Every row has been written.");
        }
        zlib.WriteByte(0); // filter: none
        zlib.Write(rgb);
        rowsWritten++;
    }

    /// <summary>Ends the picture; it must have all its rows.</summary>
    public void Finish()
    {
        if (rowsWritten != height)
        {
            throw new InvalidOperationException($"{rowsWritten} of {height} rows were written.");
        }
        zlib.Dispose();
        chunks.Flush();
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        output.Flush();
        finished = true;
    }

    public void Dispose()
    {
        if (!finished)
        {
            zlib.Dispose();
        }
    }

    private static void WriteChunk(Stream to, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head[4..]);
        to.Write(head);
        to.Write(data);
        uint crc = Crc32.Update(Crc32.Update(Crc32.Start, head[4..]), data);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, Crc32.End(crc));
        to.Write(tail);
    }

    /// <summary>The compressed stream, cut into IDAT chunks of up to 64 KB as it comes.</summary>
    private sealed class IdatChunks(Stream output) : Stream
    {
        private readonly byte[] buffer = new byte[1 << 16];
        private int count;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Write(byte[] data, int offset, int length) => Write(data.AsSpan(offset, length));

        public override void Write(ReadOnlySpan<byte> data)
        {
            while (!data.IsEmpty)
            {
                int take = Math.Min(buffer.Length - count, data.Length);
                data[..take].CopyTo(buffer.AsSpan(count));
                count += take;
                data = data[take..];
                if (count == buffer.Length)
                {
                    Flush();
                }
            }
        }

        public override void Flush()
        {
            if (count > 0)
            {
                WriteChunk(output, "IDAT", buffer.AsSpan(0, count));
                count = 0;
            }
        }

        public override int Read(byte[] data, int offset, int length) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
