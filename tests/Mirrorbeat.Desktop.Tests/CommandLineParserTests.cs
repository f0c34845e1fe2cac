/*
 * Gives command lines to CommandLineParser.Parse and checks either the options that come back or
 * the exact error text. Each line is written as one string and cut at its spaces by Split. Lines
 * that must be accepted mostly go through Good, which fails the test with the parser's own
 * message; tests with refused lines call Parse themselves and compare Error. Other tests hold the
 * usage text to lists of flags written here, and compare it with the README, which they find by
 * climbing from the test binaries to the repository's root.
 */
namespace Mirrorbeat.Desktop.Tests;

public sealed class CommandLineParserTests
{
    /// <summary>
    /// Parses a line that must be accepted and returns its options. The failure message carries the
    /// line and the parser's error, so a broken case explains itself without a debugger.
    /// </summary>
    private static CommandLineOptions Good(string line)
    {
        var result = CommandLineParser.Parse(Split(line));
        Assert.True(result.Ok, $"'{line}' was refused: {result.Error}");
        return result.Options!;
    }

    /// <summary>
    /// Cuts at spaces only and knows no quotes, so an argument in these tests cannot contain a
    /// space. An empty line gives an empty array, not one empty argument, which is how the "no
    /// arguments" cases work.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void No_arguments_open_the_window_with_defaults()
    {
        var o = Good("");
        Assert.False(o.Headless);
        Assert.Null(o.Seed);
        Assert.Null(o.ScreenshotPath);
        Assert.False(o.Diagnostics || o.Fullscreen || o.StartRun || o.Autoplay || o.Invincible || o.Help);
        Assert.Null(o.PrefsPath);
        Assert.Null(o.ExportAudioDirectory);
    }

    /// <summary>
    /// The frame count is the seconds times the frame rate, which is 60 without --fps: 130 s gives
    /// 7800, and 10 s at 144 gives 1440. A fraction can still make a frame, as 0.01 s is 0.6 of one
    /// and counts as 1, while 0.001 s (0.06) is refused among the bad lines below. Without
    /// --headless the defaults of 10 s and 600 frames are still filled in.
    /// </summary>
    [Theory]
    [InlineData("--headless --seconds 130 --seed 4 --start --invincible --autoplay", true, 130.0, 4, 7800)]
    [InlineData("--headless", true, 10.0, null, 600)]
    [InlineData("--headless --seconds=0.5 --seed=-12", true, 0.5, -12, 30)]
    [InlineData("--seed 2147483647", false, 10.0, int.MaxValue, 600)]
    [InlineData("--headless --seconds 0.01", true, 0.01, null, 1)]
    [InlineData("--headless --seconds 10 --fps 144", true, 10.0, null, 1440)]
    [InlineData("--headless --seconds 2 --fps 24", true, 2.0, null, 48)]
    public void Headless_runs_and_seeds(string line, bool headless, double seconds, int? seed, int frames)
    {
        var o = Good(line);
        Assert.Equal(headless, o.Headless);
        // Compared without a tolerance: the text must parse to the very double the literal stands
        // for.
        Assert.Equal(seconds, o.Seconds);
        Assert.Equal(seed, o.Seed);
        Assert.Equal(frames, o.HeadlessFrames);
    }

    [Fact]
    public void Game_flags_and_window_flags_are_read()
    {
        // Mixes the two spellings of a value, "--input in.txt" and "--record=out.txt".
        // --screenshot has to be on the line because --frames is refused without it. Paths come
        // back as typed, not made absolute.
        var o = Good("--diagnostics --screenshot out/shot.png --frames 120 --fullscreen --start --autoplay --prefs p.json --export-audio wavs --input in.txt --record=out.txt");
        Assert.True(o.Diagnostics);
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        Assert.Equal(120, o.Frames);
        Assert.True(o.Fullscreen);
        Assert.True(o.StartRun);
        Assert.True(o.Autoplay);
        Assert.Equal("p.json", o.PrefsPath);
        Assert.Equal("wavs", o.ExportAudioDirectory);
        Assert.Equal("in.txt", o.InputPath);
        Assert.Equal("out.txt", o.RecordPath);
    }

