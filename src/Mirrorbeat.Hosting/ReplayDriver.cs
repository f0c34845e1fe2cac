using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Randomness;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Scenes;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Hosting;

/// <summary>
/// Plays a <see cref="RunReplay"/>. Armed, it waits for the next load of "GameScene" and puts
/// everything back there as the recording found it: the random state, the physics phase, the song
/// times, the controls held, the rules. From then on each engine frame is a recorded one, of its
/// recorded length (the host asks <see cref="NextFrameSeconds"/>): the controls go down and up as
/// recorded, the recorded buttons are clicked where the pointer would click them, the chart reads
/// the recorded song times and the window's focus comes and goes as it did. The player's own
/// devices play no part meanwhile but for the Back and Pause controls, which leave the replay; what
/// the replay does is kept in a preference store of its own, and the previous score and the
/// attempts since the start are taken aside while it plays, so watching a run never changes a
/// setting, the attempts or the scores a player sees. A run that ended by loading its scene again
/// (a restart, the way back to the title) ends its replay in the scene it played, with its score
/// and its death: that last load is held and dropped. After the last frame (or the way out)
/// everything is put back and <see cref="Finished"/> is raised.
/// </summary>
public sealed class ReplayDriver : IRecordedSongTime
{
    private readonly GameOptions options;
    private readonly Action<int> onLoading;
    private readonly ReplayInput input = new();
    private readonly Func<bool> pointer;
    private RunReplay? replay;
    private bool armed;
    // A replay's title time runs at once, but never more than this many frames in one window frame.
    private const int MostFramesAtOnce = 1 << 16;

    private int frame = -1;
    private double owed;
    private float musicNow;
    private Saved saved;
    private SceneObject? mark;

    public ReplayDriver(GameOptions options)
    {
        this.options = options;
        onLoading = SceneLoading;
        pointer = ReplayPointer;
        SceneManager.SceneLoading += onLoading;
    }

    /// <summary>Raised once after the last recorded frame, when everything is put back.</summary>
    public event Action? Finished;

    /// <summary>True from the load the replay began at until its last frame has run.</summary>
    public bool Playing => frame >= 0;

    /// <summary>True while armed or playing.</summary>
    public bool Busy => armed || Playing;

    /// <summary>Frames of the last replay played so far.</summary>
    public int FramesPlayed { get; private set; }

    /// <summary>The replay armed or playing.</summary>
    public RunReplay? Replay => replay;

    /// <summary>True when the last replay ended before its last frame because the player left it.</summary>
    public bool Left { get; private set; }

    /// <summary>The clock of the replayed frames: the start of the next one, in seconds.</summary>
    public double Clock { get; private set; }

    /// <summary>Plays <paramref name="run"/> from the next load of "GameScene".</summary>
    public void Arm(RunReplay run)
    {
        replay = run;
        armed = true;
    }

    /// <summary>The length of the next recorded frame, while a replay plays.</summary>
    public float NextFrameSeconds => Playing && replay is not null ? replay.Frames[frame].Seconds : 0;

    /// <summary>
    /// True while the frames still to come are only the time before the run began (the title, the
    /// panels): a window runs them all at once rather than make the player watch a title.
    /// </summary>
    public bool BeforeTheRun => Playing && replay is not null && !replay.Frames[frame].InRun;

    /// <summary>
    /// A window's frame of <paramref name="realSeconds"/> while the replay plays: the recorded frames
    /// before the run began all at once (nobody wants to watch a title again), then as many of the
    /// run's frames as the real time owed holds, each run by <paramref name="runFrame"/> at its
    /// recorded length. So a replay runs the same whatever the frame rate of the window showing it.
    /// </summary>
    /// <param name="runFrame">Runs one recorded frame as the host runs any frame of a replay: <see cref="BeforeFrame"/>, the engine frame, <see cref="AfterFrame"/>.</param>
    public void PlayFor(float realSeconds, Action<float> runFrame)
    {
        owed += realSeconds;
        for (int n = 0; n < MostFramesAtOnce && Playing; n++)
        {
            float seconds = NextFrameSeconds;
            bool catchUp = BeforeTheRun;
            if (!catchUp && owed < seconds)
            {
                break;
            }
            if (!catchUp)
            {
                owed -= seconds;
            }
            runFrame(seconds);
        }
    }

