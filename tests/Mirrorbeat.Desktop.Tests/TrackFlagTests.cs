/*
 * Starts the game as a separate process with songs made on the spot and judges it by its summary,
 * exit code, error output and the files it leaves. KickSong synthesises a song with a known tempo
 * and Wav wraps the samples in a file header, while the FLAC song comes from SoundFiles. Each test
 * works in a folder of its own, which is handed to GameProcess and also receives the track cache.
 * The last test starts no game and searches the window library's binary instead.
 */
using System.Buffers.Binary;
using System.Globalization;
using Mirrorbeat.Desktop.Audio;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>--track and --beats from the command line, through the built game: a song plays, a file that is none is one line and exit code 2.</summary>
public sealed class TrackFlagTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-track-" + Guid.NewGuid().ToString("N"));

    public TrackFlagTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A 16-bit mono WAV of a kick on every beat at <paramref name="bpm"/>, louder on each bar's first.</summary>
    private static byte[] KickSong(double bpm, double seconds, int rate = 22050)
    {
        var samples = new short[(int)(seconds * rate)];
        int beat = 0;
        // Kicks start at 0.5 s and follow every 60 / bpm seconds, about 0.476 s at 126 bpm, with
        // none in the last half second.
        for (double t = 0.5; t < seconds - 0.5; t += 60 / bpm, beat++)
        {
            double amp = beat % 4 == 0 ? 0.8 : 0.5;
            int at = (int)(t * rate);
            // A kick lasts a tenth of a second, 2205 samples at 22050 Hz, and is cut off at the
            // end of the array.
            for (int k = 0; k < rate / 10 && at + k < samples.Length; k++)
            {
                // A sine whose frequency term drops from 160 towards 60, under a volume that
                // decays with a time constant of 0.04 s.
                double v = amp * Math.Sin(2 * Math.PI * (60 + 100 * Math.Exp(-k / 200.0)) * k / rate) * Math.Exp(-k / (0.04 * rate));
                // The amplitude is at most 0.8, so the product stays within a short. Plain
                // assignment is enough because a kick is over before the next one begins at the
                // tempos used here.
                samples[at + k] = (short)(v * 32767);
            }
        }
        return Wav(samples, rate);
    }

    /// <summary>
    /// Builds a complete WAV file in memory: a 44-byte header, then the samples, all little-endian.
    /// 30 s at 22050 Hz are 661500 samples, hence 1323000 bytes of data and a file of 1323044.
    /// </summary>
    private static byte[] Wav(short[] samples, int rate)
    {
        var bytes = new byte[44 + samples.Length * 2];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the first 8 bytes, the tag and this field itself.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        // The format chunk is 16 bytes long and says type 1 (PCM) and one channel.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(24), (uint)rate);
        // Bytes per second, then bytes per frame: a mono 16-bit sample takes 2 bytes, so 44100 and
        // 2 at 22050 Hz.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(28), (uint)(rate * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), (uint)(samples.Length * 2));
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + 2 * i), samples[i]);
        }
        return bytes;
    }

    [Fact]
    public void A_headless_run_plays_on_the_songs_beat_writes_its_beats_and_opens_it_again_from_the_cache()
    {
        string song = Path.Combine(folder, "kick 126.wav");
        File.WriteAllBytes(song, KickSong(126, 30));
        string beatsFile = Path.Combine(folder, "beats.txt");

        var first = GameProcess.RunForSummary(folder, "--headless", "--start", "--autoplay", "--seed", "3", "--seconds", "40",
            "--track", song, "--beats", beatsFile);

        Assert.Equal("kick 126", first["track"]);
        Assert.StartsWith("file-", first["track_id"]);
        Assert.InRange(double.Parse(first["bpm"], CultureInfo.InvariantCulture), 124.5, 127.5);
        Assert.Equal("0", first["deaths"]);
        var lines = File.ReadAllLines(beatsFile);
        // The file lists beat times, a line "bars", then bar times, so the index of that line is
        // the number of beats. With 60 beats and 15 bars there are 76 lines, and 76 - 60 - 1 gives
        // the 15. A missing line gives -1 and fails the next check.
        int bars = Array.IndexOf(lines, "bars");
        Assert.Equal(first["beats_found"], bars.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(first["bars_found"], (lines.Length - bars - 1).ToString(CultureInfo.InvariantCulture));
        var beats = lines[..bars].Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray();
        // The true gap is 60 / 126 = 0.476 s; one skipped beat would double it and fall outside
        // the range.
        Assert.All(beats.Zip(beats.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 0.45, 0.50));
        // Compared as text: at least one bar time must be written exactly like one of the beats.
        Assert.Contains(lines[(bars + 1)..], bar => lines[..bars].Contains(bar));

        // Uses the same folder, so this run meets the cache that the first one left.
        var again = GameProcess.RunForSummary(folder, "--headless", "--start", "--seed", "3", "--seconds", "5", "--track", song);
        Assert.Equal(first["track_id"], again["track_id"]);
        Assert.Equal(first["beats_found"], again["beats_found"]);
        // Still one file after two runs, so the second one stored no entry of its own.
        Assert.Single(Directory.GetFiles(Path.Combine(folder, "cache", "mirrorbeat", "tracks")));
    }

    [SkippableFact]
    public void A_flac_song_plays_headless_on_its_beat()
    {
        // Ends the test as skipped, not failed, where the library is absent; this needs the
        // SkippableFact attribute.
        Skip.IfNot(SoundFiles.Installed, SoundFiles.Missing);
        string song = SoundFiles.Write(Path.Combine(folder, "kick 126.flac"), SoundFiles.Song(126, 30, 44100, 2, out double[] beats), 44100, 2, SoundFiles.Flac | SoundFiles.Pcm16);

        var run = GameProcess.RunForSummary(folder, "--headless", "--start", "--autoplay", "--seed", "3", "--seconds", "20", "--track", song);

        Assert.Equal("kick 126", run["track"]);
        Assert.StartsWith("file-", run["track_id"]);
        Assert.InRange(double.Parse(run["bpm"], CultureInfo.InvariantCulture), 125.5, 126.5);
        // The made song has 61 beats, a first one at 0.5 s and 60 more before 29.5 s, so 60 to 62
        // found beats pass.
        Assert.InRange(int.Parse(run["beats_found"], CultureInfo.InvariantCulture), beats.Length - 1, beats.Length + 1);
        Assert.Equal("0", run["deaths"]);
    }

    [Fact]
    public void A_songs_records_are_its_own_and_its_best_run_plays_only_against_it()
    {
        string song = Path.Combine(folder, "kick 140.wav");
        File.WriteAllBytes(song, KickSong(140, 30));
        string prefs = Path.Combine(folder, "prefs", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);

        // Nobody at the control: the first spike ends the run, which is the song's first best.
        var run = GameProcess.RunForSummary(folder, "--headless", "--start", "--seed", "7", "--seconds", "12", "--prefs", prefs, "--track", song);
        Assert.Equal("1", run["deaths"]);
        string id = run["track_id"];
        // The song's id is part of the file name, which keeps its best run apart from the built-in
        // song's best-run.txt in the same folder.
        string bestRun = Path.Combine(folder, "prefs", "best-run@" + id + ".txt");
        Assert.True(File.Exists(bestRun), "the song's best run was not kept beside the preferences");
        Assert.False(File.Exists(Path.Combine(folder, "prefs", "best-run.txt")), "the built-in song's best run was written");
        Assert.Contains(" track=" + id, File.ReadAllText(bestRun));
        string stored = File.ReadAllText(prefs);
        Assert.Contains("BestScore@" + id, stored);
        Assert.Contains("AttemptsTotal@" + id, stored);
        // The closing quote matters: it matches only the built-in song's plain key, not
        // "BestScore@" followed by an id.
        Assert.DoesNotContain("\"BestScore\"", stored);

        // Against the built-in song the replay is refused in one line; against its own song it plays whole.
        var (code, _, stderr) = GameProcess.Run(folder, "--headless", "--replay", bestRun);
        Assert.Equal(2, code);
        Assert.Contains("the run was played on another song", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        var replayed = GameProcess.RunForSummary(folder, "--headless", "--replay", bestRun, "--track", song);
        // An equal score shows that the recorded run was played through again with the same
        // result.
        Assert.Equal(run["score"], replayed["score"]);
    }

    /// <summary>
    /// Each entry selects both the file name and the way the file is made in the test below.
    /// </summary>
    public static TheoryData<string> BadFiles => new() { "not audio", "empty", "silence", "named pipe", "link loop", "two gigabytes", "FLAC", "non-ASCII name" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_track_that_cannot_be_played_exits_with_code_2_and_one_line_naming_it(string kind)
    {
        string name = kind switch
        {
            "not audio" => "notes.mp3",
            "FLAC" => "song.flac",
            "non-ASCII name" => "тишина ♪.wav",
            _ => kind.Replace(' ', '-') + ".wav",
        };
        string path = Path.Combine(folder, name);
        // "silence" and "non-ASCII name" share the default branch, a well-formed WAV of 8 silent
        // seconds. The latter therefore tests that its name comes out intact in the message.
        switch (kind)
        {
            case "not audio": File.WriteAllText(path, "not a song\n"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "named pipe": UnixFiles.MakeFifo(path); break;
            case "link loop":
                // The two links point at each other, so following them never arrives at a file.
                File.CreateSymbolicLink(path, path + ".other");
                File.CreateSymbolicLink(path + ".other", path);
                break;
            case "two gigabytes":
                using (var file = File.Create(path))
                {
                    // Sets the length without writing any content. The using block closes the file
                    // before the game opens it.
                    file.SetLength(2L * 1024 * 1024 * 1024);
                }
                break;
            // The FLAC marker and the header of a 34-byte first block, followed by zeros instead
            // of music.
            case "FLAC": File.WriteAllBytes(path, [.. "fLaC"u8, 0, 0, 0, 34, .. new byte[64]]); break;
            default: File.WriteAllBytes(path, Wav(new short[22050 * 8], 22050)); break;
        }

        var (code, stdout, stderr) = GameProcess.Run(folder, "--headless", "--start", "--seconds", "5", "--track", path);

        Assert.Equal(2, code);
        Assert.Empty(stdout);
        // The refusal must be one line on standard error, with no stack trace around it and
        // nothing on standard output.
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("mirrorbeat: ", line);
        Assert.Contains(name, line);
        Assert.False(Directory.Exists(Path.Combine(folder, "cache", "mirrorbeat", "tracks")), "something was kept for a song that was refused");
    }

    [Fact]
    public void The_window_librarys_native_build_decodes_flac_exactly_when_the_game_says_it_does()
    {
        // The native library names each extension its loader takes; a build with FLAC names ".flac".
        string native = Directory.GetFiles(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "raylib.dll" : "libraylib.*", SearchOption.AllDirectories)
            .First(f => f.Contains(OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx" : "linux-x64", StringComparison.Ordinal));
        byte[] bytes = File.ReadAllBytes(native);
        // The zero byte at the end makes this match a whole C string, not the start of a longer
        // one.
        bool namesFlac = bytes.AsSpan().IndexOf(".flac\0"u8) >= 0;
        // A control for the search: if ".ogg" were not found either, the absence of ".flac" would
        // prove nothing.
        Assert.True(bytes.AsSpan().IndexOf(".ogg\0"u8) >= 0, "the scan does not find the extensions the library does take");
        // Holds in both directions, so the flag must change together with the native library.
        Assert.Equal(FlacSongs.WindowLibraryDecodes, namesFlac);
    }
}
