using System.Globalization;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Game.Play;

namespace Mirrorbeat.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed class CommandLineOptions
{
    /// <summary>Frames a screenshot run draws when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 120;

    /// <summary>Simulated seconds of a headless run when --seconds is not given.</summary>
    public const double DefaultHeadlessSeconds = 10;

    /// <summary>
    /// The Usage text quotes this size as 1280x720 in plain words, so a change here has to be made
    /// there too.
    /// </summary>
    public const int DefaultWindowWidth = 1280;
    public const int DefaultWindowHeight = 720;

    /// <summary>Smallest and largest side --window accepts, in pixels.</summary>
    public const int MinWindowSide = 64;
    /// <summary>
    /// Both limits are inclusive: TryParseSize accepts 64 and 16384 and refuses 63 and 16385. The
    /// error message for --window builds its range from these constants and follows a change by
    /// itself.
    /// </summary>
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// Setting this does not cut the parse short. The rest of the line is still read and checked,
    /// so --help beside an unknown option gives the error and no options.
    /// </summary>
    public bool Help { get; set; }

    /// <summary>Print the game's version and exit (--version).</summary>
    public bool ShowVersion { get; set; }

    /// <summary>Developer switch: write the game's icons (PNGs, .ico, .icns) into this folder and exit (--write-icons DIR).</summary>
    public string? WriteIconsDirectory { get; set; }

    /// <summary>Developer switch: end the run on a deliberate error, to check the crash report (--crash-test main|worker).</summary>
    public CrashTest CrashTest { get; set; }

    /// <summary>
    /// Null means that no seed was given, which keeps 0 and negative numbers usable as real seeds.
    /// </summary>
    public int? Seed { get; set; }

    /// <summary>
    /// Parse refuses this together with --screenshot, --fullscreen, --window and --fps, which need
    /// a window, and requires it for --seconds and --render-check.
    /// </summary>
    public bool Headless { get; set; }

    /// <summary>
    /// Holds the default when the flag is absent, so the value alone cannot show whether --seconds
    /// was typed; Parse asks its set of seen names for that. Fractions are allowed, and
    /// HeadlessFrames turns them into whole frames.
    /// </summary>
    public double Seconds { get; set; } = DefaultHeadlessSeconds;

    /// <summary>
    /// Parse refuses this flag, Invincible, Autoplay and Diagnostics when the gallery is asked for.
    /// </summary>
    public bool StartRun { get; set; }

    public bool Invincible { get; set; }

    public bool Autoplay { get; set; }

    /// <summary>Begin a run on the track of the day as soon as the title shows (--daily).</summary>
    public bool Daily { get; set; }

    /// <summary>Window mode: write a PNG of the window after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>
    /// At least 1 once parsed. Parse refuses an explicit --frames without --screenshot, even when
    /// the number typed equals the default.
    /// </summary>
    public int Frames { get; set; } = DefaultScreenshotFrames;

    public bool Diagnostics { get; set; }

    /// <summary>Folder to write the generated music and sounds into (as WAV files).</summary>
    public string? ExportAudioDirectory { get; set; }

    /// <summary>
    /// Refused in a headless run, but allowed beside --window, in which case both settings reach
    /// the caller.
    /// </summary>
    public bool Fullscreen { get; set; }

    /// <summary>Size the window opens at, in pixels (--window WxH).</summary>
    public int WindowWidth { get; set; } = DefaultWindowWidth;

    /// <summary>
    /// Set together with WindowWidth from a single --window value, so a refused size never leaves
    /// one side changed.
    /// </summary>
    public int WindowHeight { get; set; } = DefaultWindowHeight;

    /// <summary>Preference file to use instead of the default one (headless runs otherwise keep preferences in memory).</summary>
    public string? PrefsPath { get; set; }

    /// <summary>The store asked for with --store; null leaves it to settings.json (and then to no store).</summary>
    public StoreKind? Store { get; set; }

    /// <summary>Reasons the sandbox store's next purchases fail with, in order (--store-fail).</summary>
    public List<PurchaseFailureReason> StoreFailures { get; } = new();

    /// <summary>The time server of the start-up date check (--time-server); null leaves it to settings.json.</summary>
    public string? TimeServerUrl { get; set; }

    /// <summary>The leaderboard new best runs are sent to (--leaderboard); null leaves it to settings.json.</summary>
    public string? LeaderboardUrl { get; set; }

    /// <summary>An input script to play into the run (headless or window).</summary>
    public string? InputPath { get; set; }

