/*
 * Converts between clips in memory and WAV bytes, mono on the clip side in both directions.
 * Encoding sizes one array up front, fills a fixed header, then writes the samples after it as
 * 16-bit little-endian values, taking them from whichever of the clip's two sample forms it holds.
 * Decoding leaves the parsing to WavReader, pulls interleaved blocks from it and averages the
 * channels of each frame into a new float clip. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Mirrorbeat.Engine.Audio;

/// <summary>
/// Reads and writes clips as RIFF/WAVE files. Writing always produces 16-bit PCM mono (what the
/// desktop audio backend is fed); reading takes what <see cref="WavReader"/> reads (integer PCM of
/// 8 to 32 bits, 32- and 64-bit float, any channel count), mixed down to mono.
/// </summary>
public static class WavFile
{
    /// <summary>
    /// 12 bytes of RIFF header, 24 of format chunk (8 + 16) and 8 of data chunk header; the offsets
    /// written in Encode add up to this.
    /// </summary>
    private const int HeaderSize = 44;
    private const ushort PcmFormat = 1;
    private const ushort FloatFormat = 3;
    private const ushort ExtensibleFormat = 0xFFFE;

    /// <summary>The clip as a complete WAV file in one array (the only allocation).</summary>
    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        float[] samples = clip.Samples;
        short[]? held = clip.Pcm16;
        // Counted as a long so that a huge clip reaches the size check below instead of
        // overflowing an int.
        long dataBytes = 2L * clip.SampleCount;
        if (HeaderSize + dataBytes > int.MaxValue)
        {
            throw new ArgumentException("The clip is too long for a WAV file.", nameof(clip));
        }
        var bytes = new byte[HeaderSize + dataBytes];
        Span<byte> header = bytes.AsSpan(0, HeaderSize);
        WriteTag(header[0..], "RIFF");
        // The RIFF size leaves out its own tag and size field: 100 samples make 244 bytes, and 236
        // is written.
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(bytes.Length - 8));
        WriteTag(header[8..], "WAVE");
        WriteTag(header[12..], "fmt ");
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], PcmFormat);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)clip.SampleRate);
        // Bytes per second: 2 for each mono sample, so 44100 Hz gives 88200.
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)clip.SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        WriteTag(header[36..], "data");
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)dataBytes);

        Span<byte> data = bytes.AsSpan(HeaderSize);
        // Here a short in memory already has the file's byte order, so samples go straight into
        // the array; otherwise each is written byte by byte in that order.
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

    /// <summary>Reads a WAV file into a mono clip. Throws <see cref="InvalidDataException"/> for anything it cannot read.</summary>
    public static AudioClip Decode(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        const string CutShort = "A WAV chunk runs past the end of the file.";
        using var reader = new WavReader(new MemoryStream(bytes, writable: false));
        // Checked before the sample array is allocated, so a header claiming more data than the
        // whole file cannot force a huge allocation. Frames is null when the header gives no
        // usable data size, and that is refused too.
        if (reader.Frames is not long frames || frames * reader.FrameBytes > bytes.Length)
        {
            throw new InvalidDataException(CutShort);
        }
        int channels = reader.Channels;
        var samples = new float[frames];
        // A whole number of frames, so no frame is split between two reads.
        var block = new float[channels * 1024];
        int at = 0;
        // Averaging keeps the mix within -1..1: stereo 1 and 0.5 become 0.75.
        float mix = 1f / channels;
        int read;
        while ((read = reader.Read(block)) > 0)
        {
            for (int i = 0; i + channels <= read; i += channels)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++)
                {
                    sum += block[i + c];
                }
                samples[at++] = sum * mix;
            }
        }
        // The earlier check ignores the header's own bytes: a 1044-byte mono 16-bit file claiming
        // 520 frames passes it, yet holds only 500 after a 44-byte header.
        if (at < frames)
        {
            throw new InvalidDataException(CutShort);
        }
        return new AudioClip(name, samples, reader.SampleRate);
    }

    private static void WriteTag(Span<byte> target, string tag)
    {
        for (int i = 0; i < 4; i++)
        {
            target[i] = (byte)tag[i];
        }
    }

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
}
