using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Randomness;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine;

/// <summary>
/// Runs frames. A host (the desktop window, the headless runner, a test) registers scenes, calls
/// <see cref="Boot"/> once and then <see cref="Frame"/> with the unscaled time since the last frame.
/// Order within a frame: the audio clock's sample (every reader in the frame sees that one song
/// time); input (devices, then the controls they work); what the platform services finished;
/// pending starts; the fixed steps the frame owes (fixed hooks, physics, contact callbacks);
/// interface pointer events; per-frame hooks; timed sequences; audio clocks;
/// end-of-frame waits; destroys; a queued scene load; then, outside the frame, the save of changed
/// preferences (at most once a second). Drawing is a separate call, <see cref="Render"/>.
/// </summary>
public static class Engine
{
    static Engine() => ClassState.Register(typeof(Engine), () => (fixedAccumulator, HostPaused) = (0, false), nameof(fixedAccumulator), nameof(HostPaused));

    /// <summary>Fixed steps a single frame may run before the rest is dropped, so a stall cannot spiral.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    /// <summary>
    /// How far past the classic in-between the picture draws moving bodies, in physics steps. A
    /// frame falls between two steps; drawing each body between its last two stepped states, by
    /// where the frame's time lies between the steps, moves it evenly on screen whatever the
    /// display's rate. Drawn exactly there, a body lags one step behind the frame, and a frame that
    /// ends right on a step would show none of that step (a jump pressed in it would wait a frame).
    /// A sixth of a step ahead, every step shows in the frame that ran it, the motion stays just as
    /// even, and at 60 frames a second the drawing never runs past the newest step; at other rates
    /// it runs past by at most this much, along the body's last motion.
    /// </summary>
    public const float DrawnStepLead = 1f / 6f;

    [ProcessWide("a scratch list, emptied before each use")]
    private static readonly List<IAwaitable> awaitedScratch = new();
    private static float fixedAccumulator;

    /// <summary>
    /// Time owed to the physics steps and not yet stepped, in seconds: how the fixed steps fall
    /// between the frames. A replay sets it back to what it was where the recorded run began.
    /// </summary>
    public static float FixedStepPhase
    {
        get => fixedAccumulator;
        set => fixedAccumulator = float.IsFinite(value) && value >= 0 ? value : 0;
    }

    /// <summary>True while the host window is out of focus: hooks, time and audio all stand still.</summary>
    public static bool HostPaused { get; private set; }

    /// <summary>Objects alive in the scene (including inactive ones and pooled copies).</summary>
    public static int LiveObjectCount => SceneRuntime.Current.LiveObjectCount;

    /// <summary>Builds the first registered scene (index 0 unless told otherwise).</summary>
    public static void Boot(int firstScene = 0) => SceneManager.LoadImmediately(firstScene);

    /// <summary>
    /// Pauses or resumes the game for the host (window focus), between frames. The components hear
    /// of it through their focus hook: the loss after the sound stopped, the return before it
    /// goes on, so neither can let a moment of sound through that the game meant to hold back.
    /// </summary>
    public static void SetHostPaused(bool paused)
    {
        if (HostPaused == paused)
        {
            return;
        }
        HostPaused = paused;
        if (paused)
        {
            AudioDevice.Current.SetAllPaused(true);
            SceneRuntime.Current.RunFocusHooks(false);
        }
        else
        {
            SceneRuntime.Current.RunFocusHooks(true);
            AudioDevice.Current.SetAllPaused(false);
        }
    }

