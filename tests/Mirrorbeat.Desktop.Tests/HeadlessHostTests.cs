/*
 * Runs the game without a window and checks its exit codes, printed summary, log lines and the
 * files it leaves. Run calls the headless mode directly and splits its output into keys and
 * values; RunProgram goes through the program's entry point and captures the console, for tests
 * about refusals and exact output. Both work inside the test process, so the engine, the game, the
 * log and the preference store are shared static state. The constructor resets them before a test,
 * Dispose resets the engine and the log after it, and a test that runs the game twice resets in
 * between.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Mirrorbeat.Desktop.Diagnostics;
using Mirrorbeat.Desktop.Startup;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>
/// The tests make named pipes, set Unix file modes and link to /dev/zero. The attribute only
/// informs the platform analyzer; it does not skip anything at run time.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class HeadlessHostTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-headless-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The guard goes in first, so that it is listening before any test code could ask for the
    /// native library. The memory store then replaces whatever store was in use, so a run without
    /// --prefs does not start from values an earlier test left.
    /// </summary>
    public HeadlessHostTests()
    {
        NativeGuard.Install();
        Engine.Engine.ResetForTests();
        Game.GameEntry.ResetClassState();
        Log.ClearSinks();
        PlayerPrefs.Use(new MemoryPreferenceStore());
        Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// Clearing the sinks detaches a CapturingLogSink a test has added, which would otherwise go on
    /// collecting the lines of later tests.
    /// </summary>
    public void Dispose()
    {
        Engine.Engine.ResetForTests();
        Log.ClearSinks();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Returns the keys as a list beside the dictionary, because some tests check the order of the
    /// lines. A key printed twice would appear twice in the list, but with its last value only in
    /// the dictionary.
    /// </summary>
    private static (int Code, Dictionary<string, string> Summary, List<string> Keys) Run(params string[] args)
    {
        var parsed = CommandLineParser.Parse(args);
        Assert.True(parsed.Ok, parsed.Error);
        var stdout = new StringWriter();
        // The joined arguments are passed on as the command line; the recording test finds them
        // again in the header of its file.
        Assert.True(InputFiles.TryOpen(parsed.Options!, string.Join(' ', args), out var inputs, out string? problem), problem);
        int code;
        // The inputs are disposed as soon as the run ends, before this method returns and a test
        // reads a recording back.
        using (inputs)
        {
            code = HeadlessMode.Run(parsed.Options!, inputs, stdout);
        }
        var keys = new List<string>();
        var summary = new Dictionary<string, string>();
        foreach (string line in stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first colon and space only, since a value may hold another:
            // "audio_last_played: Track_1: clip titlesong" has the key audio_last_played and the
            // rest as its value. A line without a key fails the test, so stray output cannot slip
            // into the summary.
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            Assert.True(colon > 0, $"not a key: value line: '{line}'");
            keys.Add(line[..colon]);
            summary[line[..colon]] = line[(colon + 2)..].TrimEnd('\r');
        }
        return (code, summary, keys);
    }

    [Fact]
    public void A_headless_diagnostics_run_prints_its_summary_and_never_loads_the_native_library()
    {
        var (code, summary, keys) = Run("--headless", "--diagnostics", "--seconds", "2.5", "--seed", "3");

        Assert.Equal(0, code);
        // The first ten lines are the same for different kinds of run and their order is part of
        // the check; the gallery test skips these ten to reach its own.
        Assert.Equal(
            new[] { "version", "frames", "seconds", "wall_ms", "us_per_frame_median", "us_per_frame_median_rain", "us_per_frame_median_dry", "us_per_frame_p99", "bytes_per_frame", "live_objects" },
            keys.Take(10));
        // The version the build stamped, the same --version prints.
        Assert.Equal(AppVersion.Number, summary["version"]);
        Assert.Matches(@"^\d+\.\d+\.\d+", summary["version"]);
        // 2.5 seconds at 60 frames a second.
        Assert.Equal("150", summary["frames"]);
        Assert.Equal("2.5", summary["seconds"]);
        Assert.True(double.Parse(summary["us_per_frame_median"], System.Globalization.CultureInfo.InvariantCulture) > 0);
        // No game, no rain: every frame is a dry one.
        Assert.Equal("none", summary["us_per_frame_median_rain"]);
        Assert.Equal(summary["us_per_frame_median"], summary["us_per_frame_median_dry"]);
        Assert.True(long.Parse(summary["bytes_per_frame"], System.Globalization.CultureInfo.InvariantCulture) >= 0);
        Assert.True(int.Parse(summary["live_objects"], System.Globalization.CultureInfo.InvariantCulture) > 20);
        Assert.Equal("yes", summary["diagnostics_tone_playing"]);
        Assert.NotEqual("0", summary["diagnostics_contacts"]); // the falling box met the floor
        // The count belongs to the whole process, so zero also means that no earlier test has made
        // it look for the library.
        Assert.Equal(0, NativeGuard.Requests);
    }

    [Fact]
    public void A_preference_file_given_from_outside_is_read_and_saved_back_on_exit()
    {
        string prefs = Path.Combine(folder, "prefs.json");
        var seeded = new FilePreferenceStore(prefs);
        seeded.SetFloat(DiagnosticsScene.ToneVolumeKey, 0.35f);
        // A second entry beside the volume, to show that saving on exit writes back the whole file
        // and not just the value the scene reads.
        seeded.SetInt("KeptAcrossRuns", 7);
        seeded.Save();

        var (code, summary, _) = Run("--headless", "--diagnostics", "--seconds", "0.5", "--prefs", prefs);

        Assert.Equal(0, code);
        Assert.Equal("0.35", summary["diagnostics_tone_volume"]);
        var after = new FilePreferenceStore(prefs);
        Assert.True(after.TryGetInt("KeptAcrossRuns", out int kept));
        Assert.Equal(7, kept);
        // A leftover .tmp file would mean that a save stopped halfway.
        Assert.False(File.Exists(prefs + ".tmp"));
    }

    [Fact]
    public void The_best_score_of_a_run_that_died_survives_a_restart_of_the_game()
    {
        string prefs = Path.Combine(folder, "prefs.json");

        // Nobody presses jump, so the runners meet the first spikes within a few seconds.
        var (_, first, _) = Run("--headless", "--start", "--seconds", "20", "--seed", "5", "--prefs", prefs);
        Assert.Equal("game over", first["state"]);
        // Must be above zero, or the comparison at the end could hold between two scores that were
        // both missing.
        Assert.True(double.Parse(first["best_score"], System.Globalization.CultureInfo.InvariantCulture) > 0);

        // The second run stands for a fresh process: nothing of the first may be left in memory.
        Engine.Engine.ResetForTests();
        // With the game's state reset and an empty memory store in place, the best score on the
        // second title can come only from the file.
        Game.GameEntry.ResetClassState();
        PlayerPrefs.Use(new MemoryPreferenceStore());
        var (_, title, _) = Run("--headless", "--seconds", "4", "--seed", "6", "--prefs", prefs);
        Assert.Equal("title", title["state"]);
        Assert.Equal(first["best_score"], title["best_score"]);
    }

    /// <summary>Preference files no version writes, each with a best score of 42.50 wherever one can be read.</summary>
    public static TheoryData<string, string> AttackedFiles => new()
    {
        { "bad UTF-8", "best 42.50" },
        { "lone surrogate", "best 42.50" },
        { "wrong kinds", "best 42.50" },
        { "int of 1e309", "best 42.50" },
        { "byte-order mark", "best 42.50" },
        { "duplicate keys", "best 42.50" },
        { "newer version", "best 42.50" },
        { "named pipe", "in memory" },
        { "link to /dev/zero", "in memory" },
        { "folder", "in memory" },
        { "huge sparse file", "set aside" },
        { "cut short", "best 42.50" }, // the entries before the cut are whole
    };

    /// <summary>
    /// Puts one kind of odd file, pipe, link or folder at the given path. The names are those of
    /// AttackedFiles, and "cut short" is the one handled by the default. Where the file has
    /// readable entries, the best score is among them, so the test can tell whether one bad entry
    /// cost the others.
    /// </summary>
    private static void Plant(string prefs, string attack)
    {
        const string Best = "{\"key\":\"BestScore\",\"kind\":\"float\",\"value\":\"42.5\"}";
        // Puts the best score first and the odd entry after it, under a version that is 1 unless a
        // case asks for another.
        byte[] Entries(string extra, int version = 1) =>
            System.Text.Encoding.UTF8.GetBytes($"{{\"version\":{version},\"entries\":[{Best},{extra}]}}");
        switch (attack)
        {
            case "bad UTF-8":
                // A C# string cannot hold broken UTF-8, so the text is encoded with a '!' in it
                // and that byte is then swapped for 0xFF, which does not occur in valid UTF-8.
                File.WriteAllBytes(prefs, [.. Entries("{\"key\":\"Name\",\"kind\":\"string\",\"value\":\"a!b\"}").Select(b => b == (byte)'!' ? (byte)0xFF : b)]);
                break;
            case "lone surrogate":
                // The surrogates are written as JSON escapes, so the bytes themselves are plain
                // ASCII; the trouble appears only when the key and value are unescaped.
                File.WriteAllBytes(prefs, Entries("{\"key\":\"\\ud800\",\"kind\":\"string\",\"value\":\"\\udfff\"}"));
                break;
            case "wrong kinds":
                // One known kind whose value is text instead of a number, and one unknown kind
                // whose value is an array.
                File.WriteAllBytes(prefs, Entries("{\"key\":\"Volume\",\"kind\":\"int\",\"value\":\"1\"},{\"key\":\"X\",\"kind\":\"vector\",\"value\":[1,2]}"));
                break;
            case "int of 1e309":
                // 1e309 is valid JSON but lies beyond the largest double, about 1.8e308, and far
                // beyond an int.
                File.WriteAllBytes(prefs, Entries("{\"key\":\"Runs\",\"kind\":\"int\",\"value\":1e309}"));
                break;
            case "byte-order mark":
                File.WriteAllBytes(prefs, [0xEF, 0xBB, 0xBF, .. Entries("{\"key\":\"Runs\",\"kind\":\"int\",\"value\":3}")]);
                break;
            case "duplicate keys":
                // The best score comes twice with the same value, so the expected 42.50 does not
                // depend on which of the two wins.
                File.WriteAllBytes(prefs, Entries("{\"key\":\"Runs\",\"kind\":\"int\",\"value\":3}," + Best));
                break;
            case "newer version":
                File.WriteAllBytes(prefs, Entries("{\"key\":\"Skin\",\"kind\":\"colour\",\"value\":\"red\"}", version: 2));
                break;
            case "named pipe":
                // Opening a pipe for reading normally blocks until someone writes to it, so a game
                // that simply opened this path would hang at its start.
                UnixFiles.MakeFifo(prefs);
                break;
            case "link to /dev/zero":
                // Reading this to its end would not finish: the device goes on giving bytes.
                File.CreateSymbolicLink(prefs, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(prefs);
                break;
            case "huge sparse file":
                using (var huge = new FileStream(prefs, FileMode.CreateNew))
                {
                    // 3 GiB, that is 3,221,225,472 bytes, more than an int can count. Setting the
                    // length without writing takes next to no disk space where the file system
                    // supports sparse files.
                    huge.SetLength(3L << 30);
                }
                break;
            default:
                // Stops right after the first entry: the array and the outer object are not
                // closed, and there is no version either.
                File.WriteAllText(prefs, "{\"entries\":[" + Best);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(AttackedFiles))]
    public void The_game_starts_and_exits_0_whatever_the_preference_file_holds(string attack, string outcome)
    {
        string prefs = Path.Combine(folder, "prefs.json");
        Plant(prefs, attack);

        var (code, summary, _) = Run("--headless", "--seconds", "4", "--seed", "2", "--prefs", prefs);

        Assert.Equal(0, code);
        Assert.Equal("title", summary["state"]);
        // The outcomes "in memory" and "set aside" both start from no score, so the title shows
        // 0.00.
        Assert.Equal(outcome == "best 42.50" ? "42.50" : "0.00", summary["best_score"]);
        if (outcome == "in memory")
        {
            // The store is still the file-backed one, only with saving turned off. This differs
            // from the lock tests below, where a MemoryPreferenceStore takes its place.
            Assert.False(Assert.IsType<FilePreferenceStore>(PlayerPrefs.Store).SavesToDisk);
            Assert.NotNull(HostSetup.StorageNotice);
        }
    }

    [Fact]
    public void A_folder_that_takes_no_writes_is_said_on_the_title_and_once_in_the_log()
    {
        // A file where the settings folder should be fails every write as a read-only folder does, for root too.
        string blocker = Path.Combine(folder, "config");
        File.WriteAllText(blocker, "not a folder");
        var log = new CapturingLogSink();
        Log.AddSink(log);

        var (code, summary, _) = Run("--headless", "--start", "--seconds", "20", "--seed", "5", "--prefs", Path.Combine(blocker, "prefs.json"));

        Assert.Equal(0, code);
        Assert.Equal("game over", summary["state"]);
        Assert.Equal("The settings folder cannot be written: scores and settings are not saved", HostSetup.StorageNotice);
        // A run to game over may try to save more than once; Assert.Single demands that the
        // failure is logged as an error only one time.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Preferences can't be saved in ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_copy_of_the_game_on_one_folder_keeps_to_memory_and_says_so_once()
    {
        string prefs = Path.Combine(folder, "prefs.json");
        var seeded = new FilePreferenceStore(prefs);
        seeded.SetFloat("BestScore", 1000);
        seeded.Save();
        // Kept as raw bytes, so that even a rewrite with the same values in another layout would
        // be noticed.
        byte[] before = File.ReadAllBytes(prefs);
        var log = new CapturingLogSink();
        Log.AddSink(log);

        // The first copy (a window, say) holds the folder while this one runs to a game over.
        using (new FileStream(Path.Combine(folder, HostSetup.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var (code, summary, _) = Run("--headless", "--start", "--seconds", "20", "--seed", "5", "--prefs", prefs);

            Assert.Equal(0, code);
            Assert.Equal("game over", summary["state"]);
        }

        Assert.IsType<MemoryPreferenceStore>(PlayerPrefs.Store);
        Assert.Equal(before, File.ReadAllBytes(prefs));
        // Anything above or beside Info counts here, so the warning must be the only remark about
        // the lock in the whole run.
        var line = Assert.Single(log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal((LogLevel.Warning, $"Another copy of Mirrorbeat is using {folder}; this one keeps its preferences in memory and saves nothing there"), line);
        Assert.Equal("Mirrorbeat is open elsewhere: scores and settings of this one are not saved", HostSetup.StorageNotice);
    }

    [Fact]
    public void A_lock_that_is_a_folder_keeps_this_copy_to_memory_as_a_lock_held_elsewhere_does()
    {
        string prefs = Path.Combine(folder, "prefs.json");
        var seeded = new FilePreferenceStore(prefs);
        seeded.SetFloat("BestScore", 1000);
        seeded.Save();
        byte[] before = File.ReadAllBytes(prefs);
        // No copy can lock a folder, so none could tell whether another one writes the same file.
        Directory.CreateDirectory(Path.Combine(folder, HostSetup.LockFileName));
        // The sink is added before the first question, so a warning logged by either of the two is
        // caught, and Assert.Single further down shows that asking twice does not log twice.
        var log = new CapturingLogSink();
        Log.AddSink(log);
        // The window asks first, before its log opens; the preferences ask again and get the same answer.
        Assert.False(HostSetup.LockFolderOf(prefs));

        var (code, summary, _) = Run("--headless", "--start", "--seconds", "20", "--seed", "5", "--prefs", prefs);

        Assert.Equal((0, "game over"), (code, summary["state"]));
        // As with a lock held elsewhere, the fallback is the memory store, and the seeded file
        // must come out byte for byte as it was.
        Assert.IsType<MemoryPreferenceStore>(PlayerPrefs.Store);
        Assert.Equal(before, File.ReadAllBytes(prefs));
        var line = Assert.Single(log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal($"Couldn't take the lock {Path.Combine(folder, HostSetup.LockFileName)} (it is a folder); this copy keeps its preferences in memory and saves nothing there", line.Message);
        Assert.Equal("The settings folder cannot be locked: scores and settings of this one are not saved", HostSetup.StorageNotice);
    }

    [Fact]
    public void A_read_only_lock_file_of_ours_is_locked_all_the_same()
    {
        string prefs = Path.Combine(folder, "prefs.json");
        string lockFile = Path.Combine(folder, HostSetup.LockFileName);
        File.WriteAllBytes(lockFile, []);
        // Without write permission, opening the file for writing is refused to an ordinary user,
        // so the lock has to be had in another way. The check at the end opens it for reading for
        // the same reason: the IOException must come from the lock and not from the permissions.
        File.SetUnixFileMode(lockFile, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.True(HostSetup.LockFolderOf(prefs));

        // Held: nobody else may lock it now.
        Assert.Throws<IOException>(() => new FileStream(lockFile, FileMode.Open, FileAccess.Read, FileShare.None).Dispose());
    }

    [Fact]
    public void Without_a_preference_file_a_headless_run_writes_nothing_to_disk()
    {
        string config = Path.Combine(folder, "config");
        // Environment variables belong to the whole process, so the old value, which may be null,
        // is put back in the finally block even when an assertion fails. Setting null removes the
        // variable again.
        string? old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
        try
        {
            var (code, _, _) = Run("--headless", "--diagnostics", "--seconds", "0.2");
            Assert.Equal(0, code);
            // The folder was not created beforehand, so its mere existence would show that the run
            // had touched the settings path.
            Assert.False(Directory.Exists(config));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old);
        }
    }

    [Fact]
    public void An_autoplay_run_replayed_from_its_recording_prints_the_same_summary_but_for_timings()
    {
        string recording = Path.Combine(folder, "run.txt");
        var (code, recorded, keys) = Run("--headless", "--start", "--autoplay", "--seconds", "25", "--seed", "3", "--record", recording);
        Assert.Equal(0, code);
        Assert.Contains("inputs_played", keys);
        // Makes sure autoplay did something, since comparing two runs without inputs would prove
        // little.
        Assert.True(int.Parse(recorded["inputs_played"], System.Globalization.CultureInfo.InvariantCulture) > 20);
        string[] lines = File.ReadAllLines(recording);
        Assert.Equal("# recorded by: mirrorbeat --headless --start --autoplay --seconds 25 --seed 3 --record " + recording, lines[1]);
        // Lines starting with # are comments; the others are one input each, so their number must
        // equal what the summary counted.
        Assert.Equal(int.Parse(recorded["inputs_played"], System.Globalization.CultureInfo.InvariantCulture), lines.Count(l => !l.StartsWith('#')));

        // Both runs share this process, and the replay has to begin with a fresh engine to reach
        // the same frames.
        Engine.Engine.ResetForTests();
        var (_, replayed, _) = Run("--headless", "--start", "--seconds", "25", "--seed", "3", "--input", recording);

        // These depend on the machine and the moment. What remains, such as state and scores, must
        // agree key by key, because the seed and the inputs are the same and --autoplay is left
        // out.
        foreach (string timing in new[] { "wall_ms", "us_per_frame_median", "us_per_frame_median_rain", "us_per_frame_median_dry", "us_per_frame_p99", "bytes_per_frame" })
        {
            recorded.Remove(timing);
            replayed.Remove(timing);
        }
        Assert.Equal(recorded, replayed);
    }

    [Theory]
    [InlineData("0.5 down Jump\n0.7 up Jump\n0.8 pres Mute\n", "line 3: expected down, up, press, pointer, touch, text or key after the time, not 'pres'")]
    [InlineData("# nothing but\n\n0.5 pointer down 400\n", "line 3: 'pointer down' needs x and y")]
    [InlineData(null, "cannot read the input script")]
    public void A_malformed_script_is_refused_before_the_run_with_its_line_and_exit_code_2(string? script, string message)
    {
        string file = Path.Combine(folder, "script.txt");
        // A null script means that the file is not written at all, which tests a path that does
        // not exist.
        if (script is not null)
        {
            File.WriteAllText(file, script);
        }
        string prefs = Path.Combine(folder, "prefs.json");

        var (code, stdout, stderr) = RunProgram("--headless", "--seconds", "1", "--prefs", prefs, "--input", file);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.StartsWith($"mirrorbeat: {file}: {message}", stderr, StringComparison.Ordinal);
        Assert.False(File.Exists(prefs)); // nothing ran, so nothing was saved
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_refused_with_exit_code_2()
    {
        // The folder itself is given as the file to record to, and a folder cannot be opened for
        // writing, whoever runs the test.
        var (code, stdout, stderr) = RunProgram("--headless", "--seconds", "1", "--record", folder);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.StartsWith($"mirrorbeat: {folder}: cannot write the recording", stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("500")]
    public void A_daily_run_without_the_day_from_the_time_server_ends_with_one_line_and_exit_code_2(string? answer)
    {
        using var server = new LoopbackServer();
        // With null the option is left out, so the run has no time server to ask; with "500" the
        // server is there but answers with an error. Both must end in the same way.
        string[] timeServer = answer is null ? [] : ["--time-server", server.Answer(int.Parse(answer, CultureInfo.InvariantCulture), "").Url];

        var (code, stdout, stderr) = RunProgram(["--headless", "--daily", "--seconds", "20", .. timeServer]);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // The log of a headless run is on standard error too; the run's last word is the one line.
        Assert.StartsWith("mirrorbeat: --daily needs today's day number", stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_daily_run_plays_the_days_layout_and_keeps_its_best_run_apart()
    {
        using var server = new LoopbackServer();
        // The body is the day number, which the checks below expect in the name "daily-20457",
        // both in the track's seed and in the file of the best run.
        server.Answer(200, "20457");
        string prefs = Path.Combine(folder, "prefs.json");

        var (code, stdout, stderr) = RunProgram("--headless", "--daily", "--seconds", "8", "--prefs", prefs, "--time-server", server.Url);

        Assert.True(code == 0, stderr);
        Assert.Contains("track_seed: " + Game.Lanes.LearnableTrack.SeedOf("daily-20457").ToString(CultureInfo.InvariantCulture), stdout, StringComparison.Ordinal);
        Assert.Contains("best_runs_kept: 1", stdout, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(folder, "best-run@daily-20457.txt")));
        // The ordinary best run has a file without a day in its name, and a daily run must leave
        // it alone.
        Assert.False(File.Exists(Path.Combine(folder, "best-run.txt")));

        // The day's best run plays back on the day's layout to the score it was kept with.
        var replay = RunProgram("--headless", "--replay", Path.Combine(folder, "best-run@daily-20457.txt"), "--prefs", Path.Combine(folder, "watch.json"));
        Assert.True(replay.Code == 0, replay.Stderr);
        Assert.Contains("matched", replay.Stdout + replay.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void The_gallery_list_prints_every_page_name_one_a_line_and_nothing_else()
    {
        var (code, stdout, stderr) = RunProgram("--gallery", "--list");

        Assert.Equal(0, code);
        // The lines are compared with their line ends, so a missing or doubled newline fails as
        // well as a wrong name.
        Assert.Equal(Game.Showcase.GalleryPages.All.Select(p => p.Name + Environment.NewLine), SplitKeepingEnds(stdout));
        Assert.Equal("", stderr);
    }

    [Theory]
    [InlineData("--gallery", "NoSuchPage")]
    [InlineData("--headless", "--seconds", "1", "--gallery", "Audio")] // names are whole, not prefixes
    public void An_unknown_gallery_page_exits_2_with_one_clear_line_before_anything_runs(params string[] args)
    {
        string prefs = Path.Combine(folder, "prefs.json");

        // A preference file is named only so that its absence afterwards can show that nothing ran
        // and saved.
        var (code, stdout, stderr) = RunProgram(args.Append("--prefs").Append(prefs).ToArray());

        string name = args[Array.IndexOf(args, "--gallery") + 1];
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Equal($"mirrorbeat: there is no gallery page named '{name}'; --gallery --list prints their names" + Environment.NewLine, stderr);
        Assert.False(File.Exists(prefs));
    }

    [Fact]
    public void A_headless_gallery_page_plays_its_script_and_ends_the_summary_with_the_page_s_own_lines()
    {
        // Two clicks on the random explosion, one on the title music, one on a name nobody has
        // (logical 1280x720 coordinates of the page's buttons).
        string script = Path.Combine(folder, "clicks.txt");
        // Four clicks, each a down and an up, make the eight inputs the summary must count. All
        // four reach the audio calls, but the unknown name plays nothing, so there are 4 calls and
        // 3 plays.
        File.WriteAllText(script, """
            0.50 pointer down 240 182
            0.55 pointer up 240 182
            0.80 pointer down 240 182
            0.85 pointer up 240 182
            1.00 pointer down 240 239
            1.05 pointer up 240 239
            1.20 pointer down 1040 182
            1.25 pointer up 1040 182
            """);

        // The page is asked for in lower case and reported as AudioEvents: case does not matter,
        // though a shortened name is refused.
        var (code, summary, keys) = Run("--headless", "--gallery", "audioevents", "--seconds", "2", "--seed", "3", "--input", script);

        Assert.Equal(0, code);
        Assert.Equal(
            new[] { "inputs_played", "gallery_page", "gallery_selected", "gallery_pages_opened", "audio_calls", "audio_plays", "audio_last_played", "audio_music", "audio_effects_source" },
            keys.Skip(10));
        Assert.Equal("8", summary["inputs_played"]);
        Assert.Equal("AudioEvents", summary["gallery_page"]);
        Assert.Equal("4", summary["audio_calls"]);
        Assert.Equal("3", summary["audio_plays"]);
        // The fourth click plays nothing, so the last thing played is still the music of the
        // third.
        Assert.StartsWith("Track_1: clip titlesong, volume 0.5", summary["audio_last_played"], StringComparison.Ordinal);
        Assert.Equal("titlesong playing", summary["audio_music"]);
    }

    /// <summary>
    /// Calls the program's entry point by reflection in this process, which covers argument errors,
    /// exit codes and console text that Run passes by. The console writers are shared by the
    /// process, so the finally block restores them even if the call throws.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) RunProgram(params string[] args)
    {
        var entry = typeof(CommandLineParser).Assembly.EntryPoint!;
        var stderr = new StringWriter();
        var stdout = new StringWriter();
        var oldErr = Console.Error;
        var oldOut = Console.Out;
        Console.SetError(stderr);
        Console.SetOut(stdout);
        try
        {
            // The string array is wrapped in an object array because Invoke expects a list of
            // parameters, and the entry point takes the whole array as its single one.
            int code = (int)entry.Invoke(null, new object[] { args })!;
            return (code, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            Console.SetError(oldErr);
            Console.SetOut(oldOut);
        }
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, 2)]
    [InlineData(new[] { "--headless", "--seconds", "x" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    public void The_program_exits_2_with_a_one_line_error_and_the_usage_for_bad_lines(string[] args, int expected)
    {
        var (code, stdout, stderr) = RunProgram(args);

        Assert.Equal(expected, code);
        if (expected == 2)
        {
            // Only the first line has to carry the error; the usage text follows on the same
            // stream, and standard output stays empty.
            string[] lines = stderr.Split('\n');
            Assert.StartsWith("mirrorbeat: ", lines[0]);
            Assert.Contains(CommandLineParser.Usage, stderr, StringComparison.Ordinal);
            Assert.Equal("", stdout);
        }
        else
        {
            Assert.Contains("usage: mirrorbeat", stdout, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Cuts after each newline and keeps it: "a\nb" gives "a\n" and "b", "a\n" gives just "a\n",
    /// and an empty text gives nothing. A last piece without a newline is returned as it is, so a
    /// comparison can tell the difference.
    /// </summary>
    private static IEnumerable<string> SplitKeepingEnds(string text)
    {
        int start = 0;
        for (int i = text.IndexOf('\n', StringComparison.Ordinal); i >= 0; i = text.IndexOf('\n', start))
        {
            yield return text[start..(i + 1)];
            start = i + 1;
        }
        if (start < text.Length)
        {
            yield return text[start..];
        }
    }

    /// <summary>Counts every attempt to load Raylib's native library in this process.</summary>
    private static class NativeGuard
    {
        private static int requests;

        /// <summary>
        /// A resolver can be set only once per assembly and a second attempt throws. The runtime
        /// runs a static constructor a single time, however many test instances call Install.
        /// </summary>
        static NativeGuard()
        {
            NativeLibrary.SetDllImportResolver(typeof(Raylib_cs.Raylib).Assembly, (_, _, _) =>
            {
                // Libraries are loaded on whichever thread first needs them, hence the interlocked
                // count here and the volatile read in Requests.
                Interlocked.Increment(ref requests);
                return IntPtr.Zero; // then the usual search goes on
            });
        }

        public static int Requests => Volatile.Read(ref requests);

        /// <summary>
        /// Empty on purpose: calling it makes the runtime run the static constructor first, and
        /// that is what sets the resolver. Without the call the guard would start only when
        /// Requests is read, too late to count anything.
        /// </summary>
        public static void Install()
        {
        }
    }
}
