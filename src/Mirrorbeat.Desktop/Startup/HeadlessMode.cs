/*
 * Runs the game, diagnostics scene or gallery for a bounded number of frames without a window, and
 * turns the outcome into an exit code. The outer method sets up signals, logging and crash
 * reporting, and the inner one does the run. There the order matters: seed and host first, then
 * preferences, then the scenes and run keeping that depend on them, and only then the boot. The
 * summary goes to standard output after the last frame, while the log goes to standard error, so
 * the two can be read apart.
 */
using Mirrorbeat.Desktop.Diagnostics;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Scenes;
using Mirrorbeat.Hosting;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>
/// The desktop's --headless mode: the game (or the diagnostics scene, or the gallery) on the shared headless host,
/// with the command line's seed, preferences and input files, and a summary on standard output.
/// </summary>
internal static class HeadlessMode
{
    public static int Run(CommandLineOptions o, InputFiles inputs, TextWriter stdout)
    {
        HostSetup.CatchInterrupt();
        var paths = AppPaths.FromEnvironment();
        HostLogging.Start(logFile: null);
        CrashReport.Watch(paths.ConfigDirectory);
        try
        {
            return RunFrames(o, inputs, paths, stdout);
        }
        catch (Exception e)
        {
            return CrashReport.Report(e, "the main thread");
        }
        finally
        {
            // Reached after a crash too, so the input recorded up to that point is flushed.
            inputs.Recorder?.Flush();
            HostLogging.Stop();
        }
    }

    private static int RunFrames(CommandLineOptions o, InputFiles inputs, AppPaths paths, TextWriter stdout)
    {
        int seed = HostSetup.SeedRandom(o.Seed);
        // A given rate becomes a fixed step, so 50 frames per second makes each frame 0.02 s.
        var host = HeadlessHost.Start(new HeadlessSetup
        {
            Seed = seed,
            RecordAudioRequests = false,
            FrameSeconds = o.FramesPerSecond is int fps ? 1f / fps : HeadlessHost.DefaultFrameSeconds,
            Input = inputs.Script,
            Recorder = inputs.Recorder,
        });
        var platform = PlatformSetup.Install(o, paths);
        // Must come before the game options are built: they copy the storage notice that opening
        // the preferences sets.
        HostSetup.OpenPreferences(o.PrefsPath);
        SecurePrefsSettings.Apply(paths.ConfigDirectory, Environment.GetEnvironmentVariable);

        var game = HostSetup.GameOptionsFrom(o, paths);
        game.TimeServerUrl = platform.TimeServerUrl;
        var scenes = HostSetup.RegisterScenes(o, game, () => new DiagnosticsInfo(new[]
            {
                "renderer: none (headless run: nothing is drawn)",
                "audio: " + host.Audio.Description,
                HostSetup.RuntimeLine(),
            }));
        // The reason is already in the log, such as an unknown gallery page.
        if (scenes is null)
        {
            return 1;
        }

        var runs = RunKeeping.Start(game, o.PrefsPath);
        // Needs the preferences open, since it loads the player's identity from them. It is
        // disposed when this method returns, before the log stops, so its last notes are still
        // written.
        using var leaderboard = LeaderboardSender.Attach(runs.Archive, platform.LeaderboardUrl, paths.ConfigDirectory, game.Autoplay);
        host.Runs = runs.Recorder;
        host.Replay = runs.Driver;
        var replay = inputs.Replay;
        int frames = o.HeadlessFrames;
        if (replay is not null)
        {
            runs.Play(replay);
            // Up to a minute for the splash and the start, then every recorded frame.
            frames = replay.Frames.Count + (60 * 60);
        }

        host.Boot(scenes.FirstScene);
        CrashTests.Trigger(o.CrashTest);
        var check = o.RenderCheck ? new RenderCheck() : null;
        var times = host.Run(
            frames,
            stop: () => Application.QuitRequested || HostSetup.Interrupted || (replay is not null && !runs.Driver.Busy) || DailyOnTitle.Refused is not null,
            afterFrame: check is null ? null : _ => check.Look(host.Clock - host.FrameSeconds));
        // Finished before the count of best runs is read for the summary.
        runs.Recorder.Finish();
        HostSetup.SaveOnExit();
        if (DailyOnTitle.Refused is { } refused)
        {
            // A run asked to be the day's is not played as another day's, nor as the regular one.
            Console.Error.WriteLine("mirrorbeat: " + refused);
            return 2;
        }

        var lines = new List<KeyValuePair<string, string>> { new("version", AppVersion.Number) };
        host.AppendSummary(lines, times);
        scenes.AppendSummary(lines);
        check?.AppendSummary(lines);
        if (!o.Diagnostics && !o.Gallery)
        {
            lines.Add(new("best_runs_kept", runs.Recorder.BestRunsKept.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        if (replay is not null)
        {
            lines.Add(new("replay_frames", runs.Driver.FramesPlayed.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " of " + replay.Frames.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        foreach (var (key, value) in lines)
        {
            stdout.Write(key);
            stdout.Write(": ");
            stdout.WriteLine(value);
        }
        stdout.Flush();
        return 0;
    }
}
