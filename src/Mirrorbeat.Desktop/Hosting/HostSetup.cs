using System.Globalization;
using System.Runtime.InteropServices;
using Mirrorbeat.Desktop.Diagnostics;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Randomness;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game;

namespace Mirrorbeat.Desktop.Hosting;

/// <summary>The steps the window and the headless host share: seeding, preferences, scenes, quitting.</summary>
internal static class HostSetup
{
    private static volatile bool interrupted;

    // Kept for the life of the process: a collected registration would stop catching the signal.
    private static PosixSignalRegistration? terminateRegistration;

    /// <summary>True once Ctrl+C was pressed in the terminal: the host finishes its frame, saves and exits.</summary>
    public static bool Interrupted => interrupted;

    public static GameOptions GameOptionsFrom(CommandLineOptions o, AppPaths paths) => new()
    {
        Headless = o.Headless,
        StartRun = o.StartRun,
        Invincible = o.Invincible,
        Autoplay = o.Autoplay,
        CacheDirectory = paths.CacheDirectory,
    };

    /// <summary>Seeds the game's one random sequence from --seed, else from the clock, and logs the seed so a run can be repeated.</summary>
    public static int SeedRandom(int? seed)
    {
        int s = seed ?? unchecked((int)(DateTime.UtcNow.Ticks ^ Environment.TickCount64 ^ Environment.ProcessId));
        GameRandom.InitState(s);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Random seed: {s}"));
        return s;
    }

    public static IPreferenceStore OpenPreferences(string? file)
    {
        IPreferenceStore store = file is null ? new MemoryPreferenceStore() : new FilePreferenceStore(file);
        PlayerPrefs.Use(store);
        return store;
    }

    /// <summary>
    /// Registers the diagnostics scene or the game's scenes, and saves the preferences at every
    /// scene load, so what a finished run stored survives a crash or a closed window later on.
    /// </summary>
    public static bool RegisterScenes(CommandLineOptions o, GameOptions game, Func<DiagnosticsInfo> diagnostics)
    {
        if (Environment.GetEnvironmentVariable("PANELS_PAGE") is { } page)
        {
            Action b = page switch { "menus" => MenuPanelsPage.Build, "scores" => ScorePanelsPage.Build, _ => OverlaysPage.Build };
            SceneManager.Register("page", _ => b());
        }
        else if (o.Diagnostics)
        {
            DiagnosticsScene.Register(diagnostics());
        }
        else
        {
            GameEntry.RegisterScenes(game);
        }
        if (SceneManager.SceneCount == 0)
        {
            Log.Error("No scene is registered; there is nothing to run");
            return false;
        }
        SceneManager.SceneLoaded += _ => PlayerPrefs.Save();
        return true;
    }

    /// <summary>
    /// Ctrl+C, and a polite kill (SIGTERM, as at logout or from a script), end the run like closing
    /// the window does, preferences saved. A second one of either ends the process at once.
    /// </summary>
    public static void CatchInterrupt()
    {
        interrupted = false;
        Console.CancelKeyPress += (_, e) =>
        {
            if (!interrupted)
            {
                interrupted = true;
                e.Cancel = true;
            }
        };
        terminateRegistration ??= PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            if (!interrupted)
            {
                interrupted = true;
                context.Cancel = true;
            }
        });
    }

    /// <summary>Saves the preferences on the way out; a failure is logged by the store.</summary>
    public static void SaveOnExit()
    {
        try
        {
            PlayerPrefs.Save();
        }
        catch (Exception e)
        {
            Log.Error("Couldn't save preferences on exit: " + e.Message);
        }
    }

    public static string RuntimeLine() =>
        $"runtime: .NET {Environment.Version} on {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})";
}
