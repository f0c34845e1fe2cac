/*
 * Converts between AudioClip and the bytes of a WAV file, keeping no state between calls. Encode
 * fills in one fixed header and then the samples, and Write puts that array on disk. Decode walks
 * the chunks in file order: ReadFormat turns the format chunk into a WaveFormat, which ReadSamples
 * needs to interpret the data chunk, so the format has to come first. A decoded clip holds floats
 * even when the file was 16-bit, so a 16-bit clip comes back with Samples filled and Pcm16 null.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Mirrorbeat.Engine.Audio;

/// <summary>
/// Reads and writes clips as RIFF/WAVE files. Writing always produces 16-bit PCM mono (what the
/// desktop audio backend is fed); reading accepts 16-bit PCM and 32-bit float, any channel count
/// (mixed down to mono), enough for tests and tools.
/// </summary>
public static class WavFile
{
    /// <summary>
    /// 12 bytes of RIFF header, 24 of format chunk and 8 of data chunk header; the fixed offsets in
    /// Encode add up to this.
    /// </summary>
    private const int HeaderSize = 44;
    private const ushort PcmFormat = 1;
    private const ushort FloatFormat = 3;
    private const ushort ExtensibleFormat = 0xFFFE;

    /// <summary>The clip as a complete WAV file in one array (the only allocation).</summary>
    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Empty for a 16-bit clip, so the code below chooses by whether held is null and takes the
        // count from SampleCount.
        float[] samples = clip.Samples;
        short[]? held = clip.Pcm16;
        // Computed as a long so that the size check sees the true size instead of an overflowed
        // int.
        long dataBytes = 2L * clip.SampleCount;
        if (HeaderSize + dataBytes > int.MaxValue)
        {
            throw new ArgumentException("The clip is too long for a WAV file.", nameof(clip));
        }
        var bytes = new byte[HeaderSize + dataBytes];
        Span<byte> header = bytes.AsSpan(0, HeaderSize);
        WriteTag(header[0..], "RIFF");
        // The RIFF size leaves out its own tag and size field. Three samples make 6 data bytes and
        // a 50-byte file, so 42 is written here and 6 at offset 40.
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(bytes.Length - 8));
        WriteTag(header[8..], "WAVE");
        WriteTag(header[12..], "fmt ");
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], PcmFormat);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)clip.SampleRate);
        // Bytes per second, then bytes per frame, then bits per sample: at 44100 Hz these are
        // 88200, 2 and 16. They must change together if the sample width or channel count does.
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)clip.SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        WriteTag(header[36..], "data");
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)dataBytes);

        Span<byte> data = bytes.AsSpan(HeaderSize);
        // WAV samples are little-endian, so on a machine of the same order the array can be viewed
        // as shorts and filled directly; otherwise each sample is written byte-swapped.
        if (BitConverter.IsLittleEndian)
        {
            Span<short> pcm = MemoryMarshal.Cast<byte, short>(data);
            if (held is not null)
            {
                held.CopyTo(pcm);
            }
            else
            {
                for (int i = 0; i < samples.Length; i++)
                {
                    pcm[i] = AudioClip.ToPcm16(samples[i]);
                }
            }
        }
        else
        {
            for (int i = 0; i < clip.SampleCount; i++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(data[(2 * i)..], held is not null ? held[i] : AudioClip.ToPcm16(samples[i]));
            }
        }
        return bytes;
    }

    /// <summary>Writes the clip to <paramref name="path"/> as a 16-bit PCM mono WAV file.</summary>
    public static void Write(string path, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(path);
        File.WriteAllBytes(path, Encode(clip));
    }

    /// <summary>Reads a WAV file into a clip. Throws <see cref="InvalidDataException"/> for anything it cannot read.</summary>
    public static AudioClip Decode(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        ReadOnlySpan<byte> file = bytes;
        if (file.Length < 12 || !HasTag(file, 0, "RIFF") || !HasTag(file, 8, "WAVE"))
        {
            throw new InvalidDataException("Not a RIFF/WAVE file.");
        }

        WaveFormat? format = null;
        int offset = 12;
        while (offset + 8 <= file.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(offset + 4)..]);
            int body = offset + 8;
            // Compared unsigned and before the cast, so a size above int.MaxValue is refused here
            // and cannot become a negative slice length.
            if (size > (uint)(file.Length - body))
            {
                throw new InvalidDataException("A WAV chunk runs past the end of the file.");
            }
            ReadOnlySpan<byte> chunk = file.Slice(body, (int)size);
            if (HasTag(file, offset, "fmt "))
            {
                format = ReadFormat(chunk);
            }
            else if (HasTag(file, offset, "data"))
            {
                if (format is not { } f)
                {
                    throw new InvalidDataException("The WAV data chunk comes before its format.");
                }
                // The first data chunk ends the walk, and whatever follows it is not read. An
                // empty one gives a clip with no samples.
                return new AudioClip(name, ReadSamples(chunk, f), f.SampleRate);
            }
            // Chunks are padded to an even size.
            offset = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("The WAV file has no data chunk.");
    }

    private static WaveFormat ReadFormat(ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length < 16)
        {
            throw new InvalidDataException("The WAV format chunk is too short.");
        }
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        // The extensible form keeps the real format tag in the first two bytes of its sub-format
        // field, at offset 24. A chunk too short for that keeps the extensible tag and is refused
        // below.
        if (tag == ExtensibleFormat && chunk.Length >= 26)
        {
            tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
        }
        bool pcm16 = tag == PcmFormat && bits == 16;
        bool float32 = tag == FloatFormat && bits == 32;
        if (!(pcm16 || float32) || channels < 1 || rate <= 0)
        {
            throw new InvalidDataException($"Unsupported WAV format (tag {tag}, {bits} bits, {channels} channels, {rate} Hz).");
        }
        return new WaveFormat(float32, channels, rate);
    }

    private static float[] ReadSamples(ReadOnlySpan<byte> data, WaveFormat format)
    {
        int bytesPerSample = format.IsFloat ? 4 : 2;
        int frameBytes = bytesPerSample * format.Channels;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo, at 4 bytes a
        // frame, give 2 samples.
        var samples = new float[data.Length / frameBytes];
        float mix = 1f / format.Channels;
        for (int i = 0; i < samples.Length; i++)
        {
            float sum = 0f;
            for (int c = 0; c < format.Channels; c++)
            {
                ReadOnlySpan<byte> at = data[((i * frameBytes) + (c * bytesPerSample))..];
                // Dividing by 32767 mirrors AudioClip.ToPcm16. Only -32768 would land just below
                // -1, hence the floor. Float samples are taken as stored, even beyond ±1.
                sum += format.IsFloat
                    ? BinaryPrimitives.ReadSingleLittleEndian(at)
                    : Math.Max(-1f, BinaryPrimitives.ReadInt16LittleEndian(at) / (float)short.MaxValue);
            }
            samples[i] = sum * mix;
        }
        return samples;
    }

    private static void WriteTag(Span<byte> target, string tag)
    {
        for (int i = 0; i < 4; i++)
        {
            target[i] = (byte)tag[i];
        }
    }

    /// <summary>
    /// Needs four readable bytes at offset; Decode checks the length before each call.
    /// </summary>
    private static bool HasTag(ReadOnlySpan<byte> file, int offset, string tag)
    {
        for (int i = 0; i < 4; i++)
        {
            if (file[offset + i] != (byte)tag[i])
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Made only by ReadFormat after its checks, so Channels is at least 1 and SampleRate above 0;
    /// ReadSamples divides by the first and the AudioClip constructor throws without the second.
    /// IsFloat false means 16-bit PCM.
    /// </summary>
    private readonly record struct WaveFormat(bool IsFloat, int Channels, int SampleRate);
}
