using System.Text;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Randomness;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Hosting;

/// <summary>
/// Keeps every run as a <see cref="RunReplay"/>: from each load of "GameScene" it takes down what
/// decides the run (the random state, the physics phase, the song times, the controls held, the
/// rules) and then every frame the host runs. When the game judges a run the new best
/// (<see cref="IBestRunKeeper.RunEnded"/>: its panel, a restart, the title or the game ending),
/// the run as recorded up to that frame is handed to the <see cref="RunArchive"/> as the best
/// run at once, so the best run on disk is always the best score's. The host calls <see cref="BeforeFrame"/> and <see cref="AfterFrame"/>
/// around each engine frame; room for ten minutes of frames is made up front, so keeping a run
/// allocates nothing while it plays.
/// </summary>
public sealed class RunRecorder : IDisposable, IBestRunKeeper
{
    private const int FramesUpFront = 60 * 60 * 10;

    private readonly GameOptions options;
    private readonly RunArchive archive;
    private readonly Action<int> onLoading;
    private readonly Action<Scene> onLoaded;
    private readonly Action<Button> onClick;
    private readonly StringBuilder path = new(128);
    // One buffer serves every run: a run kept as the best is copied by the archive.
    private readonly RunReplay current = new(FramesUpFront, 1024);
    private bool recording;
    private bool frameRecorded;
    private float frameSeconds;
    private bool sawRun;
    private bool bestPending;
    private int eventsBefore;

    public RunRecorder(GameOptions options, RunArchive archive)
    {
        this.options = options;
        this.archive = archive;
        onLoading = SceneLoading;
        onLoaded = SceneLoaded;
        onClick = Clicked;
        SceneManager.SceneLoading += onLoading;
        SceneManager.SceneLoaded += onLoaded;
        Button.PointerClicked += onClick;
        BestRun.Keeper = this;
    }

    /// <summary>False while a replay plays: what it plays is not a run of the player's.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Runs handed to the archive as a new best.</summary>
    public int BestRunsKept { get; private set; }

    public void Dispose()
    {
        SceneManager.SceneLoading -= onLoading;
        SceneManager.SceneLoaded -= onLoaded;
        Button.PointerClicked -= onClick;
        if (BestRun.Keeper == this)
        {
            BestRun.Keeper = null;
        }
    }

    /// <summary>Before an engine frame of <paramref name="seconds"/>: where this frame's events begin.</summary>
    public void BeforeFrame(float seconds)
    {
        frameSeconds = seconds;
        frameRecorded = false;
        eventsBefore = current.Events.Count;
        PlayingRun.Chart.ForgetMusicRead();
    }

    /// <summary>After the engine frame: the frame as it went (unless a load in it already closed its run).</summary>
    public void AfterFrame()
    {
        if (recording && Enabled && !frameRecorded)
        {
            Record(frameSeconds);
            KeepPendingBest();
        }
    }

    /// <summary>
    /// The host stops (the window closed, a signal, the end of a headless run): a run of the
    /// player's still on ends as a restart ends it, and is kept when that made it the best.
    /// </summary>
    public void Finish()
    {
        if (recording && Enabled)
        {
            PlayingRun.EndAtExit();
            KeepPendingBest();
        }
        recording = false;
    }

    private void Record(float seconds)
    {
        var frame = new ReplayFrame
        {
            Seconds = seconds,
            Focused = Application.IsFocused && !Engine.Engine.HostPaused,
            PressTaken = Canvas.PointerPressTaken,
            FirstEvent = eventsBefore,
        };
        frame.ReadMusic = PlayingRun.Chart.TryGetMusicRead(out frame.MusicTime);
        var state = Input.State;
        for (int c = 0; c < (int)Control.Count; c++)
        {
            if (state.ControlDown[c])
            {
                current.Events.Add(new ReplayEvent(ReplayEventKind.Down, (Control)c, null));
            }
            else if (state.ControlUp[c])
            {
                current.Events.Add(new ReplayEvent(ReplayEventKind.Up, (Control)c, null));
            }
        }
        // Clicks were added as they happened, before the controls' edges; keep them first.
        frame.EventCount = current.Events.Count - eventsBefore;
        var run = PlayingRun.Current;
        if (run is not null && run.State is RunState.Run or RunState.Dying)
        {
            frame.InRun = true;
            if (!sawRun)
            {
                sawRun = true;
                current.BestBefore = StoredNumbers.BestScore();
                // The rules the run plays by as it begins: the settings card may have changed them on the title.
                current.Practice = GameSettings.Practice;
                current.OffsetMs = GameSettings.OffsetMs;
            }
            frame.RunTime = run.Score;
            (frame.TopY, frame.TopTurn) = Pose(run.TopRunner);
            (frame.BottomY, frame.BottomTurn) = Pose(run.BottomRunner);
        }
        if (run is not null && sawRun)
        {
            current.Score = run.Score;
            current.Died = run.RunnerHit;
        }
        current.Frames.Add(frame);
    }