    [Fact]
    public void A_replay_and_the_windows_frame_rate_are_read()
    {
        // There is no --headless here, so --fps is read for a windowed run as well; its effect on
        // the headless frame count is checked in the test of runs and seeds above.
        var o = Good("--replay best-run.txt --fps 24 --practice --ghost");
        Assert.Equal(("best-run.txt", 24, true, true), (o.ReplayPath, o.FramesPerSecond, o.Practice, o.Ghost));
        Assert.Equal("runs/a.txt", Good("--headless --replay=runs/a.txt").ReplayPath);
    }

    /// <summary>
    /// An offset of null means the flag was not given, which differs from a given 0. Both ends of
    /// the range, -250 and 250, are accepted; 251 is refused below. "--offset -40" shows that a
    /// value may begin with a single dash, while "--seed --headless" counts as a missing value.
    /// --render-check is only paired with --headless, since it is refused without it.
    /// </summary>
    [Theory]
    [InlineData("", false, false, false, null, false)]
    [InlineData("--reduce-motion --reduce-flashing --same-track", true, true, true, null, false)]
    [InlineData("--headless --offset -40 --render-check", false, false, false, -40, true)]
    [InlineData("--offset=250", false, false, false, 250, false)]
    [InlineData("--offset -250 --reduce-flashing", false, true, false, -250, false)]
    public void The_settings_flags_for_one_run_are_read(string line, bool motion, bool flashing, bool sameTrack, int? offset, bool renderCheck)
    {
        var o = Good(line);
        Assert.Equal((motion, flashing, sameTrack, offset, renderCheck), (o.ReduceMotion, o.ReduceFlashing, o.SameTrack, o.OffsetMs, o.RenderCheck));
        // Follows the same flags one step further, into the options the game itself gets, so a
        // flag that is parsed but not handed on fails here. The render check is not among the
        // values compared. The paths come from the real environment, but none of the asserted
        // values is a path.
        var game = Mirrorbeat.Desktop.Startup.HostSetup.GameOptionsFrom(o, AppPaths.FromEnvironment());
        Assert.Equal((motion, flashing, sameTrack, offset), (game.ReduceMotion, game.ReduceFlashing, game.SameTrack, game.OffsetMs));
    }

    /// <summary>
    /// Help is a flag on an accepted line, not an error: Good demands that the parse succeeds
    /// before Help is looked at.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless --help")]
    public void Help_is_recognised(string line) => Assert.True(Good(line).Help);

    /// <summary>
    /// The default comes from --screenshot alone; a --frames on the line would replace it.
    /// </summary>
    [Fact]
    public void A_screenshot_defaults_to_120_frames() => Assert.Equal(120, Good("--screenshot a.png").Frames);

