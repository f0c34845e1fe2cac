using System.Globalization;
using Mirrorbeat.Desktop.Startup;
using Mirrorbeat.Engine.Platform;

namespace Mirrorbeat.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed class CommandLineOptions
{
    /// <summary>Frames a screenshot run draws when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 120;

    /// <summary>Simulated seconds of a headless run when --seconds is not given.</summary>
    public const double DefaultHeadlessSeconds = 10;

    public const int DefaultWindowWidth = 1280;
    public const int DefaultWindowHeight = 720;

    /// <summary>Smallest and largest side --window accepts, in pixels.</summary>
    public const int MinWindowSide = 64;
    public const int MaxWindowSide = 16384;

    public bool Help { get; set; }

    /// <summary>Print the game's version and exit (--version).</summary>
    public bool ShowVersion { get; set; }

    /// <summary>Developer switch: write the game's icons (PNGs, .ico, .icns) into this folder and exit (--write-icons DIR).</summary>
    public string? WriteIconsDirectory { get; set; }

    /// <summary>Developer switch: end the run on a deliberate error, to check the crash report (--crash-test main|worker).</summary>
    public CrashTest CrashTest { get; set; }

    public int? Seed { get; set; }

    public bool Headless { get; set; }

    public double Seconds { get; set; } = DefaultHeadlessSeconds;

    public bool StartRun { get; set; }

    public bool Invincible { get; set; }

    public bool Autoplay { get; set; }

    /// <summary>Window mode: write a PNG of the window after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; set; }

    public int Frames { get; set; } = DefaultScreenshotFrames;

    public bool Diagnostics { get; set; }

    /// <summary>Folder to write the generated music and sounds into (as WAV files).</summary>
    public string? ExportAudioDirectory { get; set; }

    public bool Fullscreen { get; set; }

    /// <summary>Size the window opens at, in pixels (--window WxH).</summary>
    public int WindowWidth { get; set; } = DefaultWindowWidth;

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

    /// <summary>No picture pulse, flips as a cross-fade, no screen shake, for this run (--reduce-motion).</summary>
    public bool ReduceMotion { get; set; }

    /// <summary>Faint bursts and streaks off the runners' band, one death-ring colour, for this run (--reduce-flashing).</summary>
    public bool ReduceFlashing { get; set; }

    /// <summary>The same track every attempt, for this run (--same-track).</summary>
    public bool SameTrack { get; set; }

    /// <summary>The audio/visual offset in milliseconds for this run (--offset MS).</summary>
    public int? OffsetMs { get; set; }

    /// <summary>The window's frame rate, over the game's own (--fps N); a headless run's simulated one.</summary>
    public int? FramesPerSecond { get; set; }

    /// <summary>A recorded run to play (--replay FILE), headless or in the window.</summary>
    public string? ReplayPath { get; set; }

    /// <summary>Practice runs for this run of the game (--practice).</summary>
    public bool Practice { get; set; }

    /// <summary>The best run's ghost alongside each run, for this run of the game (--ghost).</summary>
    public bool Ghost { get; set; }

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
    public bool Ok => Error is null;
}

/// <summary>
/// Reads the command line by hand: a dozen flags do not need a package, and a hand-written parser
/// can give the exact one-line messages we want. Values follow their flag (<c>--seed 7</c>) or are
/// joined to it (<c>--seed=7</c>).
/// </summary>
internal static class CommandLineParser
{
    /// <summary>Largest --offset either way, in milliseconds (the settings panel's range).</summary>
    public const int MaxOffsetMs = Mirrorbeat.Game.Play.GameSettings.MaxOffsetMs;