    /// <summary>Before the engine runs the next recorded frame: the focus it had and the controls it held.</summary>
    public void BeforeFrame()
    {
        if (!Playing || replay is null)
        {
            return;
        }
        var f = replay.Frames[frame];
        // The recorded run's own end: a load its last frame asks for (a restart) is not the replay's.
        SceneManager.HoldLoads = frame == replay.Frames.Count - 1;
        Application.IsFocused = f.Focused;
        Engine.Engine.SetHostPaused(!f.Focused);
        input.Apply(replay, f);
        musicNow = f.MusicTime;
        // A rebinding begun in the recording would wait for a key nobody presses now.
        if (Input.IsCapturing)
        {
            Input.CancelCapture();
        }
    }

    /// <summary>After the engine ran the recorded frame: on to the next, or the end.</summary>
    public void AfterFrame()
    {
        if (!Playing || replay is null)
        {
            return;
        }
        Clock += replay.Frames[frame].Seconds;
        frame++;
        FramesPlayed = frame;
        if (frame >= replay.Frames.Count || input.LeaveAsked)
        {
            Left = frame < replay.Frames.Count;
            Stop();
        }
    }

    /// <summary>Ends the replay where it is and puts everything back.</summary>
    public void Stop()
    {
        armed = false;
        if (!Playing)
        {
            return;
        }
        frame = -1;
        string outcome = Outcome();
        if (SceneManager.HoldLoads)
        {
            SceneManager.HoldLoads = false;
            SceneManager.CancelPendingLoad();
        }
        if (mark.Exists())
        {
            SceneObject.Destroy(mark);
        }
        mark = null;
        PlayingRun.PutBackPlay(saved.Play);
        PlayingRun.FromRestart = saved.Restarting;
        Track.Current = saved.Track;
        Input.Override = null;
        Canvas.ReplayedPointer = null;
        PlayingRun.Chart.ReplayedMusicTime = null;
        options.Invincible = saved.Invincible;
        options.StartRun = saved.StartRun;
        StartOnTitle.Pending = saved.StartPending;
        GameSettings.RunOverrides = saved.Overrides;
        PlayerPrefs.Use(saved.Store);
        GameSettings.Load();
        // A Mute pressed in the recording was heard as it was played; the player's own choice comes back.
        MuteToggle.ApplyStored();
        Input.State.SetControlsHeld(ReadOnlySpan<bool>.Empty);
        Engine.Engine.SetHostPaused(false);
        Application.IsFocused = true;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Replay finished: {FramesPlayed} frames; {outcome}"));
        Finished?.Invoke();
    }

    private void SceneLoading(int index)
    {
        if (!armed || replay is null || index != SceneManager.IndexOf(GameSceneBuilder.SceneName))
        {
            return;
        }
        armed = false;
        if (replay.Frames.Count == 0)
        {
            return;
        }
        saved = new Saved(options.Invincible, options.StartRun, StartOnTitle.Pending, GameSettings.RunOverrides, PlayerPrefs.Store,
            PlayingRun.SetAsidePlay(), PlayingRun.FromRestart, Track.Current);
        // The run is laid on the track it was recorded on (a day's track on that day's layout).
        Track.Current = DailyTrack.Resolve(replay.Track, RunReplay.BuiltInTrack) ?? Track.Current;
        // Saves made while the replay plays (the auto-save, the save at exit) reach only its own
        // store, so what the player changed just before watching is written now.
        saved.Store.Save();
        PlayerPrefs.Use(StoreFor(replay));
        GameSettings.RunOverrides = new RunSettings();
        options.Invincible = replay.Invincible;
        options.StartRun = replay.StartRun;
        StartOnTitle.Pending = replay.StartRun;
        PlayingRun.FromRestart = replay.FromRestart;
        GameRandom.SetState(replay.Random);
        Engine.Engine.FixedStepPhase = replay.Phase;
        PlayingRun.Chart.Resume(replay.SongTime, replay.SongLast);
        // Before the recorded controls take the player's place: what the player holds now is theirs.
        input.Begin(replay, Input.State);
        Input.State.SetControlsHeld(replay.Held);
        for (int c = 0; c < (int)Control.Count; c++)
        {
            Input.State.SetPressedSinceFixedStep((Control)c, replay.PressedSinceStep[c]);
        }
        Input.Override = input;
        Left = false;
        mark = ReplayMark.Show(replay.Score);
        Canvas.ReplayedPointer = pointer;
        PlayingRun.Chart.ReplayedMusicTime = this;
        frame = 0;
        FramesPlayed = 0;
        Clock = 0;
        owed = 0;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Replay begins: {replay.Frames.Count} frames, a run of {replay.Score:F2} s"));
    }

