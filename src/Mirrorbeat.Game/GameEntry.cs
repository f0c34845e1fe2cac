using System.Globalization;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Inputs;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Scenes;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game;

/// <summary>What a host needs from the game: its scenes in build order and its figures for run summaries.</summary>
public static class GameEntry
{
    /// <summary>
    /// Puts the game's class-level state back as a fresh process has it, for hosts that run several
    /// games in one process (tests, benchmarks): every reset the game's classes registered with
    /// <see cref="ClassState"/>. The engine and the preference store are reset apart.
    /// </summary>
    public static void ResetClassState() => ClassState.ResetWhere(owner => !ClassState.IsEngines(owner));

    /// <summary>
    /// Registers the game's scenes: 0 the splash, 1 "GameScene", and puts the settings this run's
    /// flags switch on in force (over what is stored, for this run only). With autoplay the look-ahead
    /// policy joins the input here, once for the process: it reads whichever controller is
    /// registered, so it serves every reload of the game scene.
    /// </summary>
    public static void RegisterScenes(GameOptions options)
    {
        options.SettingsForRun.Apply();
        if (options.Track is { } track)
        {
            Track.Current = track;
        }
        if (options.Autoplay)
        {
            Mirrorbeat.Engine.InputSystem.Input.AddSource(new AutoplayInput());
        }
        SceneManager.Register(SplashSceneBuilder.SceneName, _ => SplashSceneBuilder.Build(options));
        SceneManager.Register(GameSceneBuilder.SceneName, _ =>
        {
            if (StartupReport.SplashSeconds < 0)
            {
                StartupReport.SplashSeconds = Time.TimeSinceStart;
            }
            GameSceneBuilder.Build(options);
        });
    }

    /// <summary>Where the game stands now: "title", "run", "dying" or "game over" (or "loading" before the game scene).</summary>
    public static string State => KQUIManager.Instance?.State switch
    {
        null => "loading",
        RunState.Title => "title",
        RunState.Run => "run",
        RunState.Dying => "dying",
        _ => "game over",
    };

    /// <summary>Whether it rains in the game now: a run summary times rainy frames apart, since rain costs most.</summary>
    public static bool IsRaining => KQUIManager.Instance is { } controller && controller.IsRaining;

    /// <summary>Adds the game's own figures to a run summary as key/value lines.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var c = CultureInfo.InvariantCulture;
        void Add(string key, string value) => lines.Add(new(key, value));
        void AddInt(string key, int value) => Add(key, value.ToString(c));

        // The song loops, so a step fires once in each pass: "once" counts the steps that never
        // fired twice within one pass, "repeatedly" those that did (a fault), "again" those that
        // fired in two passes or more.
        int firedOnce = 0, firedTwice = 0, firedAgain = 0;
        for (int i = 1; i < RunStats.StepFireCount.Length; i++)
        {
            if (RunStats.StepRepeatedInAPass[i])
            {
                firedTwice++;
            }
            else if (RunStats.StepPasses[i] >= 1)
            {
                firedOnce++;
            }
            if (RunStats.StepPasses[i] >= 2)
            {
                firedAgain++;
            }
        }
        // The song the runs played and what its beat is: the built-in one's comes from its chart.
        var track = KQUIManager.Instance?.Track ?? Track.Current;
        Add("track", LogText.Shown(track.Name, 80));
        Add("track_id", track.Id);
        Add("bpm", track.Facts.Bpm.ToString("F2", c));
        AddInt("beats_found", track.Facts.BeatsFound);
        AddInt("bars_found", track.Facts.BarsFound);
        Add("analysis_ms", track.Facts.AnalysisMs.ToString("0", c));
        AddInt("chart_steps_fired", RunStats.ChartStepsFired);
        AddInt("chart_steps_fired_once", firedOnce);
        AddInt("chart_steps_fired_repeatedly", firedTwice);
        AddInt("chart_steps_fired_again", firedAgain);
        AddInt("beats", RunStats.Beats);
        AddInt("flips", RunStats.Flips);
        AddInt("rain_toggles", RunStats.RainToggles);
        AddInt("swipes", RunStats.Swipes);
        AddInt("booms", RunStats.Booms);
        Add("score", (KQUIManager.Instance?.Score ?? 0).ToString("F2", c));
        Add("state", State);
        AddInt("pool_misses", RunStats.PoolMisses);
        AddInt("deaths", RunStats.Deaths);
        Add("first_death_at", RunStats.FirstDeathScore < 0 ? "none" : RunStats.FirstDeathScore.ToString("F2", c));
        AddInt("structures_laid_top", RunStats.StructuresLaid[(int)Position.Top]);
        AddInt("structures_laid_bottom", RunStats.StructuresLaid[(int)Position.Bottom]);
        AddInt("live_objects_max_top", RunStats.LiveObjectsMax[(int)Position.Top]);
        AddInt("live_objects_max_bottom", RunStats.LiveObjectsMax[(int)Position.Bottom]);
        Add("max_abs_x", RunStats.MaxAbsX.ToString("F2", c));
        AddInt("attempts", RunSession.Attempts.ThisSession);
        AddInt("attempts_total", StoredNumbers.AttemptsTotal());
        AddInt("loops", RunStats.Loops);
        AddInt("restarts", RunStats.Restarts);
        AddInt("pauses", RunStats.Pauses);
        Add("best_score", StoredNumbers.BestScore().ToString("F2", c));
        Add("volume", StoredNumbers.Volume().ToString("F2", c));
        Add("track_seed", Track.Current.LayoutSeed is { } layout ? layout.ToString(c) : GameSettings.SameTrack ? Track.Current.SameTrackSeed.ToString(c) : "none");
        AddInt("practice_hits", RunStats.PracticeHits);
        MotionWatch.AppendSummary(lines);
        AppendStartup(lines);
    }

    /// <summary>
    /// Adds how the start-up went: the splash's length in game time ("none" when "GameScene" never
    /// loaded), the catalogue check, and the date check's outcome with the day number stored after
    /// it ("none" for both while no check has finished).
    /// </summary>
    public static void AppendStartup(List<KeyValuePair<string, string>> lines)
    {
        var c = CultureInfo.InvariantCulture;
        lines.Add(new("splash_seconds", StartupReport.SplashSeconds < 0 ? "none" : StartupReport.SplashSeconds.ToString("F2", c)));
        lines.Add(new("store", StartupReport.StoreHasDonation ? "True" : "False"));
        lines.Add(new("date_check", StartupReport.DateCheck));
        lines.Add(new("previous_day", StartupReport.PreviousDay < 0 ? "none" : StartupReport.PreviousDay.ToString(c)));
    }
}
