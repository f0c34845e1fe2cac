/*
 * Checks the way from a song's bytes to a beat grid: TrackDecoder.Open picks a decoder for the
 * stream and TrackAnalyser.Analyse reads it, giving a grid or null with a reason. Wav builds files
 * in many layouts from the songs of BeatTestSet, and the same builder makes the damaged and
 * mislabelled ones. Two made decoders go straight to Analyse without any file: FaultyDecoder
 * breaks off or runs on, and TwoReaderDecoder hands out a second reader that may land in the wrong
 * place. Refusals come back as text, while a cancel comes out as an OperationCanceledException.
 */
using System.Buffers.Binary;
using Mirrorbeat.Game.Tracks;

namespace Mirrorbeat.Game.Tests.Tracks;

/// <summary>Song files made here, in every WAV layout a player's files come in, and files that are no song at all.</summary>
public sealed class TrackDecoderTests
{
    /// <summary>A WAV file of <paramref name="samples"/> (mono, at the test set's rate) in the layout asked for, every channel alike.</summary>
    private static byte[] Wav(float[] samples, int rate, int channels, int bits, bool isFloat, bool extensible = false)
    {
        int bytes = bits / 8;
        // The product is taken in long because 16 seconds of samples times a rate of 192000 is
        // past the range of int.
        int frames = (int)((long)samples.Length * rate / BeatTestSet.Rate);
        var data = new byte[frames * channels * bytes];
        for (int i = 0; i < frames; i++)
        {
            // Resampling takes the nearest earlier sample with no filter: at twice the test set's
            // rate, frames 0 and 1 both take sample 0 and frame 2 takes sample 1.
            float s = samples[(int)((long)i * BeatTestSet.Rate / rate)];
            for (int c = 0; c < channels; c++)
            {
                var at = data.AsSpan((i * channels + c) * bytes);
                switch (isFloat, bits)
                {
                    case (true, 32): BinaryPrimitives.WriteSingleLittleEndian(at, s); break;
                    case (true, _): BinaryPrimitives.WriteDoubleLittleEndian(at, s); break;
                    // 8-bit WAV samples are unsigned with silence at 128, so -1 becomes 1 and 1
                    // becomes 255; the wider integer layouts are signed around zero.
                    case (false, 8): at[0] = (byte)Math.Clamp(128 + s * 127, 0, 255); break;
                    case (false, 16): BinaryPrimitives.WriteInt16LittleEndian(at, (short)(s * 32767)); break;
                    case (false, 24):
                        // There is no 24-bit integer to write, so the low three bytes of an int go
                        // out lowest first; a negative value keeps its sign in the third byte.
                        int v = (int)(s * 8388607);
                        at[0] = (byte)v; at[1] = (byte)(v >> 8); at[2] = (byte)(v >> 16);
                        break;
                    // The factor is a double because a float would round 2147483647 up to
                    // 2147483648, which no int holds, and a full-scale sample would then be out of
                    // range.
                    default: BinaryPrimitives.WriteInt32LittleEndian(at, (int)(s * 2147483647.0)); break;
                }
            }
        }
        // The extensible format chunk is 40 bytes: the tag is 0xFFFE, 22 at offset 16 counts the
        // bytes after that field, and the real sample kind (1 integer, 3 float) moves to offset
        // 24, the start of the sub-format. A reader that looks at the first tag alone can't tell
        // float from integer here.
        var format = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(format, (ushort)(extensible ? 0xFFFE : isFloat ? 3 : 1));
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(format.AsSpan(4), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(format.AsSpan(8), (uint)(rate * channels * bytes));
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(12), (ushort)(channels * bytes));
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(14), (ushort)bits);
        if (extensible)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(24), (ushort)(isFloat ? 3 : 1));
        }
        using var file = new MemoryStream();
        void Tag(string t) => file.Write(System.Text.Encoding.ASCII.GetBytes(t));
        void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); file.Write(b); }
        Tag("RIFF"); U32((uint)(4 + 8 + format.Length + 8 + data.Length)); Tag("WAVE");
        Tag("LIST"); U32(4); Tag("INFO"); // a chunk the reader must step over
        Tag("fmt "); U32((uint)format.Length); file.Write(format);
        Tag("data"); U32((uint)data.Length); file.Write(data);
        return file.ToArray();
    }

    /// <summary>
    /// The rows cross sample rates from 8000 to 192000 with different widths and channel counts.
    /// The decoder must report the file's own rate and channels, and the tempo must still come out
    /// within 2 percent, from 121.52 to 126.48.
    /// </summary>
    [Theory]
    [InlineData(44100, 2, 16, false, false)]
    [InlineData(8000, 1, 8, false, false)]
    [InlineData(48000, 2, 24, false, false)]
    [InlineData(96000, 6, 32, false, true)]
    [InlineData(22050, 1, 32, true, false)]
    [InlineData(192000, 8, 64, true, true)]
    public void A_song_in_any_wav_layout_finds_its_beat(int rate, int channels, int bits, bool isFloat, bool extensible)
    {
        var song = BeatTestSet.Make("steady 124", 124, 16);
        var bytes = Wav(song.Samples, rate, channels, bits, isFloat, extensible);

        using var decoder = TrackDecoder.Open(new MemoryStream(bytes));
        Assert.Equal("WAV", decoder.Format);
        Assert.Equal(rate, decoder.SampleRate);
        Assert.Equal(channels, decoder.Channels);
        var grid = TrackAnalyser.Analyse(decoder, out string? failure);

        Assert.True(grid is not null, failure);
        Assert.InRange(grid.Bpm, 124 * 0.98, 124 * 1.02);
        Assert.True(BeatTestSet.FMeasure(song.Beats, grid.Beats) >= 0.95);
    }

    public static TheoryData<string, byte[], string> NotSongs()
    {
        var song = BeatTestSet.Make("steady 124", 124, 16);
        // Cut at 30 bytes, this file ends inside the size of its fmt chunk: 12 bytes go to the
        // RIFF opening, 12 to the LIST chunk, 4 to the fmt name, and 2 of the four size bytes are
        // left.
        var wav = Wav(song.Samples, 22050, 1, 16, false);
        // The fixed seed gives the same noise on every run, so a failure can be repeated.
        var random = new System.Random(11);
        var noise = new byte[200_000];
        random.NextBytes(noise);
        // Bytes that open like an MP3 frame and then are nothing.
        var fakeMp3 = (byte[])noise.Clone();
        fakeMp3[0] = 0xFF;
        fakeMp3[1] = 0xFB;
        var fakeOgg = (byte[])noise.Clone();
        "OggS"u8.CopyTo(fakeOgg);
        return new TheoryData<string, byte[], string>
        {
            { "empty", Array.Empty<byte>(), "the file is empty" },
            { "text", "Not a song at all, only words."u8.ToArray(), "not a song file" },
            { "noise", noise, "not a song file" },
            { "half a second", Wav(song.Samples.AsSpan(0, 11025).ToArray(), 22050, 1, 16, false), "too short" },
            { "cut in its header", wav[..30], "" },
            { "a wav of silence", Wav(new float[22050 * 10], 22050, 2, 16, false), "no steady beat" },
            { "an mp3 that is noise", fakeMp3, "" },
            { "an ogg that is noise", fakeOgg, "" },
        };
    }

    [Theory]
    [MemberData(nameof(NotSongs))]
    public void A_file_that_is_no_song_is_refused_with_a_reason_and_never_throws_anything_else(string kind, byte[] bytes, string reason)
    {
        // Declared outside the try because the reason can come two ways: from the out argument
        // when Analyse returns null, or from the message of an InvalidDataException. An exception
        // of another type is not caught and fails the test.
        string? failure;
        try
        {
            using var decoder = TrackDecoder.Open(new MemoryStream(bytes));
            var grid = TrackAnalyser.Analyse(decoder, out failure);
            Assert.Null(grid);
        }
        catch (InvalidDataException e)
        {
            failure = e.Message;
        }
        Assert.False(string.IsNullOrEmpty(failure), kind);
        Assert.Contains(reason, failure);
    }

    [Fact]
    public void A_song_over_twenty_minutes_is_refused_as_soon_as_its_header_says_so()
    {
        var header = Wav(new float[100], 8000, 1, 8, false);
        // Say 21 minutes of 8-bit mono at 8 kHz in the data chunk's size; the bytes never come.
        int data = header.AsSpan().IndexOf("data"u8);
        // The size field follows the four letters of the chunk's name. At one byte a frame, 21 *
        // 60 * 8000 = 10,080,000 bytes stand for 1260 seconds.
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(data + 4), 21 * 60 * 8000);

        using var decoder = TrackDecoder.Open(new MemoryStream(header));
        var grid = TrackAnalyser.Analyse(decoder, out string? failure);

        Assert.Null(grid);
        Assert.Contains("21 minutes", failure);
    }

    [Fact]
    public void A_cancel_stops_the_analysis_between_blocks()
    {
        var song = BeatTestSet.Make("steady 124", 124, 16);
        using var decoder = TrackDecoder.Open(new MemoryStream(Wav(song.Samples, 44100, 2, 16, false)));
        using var cancel = new CancellationTokenSource();
        float seen = 0;

        // Assert.Throws wants this exact exception type, not one derived from it. The callback
        // overwrites seen at every report, so afterwards it holds the last progress made, and the
        // upper bound of 0.5 shows that the work stopped soon after the cancel.
        Assert.Throws<OperationCanceledException>(() => TrackAnalyser.Analyse(decoder, out _, cancel.Token, p =>
        {
            seen = p;
            if (p > 0.25f)
            {
                cancel.Cancel();
            }
        }));
        Assert.InRange(seen, 0.25f, 0.5f);
    }

    /// <summary>A made decoder of clicks at 8 kHz that throws or never ends, and tells whether it was read after being disposed.</summary>
    private sealed class FaultyDecoder(string fault) : TrackDecoder
    {
        private long read;
        /// <summary>
        /// Volatile so that a read on one thread sees a Dispose made on another.
        /// </summary>
        private volatile bool disposed;

        public bool ReadAfterDispose { get; private set; }

        public bool Disposed => disposed;

        public override int SampleRate => 8000;

        public override int Channels => 1;

        /// <summary>
        /// With no length told, a run past 20 minutes has to be noticed from the samples read.
        /// </summary>
        public override double? Seconds => null;

        public override string Format => "made";

        public override int Read(Span<float> interleaved)
        {
            // Or-ing keeps the flag up once a single late read has been seen.
            ReadAfterDispose |= disposed;
            // 8000 * 20 is 20 seconds of sound. The check comes before the block is filled, so the
            // throw falls on the first read that starts past that point.
            if (fault == "throws" && read > 8000 * 20)
            {
                throw new IndexOutOfRangeException("a crafted frame");
            }
            for (int i = 0; i < interleaved.Length; i++)
            {
                // A click of 40 samples (5 ms) comes every 4000 (half a second), which is 120
                // beats a minute. Counting from read keeps the clicks even across blocks of any
                // size.
                interleaved[i] = (read + i) % 4000 < 40 ? 0.8f : 0;
            }
            read += interleaved.Length;
            return interleaved.Length;
        }

        public override void Dispose() => disposed = true;
    }

    [Theory]
    [InlineData("throws", "could not be decoded past a damaged part (IndexOutOfRangeException)")]
    [InlineData("endless", "lasts over 20 minutes")]
    public void A_decoder_that_breaks_or_never_ends_stops_the_analysis_with_the_reason_and_is_not_read_once_disposed(string fault, string reason)
    {
        // No using here: Analyse itself has to dispose the decoder, on the failing paths too, and
        // the test checks that it did.
        var decoder = new FaultyDecoder(fault);

        var grid = TrackAnalyser.Analyse(decoder, out string? failure);

        Assert.Null(grid);
        Assert.Contains(reason, failure);
        Assert.True(decoder.Disposed);
        Assert.False(decoder.ReadAfterDispose);
    }

    /// <summary>
    /// A song in memory whose second reader lands where <paramref name="landing"/> says (a format's
    /// seeking may land off), with its first frames unsettled as a real decoder's are, and its
    /// samples changed when <paramref name="unlike"/> (a second reader that never lines up).
    /// </summary>
    private sealed class TwoReaderDecoder(float[] song, int channels, long start, Func<long, long>? landing, bool unlike = false, double? told = null) : TrackDecoder
    {
        /// <summary>
        /// The reader's first frame is kept apart from position, which moves on with every read, so
        /// that Read can tell how far it is from where it landed.
        /// </summary>
        private readonly long begin = start;
        private long position = start;

        public bool SecondReaderMade { get; private set; }

        public override int SampleRate => BeatTestSet.Rate;

        public override int Channels => channels;

        public override double? Seconds => told ?? (double)song.Length / channels / BeatTestSet.Rate;

        public override string Format => "made";

        public override int Read(Span<float> interleaved)
        {
            // Positions are in frames and n in samples, so dividing first and multiplying last
            // keeps to whole frames. At the song's end n is 0, which ends the reading.
            int n = (int)Math.Min(interleaved.Length / channels, song.Length / channels - position) * channels;
            for (int i = 0; i < n; i++)
            {
                long at = position * channels + i;
                // A null landing marks a reader that makes no second one. Such a reader gives a
                // sine in place of the song for its first 1152 frames, unless it began at frame 0,
                // where it reads true from the start.
                bool settling = landing is null && at < (begin + 1152) * channels && begin > 0;
                interleaved[i] = settling ? 0.3f * MathF.Sin(i) : unlike && landing is null ? song[at] * 0.9f : song[at];
            }
            position += n / channels;
            return n;
        }

        internal override TrackDecoder? SecondReaderFrom(long frame)
        {
            SecondReaderMade = landing is not null;
            // The new reader gets a null landing, so it can't make a third, and it is not given
            // told, so it reports the song's true length.
            return landing is null ? null : new TwoReaderDecoder(song, channels, landing(frame), null, unlike);
        }

        public override void Dispose()
        {
        }
    }

    /// <summary>
    /// The offsets are in frames, and kind only labels a failure. Whether the second reader's part
    /// fits or not, the beats must match those of a single reader.
    /// </summary>
    [Theory]
    [InlineData("lands where asked", 0, false, 60)]
    [InlineData("lands a granule early", -576, false, 60)]
    [InlineData("lands late", 3001, false, 60)]
    [InlineData("lands too far off to line up", 9000, false, 60)]
    [InlineData("never lines up", 0, true, 60)]
    // The file says a minute: the second reader has far more to keep than it planned for.
    [InlineData("is longer than its file says", 0, false, 480)]
    public void A_song_read_by_two_readers_at_once_finds_the_beats_one_reader_finds(string kind, int off, bool unlike, double seconds)
    {
        var made = BeatTestSet.Make("steady 124", 124, seconds);
        var stereo = new float[made.Samples.Length * 2];
        for (int i = 0; i < made.Samples.Length; i++)
        {
            stereo[2 * i] = made.Samples[i];
            // The right channel is the left at half strength and 30 samples late: frame 100 holds
            // sample 100 and half of sample 70. The first 30 frames repeat sample 0, as there is
            // nothing earlier.
            stereo[2 * i + 1] = 0.5f * made.Samples[Math.Max(0, i - 30)];
        }
        var alone = TrackAnalyser.Analyse(new TwoReaderDecoder(stereo, 2, 0, null), out _)!;
        // Told is 60 in every row, true for the songs of a minute and an eighth of the length for
        // the one of 480 seconds.
        var decoder = new TwoReaderDecoder(stereo, 2, 0, frame => frame + off, unlike, told: 60);

        var grid = TrackAnalyser.Analyse(decoder, out string? failure);

        Assert.True(decoder.SecondReaderMade, kind);
        Assert.True(grid is not null, failure);
        // Equal counts are checked first, so the loop can index both lists by the same i.
        Assert.Equal(alone.Beats.Count, grid.Beats.Count);
        for (int i = 0; i < grid.Beats.Count; i++)
        {
            Assert.True(Math.Abs(alone.Beats[i] - grid.Beats[i]) < 0.001, $"{kind}: beat {i} at {grid.Beats[i]:0.0000} s, alone at {alone.Beats[i]:0.0000} s");
        }
        Assert.Equal(alone.BarStarts, grid.BarStarts);
    }

    /// <summary>
    /// The cancel waits for progress past 0.75, and SecondReaderMade confirms that two readers were
    /// at work, so this covers a later stage than the cancel of a single reader.
    /// </summary>
    [Fact]
    public void A_cancel_while_the_second_reader_s_part_goes_in_stops_the_analysis()
    {
        var made = BeatTestSet.Make("steady 124", 124, 60);
        var decoder = new TwoReaderDecoder(made.Samples, 1, 0, frame => frame);
        using var cancel = new CancellationTokenSource();
        float seen = 0;

        Assert.Throws<OperationCanceledException>(() => TrackAnalyser.Analyse(decoder, out _, cancel.Token, p =>
        {
            seen = p;
            if (p > 0.75f)
            {
                cancel.Cancel();
            }
        }));
        Assert.True(decoder.SecondReaderMade);
        Assert.InRange(seen, 0.75f, 0.9f);
    }
}