    /// <summary>
    /// The preferences a replay plays with: the rules it was recorded with, the best score before
    /// it, and the player's own volume, mute and comfort settings, in memory only.
    /// </summary>
    private static MemoryPreferenceStore StoreFor(RunReplay run)
    {
        var store = new MemoryPreferenceStore();
        store.SetFloat(Track.Current.KeyOf(StoredNumbers.BestScoreKey), run.BestBefore);
        store.SetFloat(StoredNumbers.VolumeKey, StoredNumbers.Volume());
        store.SetInt(MuteToggle.MUTED_KEY, MuteToggle.IsMuted ? 1 : 0);
        store.SetInt(GameSettings.REDUCE_MOTION_KEY, GameSettings.ReduceMotion ? 1 : 0);
        store.SetInt(GameSettings.REDUCE_FLASHING_KEY, GameSettings.ReduceFlashing ? 1 : 0);
        store.SetInt(GameSettings.GHOST_KEY, GameSettings.Ghost ? 1 : 0);
        store.SetInt(GameSettings.SAME_TRACK_KEY, run.SameTrack ? 1 : 0);
        store.SetInt(GameSettings.PRACTICE_KEY, run.Practice ? 1 : 0);
        store.SetInt(GameSettings.AUDIO_OFFSET_KEY, run.OffsetMs);
        return store;
    }

    /// <summary>In the canvas's place: clicks what the recorded pointer clicked in this frame, and says whether its press was taken.</summary>
    private bool ReplayPointer()
    {
        if (!Playing || replay is null)
        {
            return false;
        }
        var f = replay.Frames[frame];
        for (int e = f.FirstEvent; e < f.FirstEvent + f.EventCount; e++)
        {
            var ev = replay.Events[e];
            if (ev.Kind != ReplayEventKind.Click)
            {
                continue;
            }
            var obj = ev.Path is null ? null : ScenePath.Find(ev.Path);
            var button = obj?.GetComponent<Button>();
            if (button is null)
            {
                Log.Warning($"Replay: the button {LogText.Shown(ev.Path)} the run clicked is not there; the replay goes on without the click");
                continue;
            }
            button.Press();
        }
        return f.PressTaken;
    }

    /// <summary>The music time the recorded run read in the frame being replayed.</summary>
    public float MusicTime => musicNow;

    /// <summary>
    /// The line the log ends a replay with: whether it ended as the recorded run did (its score and
    /// whether it died), with both results, or where the player left it.
    /// </summary>
    private string Outcome()
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        var run = PlayingRun.Current;
        if (replay is null || run is null)
        {
            return "no game scene";
        }
        bool died = run.RunnerHit;
        string played = string.Create(c, $"{run.Score:F2} {(died ? "died" : "alive")}");
        string recorded = string.Create(c, $"{replay.Score:F2} {(replay.Died ? "died" : "alive")}");
        if (Left)
        {
            return string.Create(c, $"left by the player at {run.Score:F2} of a recorded {recorded}");
        }
        bool matched = run.Score == replay.Score && died == replay.Died;
        return (matched ? "matched: played " : "differs: played ") + played + ", recorded " + recorded;
    }

    private readonly record struct Saved(bool Invincible, bool StartRun, bool StartPending, RunSettings Overrides, IPreferenceStore Store,
        SessionPlay Play, bool Restarting, Track Track);

    /// <summary>
    /// The controls of the replayed frames: held from their recorded down to their recorded up. The
    /// player's own devices are read beside them only for Back and Pause, the way out.
    /// </summary>
    private sealed class ReplayInput : IInputSource
    {
        private readonly bool[] held = new bool[(int)Control.Count];
        private readonly InputState devices = new();

        /// <summary>True once the player pressed Back or Pause during the replay.</summary>
        public bool LeaveAsked { get; private set; }

        public void Begin(RunReplay run, InputState player)
        {
            Array.Copy(run.Held, held, held.Length);
            // What the player holds as the replay begins (the press that asked for it) is no new press.
            devices.ClearAll();
            devices.SetControlsHeld(player.ControlHeld);
            LeaveAsked = false;
        }

        public void Apply(RunReplay run, in ReplayFrame f)
        {
            for (int e = f.FirstEvent; e < f.FirstEvent + f.EventCount; e++)
            {
                var ev = run.Events[e];
                if (ev.Kind == ReplayEventKind.Down)
                {
                    held[(int)ev.Control] = true;
                }
                else if (ev.Kind == ReplayEventKind.Up)
                {
                    held[(int)ev.Control] = false;
                }
            }
        }

        public void Sample(InputState state)
        {
            Input.SampleDevices(devices);
            LeaveAsked |= devices.ControlDown[(int)Control.Back] || devices.ControlDown[(int)Control.Pause];
            for (int c = 0; c < held.Length; c++)
            {
                if (held[c])
                {
                    state.HoldControl((Control)c);
                }
            }
        }
    }
}