    private static (float Y, float Degrees) Pose(Transform runner)
    {
        var q = runner.LocalRotation;
        float degrees = 2 * MathF.Atan2(q.Z, q.W) * (180 / MathF.PI);
        return (runner.LocalPosition.Y, degrees);
    }

    /// <summary>A button clicked with the pointer: its path of names, from the top of the scene.</summary>
    private void Clicked(Button button)
    {
        if (!recording || !Enabled)
        {
            return;
        }
        path.Clear();
        ScenePath.Append(button.SceneObject, path);
        current.Events.Add(new ReplayEvent(ReplayEventKind.Click, default, path.ToString()));
    }

    /// <summary>
    /// "GameScene" is about to be built: the frame in progress, which loads it, ends the run of the
    /// scene that went (judged now, before the new title is built, so it can offer that run); then
    /// what will decide the run of the new scene is taken down.
    /// </summary>
    private void SceneLoading(int index)
    {
        if (index != SceneManager.IndexOf(GameSceneBuilder.SceneName))
        {
            return;
        }
        if (!Enabled)
        {
            // A replay's scene: nothing of it is the player's to record.
            recording = false;
            bestPending = false;
            return;
        }
        if (recording)
        {
            Record(frameSeconds);
            KeepPendingBest();
        }
        // The frame in progress belongs to the scene that went; the new run's first frame is the next.
        frameRecorded = true;
        // The run of the scene that went was kept as its own track's; the new scene's runs are
        // measured against the best run of the track they play (set before the load, fixed for the run).
        archive.Follow(Track.Current);
        var r = current;
        r.Clear();
        sawRun = false;
        bestPending = false;
        recording = GameRandom.TryGetState(out var random);
        if (!recording)
        {
            return;
        }
        r.Random = random;
        r.Phase = Engine.Engine.FixedStepPhase;
        r.SongTime = PlayingRun.Chart.SongTime;
        r.SongLast = PlayingRun.Chart.SongLast;
        var state = Input.State;
        for (int c = 0; c < (int)Control.Count; c++)
        {
            r.Held[c] = state.ControlHeld[c];
            r.PressedSinceStep[c] = state.PressedSinceFixedStep((Control)c);
        }
        r.FromRestart = PlayingRun.FromRestart;
        r.Invincible = options.Invincible;
        r.StartRun = options.StartRun && StartOnTitle.Pending;
    }

    /// <summary>
    /// The new scene is built: its settings are read now (the first load of a start reads the
    /// stored ones only as it builds), and its lanes were laid by the same-track rule as it stands.
    /// </summary>
    private void SceneLoaded(Scene scene)
    {
        if (!recording || !Enabled || scene.BuildIndex != SceneManager.IndexOf(GameSceneBuilder.SceneName))
        {
            return;
        }
        current.SameTrack = GameSettings.SameTrack;
        current.Practice = GameSettings.Practice;
        current.OffsetMs = GameSettings.OffsetMs;
        // The song the run is laid on: a replay is only ever played against the same one.
        current.Track = RunReplay.TrackNameOf(Track.Current);
    }

    /// <summary>The run the game is playing has ended: a new best is kept once its frame is recorded.</summary>
    public void RunEnded(RunEnded run)
    {
        if (run.NewBest && recording && Enabled && sawRun)
        {
            bestPending = true;
        }
    }

    private void KeepPendingBest()
    {
        if (!bestPending)
        {
            return;
        }
        bestPending = false;
        archive.Keep(current);
        BestRunsKept++;
    }
}
