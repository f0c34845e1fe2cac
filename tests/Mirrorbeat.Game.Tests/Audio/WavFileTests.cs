/*
 * Checks WAV encoding and decoding from both directions. One test sends samples through Encode and
 * back through Decode, while others read Encode's bytes at fixed offsets, so a mistake shared by
 * both sides can't hide. Input that Encode isn't used to produce, such as float stereo or chunks
 * in the wrong order, is built by hand: Chunk frames a body, Riff wraps the chunks in a file
 * header, and the result goes to Decode. Malformed input must end in InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;
using Mirrorbeat.Engine.Audio;

namespace Mirrorbeat.Game.Tests.Audio;

public sealed class WavFileTests
{
    /// <summary>
    /// One 16-bit level as a float, 1/32767 or about 0.00003, which is the largest error the round
    /// trip may add. The sample 1e-6 is far below one level, so it may come back as 0 and still
    /// pass.
    /// </summary>
    private const float OneStep = 1f / short.MaxValue;

    [Fact]
    public void Encode_then_decode_keeps_the_samples_to_16_bit_precision()
    {
        float[] samples = { 0f, 0.5f, -0.5f, 1f, -1f, 0.123456f, -0.987654f, 1e-6f };
        var clip = new AudioClip("tone", samples, 22050);

        AudioClip back = WavFile.Decode("back", WavFile.Encode(clip));

        Assert.Equal("back", back.Name);
        Assert.Equal(22050, back.SampleRate);
        Assert.Equal(samples.Length, back.Samples.Length);
        for (int i = 0; i < samples.Length; i++)
        {
            Assert.InRange(back.Samples[i] - samples[i], -OneStep, OneStep);
        }
    }

    [Fact]
    public void Encode_clamps_overloud_samples_and_silences_nan()
    {
        // Infinities must clamp like any loud value, but NaN has no order to clamp by and must
        // become 0. The lowest result is -32767, not -32768, so full scale is the same size on
        // both sides of zero.
        var clip = new AudioClip("hot", new[] { 1.7f, -3f, float.NaN, float.PositiveInfinity, float.NegativeInfinity });

        byte[] wav = WavFile.Encode(clip);

        // Samples start at byte 44: 12 bytes of RIFF header, 8 + 16 for the format chunk and 8 for
        // the data chunk's header. Sample i is then two bytes at 44 + 2i.
        short[] pcm = Enumerable.Range(0, 5).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + (2 * i)))).ToArray();
        Assert.Equal(new short[] { short.MaxValue, -short.MaxValue, 0, short.MaxValue, -short.MaxValue }, pcm);
    }

    [Fact]
    public void Encode_writes_a_16_bit_pcm_mono_header()
    {
        var clip = new AudioClip("three", new[] { 0.1f, 0.2f, 0.3f }, 44100);

        byte[] wav = WavFile.Encode(clip);

        Assert.Equal(44 + 6, wav.Length);
        Assert.Equal("RIFF", Tag(wav, 0));
        // The RIFF size leaves out the tag and the size field themselves: 50 bytes in all gives
        // 42.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVE", Tag(wav, 8));
        Assert.Equal("fmt ", Tag(wav, 12));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));        // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));        // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));    // bytes per second
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32)));        // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));       // bits
        Assert.Equal("data", Tag(wav, 36));
        Assert.Equal(6, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
    }

    [Fact]
    public void Write_puts_the_encoded_bytes_in_a_file()
    {
        var clip = new AudioClip("file", new[] { 0.25f, -0.25f });
        // The GUID keeps runs that share the temp folder from writing to the same file.
        string path = Path.Combine(Path.GetTempPath(), $"mirrorbeat-{Guid.NewGuid():N}.wav");
        try
        {
            WavFile.Write(path, clip);
            Assert.Equal(WavFile.Encode(clip), File.ReadAllBytes(path));
        }
        finally
        {
            // File.Delete does nothing when the file is absent, so a Write that fails early still
            // shows its own exception.
            File.Delete(path);
        }
    }

    [Fact]
    public void Decode_skips_unknown_chunks_and_mixes_float_stereo_to_mono()
    {
        byte[] format = new byte[16];
        BinaryPrimitives.WriteInt16LittleEndian(format, 3);                    // IEEE float
        BinaryPrimitives.WriteInt16LittleEndian(format.AsSpan(2), 2);          // stereo
        BinaryPrimitives.WriteInt32LittleEndian(format.AsSpan(4), 48000);
        // A stereo float frame is 2 × 4 = 8 bytes, which gives both the byte rate here and the
        // block align below.
        BinaryPrimitives.WriteInt32LittleEndian(format.AsSpan(8), 48000 * 8);
        BinaryPrimitives.WriteInt16LittleEndian(format.AsSpan(12), 8);
        BinaryPrimitives.WriteInt16LittleEndian(format.AsSpan(14), 32);
        byte[] data = new byte[16];
        // Two interleaved left/right frames. Mono is their average: (0.5 + 0.1) / 2 = 0.3 and (-1
        // + 0) / 2 = -0.5.
        float[] frames = { 0.5f, 0.1f, -1f, 0f };
        for (int i = 0; i < frames.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(4 * i), frames[i]);
        }
        // An odd-sized chunk before the data is padded to an even length.
        byte[] wav = Riff(Chunk("fmt ", format), Chunk("LIST", new byte[3]), Chunk("data", data));

        AudioClip clip = WavFile.Decode("stereo", wav);

        Assert.Equal(48000, clip.SampleRate);
        Assert.Equal(new[] { 0.3f, -0.5f }, clip.Samples);
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        // Bytes 20 to 35 of an encoded file are the format chunk's body, so the broken files below
        // start from a valid format and differ only in the named defect.
        byte[] pcmFormat = WavFile.Encode(new AudioClip("x", new[] { 0f })).AsSpan(20, 16).ToArray();
        // Cloned because pcmFormat must stay valid for the other cases; offset 14 holds the bits
        // per sample.
        byte[] twelveBit = (byte[])pcmFormat.Clone();
        BinaryPrimitives.WriteInt16LittleEndian(twelveBit.AsSpan(14), 12);
        // Three samples take 6 bytes. Cutting 2 leaves 4, while the data chunk still declares 6.
        byte[] truncated = WavFile.Encode(new AudioClip("x", new[] { 0f, 0f, 0f }))[..^2];
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "not RIFF", Encoding.ASCII.GetBytes("RIFX\0\0\0\0WAVEfmt ") },
            { "data before format", Riff(Chunk("data", new byte[4]), Chunk("fmt ", pcmFormat)) },
            { "no data chunk", Riff(Chunk("fmt ", pcmFormat)) },
            { "12-bit samples", Riff(Chunk("fmt ", twelveBit), Chunk("data", new byte[4])) },
            { "chunk runs past the end", truncated },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Decode_rejects_what_it_cannot_read(string why, byte[] wav)
    {
        Assert.False(string.IsNullOrEmpty(why));
        // Assert.Throws wants exactly this type, so an index or range exception from reading past
        // the end fails the test.
        Assert.Throws<InvalidDataException>(() => WavFile.Decode("broken", wav));
    }

    private static string Tag(byte[] bytes, int offset) => Encoding.ASCII.GetString(bytes, offset, 4);

    private static byte[] Chunk(string tag, byte[] body)
    {
        // The last term adds one pad byte to an odd body, but the size field holds the unpadded
        // length: a 3-byte body makes a 12-byte chunk that says 3.
        var chunk = new byte[8 + body.Length + (body.Length & 1)];
        Encoding.ASCII.GetBytes(tag).CopyTo(chunk, 0);
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), body.Length);
        body.CopyTo(chunk, 8);
        return chunk;
    }

    private static byte[] Riff(params byte[][] chunks)
    {
        byte[] body = chunks.SelectMany(c => c).ToArray();
        var wav = new byte[12 + body.Length];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(wav, 0);
        // Counts the WAVE tag and the chunks, pad bytes included, but not the first 8 bytes of the
        // file.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 4 + body.Length);
        Encoding.ASCII.GetBytes("WAVE").CopyTo(wav, 8);
        body.CopyTo(wav, 12);
        return wav;
    }
}
