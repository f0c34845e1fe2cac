/*
 * Writes short songs with SoundFiles, opens them through TrackDecoder, TrackLoader or FlacSongs,
 * and compares what comes back with what was written. The constructor and Dispose give a test case
 * a folder of its own, and Options keeps the loader's cache inside it. TrackDecoder.Extra is
 * static, so it is set before a test opens a decoder directly, while TrackLoader gets the same
 * function through its options. Tests that need the library skip themselves where it is not
 * installed. The last test stops a read inside HeldStream to check the order of closing.
 */
using System.Buffers.Binary;
using Mirrorbeat.Desktop.Audio;
using Mirrorbeat.Game.Tracks;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>
/// FLAC songs through the system's sound-file library: every sample comes back where it was
/// written, a FLAC song finds the same beats as the same song in WAV, a damaged file is one plain
/// line, and a read left behind by the loader's time limit never meets a closed library.
/// </summary>
public sealed class FlacSongTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID keeps the cases of a theory, and
    /// test runs side by side, out of one another's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-flac-" + Guid.NewGuid().ToString("N"));

    public FlacSongTests()
    {
        Directory.CreateDirectory(folder);
        // As the game installs it at its start, for the tests that open a decoder of their own.
        TrackDecoder.Extra = FlacSongs.Open;
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static TrackLoadOptions Options(string cache) => new() { CacheFolder = cache, Music = TrackMusic.Silent, ExtraDecoder = FlacSongs.Open };

    /// <summary>
    /// Channels, bits per sample, sample rate. Six channels are there because a wrong channel order
    /// or a block cut inside a frame shows up in more ways than with two.
    /// </summary>
    public static TheoryData<int, int, int> Layouts => new()
    {
        { 1, 16, 44100 },
        { 2, 16, 44100 },
        { 2, 24, 96000 },
        { 6, 24, 96000 },
        { 6, 16, 44100 },
    };

    [SkippableTheory]
    [MemberData(nameof(Layouts))]
    public void Every_sample_of_a_flac_song_comes_back_in_its_channel_and_place(int channels, int bits, int rate)
    {
        Skip.IfNot(SoundFiles.Installed, SoundFiles.Missing);
        var written = SoundFiles.Song(120, 3, rate, channels, out _);
        string path = SoundFiles.Write(Path.Combine(folder, "song.flac"), written, rate, channels, SoundFiles.Flac | (bits == 16 ? SoundFiles.Pcm16 : SoundFiles.Pcm24));

        using var decoder = TrackDecoder.Open(File.OpenRead(path));
        Assert.Equal("FLAC", decoder.Format);
        Assert.Equal(rate, decoder.SampleRate);
        Assert.Equal(channels, decoder.Channels);
        // The array holds the channels interleaved, so its length over the channel count is the
        // number of frames, and that over the rate is the duration.
        Assert.Equal((double)(written.Length / channels) / rate, decoder.Seconds!.Value, 6);
        // Read in blocks that are no multiple of the library's own, as the analysis does.
        var read = new List<float>();
        // With two channels this is 2001 floats and with six 6005, so the block ends inside a
        // frame. Read must then fill fewer floats than it was offered and return whole frames
        // only. With one channel the extra is zero and the block is a plain 1000.
        var block = new float[1000 * channels + channels - 1];
        int n;
        while ((n = decoder.Read(block)) > 0)
        {
            Assert.Equal(0, n % channels);
            read.AddRange(block.AsSpan(0, n));
        }
        Assert.Equal(written.Length, read.Count);
        // One and a half quantisation steps: the file keeps integers, so a float comes back
        // rounded. For 16 bits that is 1.5 / 32768, about 0.000046; for 24 bits 1.5 / 8388608.
        float step = 1.5f / (1 << (bits - 1));
        for (int i = 0; i < written.Length; i++)
        {
            Assert.True(Math.Abs(written[i] - read[i]) <= step, $"sample {i} (channel {i % channels}) reads {read[i]}, was {written[i]}");
        }
    }

    [SkippableTheory]
    [InlineData(2, 16, 44100)]
    [InlineData(6, 24, 96000)]
    public void A_flac_song_opens_on_the_same_beats_and_tempo_as_the_same_song_in_wav(int channels, int bits, int rate)
    {
        Skip.IfNot(SoundFiles.Installed, SoundFiles.Missing);
        var samples = SoundFiles.Song(126, 30, rate, channels, out double[] beats);
        int kind = bits == 16 ? SoundFiles.Pcm16 : SoundFiles.Pcm24;
        string flac = SoundFiles.Write(Path.Combine(folder, "song.flac"), samples, rate, channels, SoundFiles.Flac | kind);
        string wav = SoundFiles.Write(Path.Combine(folder, "song.wav"), samples, rate, channels, SoundFiles.Wav | kind);

        // The two songs get separate cache folders, so the second opening cannot be answered with
        // beats kept by the first, and both files are really analysed.
        var fromFlac = TrackLoader.Open(flac, Options(Path.Combine(folder, "cache-flac")), CancellationToken.None, null);
        var fromWav = TrackLoader.Open(wav, Options(Path.Combine(folder, "cache-wav")), CancellationToken.None, null);

        // Assert.True rather than Assert.NotNull, so that a failing test prints the loader's own
        // reason.
        Assert.True(fromFlac.Track is not null, fromFlac.Failure);
        Assert.NotNull(fromWav.Track);
        Assert.Equal(fromWav.Track!.PassSeconds, fromFlac.Track.PassSeconds, 3);
        Assert.InRange(fromFlac.Beats!.Bpm, fromWav.Beats!.Bpm - 0.1, fromWav.Beats.Bpm + 0.1);
        Assert.InRange(fromFlac.Beats.Bpm, 125, 127);
        // Zip stops at the shorter list, so the counts are compared first; otherwise missing beats
        // at the end would pass unseen.
        Assert.Equal(fromWav.Beats.Beats.Count, fromFlac.Beats.Beats.Count);
        Assert.All(fromWav.Beats.Beats.Zip(fromFlac.Beats.Beats), pair => Assert.InRange(pair.Second - pair.First, -0.003, 0.003));
        // Measures from each found beat to the nearest written one, within 50 ms. Together with
        // the tempo range above, this ties the result to the song itself and not just to the WAV
        // reading.
        Assert.All(fromFlac.Beats.Beats, found => Assert.InRange(beats.Min(t => Math.Abs(t - found)), 0, 0.05));
    }

    /// <summary>
    /// The names are the keys of the switch in the test below. The last one has no arm of its own
    /// there and is reached through the default.
    /// </summary>
    public static TheoryData<string> Damages => new() { "header cut", "header on garbage", "nothing after its mark", "two hours claimed" };

    [SkippableTheory]
    [MemberData(nameof(Damages))]
    public void A_damaged_flac_file_is_one_plain_line_naming_it_and_nothing_is_kept(string damage)
    {
        Skip.IfNot(SoundFiles.Installed, SoundFiles.Missing);
        string whole = SoundFiles.Write(Path.Combine(folder, "whole.flac"), SoundFiles.Song(120, 10, 44100, 2, out _), 44100, 2, SoundFiles.Flac | SoundFiles.Pcm16);
        byte[] song = File.ReadAllBytes(whole);
        File.Delete(whole);
        // A FLAC file starts with a 4-byte mark, a 4-byte block header and 34 bytes of stream
        // information, 42 in all. Cutting at 30 breaks that block, while 42 keeps it whole and
        // puts noise where the audio frames belong. The claim of two hours is 44100 * 60 * 120 =
        // 317,520,000 frames on a song of ten seconds.
        byte[] bytes = damage switch
        {
            "header cut" => song[..30],
            "header on garbage" => [.. song[..42], .. Garbage(64 * 1024)],
            "nothing after its mark" => "fLaC"u8.ToArray(),
            _ => ClaimFrames(song, 44100L * 60 * 120),
        };
        string path = Path.Combine(folder, "bad song.flac");
        File.WriteAllBytes(path, bytes);
        string cache = Path.Combine(folder, "cache");

        var load = TrackLoader.Open(path, Options(cache), CancellationToken.None, null);

        Assert.Null(load.Track);
        Assert.NotNull(load.Failure);
        Assert.DoesNotContain('\n', load.Failure);
        Assert.StartsWith("bad song.flac: ", load.Failure);
        if (damage == "two hours claimed")
        {
            // Refused on what the file says, before a sample is decoded.
            Assert.Contains("120 minutes", load.Failure);
        }
        // A cache folder that was not created and one that is empty both pass; only a file left
        // inside fails.
        Assert.False(Directory.Exists(cache) && Directory.EnumerateFiles(cache).Any(), "something was kept for a song that was refused");
    }

    [SkippableFact]
    public void A_flac_song_cut_short_plays_what_it_holds()
    {
        Skip.IfNot(SoundFiles.Installed, SoundFiles.Missing);
        string path = SoundFiles.Write(Path.Combine(folder, "cut.flac"), SoundFiles.Song(120, 30, 44100, 2, out _), 44100, 2, SoundFiles.Flac | SoundFiles.Pcm16);
        byte[] song = File.ReadAllBytes(path);
        // Half the bytes hold roughly half of the 30 seconds, not exactly, since the packing
        // varies along the song. Hence the wide range of 10 to 20 seconds below.
        File.WriteAllBytes(path, song[..(song.Length / 2)]);

        var load = TrackLoader.Open(path, Options(Path.Combine(folder, "cache")), CancellationToken.None, null);

        Assert.True(load.Track is not null, load.Failure);
        Assert.InRange(load.Track.PassSeconds, 10, 20);
        Assert.InRange(load.Beats!.Bpm, 119, 121);
    }

    [Fact]
    public void Without_the_sound_file_library_a_flac_song_is_refused_saying_what_is_missing_and_other_bytes_are_left_alone()
    {
        // The mark and a header announcing 34 bytes are enough to be taken for FLAC; passing null
        // as the library stands for a machine without it, so this test needs no skip.
        using var flac = new MemoryStream([.. "fLaC"u8, 0, 0, 0, 34, .. new byte[64]]);
        var refused = Assert.Throws<InvalidDataException>(() => FlacSongs.Open(flac, flac.ToArray(), library: null));
        Assert.Contains("libsndfile", refused.Message);
        Assert.Contains("not installed", refused.Message);

        // For other bytes the answer is null and not an exception, and the stream stays open
        // because it still belongs to the caller, who may try another decoder on it.
        using var other = new MemoryStream("ID3 not ours"u8.ToArray());
        Assert.Null(FlacSongs.Open(other, other.ToArray(), library: null));
        Assert.True(other.CanRead, "bytes that are no FLAC song were closed");
    }

    [SkippableFact]
    public async Task A_decoder_closed_while_a_read_is_inside_the_library_closes_only_when_that_read_comes_back()
    {
        Skip.IfNot(SoundFiles.Installed, SoundFiles.Missing);
        // Noise does not pack small, so the library reads the file as it decodes rather than all at its opening.
        var noise = new System.Random(9);
        var samples = SoundFiles.Song(120, 10, 44100, 2, out _).Select(v => v + 0.3f * (noise.NextSingle() - 0.5f)).ToArray();
        string path = SoundFiles.Write(Path.Combine(folder, "song.flac"), samples, 44100, 2, SoundFiles.Flac | SoundFiles.Pcm16);
        using var gate = new ManualResetEventSlim();
        var stream = new HeldStream(File.ReadAllBytes(path), gate);
        var decoder = TrackDecoder.Open(stream);
        // Set only after Open has returned. Open reads the stream on this thread, and a held read
        // there would wait for a gate that nobody could open.
        stream.Hold = true;

        var read = Task.Run(() =>
        {
            var block = new float[8192 * 2];
            while (decoder.Read(block) > 0)
            {
            }
        });
        // Waits until the read is known to be inside the stream; disposing earlier could win the
        // race and test nothing.
        Assert.True(stream.Waiting.Wait(TimeSpan.FromSeconds(10)), "the read never reached the stream");
        // The loader gives the read up and disposes the decoder: the library must not be closed under it.
        decoder.Dispose();
        Assert.False(stream.Closed, "the stream was closed while the library was still reading it");

        gate.Set();
        // The time limit turns a read that hangs into a failed test instead of a stuck run.
        await read.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(stream.Closed, "the file was not closed once the read came back");
        // A read after closing reports the end of the song with 0 and does not throw.
        Assert.Equal(0, decoder.Read(new float[16]));
    }

    /// <summary>
    /// The fixed seed gives the same noise on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] Garbage(int length)
    {
        var bytes = new byte[length];
        new System.Random(5).NextBytes(bytes);
        return bytes;
    }

    // The song's length in its first metadata block: 36 bits after the rate, channels and sample size.
    private static byte[] ClaimFrames(byte[] song, long frames)
    {
        var copy = (byte[])song.Clone();
        // Offset 18 is the mark and block header (8 bytes) plus the block and frame size limits
        // (10 bytes). The 64 bits there are rate 20, channels 3, sample size 5 and length 36; the
        // mask clears the low 36 and leaves the other fields alone. Frames must fit in 36 bits or
        // they would spill into the sample size.
        ulong packed = BinaryPrimitives.ReadUInt64BigEndian(copy.AsSpan(18));
        packed = (packed & ~0xF_FFFF_FFFFUL) | (ulong)frames;
        BinaryPrimitives.WriteUInt64BigEndian(copy.AsSpan(18), packed);
        return copy;
    }

    /// <summary>Bytes in memory whose reads, once held, wait for the test: a read that does not come back.</summary>
    private sealed class HeldStream(byte[] bytes, ManualResetEventSlim gate) : MemoryStream(bytes, writable: false)
    {
        public bool Hold { get; set; }

        public bool Closed { get; private set; }

        public ManualResetEventSlim Waiting { get; } = new();

        /// <summary>
        /// Both overloads wait, so the hold works whichever one the decoder calls.
        /// </summary>
        public override int Read(Span<byte> buffer)
        {
            WaitIfHeld();
            return base.Read(buffer);
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            WaitIfHeld();
            return base.Read(buffer, offset, count);
        }

        private void WaitIfHeld()
        {
            if (Hold)
            {
                // Signals before it blocks: the other way round the test would wait for a signal
                // that comes only after the gate opens.
                Waiting.Set();
                gate.Wait();
            }
        }

        protected override void Dispose(bool disposing)
        {
            Closed = true;
            base.Dispose(disposing);
        }
    }
}
