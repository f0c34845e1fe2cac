/*
 * Checks TrackLoader.Open from a path on disk to a finished load: a track with its chart, beats
 * and music, or a failure in one line. Each test makes its own SongFolder, whose cache starts
 * empty, so the first open of a song analyses it and a later one can be answered from the kept
 * entry. MakeBad builds one unplayable path for each kind of trouble, with the words its line must
 * hold. StuckDecoder blocks inside a read until the test opens its gate, to try the time limit on
 * a decoder that doesn't return.
 */
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Tracks;

namespace Mirrorbeat.Game.Tests.Tracks;

/// <summary>Song files opened as a player hands them over: good ones become tracks and are kept, bad ones are one line each.</summary>
public sealed class TrackLoaderTests
{
    /// <summary>
    /// Made once and shared by the tests, which must leave its samples as they are; the array
    /// ranges taken from it below are copies.
    /// </summary>
    private static readonly BeatTestSet.Song Steady = BeatTestSet.Make("steady 120", 120, 20);

    /// <summary>
    /// Opens the same content three times: first analysed, then from the cache by the same path,
    /// then from the cache by another name. What comes back must equal the first result exactly,
    /// loudness floats included, so the kept form may not round them.
    /// </summary>
    [Fact]
    public void A_song_opens_as_a_track_on_its_own_beat_and_opens_again_from_what_was_kept()
    {
        using var songs = new SongFolder();
        string path = songs.WriteWav("Ünïcødé ♪ song.wav", Steady.Samples);

        var first = TrackLoader.Open(path, songs.Options(), CancellationToken.None, null);
        Assert.Null(first.Failure);
        var track = first.Track!;
        Assert.False(first.FromCache);
        Assert.True(Track.IsValidId(track.Id));
        Assert.StartsWith(TrackLoader.IdPrefix, track.Id);
        Assert.Equal("Ünïcødé ♪ song", track.Name);
        // A chart has one character for each beat.
        Assert.Equal(first.Beats!.Beats.Count, track.Chart.Length);
        Assert.InRange(track.Facts.Bpm, 118, 122);
        Assert.InRange(track.PassSeconds, 19.9f, 20.1f);
        // Headless music: silent, but as long as the song, so the song clock runs its whole length.
        Assert.InRange(track.Music!.Length, 19.9f, 20.1f);
        Assert.Single(songs.Kept());

        var again = TrackLoader.Open(path, songs.Options(), CancellationToken.None, null);
        Assert.True(again.FromCache);
        Assert.Equal(track.Id, again.Track!.Id);
        Assert.Equal(track.Chart, again.Track.Chart);
        Assert.Equal(first.Beats.Beats, again.Beats!.Beats);
        Assert.Equal(first.Beats.BarStarts, again.Beats.BarStarts);
        Assert.Equal(first.Beats.BarLoudness, again.Beats.BarLoudness);

        // The same song under another name is the same track: the id is of the content.
        string copy = songs.Write("copy.wav", File.ReadAllBytes(path));
        var copied = TrackLoader.Open(copy, songs.Options(), CancellationToken.None, null);
        Assert.True(copied.FromCache);
        Assert.Equal(track.Id, copied.Track!.Id);
    }

    [Fact]
    public async Task The_window_gets_the_song_itself_as_16_bit_samples()
    {
        using var songs = new SongFolder();
        string path = songs.WriteWav("song.wav", Steady.Samples);

        // Decoded asks for real samples, where the other tests keep the music silent. They arrive
        // as 16-bit values in Pcm16, and the float array stays empty.
        var load = TrackLoader.Open(path, songs.Options(TrackMusic.Decoded), CancellationToken.None, null);
        var clip = load.Track!.Music!;

        Assert.NotNull(clip.Pcm16);
        Assert.Empty(clip.Samples);
        Assert.Equal(Engine.Audio.AudioClip.DefaultSampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, 19.9f, 20.1f);
        // Any sample past about a quarter of full scale proves that the clip is not silent. The
        // cast matters because Math.Abs on the short -32768 throws an OverflowException.
        Assert.Contains(clip.Pcm16!, s => Math.Abs((int)s) > 8000);
        // Read back from the cache, the track is ready at once and its music is decoded behind it, the same.
        var again = TrackLoader.Open(path, songs.Options(TrackMusic.Decoded), CancellationToken.None, null);
        Assert.True(again.FromCache);
        // On a load from the cache the track comes before its music, so Pcm16 may be compared only
        // after MusicReady; the wait gives up after 30 seconds.
        await again.MusicReady.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(clip.Pcm16, again.Track!.Music!.Pcm16);
    }

