using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game;

namespace Mirrorbeat.Hosting;

/// <summary>How the frames of a replay follow the frames the host is given.</summary>
public enum ReplayPace
{
    /// <summary>Each frame the host is given runs the next recorded frame, of its recorded length (a simulated clock).</summary>
    AsRecorded,

    /// <summary>
    /// The frames given are real time: each runs as many recorded frames as that time holds, and
    /// the time before the run began all at once (a window, whatever its frame rate).
    /// </summary>
    RealTime,
}

/// <summary>What a <see cref="GameHost"/> is started with: what the host that runs it supplies.</summary>
public sealed class GameHostSetup
{
    /// <summary>The platform the game is told it runs on.</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Headless;

    /// <summary>The keyboard names are typed on; a fresh one unless the host draws its own.</summary>
    public TypedTextKeyboard? Keyboard { get; init; }

    /// <summary>The script played into the run, if any.</summary>
    public InputScript? Input { get; init; }

    /// <summary>Where what happened is written as a script, if anywhere.</summary>
    public InputRecorder? Recorder { get; init; }

    /// <summary>How a replay's frames follow the host's.</summary>
    public ReplayPace ReplayPace { get; init; } = ReplayPace.AsRecorded;
}

/// <summary>
/// The game as any host runs it: the start-up every host shares and one <see cref="Frame"/> that is
/// what a frame of the game is, whoever calls it. The host around it (a window, the headless run)
/// supplies the clock (the seconds each frame is given), the drawing, the audio device and the
/// devices the player plays with; the frame clock an input script is timed by, the run recorder,
/// the replay and the recording of what was pressed are the same in every host, so a run recorded
/// in one plays the same in the other.
/// </summary>
public sealed class GameHost
{
    private readonly InputRecorder? recorder;
    private readonly ReplayPace pace;
    private readonly Action<float> runFrame;

    private GameHost(GameHostSetup setup, InputScriptPlayer player)
    {
        Input = player;
        recorder = setup.Recorder;
        pace = setup.ReplayPace;
        runFrame = RunFrame;
    }

    /// <summary>Plays the setup's script into the run, timed by <see cref="Clock"/>.</summary>
    public InputScriptPlayer Input { get; }

    /// <summary>Frames of the engine run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The frame clock: the sum of the frame lengths the engine was given, so the start of the next frame, in seconds.</summary>
    public double Clock { get; private set; }

    /// <summary>Keeps each run as a replay, when set.</summary>
    public RunRecorder? Runs { get; set; }

    /// <summary>Plays a replay, when set and armed: its frames then run at their recorded lengths.</summary>
    public ReplayDriver? Replay { get; set; }

    /// <summary>A recorded run is playing: its frames, focus and controls are the recording's, not the host's.</summary>
    public bool Replaying => Replay is { Playing: true };

    /// <summary>Called after each engine frame (a frame given in real time may run several while a replay catches up).</summary>
    public Action? AfterEngineFrame { get; set; }

    /// <summary>
    /// Installs what every host has before anything else starts: the platform's services (the
    /// host installs its own web client and store over them), the game's embedded resources, the
    /// keyboard names are typed on (an input script's text lines reach it too) and the script
    /// player. The host then opens its audio and devices and hands them to <see cref="Connect"/>.
    /// </summary>
    public static GameHost Start(GameHostSetup setup)
    {
        PlatformServices.InstallScripted(setup.Platform);
        PlatformServices.Resources = new EmbeddedResourceStore(typeof(GameEntry).Assembly);
        PlatformServices.Keyboard = setup.Keyboard ?? new TypedTextKeyboard();
        var player = new InputScriptPlayer(setup.Input ?? InputScript.Empty);
        Engine.InputSystem.Input.AddSource(player);
        return new GameHost(setup, player);
    }

    /// <summary>The sound goes to <paramref name="audio"/>; the player's own devices, when the host has any, are read first each frame.</summary>
    public void Connect(IAudioDevice audio, IInputSource? devices = null)
    {
        AudioDevice.Current = audio;
        if (devices is not null)
        {
            Engine.InputSystem.Input.Source = devices;
        }
    }

    /// <summary>Builds the first scene (index 0 unless told otherwise) once the scenes are registered.</summary>
    public void Boot(int firstScene = 0) => Engine.Engine.Boot(firstScene);

    /// <summary>
    /// Runs a frame of <paramref name="seconds"/>. While a replay plays, the frames are its recorded
    /// ones instead, as the setup's <see cref="ReplayPace"/> paces them.
    /// </summary>
    public void Frame(float seconds)
    {
        var replay = Replay;
        if (replay is { Playing: true })
        {
            if (pace == ReplayPace.RealTime)
            {
                replay.PlayFor(seconds, runFrame);
                return;
            }
            seconds = replay.NextFrameSeconds;
        }
        RunFrame(seconds);
    }

    /// <summary>One engine frame with everything around it: the replay's frame, the run kept, the script's clock and the recording.</summary>
    private void RunFrame(float seconds)
    {
        var replay = Replay;
        // Captured first: a replay that begins in this frame (its scene loads) plays from the next.
        bool replayed = replay is { Playing: true };
        if (replayed)
        {
            replay!.BeforeFrame();
        }
        Runs?.BeforeFrame(seconds);
        Input.Clock = Clock;
        Engine.Engine.Frame(seconds);
        Runs?.AfterFrame();
        if (replayed)
        {
            replay!.AfterFrame();
        }
        recorder?.Observe(Engine.InputSystem.Input.State, Clock);
        FrameCount++;
        Clock += seconds;
        AfterEngineFrame?.Invoke();
    }
}
