using System.Globalization;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Game;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Content.Audio;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Hosting;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.TimeServer.Leaderboard;

/// <summary>What the replay of a submitted run came to.</summary>
public readonly record struct Verdict(bool Matched, string Reason, float Score, bool Died)
{
    public static Verdict Refused(string reason) => new(false, reason, 0, false);
}

/// <summary>
/// Plays a submitted run again on the game's own headless host, from a fresh game, and says whether
/// it ends with the score and the death its file claims. The engine and the game keep their state
/// in statics, so one process can replay one run at a time: every replay (and anything else in the
/// process that drives the engine, like a test recording a run) holds <see cref="EngineGate"/>.
/// </summary>
public static class RunVerifier
{
    /// <summary>Held while anything in this process drives the engine.</summary>
    public static readonly Lock EngineGate = new();

    /// <summary>Frames allowed from the boot to the run's scene before the replay counts as one that never began.</summary>
    private const int FramesToBegin = 600;

    /// <summary>
    /// The rules a ranked run was played by, and the board it stands on: null when they are (with
    /// <paramref name="board"/> "main" for the built-in track, "daily-DAY" for the track of
    /// <paramref name="today"/> or of the day before, a run begun before midnight), or why not.
    /// </summary>
    public static string? RulesProblem(RunReplay run, int today, out string board)
    {
        board = Boards.Main;
        if (run.Invincible)
        {
            return "an invincible run is not ranked";
        }
        if (run.Practice)
        {
            return "a practice run is not ranked";
        }
        if (DailyTrack.TryDayOf(run.Track, out int day))
        {
            if (day != today && day != today - 1)
            {
                return string.Create(CultureInfo.InvariantCulture, $"the track of day {day} is closed: today is day {today}, and a daily run counts on its day or the day after");
            }
            board = run.Track;
        }
        else if (run.Track != RunReplay.BuiltInTrack)
        {
            return "the track '" + run.Track + "' has no board";
        }
        return run.Frames.Count == 0 ? "the run has no frames" : null;
    }

    public static Verdict Verify(RunReplay run)
    {
        lock (EngineGate)
        {
            Prepare();
            return Replay(run);
        }
    }

    /// <summary>Makes what every replay needs, once per process; the replay worker does it as it starts, so the first run does not wait for it.</summary>
    public static void Prepare()
    {
        lock (EngineGate)
        {
            // The game's own log lines (a replay's start and end) are no business of the server's log.
            Log.ClearSinks();
            if (!SoundBank.IsLoaded)
            {
                // The clips, made as the game makes them, so songs are as long as the player's.
                SoundBank.Use(SoundLibrary.CreateAll());
            }
        }
    }

    private static Verdict Replay(RunReplay run)
    {
        var game = new GameOptions { Headless = true };
        var host = HeadlessHost.Start(new HeadlessSetup { Seed = 1, RecordAudioRequests = false });
        var driver = new ReplayDriver(game);
        host.Replay = driver;
        GameEntry.RegisterScenes(game);
        driver.Arm(run);
        host.Boot();
        for (int i = 0; i < FramesToBegin && !driver.Playing; i++)
        {
            host.Frame();
        }
        if (!driver.Playing)
        {
            return Verdict.Refused("the replay never reached the run");
        }
        while (driver.Playing)
        {
            host.Frame();
        }
        // The run as every host reads it, not the controller behind it.
        var played = PlayingRun.Current;
        if (played is null || driver.Left || driver.FramesPlayed != run.Frames.Count)
        {
            return Verdict.Refused("the replay did not play to its last frame");
        }
        float score = played.Score;
        bool died = played.RunnerHit;
        if (score != run.Score || died != run.Died)
        {
            return new Verdict(false, string.Create(CultureInfo.InvariantCulture,
                $"replayed, the run ends at {score:F2} s ({(died ? "died" : "lived")}), not at the {run.Score:F2} s ({(run.Died ? "died" : "lived")}) it claims"), score, died);
        }
        return new Verdict(true, "", score, died);
    }
}
