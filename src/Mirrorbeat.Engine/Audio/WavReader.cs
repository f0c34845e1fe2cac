using System.Buffers.Binary;

namespace Mirrorbeat.Engine.Audio;

/// <summary>
/// Reads a RIFF/WAVE stream a block at a time as interleaved samples in -1..1: integer PCM of 8,
/// 16, 24 or 32 bits and float of 32 or 64 bits, plain or in the extensible layout, any number of
/// channels. Only the header is read up front, so a long song is never held whole.
/// Throws <see cref="InvalidDataException"/> for a stream it cannot read.
/// </summary>
public sealed class WavReader : IDisposable
{
    private const ushort PcmFormat = 1;
    private const ushort FloatFormat = 3;
    private const ushort ExtensibleFormat = 0xFFFE;

    private readonly Stream stream;
    private readonly bool isFloat;
    private readonly int bytesPerSample;
    private readonly byte[] block;
    private long dataLeft;

    public WavReader(Stream stream)
    {
        this.stream = stream ?? throw new ArgumentNullException(nameof(stream));
        Span<byte> head = stackalloc byte[12];
        if (!ReadExactly(head) || !HasTag(head, 0, "RIFF") || !HasTag(head, 8, "WAVE"))
        {
            throw new InvalidDataException("Not a RIFF/WAVE file.");
        }
        Span<byte> chunk = stackalloc byte[8];
        bool haveFormat = false;
        while (true)
        {
            if (!ReadExactly(chunk))
            {
                throw new InvalidDataException(haveFormat ? "The WAV file has no data chunk." : "The WAV file has no format chunk.");
            }
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (HasTag(chunk, 0, "fmt "))
            {
                if (size < 16 || size > 1024)
                {
                    throw new InvalidDataException("The WAV format chunk is not of a size a format has.");
                }
                var format = new byte[size + (size & 1)];
                if (!ReadExactly(format))
                {
                    throw new InvalidDataException("The WAV format chunk is cut short.");
                }
                ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(format);
                Channels = BinaryPrimitives.ReadUInt16LittleEndian(format.AsSpan(2));
                SampleRate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(format.AsSpan(4)));
                BitsPerSample = BinaryPrimitives.ReadUInt16LittleEndian(format.AsSpan(14));
                if (tag == ExtensibleFormat && size >= 26)
                {
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(format.AsSpan(24));
                }
                isFloat = tag == FloatFormat;
                bool known = (tag == PcmFormat && BitsPerSample is 8 or 16 or 24 or 32) || (isFloat && BitsPerSample is 32 or 64);
                if (!known || Channels < 1 || SampleRate <= 0)
                {
                    throw new InvalidDataException($"Unsupported WAV format (tag {tag}, {BitsPerSample} bits, {Channels} channels, {SampleRate} Hz).");
                }
                bytesPerSample = BitsPerSample / 8;
                haveFormat = true;
                continue;
            }
            if (HasTag(chunk, 0, "data"))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("The WAV data chunk comes before its format.");
                }
                // A data chunk whose size was never filled in (a recording cut off) runs to the end.
                dataLeft = size == 0 || size == uint.MaxValue ? long.MaxValue : size;
                break;
            }
            Skip(size + (size & 1));
        }
        FrameBytes = bytesPerSample * Channels;
        block = new byte[FrameBytes * 1024];
        if (dataLeft != long.MaxValue)
        {
            Frames = dataLeft / FrameBytes;
        }
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public int BitsPerSample { get; }

    /// <summary>Bytes of one frame (a sample of every channel).</summary>
    public int FrameBytes { get; }

    /// <summary>Frames in the data chunk, when its header says.</summary>
    public long? Frames { get; }

    /// <summary>Reads up to <paramref name="interleaved"/>'s length in whole frames; 0 at the end.</summary>
    public int Read(Span<float> interleaved)
    {
        int wanted = interleaved.Length / Channels;
        int done = 0;
        while (done < wanted && dataLeft > 0)
        {
            int frames = (int)Math.Min(Math.Min(wanted - done, block.Length / FrameBytes), dataLeft / FrameBytes);
            if (frames <= 0)
            {
                break;
            }
            int got = ReadSome(block.AsSpan(0, frames * FrameBytes));
            int whole = got / FrameBytes;
            if (whole == 0)
            {
                dataLeft = 0;
                break;
            }
            Convert(block.AsSpan(0, whole * FrameBytes), interleaved.Slice(done * Channels, whole * Channels));
            dataLeft -= whole * FrameBytes;
            done += whole;
        }
        return done * Channels;
    }

    public void Dispose() => stream.Dispose();

    private void Convert(ReadOnlySpan<byte> bytes, Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            var at = bytes[(i * bytesPerSample)..];
            samples[i] = (isFloat, bytesPerSample) switch
            {
                (true, 4) => Clean(BinaryPrimitives.ReadSingleLittleEndian(at)),
                (true, _) => Clean((float)BinaryPrimitives.ReadDoubleLittleEndian(at)),
                // Full scale is the largest positive value, as the game's own files are written;
                // the one step further down is held at -1.
                (false, 1) => Math.Max(-1f, (at[0] - 128) / 127f),
                (false, 2) => Math.Max(-1f, BinaryPrimitives.ReadInt16LittleEndian(at) / 32767f),
                (false, 3) => Math.Max(-1f, ((at[0] | (at[1] << 8) | (at[2] << 16)) << 8 >> 8) / 8388607f),
                _ => (float)Math.Max(-1.0, BinaryPrimitives.ReadInt32LittleEndian(at) / 2147483647.0),
            };
        }
    }

    // A float file may hold anything: what is not a number, or out of all reason, is silence or the rail.
    private static float Clean(float value) => float.IsNaN(value) ? 0 : Math.Clamp(value, -1f, 1f);

    private int ReadSome(Span<byte> target)
    {
        int total = 0;
        while (total < target.Length)
        {
            int n = stream.Read(target[total..]);
            if (n <= 0)
            {
                break;
            }
            total += n;
        }
        return total;
    }

    private bool ReadExactly(Span<byte> target) => ReadSome(target) == target.Length;

    private void Skip(long bytes)
    {
        if (stream.CanSeek)
        {
            if (stream.Position + bytes > stream.Length)
            {
                throw new InvalidDataException("A WAV chunk runs past the end of the file.");
            }
            stream.Seek(bytes, SeekOrigin.Current);
            return;
        }
        Span<byte> scratch = stackalloc byte[4096];
        while (bytes > 0)
        {
            int n = ReadSome(scratch[..(int)Math.Min(scratch.Length, bytes)]);
            if (n == 0)
            {
                throw new InvalidDataException("A WAV chunk runs past the end of the file.");
            }
            bytes -= n;
        }
    }

    private static bool HasTag(ReadOnlySpan<byte> bytes, int offset, string tag)
    {
        for (int i = 0; i < 4; i++)
        {
            if (bytes[offset + i] != (byte)tag[i])
            {
                return false;
            }
        }
        return true;
    }
}