    /// <summary>Where to write what the player did, as an input script.</summary>
    public string? RecordPath { get; set; }

    /// <summary>The settings this run uses over what is stored, one per setting flag (--reduce-motion, --offset MS, ...).</summary>
    public RunSettings SettingsForRun { get; } = new();

    public bool ReduceMotion => SettingsForRun.IsOn(GameSettings.Motion);

    public bool ReduceFlashing => SettingsForRun.IsOn(GameSettings.Flashing);

    public bool SameTrack => SettingsForRun.IsOn(GameSettings.Track);

    public int? OffsetMs => SettingsForRun[GameSettings.Offset];

    /// <summary>The window's frame rate, over the game's own (--fps N); a headless run's simulated one.</summary>
    public int? FramesPerSecond { get; set; }

    /// <summary>A recorded run to play (--replay FILE), headless or in the window.</summary>
    public string? ReplayPath { get; set; }

    public bool Practice => SettingsForRun.IsOn(GameSettings.PracticeRuns);

    public bool Ghost => SettingsForRun.IsOn(GameSettings.BestRunGhost);

    /// <summary>A song file whose beat the runs play on instead of the built-in song (--track FILE).</summary>
    public string? TrackPath { get; set; }

    /// <summary>With --track: where to write the beat and bar times found (--beats FILE).</summary>
    public string? BeatsPath { get; set; }

    /// <summary>The track --track opened, once it has been (before anything runs).</summary>
    public Track? Track { get; set; }

    /// <summary>Headless: draw every frame at low resolution in software and count general flashes (--render-check).</summary>
    public bool RenderCheck { get; set; }

    /// <summary>Open the gallery of toolkit components instead of the game.</summary>
    public bool Gallery { get; set; }

    /// <summary>The gallery page to open (--gallery NAME); null opens the list.</summary>
    public string? GalleryPage { get; set; }

    /// <summary>Print the gallery's page names and exit (--gallery --list).</summary>
    public bool ListGalleryPages { get; set; }

    /// <summary>Frames of a headless run: the simulated clock moves exactly 1/60 s a frame.</summary>
    public int HeadlessFrames => (int)Math.Round(Seconds * (FramesPerSecond ?? 60), MidpointRounding.AwayFromZero);
}

/// <summary>Where --crash-test throws: on the main thread, or on a worker thread of its own.</summary>
internal enum CrashTest
{
    None,
    Main,
    Worker,
}

/// <summary>The outcome of parsing: options, or a one-line reason why the line was refused.</summary>
internal readonly record struct ParseResult(CommandLineOptions? Options, string? Error)
{
    /// <summary>
    /// Looks at Error alone, so a result must carry exactly one of the two: Parse returns options
    /// with a null error, Fail a message with null options. Check this before using Options.
    /// </summary>
    public bool Ok => Error is null;
}

/// <summary>
/// Reads the command line from one table of flags, which also writes the usage: a few dozen flags
/// do not need a package, and our own table gives the exact one-line messages we want. Values
/// follow their flag (<c>--seed 7</c>) or are joined to it (<c>--seed=7</c>).
/// </summary>
internal static class CommandLineParser
{
    /// <summary>Whether a flag takes a value after it.</summary>
    internal enum ValueKind
    {
        None,
        Required,
        Optional,
    }

    /// <summary>
    /// One flag: its name, what follows it (and how the usage names that), its usage text (a line
    /// break continues it on the next line) and how its value sets the options: null when the value
    /// is taken, else the one-line reason it is not. A hidden flag is a developer's, left out of the usage.
    /// </summary>
    internal sealed record Flag(string Name, ValueKind Kind, string? ValueName, string Help,
        Func<CommandLineOptions, FlagValue, string?> Apply, bool Hidden = false);

    /// <summary>A flag's value as given: the text (empty when none) and whether it was joined with '='.</summary>
    internal readonly record struct FlagValue(string Text, bool Joined);

    // The column the help text starts in, in the usage.
    private const int HelpColumn = 27;

    /// <summary>Every flag, in the order the usage lists them.</summary>
    internal static readonly IReadOnlyList<Flag> Flags = BuildFlags();

    private static readonly Dictionary<string, Flag> FlagsByName = Flags.ToDictionary(f => f.Name, StringComparer.Ordinal);

    /// <summary>The text --help prints (and a refused line after its error).</summary>
    public static readonly string Usage = WriteUsage();