    /// <summary>Runs one frame that covers <paramref name="unscaledDeltaSeconds"/> of real (or simulated) time.</summary>
    public static void Frame(float unscaledDeltaSeconds)
    {
        var runtime = SceneRuntime.Current;
        if (unscaledDeltaSeconds < 0)
        {
            unscaledDeltaSeconds = 0;
        }
        Time.FrameInProgress = true;
        AudioDevice.Current.BeginFrame();
        Input.Sample();
        if (HostPaused)
        {
            // The window is out of focus: the whole game stands still, not only scaled time, since
            // several decorations move by fixed amounts per frame. The picture is still drawn.
            Time.UnscaledDeltaTime = unscaledDeltaSeconds;
            Time.UnscaledTimeAsDouble += unscaledDeltaSeconds;
            Time.DeltaTime = 0;
            Time.FrameCount++;
            Time.FrameInProgress = false;
            PlayerPrefs.SaveIfChanged(Time.UnscaledTime);
            return;
        }

        float scale = Time.TimeScale;
        float scaledDelta = unscaledDeltaSeconds * scale;
        Time.UnscaledDeltaTime = unscaledDeltaSeconds;
        Time.UnscaledTimeAsDouble += unscaledDeltaSeconds;
        PlatformServices.Update(unscaledDeltaSeconds);

        runtime.RunPendingStarts();

        // One meaning all frame long, the fixed steps included: code run by a physics step reads
        // the step's own length from Time.FixedDeltaTime.
        Time.DeltaTime = scaledDelta;
        fixedAccumulator += scaledDelta;
        float step = Time.FixedDeltaTime;
        int steps = 0;
        while (step > 0 && fixedAccumulator >= step - 1e-6f)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                fixedAccumulator = 0;
                break;
            }
            fixedAccumulator -= step;
            Time.InFixedStep = true;
            runtime.Physics.CheckDrawnMotion();
            runtime.RunFixedHooks();
            runtime.Physics.Step(step);
            runtime.Physics.DeliverContacts();
            runtime.Physics.CaptureDrawnMotion();
            Time.FixedTimeAsDouble += step;
            Time.InFixedStep = false;
            Input.EndFixedStep();
            steps++;
            runtime.RunPendingStarts();
        }

        Time.TimeSinceStartAsDouble += scaledDelta;
        // Known before the per-frame hooks, so what follows a body on screen (a camera) can take its offset.
        runtime.Physics.UpdateDrawOffsets(step > 0 ? (float)(fixedAccumulator / step) + DrawnStepLead : 1);

        Canvas.ProcessPointer();
        runtime.RunPendingStarts();
        runtime.RunUpdateHooks();
        runtime.Coroutines.ResumeFrame();
        AudioDevice.Current.Update(unscaledDeltaSeconds);
        runtime.Coroutines.ResumeEndOfFrame();
        runtime.ApplyDestroys();
        SceneManager.ApplyPendingLoad();
        Time.FrameCount++;
        Time.FrameInProgress = false;
        // Last, outside the frame: a value stored during it (a new best score) reaches the disk now.
        PlayerPrefs.SaveIfChanged(Time.UnscaledTime);
    }

    /// <summary>
    /// For a host on a simulated clock, between two frames: waits (in real time) for the answer to
    /// every web request a timed sequence is waiting on, each for at most that request's timeout, so
    /// that the next frame hands the answer over whatever the machine's speed. A window never calls
    /// it: its frames must go on while a request runs.
    /// </summary>
    public static void WaitForAwaitedRequests()
    {
        awaitedScratch.Clear();
        SceneRuntime.Current.Coroutines.CollectAwaited(awaitedScratch);
        for (int i = 0; i < awaitedScratch.Count; i++)
        {
            if (awaitedScratch[i] is WebRequest { IsDone: false } request)
            {
                PlatformServices.Http.WaitForAnswer(request);
            }
        }
        awaitedScratch.Clear();
    }

    /// <summary>Builds this frame's draw list and hands it to the renderer.</summary>
    public static void Render(IRenderBackend backend)
    {
        var runtime = SceneRuntime.Current;
        runtime.Drawing = true;
        try
        {
            var list = FrameComposer.Compose(runtime);
            runtime.Drawing = false;
            GUI.BeginPass(list);
            runtime.RunGuiHooks();
            GUI.EndPass();
            backend.Execute(list);
        }
        finally
        {
            GUI.EndPass();
            runtime.Drawing = false;
        }
    }

    /// <summary>
    /// Forgets every object, scene, clock value, device and platform service: a clean process for
    /// the next test. Each engine class declares its reset beside its fields (see
    /// <see cref="ClassState"/>); this runs them, then seeds the game's randomness with
    /// <paramref name="seed"/>. The game's class-level state has its own call on top.
    /// </summary>
    public static void ResetForTests(int seed = 1)
    {
        ClassState.ResetWhere(ClassState.IsEngines);
        GameRandom.InitState(seed);
    }
}