    /// <summary>
    /// Each row pins the whole message, so rewording an error means changing its row. "--seconds
    /// -3" reaches the range check as a value, and 99999999999 is refused because it does not fit
    /// an int. The --record rows write the same file in two ways, "run.txt" and "./run.txt", so the
    /// parser has to compare the places the paths lead to, not their text. Clashes are refused in
    /// either order, as "--gallery --diagnostics" and "--start --gallery" show.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--seed --headless", "--seed needs a value")]
    [InlineData("--seed abc", "--seed needs a whole number, not 'abc'")]
    [InlineData("--seed 1.5", "--seed needs a whole number, not '1.5'")]
    [InlineData("--seed 99999999999", "--seed needs a whole number, not '99999999999'")]
    [InlineData("--seed 1 --seed 2", "--seed is given more than once")]
    [InlineData("--headless --beats b.txt", "--beats only applies with --track")]
    [InlineData("--track", "--track needs a value")]
    [InlineData("--headless --seconds 0", "--seconds needs a number of seconds above 0 (at most a day), not '0'")]
    [InlineData("--headless --seconds -3", "--seconds needs a number of seconds above 0 (at most a day), not '-3'")]
    [InlineData("--headless --seconds NaN", "--seconds needs a number of seconds above 0 (at most a day), not 'NaN'")]
    [InlineData("--headless --seconds 1e400", "--seconds needs a number of seconds above 0 (at most a day), not '1e400'")]
    [InlineData("--headless --seconds 0.001", "--seconds is too short for a single frame")]
    [InlineData("--seconds 5", "--seconds only applies to --headless runs")]
    [InlineData("--frames 10", "--frames only applies to --screenshot")]
    [InlineData("--screenshot a.png --frames 0", "--frames needs a whole number of at least 1, not '0'")]
    [InlineData("--screenshot a.png --frames ten", "--frames needs a whole number of at least 1, not 'ten'")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window; it cannot be used with --headless")]
    [InlineData("--headless --fullscreen", "--fullscreen needs a window; it cannot be used with --headless")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--screenshot=", "--screenshot needs a file name")]
    [InlineData("--prefs", "--prefs needs a value")]
    [InlineData("--input", "--input needs a value")]
    [InlineData("--record=", "--record needs a file name")]
    [InlineData("--input a.txt --input b.txt", "--input is given more than once")]
    [InlineData("--input run.txt --record ./run.txt", "--record would write over the --input script; give it another file")]
    [InlineData("--replay best-run.txt --record ./best-run.txt", "--record would write over the --replay file; give it another file")]
    [InlineData("--offset 251", "--offset needs whole milliseconds from -250 to 250, not '251'")]
    [InlineData("--offset -300", "--offset needs whole milliseconds from -250 to 250, not '-300'")]
    [InlineData("--offset 12.5", "--offset needs whole milliseconds from -250 to 250, not '12.5'")]
    [InlineData("--offset", "--offset needs a value")]
    [InlineData("--render-check", "--render-check only applies to --headless runs")]
    [InlineData("--reduce-motion=1", "--reduce-motion takes no value")]
    [InlineData("--headless --replay run.txt --seconds 5", "--seconds cannot be used with --replay: the run lasts as long as the replay")]
    [InlineData("--replay=", "--replay needs a file name")]
    [InlineData("--fps 5", "--fps needs a whole number of frames a second from 10 to 1000, not '5'")]
    [InlineData("--fps fast", "--fps needs a whole number of frames a second from 10 to 1000, not 'fast'")]
    [InlineData("--list", "--list only applies to --gallery")]
    [InlineData("--gallery EventBus --list", "--gallery --list takes no page name")]
    [InlineData("--gallery=", "--gallery= needs a page name (or give --gallery alone for the list)")]
    [InlineData("--gallery --diagnostics", "--diagnostics cannot be used with --gallery")]
    [InlineData("--gallery EventBus --autoplay", "--autoplay cannot be used with --gallery")]
    [InlineData("--start --gallery", "--start cannot be used with --gallery")]
    [InlineData("--gallery A --gallery B", "--gallery is given more than once")]
    [InlineData("--list=yes --gallery", "--list takes no value")]
    [InlineData("--version=1", "--version takes no value")]
    [InlineData("--write-icons=", "--write-icons needs a folder")]
    [InlineData("--crash-test", "--crash-test needs a value")]
    [InlineData("--headless --crash-test none", "--crash-test is main or worker, not 'none'")]
    [InlineData("--headless --crash-test 1", "--crash-test is main or worker, not '1'")]
    public void Bad_lines_are_refused_with_one_line(string line, string error)
    {
        var result = CommandLineParser.Parse(Split(line));
        Assert.False(result.Ok);
        // A refused line yields no options at all, so a caller cannot go on with half-read ones.
        Assert.Null(result.Options);
        Assert.Equal(error, result.Error);
        Assert.DoesNotContain('\n', result.Error!);
    }

    [Fact]
    public void The_usage_names_every_flag_the_parser_accepts()
    {
        // This list is kept by hand: a new flag is only checked once it is added here. --window,
        // --leaderboard, --time-server and the store flags are checked in their own tests below.
        foreach (string flag in new[] { "--seed", "--fullscreen", "--screenshot", "--frames", "--diagnostics", "--headless", "--seconds", "--start", "--autoplay", "--invincible", "--prefs", "--export-audio", "--input", "--record", "--gallery", "--list", "--help", "--reduce-motion", "--reduce-flashing", "--offset", "--same-track", "--render-check", "--practice", "--ghost", "--replay", "--fps", "--version" })
        {
            Assert.Contains(flag, CommandLineParser.Usage, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_readme_lists_the_flags_help_prints_and_no_others()
    {
        // The indent is matched exactly: usage lines open a flag after two spaces, README lines
        // after four. A line indented more deeply has a space where the dashes should be and is
        // passed over, so wrapped descriptions do not count as flags.
        var inHelp = FlagsAtLineStarts(CommandLineParser.Usage.Split('\n'), "  --");
        var readme = File.ReadAllLines(Path.Combine(RepositoryRoot(), "README.md"));
        int from = Array.IndexOf(readme, "## Command line");
        Assert.True(from >= 0, "the README has no '## Command line' section");
        // The search starts after the heading, which would otherwise match itself. When no later
        // "## " heading exists the result is -1, and the section then runs to the end of the
        // README.
        int to = Array.FindIndex(readme, from + 1, line => line.StartsWith("## ", StringComparison.Ordinal));
        var inReadme = FlagsAtLineStarts(readme[from..(to < 0 ? readme.Length : to)], "    --");

        // Sorted because sets have no order of their own. A flag missing on either side fails the
        // test, so the usage and the README have to change together.
        Assert.Equal(inHelp.Order(StringComparer.Ordinal), inReadme.Order(StringComparer.Ordinal));
    }

    // The flag that opens each line beginning with the given indent ("--seed" of "  --seed N   ...").
    private static HashSet<string> FlagsAtLineStarts(IEnumerable<string> lines, string indent) =>
        lines.Where(l => l.StartsWith(indent, StringComparison.Ordinal))
            .Select(l => l.TrimStart().Split(' ')[0])
            .ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// Climbs from the folder of the test binaries, not the current directory, which depends on how
    /// the tests are started. The first folder holding Mirrorbeat.slnx is the root; past the top of
    /// the drive Parent is null and the loop ends in the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Mirrorbeat.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("No Mirrorbeat.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Both limits are inclusive: 64 and 16384 pass, 63 and 16385 do not. The separator may be a
    /// capital X, but signs and a third number are refused. "-1024x768" gets the size error and not
    /// "needs a value", because a single dash does not make it a flag. The zeros in the refused
    /// rows are fillers that nothing compares.
    /// </summary>
    [Theory]
    [InlineData("", 1280, 720, null)]
    [InlineData("--window 1024x768", 1024, 768, null)]
    [InlineData("--window=720X1280 --screenshot a.png", 720, 1280, null)]
    [InlineData("--window 64x16384", 64, 16384, null)]
    [InlineData("--window 63x480", 0, 0, "--window needs a size such as 1280x720 (each side 64 to 16384), not '63x480'")]
    [InlineData("--window 640x16385", 0, 0, "--window needs a size such as 1280x720 (each side 64 to 16384), not '640x16385'")]
    [InlineData("--window 1024", 0, 0, "--window needs a size such as 1280x720 (each side 64 to 16384), not '1024'")]
    [InlineData("--window x768", 0, 0, "--window needs a size such as 1280x720 (each side 64 to 16384), not 'x768'")]
    [InlineData("--window 1024x", 0, 0, "--window needs a size such as 1280x720 (each side 64 to 16384), not '1024x'")]
    [InlineData("--window 1024x768x2", 0, 0, "--window needs a size such as 1280x720 (each side 64 to 16384), not '1024x768x2'")]
    [InlineData("--window -1024x768", 0, 0, "--window needs a size such as 1280x720 (each side 64 to 16384), not '-1024x768'")]
    [InlineData("--window +1024x768", 0, 0, "--window needs a size such as 1280x720 (each side 64 to 16384), not '+1024x768'")]
    [InlineData("--window", 0, 0, "--window needs a value")]
    [InlineData("--headless --window 1024x768", 0, 0, "--window needs a window; it cannot be used with --headless")]
    public void The_window_size_is_read_from_WxH(string line, int width, int height, string? error)
    {
        var result = CommandLineParser.Parse(Split(line));
        // For an accepted row the expected error is null, so this also proves that the line was
        // not refused.
        Assert.Equal(error, result.Error);
        if (error is null)
        {
            Assert.Equal(width, result.Options!.WindowWidth);
            Assert.Equal(height, result.Options.WindowHeight);
        }
        Assert.Contains("--window WxH", CommandLineParser.Usage, StringComparison.Ordinal);
    }

    /// <summary>
    /// An address without a scheme is refused, even when host and port are right. The empty line
    /// gives a null address, the state in which no leaderboard was asked for.
    /// </summary>
    [Theory]
    [InlineData("--leaderboard http://127.0.0.1:5080/", "http://127.0.0.1:5080/", null)]
    [InlineData("--leaderboard=https://board.example.org/", "https://board.example.org/", null)]
    [InlineData("", null, null)]
    [InlineData("--leaderboard 127.0.0.1:5080", null, "--leaderboard needs an http or https address, not '127.0.0.1:5080'")]
    [InlineData("--leaderboard", null, "--leaderboard needs a value")]
    public void The_leaderboard_address_is_read_and_nothing_is_sent_without_one(string line, string? url, string? error)
    {
        var result = CommandLineParser.Parse(Split(line));

        Assert.Equal(error, result.Error);
        // Options is null on a refused line, so the address reads as null there too; the error
        // compared above tells that case from a line without the flag.
        Assert.Equal(url, result.Options?.LeaderboardUrl);
        Assert.Contains("--leaderboard URL", CommandLineParser.Usage, StringComparison.Ordinal);
    }

    /// <summary>
    /// Store names ignore case, and failure reasons may be written as "payment-declined" or
    /// "UserCancelled". The reasons keep their order, and an empty item between two commas is
    /// refused, quoted as ''. An ftp address is well formed but still refused, as only http and
    /// https are taken.
    /// </summary>
    [Theory]
    // line, store, failures, time server, error
    [InlineData("", null, "", null, null)]
    [InlineData("--store sandbox", "Sandbox", "", null, null)]
    [InlineData("--store=NONE", "None", "", null, null)]
    [InlineData("--store sandbox --store-fail payment-declined,UserCancelled,unknown", "Sandbox", "PaymentDeclined UserCancelled Unknown", null, null)]
    [InlineData("--time-server http://127.0.0.1:5080/ --headless", null, "", "http://127.0.0.1:5080/", null)]
    [InlineData("--time-server=https://time.example.org/day", null, "", "https://time.example.org/day", null)]
    [InlineData("--store apple", null, "", null, "--store is none or sandbox, not 'apple'")]
    [InlineData("--store", null, "", null, "--store needs a value")]
    [InlineData("--store-fail declined", null, "", null, "--store-fail needs failure reasons such as payment-declined, not 'declined'")]
    [InlineData("--store-fail unknown,,unknown", null, "", null, "--store-fail needs failure reasons such as payment-declined, not ''")]
    [InlineData("--time-server 127.0.0.1:5080", null, "", null, "--time-server needs an http or https address, not '127.0.0.1:5080'")]
    [InlineData("--time-server ftp://example.org/", null, "", null, "--time-server needs an http or https address, not 'ftp://example.org/'")]
    public void The_store_and_the_time_server_are_read(string line, string? store, string failures, string? timeServer, string? error)
    {
        var result = CommandLineParser.Parse(Split(line));

        Assert.Equal(error, result.Error);
        if (error is null)
        {
            var o = result.Options!;
            // Without --store the value is null, while "--store=NONE" gives "None", so leaving the
            // flag out and choosing no store stay distinct.
            Assert.Equal(store, o.Store?.ToString());
            // No failures join to an empty string, which is what the rows without --store-fail
            // expect.
            Assert.Equal(failures, string.Join(' ', o.StoreFailures));
            Assert.Equal(timeServer, o.TimeServerUrl);
        }
        foreach (string flag in new[] { "--store none|sandbox", "--store-fail", "--time-server URL" })
        {
            Assert.Contains(flag, CommandLineParser.Usage, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The page name comes back as typed ("eventbus" stays in lower case), so matching it to a page
    /// is not the parser's work. A null page means --gallery stood alone. --list may come before or
    /// after --gallery, so the parser can only judge the pair once the whole line is read.
    /// </summary>
    [Theory]
    [InlineData("--gallery", null, false, false)]
    [InlineData("--gallery EventBus", "EventBus", false, false)]
    [InlineData("--gallery=eventbus --headless --seconds 2", "eventbus", false, true)]
    [InlineData("--gallery --headless", null, false, true)] // a flag after --gallery is no page name
    [InlineData("--gallery --list", null, true, false)]
    [InlineData("--list --gallery", null, true, false)]
    [InlineData("--headless --gallery AudioEvents --input clicks.txt", "AudioEvents", false, true)]
    public void The_gallery_takes_an_optional_page_and_a_list_flag(string line, string? page, bool list, bool headless)
    {
        var o = Good(line);

        Assert.True(o.Gallery);
        Assert.Equal(page, o.GalleryPage);
        Assert.Equal(list, o.ListGalleryPages);
        Assert.Equal(headless, o.Headless);
    }
}