    private static List<Flag> BuildFlags()
    {
        var flags = new List<Flag>
        {
            Value("--seed", "N", "seed the game's random sequence (default: from the clock)", (o, v) =>
            {
                if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                {
                    return $"--seed needs a whole number, not '{v}'";
                }
                o.Seed = seed;
                return null;
            }),
            Switch("--fullscreen", "start fullscreen (F11 or Alt+Enter toggles it)", o => o.Fullscreen = true),
            Value("--window", "WxH", "open the window at W x H pixels (default 1280x720)", (o, v) =>
            {
                if (!TryParseSize(v, out int width, out int height))
                {
                    return $"--window needs a size such as 1280x720 (each side {CommandLineOptions.MinWindowSide} to {CommandLineOptions.MaxWindowSide}), not '{v}'";
                }
                o.WindowWidth = width;
                o.WindowHeight = height;
                return null;
            }),
            Value("--screenshot", "FILE", "write a PNG of the window after --frames frames, then exit",
                (o, v) => NotEmpty(v, "--screenshot needs a file name", () => o.ScreenshotPath = v)),
            Value("--frames", "N", "frames to draw before the screenshot (default 120)", (o, v) =>
            {
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                {
                    return $"--frames needs a whole number of at least 1, not '{v}'";
                }
                o.Frames = frames;
                return null;
            }),
            Switch("--diagnostics", "show the graphics and sound test pattern instead of the game", o => o.Diagnostics = true),
            Switch("--headless", "run without a window on a simulated 60 fps clock, print a summary", o => o.Headless = true),
            Value("--seconds", "N", "simulated seconds of a headless run (default 10)", (o, v) =>
            {
                if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds)
                    || !double.IsFinite(seconds) || seconds <= 0 || seconds > 86_400)
                {
                    return $"--seconds needs a number of seconds above 0 (at most a day), not '{v}'";
                }
                o.Seconds = seconds;
                return null;
            }),
            Switch("--start", "press start as soon as the title shows", o => o.StartRun = true),
            Switch("--autoplay", "let the look-ahead policy play", o => o.Autoplay = true),
            Switch("--daily", "play the track of the day (needs the date check's day)", o => o.Daily = true),
            Switch("--invincible", "runners ignore spikes (such a run makes no record)", o => o.Invincible = true),
            Value("--prefs", "FILE", "keep preferences in FILE (headless runs default to memory)",
                (o, v) => NotEmpty(v, "--prefs needs a file name", () => o.PrefsPath = v)),
            Value("--input", "FILE", "play the timed input events of FILE into the run",
                (o, v) => NotEmpty(v, "--input needs a file name", () => o.InputPath = v)),
            Value("--record", "FILE", "write what the player did to FILE, as --input reads it",
                (o, v) => NotEmpty(v, "--record needs a file name", () => o.RecordPath = v)),
            Value("--store", "none|sandbox", "the store: none (the default), or the sandbox store, a test\nstore whose purchases are confirmed in the window, no payment", (o, v) =>
            {
                if (!StoreKinds.TryParse(v, out var store))
                {
                    return $"--store is none or sandbox, not '{v}'";
                }
                o.Store = store;
                return null;
            }),
            Value("--store-fail", "REASONS", "the sandbox store's next purchases fail, one reason each, in\norder (comma list: purchasing-unavailable, existing-purchase-pending,\nproduct-unavailable, signature-invalid, user-cancelled,\npayment-declined, duplicate-transaction, unknown)", (o, v) =>
            {
                foreach (string part in v.Split(','))
                {
                    if (!SandboxPurchasing.TryParseReason(part, out var reason))
                    {
                        return $"--store-fail needs failure reasons such as payment-declined, not '{part}'";
                    }
                    o.StoreFailures.Add(reason);
                }
                return null;
            }),
            Value("--time-server", "URL", "the time server the start-up date check asks", (o, v) =>
            {
                if (!WebRequest.IsFetchable(v))
                {
                    return $"--time-server needs an http or https address, not '{v}'";
                }
                o.TimeServerUrl = v;
                return null;
            }),
            Value("--leaderboard", "URL", "send new ranked best runs to this leaderboard server", (o, v) =>
            {
                if (!WebRequest.IsFetchable(v))
                {
                    return $"--leaderboard needs an http or https address, not '{v}'";
                }
                o.LeaderboardUrl = v;
                return null;
            }),
        };
        // Each of the player's settings has a flag that sets it for one run.
        foreach (var setting in GameSettings.All)
        {
            flags.Add(new Flag(setting.Flag, setting.FlagValue is null ? ValueKind.None : ValueKind.Required, setting.FlagValue, setting.FlagHelp,
                (o, v) =>
                {
                    if (!setting.TryParseFlag(v.Text, out int value, out string? problem))
                    {
                        return problem;
                    }
                    o.SettingsForRun[setting] = value;
                    return null;
                }));
        }
        flags.AddRange(
        [
            Value("--fps", "N", "the window draws N frames a second instead of the game's 60\n(headless: the simulated clock runs N frames a second)", (o, v) =>
            {
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) || fps is < 10 or > 1000)
                {
                    return $"--fps needs a whole number of frames a second from 10 to 1000, not '{v}'";
                }
                o.FramesPerSecond = fps;
                return null;
            }),
            Value("--replay", "FILE", "play a recorded run (the best one is kept as best-run.txt\nbeside the preferences); headless, the run ends with it",
                (o, v) => NotEmpty(v, "--replay needs a file name", () => o.ReplayPath = v)),
            Value("--track", "FILE", "play a run on the beat of a song file (WAV, Ogg Vorbis, MP3, FLAC)\ninstead of the built-in song",
                (o, v) => NotEmpty(v, "--track needs a file name", () => o.TrackPath = v)),
            Value("--beats", "FILE", "with --track: write the beat times found to FILE, one a line in\nseconds, then a line 'bars' and the bar start times",
                (o, v) => NotEmpty(v, "--beats needs a file name", () => o.BeatsPath = v)),
            Switch("--render-check", "headless: draw each frame in software and count flashes", o => o.RenderCheck = true),
            Value("--export-audio", "DIR", "write the generated music and sounds to DIR as WAV files",
                (o, v) => NotEmpty(v, "--export-audio needs a folder", () => o.ExportAudioDirectory = v)),
            new Flag("--gallery", ValueKind.Optional, "[PAGE]", "open the gallery of toolkit components, or one page of it", (o, v) =>
            {
                if (v.Joined && v.Text.Length == 0)
                {
                    return "--gallery= needs a page name (or give --gallery alone for the list)";
                }
                o.Gallery = true;
                o.GalleryPage = v.Text.Length == 0 ? null : v.Text;
                return null;
            }),
            Switch("--list", "with --gallery: print the names of its pages, one a line", o => o.ListGalleryPages = true),
            Switch("--version", "print the game's version", o => o.ShowVersion = true),
            Switch("--help", "show this text", o => o.Help = true),
            Value("--write-icons", "DIR", "write the game's icons into DIR, then exit",
                (o, v) => NotEmpty(v, "--write-icons needs a folder", () => o.WriteIconsDirectory = v), Hidden: true),
            Value("--crash-test", "main|worker", "end the run on a deliberate error", (o, v) =>
            {
                o.CrashTest = v switch
                {
                    "main" => CrashTest.Main,
                    "worker" => CrashTest.Worker,
                    _ => CrashTest.None,
                };
                return o.CrashTest == CrashTest.None ? $"--crash-test is main or worker, not '{v}'" : null;
            }, Hidden: true),
        ]);
        return flags;
    }

    private static Flag Switch(string name, string help, Action<CommandLineOptions> set) =>
        new(name, ValueKind.None, null, help, (o, _) =>
        {
            set(o);
            return null;
        });

    private static Flag Value(string name, string valueName, string help, Func<CommandLineOptions, string, string?> apply, bool Hidden = false) =>
        new(name, ValueKind.Required, valueName, help, (o, v) => apply(o, v.Text), Hidden);

    private static string? NotEmpty(string value, string problem, Action take)
    {
        if (value.Length == 0)
        {
            return problem;
        }
        take();
        return null;
    }

    private static string WriteUsage()
    {
        var text = new System.Text.StringBuilder();
        text.Append("usage: mirrorbeat [options]\n\n");
        text.Append("  (no options)".PadRight(HelpColumn)).Append("open the game in a window");
        foreach (var flag in Flags)
        {
            if (flag.Hidden)
            {
                continue;
            }
            string head = "  " + flag.Name + (flag.ValueName is null ? "" : " " + flag.ValueName);
            string[] lines = flag.Help.Split('\n');
            text.Append('\n').Append(head.PadRight(HelpColumn)).Append(lines[0]);
            foreach (string more in lines.AsSpan(1))
            {
                text.Append('\n').Append(' ', HelpColumn).Append(more);
            }
        }
        return text.ToString();
    }

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLineOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            if (name == "-h")
            {
                name = "--help";
            }
            if (!FlagsByName.TryGetValue(name, out var flag))
            {
                return Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
            if (!seen.Add(name))
            {
                return Fail($"{name} is given more than once");
            }
            if (flag.Kind == ValueKind.None && inlineValue is not null)
            {
                return Fail($"{name} takes no value");
            }
            string value = "";
            if (flag.Kind != ValueKind.None)
            {
                if (inlineValue is not null)
                {
                    value = inlineValue;
                }
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    value = args[++i];
                }
                else if (flag.Kind == ValueKind.Required)
                {
                    return Fail($"{name} needs a value");
                }
            }
            if (flag.Apply(o, new FlagValue(value, inlineValue is not null)) is { } problem)
            {
                return Fail(problem);
            }
        }

        if (o.ListGalleryPages && !o.Gallery)
        {
            return Fail("--list only applies to --gallery");
        }
        if (o.ListGalleryPages && o.GalleryPage is not null)
        {
            return Fail("--gallery --list takes no page name");
        }
        if (o.Gallery)
        {
            foreach (string gameOnly in new[] { "--diagnostics", "--start", "--autoplay", "--invincible" })
            {
                if (seen.Contains(gameOnly))
                {
                    return Fail($"{gameOnly} cannot be used with --gallery");
                }
            }
        }
        if (o.Headless && o.ScreenshotPath is not null)
        {
            return Fail("--screenshot needs a window; it cannot be used with --headless");
        }
        if (o.Headless && o.Fullscreen)
        {
            return Fail("--fullscreen needs a window; it cannot be used with --headless");
        }
        if (o.Headless && seen.Contains("--window"))
        {
            return Fail("--window needs a window; it cannot be used with --headless");
        }
        if (o.BeatsPath is not null && o.TrackPath is null)
        {
            return Fail("--beats only applies with --track");
        }
        if (o.ReplayPath is not null && seen.Contains("--seconds"))
        {
            return Fail("--seconds cannot be used with --replay: the run lasts as long as the replay");
        }
        if (o.RenderCheck && !o.Headless)
        {
            return Fail("--render-check only applies to --headless runs");
        }
        if (seen.Contains("--seconds") && !o.Headless)
        {
            return Fail("--seconds only applies to --headless runs");
        }
        if (seen.Contains("--frames") && o.ScreenshotPath is null)
        {
            return Fail("--frames only applies to --screenshot");
        }
        if (o.InputPath is not null && o.RecordPath is not null && SameFile(o.InputPath, o.RecordPath))
        {
            return Fail("--record would write over the --input script; give it another file");
        }
        if (o.ReplayPath is not null && o.RecordPath is not null && SameFile(o.ReplayPath, o.RecordPath))
        {
            // The replay is often the kept best run: opening the recording would empty it.
            return Fail("--record would write over the --replay file; give it another file");
        }
        if (o.Headless && o.HeadlessFrames < 1)
        {
            return Fail("--seconds is too short for a single frame");
        }
        return new ParseResult(o, null);
    }

    /// <summary>
    /// Leaves Options null, so values stored before the failure never reach the caller.
    /// </summary>
    private static ParseResult Fail(string message) => new(null, message);

    /// <summary>
    /// Splits at the first x of either case: 1280x720 gives 1280 and 720. A missing or leading x
    /// fails the position test, 1280x fails on its empty second half, and 1280x720x2 fails because
    /// 720x2 is not all digits.
    /// </summary>
    private static bool TryParseSize(string value, out int width, out int height)
    {
        // Both outputs need a value up front because the chain below can stop before either parse
        // runs. They mean something only when the method returns true, since a failure on the
        // height leaves the parsed width behind.
        width = height = 0;
        int x = value.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= CommandLineOptions.MinWindowSide and <= CommandLineOptions.MaxWindowSide
            && height is >= CommandLineOptions.MinWindowSide and <= CommandLineOptions.MaxWindowSide;
    }

    /// <summary>
    /// Resolves both paths against the current directory and folds away dot segments, so run.txt
    /// and sub/../run.txt count as the same file. Neither file has to exist.
    /// </summary>
    private static bool SameFile(string a, string b)
    {
        try
        {
            return string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // A path that cannot be resolved is compared as typed, so a malformed name gives an
            // answer here and does not throw out of Parse.
            return string.Equals(a, b, StringComparison.Ordinal);
        }
    }
}
