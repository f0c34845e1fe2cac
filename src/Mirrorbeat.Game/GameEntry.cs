using System.Globalization;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Game;

/// <summary>What a host needs from the game: its scenes in build order and its figures for run summaries.</summary>
public static class GameEntry
{
    /// <summary>
    /// Puts the game's class-level state back as a fresh process has it, for hosts that run several
    /// games in one process (tests, benchmarks): every reset the game's classes registered with
    /// <see cref="ClassState"/>. The engine and the preference store are reset apart.
    /// </summary>
    public static void ResetClassState() => ClassState.ResetAll();

    /// <summary>
    /// Registers the game's scenes: 0 the splash, 1 "GameScene". With autoplay the look-ahead
    /// policy joins the input here, once for the process: it reads whichever controller is
    /// registered, so it serves every reload of the game scene.
    /// </summary>
    public static void RegisterScenes(GameOptions options)
    {
        if (options.Autoplay)
        {
            Mirrorbeat.Engine.InputSystem.Input.AddSource(new AutoplayInput());
        }
        SceneManager.Register(SplashSceneBuilder.SceneName, _ => SplashSceneBuilder.Build());
        SceneManager.Register(GameSceneBuilder.SceneName, _ => GameSceneBuilder.Build(options));
    }

    /// <summary>Where the game stands now: "title", "run", "dying" or "game over" (or "loading" before the game scene).</summary>
    public static string State
    {
        get
        {
            var controller = KQUIManager.Instance;
            if (controller is null)
            {
                return "loading";
            }
            if (controller.GameOverShown)
            {
                return "game over";
            }
            if (Player.DidPlayerHitASpike)
            {
                return "dying";
            }
            return controller.gameUI.ActiveSelf ? "run" : "title";
        }
    }

    /// <summary>Whether it rains in the game now: a run summary times rainy frames apart, since rain costs most.</summary>
    public static bool IsRaining => KQUIManager.Instance is { } controller && controller.IsRaining;

    /// <summary>Adds the game's own figures to a run summary as key/value lines.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var c = CultureInfo.InvariantCulture;
        void Add(string key, string value) => lines.Add(new(key, value));
        void AddInt(string key, int value) => Add(key, value.ToString(c));

        int firedOnce = 0, firedTwice = 0;
        for (int i = 1; i < RunStats.StepFireCount.Length; i++)
        {
            if (RunStats.StepFireCount[i] == 1)
            {
                firedOnce++;
            }
            else if (RunStats.StepFireCount[i] > 1)
            {
                firedTwice++;
            }
        }
        AddInt("chart_steps_fired", RunStats.ChartStepsFired);
        AddInt("chart_steps_fired_once", firedOnce);
        AddInt("chart_steps_fired_repeatedly", firedTwice);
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
        Add("best_score", StoredNumbers.BestScore().ToString("F2", c));
        Add("volume", StoredNumbers.Volume().ToString("F2", c));
    }
}