    public static TheoryData<string> Damages => new() { "cut", "byte", "empty", "other song", "out of order" };

    /// <summary>
    /// Each row replaces the one kept entry with bad bytes. The next open must report no use of the
    /// cache, give the same chart, and leave the file byte for byte as it first was, which also
    /// needs the writing to give the same bytes each time.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_kept_entry_is_never_trusted_but_analysed_again_and_written_anew(string damage)
    {
        using var songs = new SongFolder();
        string path = songs.WriteWav("song.wav", Steady.Samples);
        var first = TrackLoader.Open(path, songs.Options(), CancellationToken.None, null);
        // Single also checks that exactly one entry was kept; its name and bytes are the pattern
        // for the damage.
        var (name, sound) = songs.Kept().Single();
        string entry = Path.Combine(songs.Cache, name);
        byte[] bad = damage switch
        {
            "cut" => sound[..(sound.Length / 2)],
            "byte" => Flip(sound, sound.Length / 3),
            "empty" => [],
            "other song" => BeatCache.Format(new string('0', 64), first.Beats!, 20),
            // Beats out of order, with a checksum that fits them: the check of the content still refuses it.
            _ => BeatCache.Format(name[..^6], new FoundBeats([1.0, 0.5, 2.0], [0], 120, [1f]), 20),
        };
        File.WriteAllBytes(entry, bad);

        var again = TrackLoader.Open(path, songs.Options(), CancellationToken.None, null);

        Assert.False(again.FromCache);
        Assert.Equal(first.Track!.Chart, again.Track!.Chart);
        Assert.Equal(sound, File.ReadAllBytes(entry));
    }