    public const string Usage =
        """
        usage: mirrorbeat [options]

          (no options)             open the game in a window
          --seed N                 seed the game's random sequence (default: from the clock)
          --fullscreen             start fullscreen (F11 or Alt+Enter toggles it)
          --window WxH             open the window at W x H pixels (default 1280x720)
          --screenshot FILE        write a PNG of the window after --frames frames, then exit
          --frames N               frames to draw before the screenshot (default 120)
          --diagnostics            show the graphics and sound test pattern instead of the game
          --headless               run without a window on a simulated 60 fps clock, print a summary
          --seconds N              simulated seconds of a headless run (default 10)
          --start                  press start as soon as the title shows
          --autoplay               let the look-ahead policy play
          --invincible             runners ignore spikes (such a run makes no record)
          --prefs FILE             keep preferences in FILE (headless runs default to memory)
          --input FILE             play the timed input events of FILE into the run
          --record FILE            write what the player did to FILE, as --input reads it
          --store none|sandbox     the store: none (the default), or the sandbox store, a test
                                   store whose purchases are confirmed in the window, no payment
          --store-fail REASONS     the sandbox store's next purchases fail, one reason each, in
                                   order (comma list: purchasing-unavailable, existing-purchase-pending,
                                   product-unavailable, signature-invalid, user-cancelled,
                                   payment-declined, duplicate-transaction, unknown)
          --time-server URL        the time server the start-up date check asks
          --leaderboard URL        send new ranked best runs to this leaderboard server
          --reduce-motion          no picture pulse or screen shake, flips cross-fade (this run)
          --reduce-flashing        faint bursts and streaks off the runners' band (this run)
          --offset MS              the chart runs MS milliseconds behind the song, -250..250 (this run)
          --same-track             every attempt lays the same track (this run)
          --fps N                  the window draws N frames a second instead of the game's 60
                                   (headless: the simulated clock runs N frames a second)
          --replay FILE            play a recorded run (the best one is kept as best-run.txt
                                   beside the preferences); headless, the run ends with it
          --practice               practice runs: spikes are counted, not the end (this run)
          --ghost                  a faint copy of the best run's runners alongside (this run)
          --render-check           headless: draw each frame in software and count flashes
          --export-audio DIR       write the generated music and sounds to DIR as WAV files
          --gallery [PAGE]         open the gallery of toolkit components, or one page of it
          --list                   with --gallery: print the names of its pages, one a line
          --version                print the game's version
          --help                   show this text
        """;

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
            if (!IsKnown(name))
            {
                return Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
            if (!seen.Add(name))
            {
                return Fail($"{name} is given more than once");
            }
            bool takesValue = TakesValue(name);
            bool mayTakeValue = name == "--gallery";
            if (!takesValue && !mayTakeValue && inlineValue is not null)
            {
                return Fail($"{name} takes no value");
            }
            string value = "";
            if (mayTakeValue)
            {
                if (inlineValue is not null)
                {
                    value = inlineValue;
                }
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    value = args[++i];
                }
            }
            else if (takesValue)
            {
                if (inlineValue is not null)
                {
                    value = inlineValue;
                }
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    value = args[++i];
                }
                else
                {
                    return Fail($"{name} needs a value");
                }
            }

            switch (name)
            {
                case "--help":
                    o.Help = true;
                    break;
                case "--version":
                    o.ShowVersion = true;
                    break;
                case "--write-icons":
                    if (value.Length == 0)
                    {
                        return Fail("--write-icons needs a folder");
                    }
                    o.WriteIconsDirectory = value;
                    break;
                case "--crash-test":
                    o.CrashTest = value switch
                    {
                        "main" => CrashTest.Main,
                        "worker" => CrashTest.Worker,
                        _ => CrashTest.None,
                    };
                    if (o.CrashTest == CrashTest.None)
                    {
                        return Fail($"--crash-test is main or worker, not '{value}'");
                    }
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    {
                        return Fail($"--seed needs a whole number, not '{value}'");
                    }
                    o.Seed = seed;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--seconds":
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds)
                        || !double.IsFinite(seconds) || seconds <= 0 || seconds > 86_400)
                    {
                        return Fail($"--seconds needs a number of seconds above 0 (at most a day), not '{value}'");
                    }
                    o.Seconds = seconds;
                    break;
                case "--start":
                    o.StartRun = true;
                    break;
                case "--invincible":
                    o.Invincible = true;
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    break;
                case "--screenshot":
                    if (value.Length == 0)
                    {
                        return Fail("--screenshot needs a file name");
                    }
                    o.ScreenshotPath = value;
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        return Fail($"--frames needs a whole number of at least 1, not '{value}'");
                    }
                    o.Frames = frames;
                    break;
                case "--diagnostics":
                    o.Diagnostics = true;
                    break;
                case "--reduce-motion":
                    o.ReduceMotion = true;
                    break;
                case "--reduce-flashing":
                    o.ReduceFlashing = true;
                    break;
                case "--same-track":
                    o.SameTrack = true;
                    break;
                case "--render-check":
                    o.RenderCheck = true;
                    break;
                case "--fps":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) || fps is < 10 or > 1000)
                    {
                        return Fail($"--fps needs a whole number of frames a second from 10 to 1000, not '{value}'");
                    }
                    o.FramesPerSecond = fps;
                    break;
                case "--replay":
                    if (value.Length == 0)
                    {
                        return Fail("--replay needs a file name");
                    }
                    o.ReplayPath = value;
                    break;
                case "--practice":
                    o.Practice = true;
                    break;
                case "--ghost":
                    o.Ghost = true;
                    break;
                case "--offset":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int offset)
                        || offset < -MaxOffsetMs || offset > MaxOffsetMs)
                    {
                        return Fail($"--offset needs whole milliseconds from -{MaxOffsetMs} to {MaxOffsetMs}, not '{value}'");
                    }
                    o.OffsetMs = offset;
                    break;
                case "--export-audio":
                    if (value.Length == 0)
                    {
                        return Fail("--export-audio needs a folder");
                    }
                    o.ExportAudioDirectory = value;
                    break;
                case "--fullscreen":
                    o.Fullscreen = true;
                    break;
                case "--window":
                    if (!TryParseSize(value, out int width, out int height))
                    {
                        return Fail($"--window needs a size such as 1280x720 (each side {CommandLineOptions.MinWindowSide} to {CommandLineOptions.MaxWindowSide}), not '{value}'");
                    }
                    o.WindowWidth = width;
                    o.WindowHeight = height;
                    break;
                case "--store":
                    if (!DesktopSettings.TryParseStore(value, out var store))
                    {
                        return Fail($"--store is none or sandbox, not '{value}'");
                    }
                    o.Store = store;
                    break;
                case "--store-fail":
                    foreach (string part in value.Split(','))
                    {
                        if (!SandboxPurchasing.TryParseReason(part, out var reason))
                        {
                            return Fail($"--store-fail needs failure reasons such as payment-declined, not '{part}'");
                        }
                        o.StoreFailures.Add(reason);
                    }
                    break;
                case "--time-server":
                    if (!WebRequest.IsFetchable(value))
                    {
                        return Fail($"--time-server needs an http or https address, not '{value}'");
                    }
                    o.TimeServerUrl = value;
                    break;
                case "--leaderboard":
                    if (!WebRequest.IsFetchable(value))
                    {
                        return Fail($"--leaderboard needs an http or https address, not '{value}'");
                    }
                    o.LeaderboardUrl = value;
                    break;
                case "--prefs":
                    if (value.Length == 0)
                    {
                        return Fail("--prefs needs a file name");
                    }
                    o.PrefsPath = value;
                    break;
                case "--gallery":
                    if (inlineValue is not null && value.Length == 0)
                    {
                        return Fail("--gallery= needs a page name (or give --gallery alone for the list)");
                    }
                    o.Gallery = true;
                    o.GalleryPage = value.Length == 0 ? null : value;
                    break;
                case "--list":
                    o.ListGalleryPages = true;
                    break;
                case "--input":
                case "--record":
                    if (value.Length == 0)
                    {
                        return Fail($"{name} needs a file name");
                    }
                    if (name == "--input")
                    {
                        o.InputPath = value;
                    }
                    else
                    {
                        o.RecordPath = value;
                    }
                    break;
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

    private static ParseResult Fail(string message) => new(null, message);

    private static bool TryParseSize(string value, out int width, out int height)
    {
        width = height = 0;
        int x = value.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= CommandLineOptions.MinWindowSide and <= CommandLineOptions.MaxWindowSide
            && height is >= CommandLineOptions.MinWindowSide and <= CommandLineOptions.MaxWindowSide;
    }

    private static bool SameFile(string a, string b)
    {
        try
        {
            return string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return string.Equals(a, b, StringComparison.Ordinal);
        }
    }

    private static bool IsKnown(string name) => name is "--help" or "--seed" or "--headless" or "--seconds" or "--start"
        or "--invincible" or "--autoplay" or "--screenshot" or "--frames" or "--diagnostics" or "--export-audio"
        or "--fullscreen" or "--prefs" or "--window" or "--input" or "--record" or "--gallery" or "--list"
        or "--store" or "--store-fail" or "--time-server" or "--leaderboard" or "--reduce-motion" or "--reduce-flashing" or "--offset"
        or "--same-track" or "--render-check" or "--practice" or "--ghost" or "--replay" or "--fps" or "--version"
        or "--write-icons" or "--crash-test";

    private static bool TakesValue(string name) => name is "--seed" or "--seconds" or "--screenshot" or "--frames"
        or "--export-audio" or "--prefs" or "--window" or "--input" or "--record" or "--store" or "--store-fail" or "--time-server" or "--leaderboard"
        or "--offset" or "--replay" or "--fps" or "--write-icons" or "--crash-test";
}
