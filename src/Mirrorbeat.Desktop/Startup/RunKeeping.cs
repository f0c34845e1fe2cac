using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Scenes;
using Mirrorbeat.Hosting;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>
/// What both hosts keep of runs: every run recorded, the best one in a file beside the preferences
/// (when the preferences are in a file this run may write), and a replay driver for --replay and
/// for the title's WATCH BEST RUN.
/// </summary>
internal sealed class RunKeeping
{
    private RunKeeping(RunArchive archive, RunRecorder recorder, ReplayDriver driver)
    {
        Archive = archive;
        Recorder = recorder;
        Driver = driver;
    }

    public RunArchive Archive { get; }

    public RunRecorder Recorder { get; }

    public ReplayDriver Driver { get; }

    /// <summary>
    /// Starts keeping runs for a game of <paramref name="game"/>'s options. The best run lives
    /// beside <paramref name="prefsFile"/> when the preferences are kept in that file; otherwise in
    /// memory. Call after the preferences are open and before the game boots.
    /// </summary>
    public static RunKeeping Start(GameOptions game, string? prefsFile)
    {
        bool writable = prefsFile is not null && PlayerPrefs.Store is FilePreferenceStore { SavesToDisk: true };
        var archive = writable ? RunArchive.Beside(prefsFile) : new RunArchive(null);
        archive.Load();
        var recorder = new RunRecorder(game, archive);
        var driver = new ReplayDriver(game);
        driver.Finished += () => recorder.Enabled = true;
        return new RunKeeping(archive, recorder, driver);
    }

    /// <summary>Plays <paramref name="replay"/> from the next load of the game scene; nothing of it is recorded.</summary>
    public void Play(RunReplay replay)
    {
        Recorder.Enabled = false;
        Driver.Arm(replay);
    }

    /// <summary>
    /// Lets the title offer WATCH BEST RUN: it plays the best run from a fresh load of the game
    /// scene, and the title comes back after it (or when Back or Pause leaves it).
    /// </summary>
    public void OfferWatching()
    {
        BestRun.Viewer = new Viewer(this);
        Driver.Finished += () =>
        {
            // At once, between two frames: the replay's scene must not run another frame on the
            // player's own controls and store (a Restart there would count the replayed run as theirs).
            PlayingRun.FromRestart = false;
            SceneManager.LoadImmediately(SceneManager.IndexOf(GameSceneBuilder.SceneName));
        };
    }

    private sealed class Viewer(RunKeeping runs) : IBestRunViewer
    {
        public void Watch()
        {
            if (runs.Archive.Best is { } best && !runs.Driver.Busy)
            {
                runs.Play(best);
                SceneManager.LoadScene(GameSceneBuilder.SceneName);
            }
        }
    }
}