    /// <summary>
    /// Works on a copy because the sound bytes are compared with the file again at the end. The
    /// exclusive or turns over a single bit, so the byte is sure to change: 0x31 becomes 0x35.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x04;
        return copy;
    }

    public static TheoryData<string> BadFiles => new()
    {
        "not audio", "cut short", "empty", "half a second", "over twenty minutes", "silence", "white noise",
        "unreadable", "named pipe", "link loop", "two gigabytes", "non-ASCII name", "folder", "missing",
        "crafted MP3", "crafted Ogg", "decode time limit",
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_no_playable_song_is_one_line_naming_it_and_nothing_is_kept(string kind)
    {
        using var songs = new SongFolder();
        var (path, expected, options) = MakeBad(songs, kind);

        var load = TrackLoader.Open(path, options, CancellationToken.None, null);

        Assert.Null(load.Track);
        Assert.NotNull(load.Failure);
        Assert.DoesNotContain('\n', load.Failure);
        // At most the first 40 characters of the name are looked for, so a line that shortens a
        // very long name, such as one of 304 characters, still passes.
        Assert.Contains(Path.GetFileName(path)[..Math.Min(40, Path.GetFileName(path).Length)], load.Failure);
        Assert.Contains(expected, load.Failure);
        Assert.Empty(songs.Kept());
    }

    /// <summary>A bad file of the kind named, the words its line must hold, and the options it is opened with.</summary>
    internal static (string Path, string Expected, TrackLoadOptions Options) MakeBad(SongFolder songs, string kind)
    {
        // These options serve every kind but the last, which needs a time limit of its own.
        var options = songs.Options();
        var rate = BeatTestSet.Rate;
        switch (kind)
        {
            case "not audio":
                // The name says MP3 but the content is plain text, so the refusal has to come from
                // the bytes and not from the ending.
                return (songs.Write("notes.mp3", "these are my notes, not a song\n"u8.ToArray()), "not a song file", options);
            case "cut short":
                // The header made by SongFolder.Wav is 44 bytes, so 30 bytes stop halfway through
                // the byte-rate field at offset 28.
                return (songs.Write("cut.wav", SongFolder.Wav(Steady.Samples)[..30]), "cut.wav:", options);
            case "empty":
                return (songs.Write("empty.wav", []), "empty", options);
            case "half a second":
                return (songs.WriteWav("short.wav", Steady.Samples[..(rate / 2)]), "too short", options);
            case "over twenty minutes":
                // The header claims some six hours of stereo; the file holds a second.
                return (songs.Write("long.wav", SongFolder.Wav(Steady.Samples[..rate], 44100, claimedDataBytes: 0xFFFF_FF00, channels: 2)), "minutes", options);
            case "silence":
                return (songs.WriteWav("silence.wav", new float[rate * 10]), "no steady beat found in silence.wav", options);
            case "white noise":
                return (songs.WriteWav("hiss.wav", BeatTestSet.Beatless(12).First(s => s.Name == "white noise").Samples), "no steady beat found in hiss.wav", options);
            case "unreadable":
                // Windows has no Unix file modes to set, so it takes the long name as well.
                // SongFolder.Dispose gives the locked file its owner's rights back before it
                // deletes the folder.
                if (Environment.UserName != "root" && !OperatingSystem.IsWindows())
                {
                    string locked = songs.WriteWav("locked.wav", Steady.Samples);
                    File.SetUnixFileMode(locked, UnixFileMode.None);
                    return (locked, "cannot open locked.wav", options);
                }
                // Permissions stop no one running as root: a name longer than the system takes fails its open instead.
                return (Path.Combine(songs.Root, new string('x', 300) + ".wav"), "cannot open xxxx", options);
            case "named pipe":
                string pipe = Path.Combine(songs.Root, "pipe.wav");
                // Opening a pipe to read normally waits for a writer, and none comes here, so the
                // loader has to see what the path is before a plain open would hang the test.
                SongFolder.MakeFifo(pipe);
                return (pipe, "named pipe", options);
            case "link loop":
                string a = Path.Combine(songs.Root, "loop-a.wav");
                string b = Path.Combine(songs.Root, "loop-b.wav");
                // A link may point at a path that doesn't exist yet, which lets the first be made
                // before the second; then each leads to the other and neither reaches a file.
                File.CreateSymbolicLink(a, b);
                File.CreateSymbolicLink(b, a);
                return (a, "cannot open loop-a.wav", options);
            case "two gigabytes":
                string big = Path.Combine(songs.Root, "big.wav");
                // The block closes the file before the path is handed on, so its full length is
                // set and no handle is left open.
                using (var file = File.Create(big))
                {
                    file.Write(SongFolder.Wav(Steady.Samples[..rate]));
                    // The L makes the product a long: 2,147,483,648 is one more than an int holds.
                    // The start is a real WAV file, so the size is what is wrong with it.
                    file.SetLength(2L * 1024 * 1024 * 1024);
                }
                return (big, "too big", options);
            case "non-ASCII name":
                return (songs.WriteWav("тишина ♪ 静か.wav", new float[rate * 10]), "no steady beat found in тишина ♪ 静か.wav", options);
            case "folder":
                string folder = Path.Combine(songs.Root, "album.wav");
                // The folder's name ends like a song's, so the name alone can't tell it from a
                // file.
                Directory.CreateDirectory(folder);
                return (folder, "folder", options);
            case "missing":
                return (Path.Combine(songs.Root, "gone.wav"), "no such file", options);
            case "crafted MP3":
                // Frame headers that promise frames and hold noise.
                var mp3 = new byte[64 * 1024];
                new System.Random(7).NextBytes(mp3);
                // Headers go in every 417 bytes. The last one falls at 157 * 417 = 65469 of 65536,
                // so writing the byte after it stays inside the array.
                for (int i = 0; i < mp3.Length; i += 417)
                {
                    mp3[i] = 0xFF;
                    mp3[i + 1] = 0xFB;
                }
                return (songs.Write("crafted.mp3", mp3), "crafted.mp3", options);
            case "crafted Ogg":
                var ogg = new byte[16 * 1024];
                new System.Random(8).NextBytes(ogg);
                "OggS"u8.CopyTo(ogg);
                return (songs.Write("crafted.ogg", ogg), "crafted.ogg", options);
            default:
                // A song the decoders would get through, given no time for it: the limit ends it as a file that cannot be decoded.
                return (songs.WriteWav("slow.wav", BeatTestSet.Make("steady 100", 100, 60).Samples), "could not be decoded within",
                    new TrackLoadOptions { CacheFolder = songs.Cache, Music = TrackMusic.Silent, DecodeLimit = TimeSpan.FromTicks(1) });
        }
    }

    [Fact]
    public async Task A_decoder_that_never_comes_back_from_a_read_is_given_up_at_the_time_limit_and_left_behind()
    {
        // Starts a fresh log, which is searched below for the warning about the thread left
        // behind.
        var log = GameTestState.Reset(seed: 1);
        using var songs = new SongFolder();
        // The file opens with the magic bytes that StuckDecoder.Open looks for, and that method
        // reaches the loader through ExtraDecoder.
        string path = songs.Write("stuck.song", StuckDecoder.Magic.ToArray().Concat(new byte[4096]).ToArray());
        var options = new TrackLoadOptions
        {
            CacheFolder = songs.Cache,
            Music = TrackMusic.Silent,
            DecodeLimit = TimeSpan.FromMilliseconds(300),
            ExtraDecoder = StuckDecoder.Open,
        };
        try
        {
            // Run as a task so that a loader that hangs blocks another thread, and the test can
            // still fail by its own timeout.
            var open = Task.Run(() => TrackLoader.Open(path, options, CancellationToken.None, null));

            // Waiting for the stuck read would never end (a TimeoutException here); the open must come back of itself.
            var load = await open.WaitAsync(TimeSpan.FromSeconds(30));
            // Shows that the read had really begun, so the failure is that of a stuck decoder and
            // not of a file refused earlier.
            Assert.True(StuckDecoder.Entered.IsSet);
            Assert.Null(load.Track);
            // The limit is printed in whole seconds, so 300 ms reads as 0 s.
            Assert.Equal("stuck.song: the song could not be decoded within 0 s", load.Failure);
            Assert.Contains(log.Lines, e => e.Level == Engine.Logging.LogLevel.Warning && e.Message.Contains("left behind"));
            Assert.Empty(songs.Kept());
        }
        finally
        {
            // The thread left behind comes back now and finds it was told to stop.
            StuckDecoder.Gate.Set();
        }
    }

    /// <summary>A decoder of a made-up format whose every read waits for the test: a crafted file that sends a decoder round a loop.</summary>
    private sealed class StuckDecoder : TrackDecoder
    {
        public static ReadOnlySpan<byte> Magic => "STUCKDECODER"u8;

        /// <summary>
        /// Static because the loader makes the decoder and the test never holds it. Once set, the
        /// gate stays open, so another test in the same process would find reads that no longer
        /// block.
        /// </summary>
        public static ManualResetEventSlim Gate { get; } = new();

        public static ManualResetEventSlim Entered { get; } = new();

        public override int SampleRate => 22050;

        public override int Channels => 1;

        public override double? Seconds => null;

        public override string Format => "stuck";

        public static TrackDecoder? Open(Stream stream, ReadOnlyMemory<byte> head) =>
            head.Span.StartsWith(Magic) ? new StuckDecoder() : null;

        public override int Read(Span<float> interleaved)
        {
            // Entered is set before the wait, or the test could not see that the read was reached.
            // After the gate opens, 0 tells the caller that the song has ended.
            Entered.Set();
            Gate.Wait();
            return 0;
        }

        public override void Dispose()
        {
        }
    }

    /// <summary>
    /// The token is cancelled before the open starts. Unlike TrackAnalyser.Analyse, which throws,
    /// the loader must turn the cancel into a failure line and return normally.
    /// </summary>
    [Fact]
    public void A_cancel_stops_the_open_with_a_line_and_keeps_nothing()
    {
        using var songs = new SongFolder();
        string path = songs.WriteWav("song.wav", Steady.Samples);
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();

        var load = TrackLoader.Open(path, songs.Options(), cancel.Token, null);

        Assert.Null(load.Track);
        Assert.Equal("opening song.wav was cancelled", load.Failure);
        Assert.Empty(songs.Kept());
    }
}
