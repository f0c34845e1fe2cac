using System.Diagnostics;
using System.Globalization;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game;

namespace Mirrorbeat.Hosting;

/// <summary>How a headless host starts.</summary>
public sealed class HeadlessSetup
{
    /// <summary>Seeds the game's one random sequence.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The preference store the game uses; null keeps them in memory.</summary>
    public IPreferenceStore? Preferences { get; init; }

    /// <summary>Length of every frame on the simulated clock.</summary>
    public float FrameSeconds { get; init; } = HeadlessHost.DefaultFrameSeconds;

    /// <summary>Whether the silent device keeps a list of what was asked to play (tests read it; long runs do not want it).</summary>
    public bool RecordAudioRequests { get; init; } = true;

    /// <summary>How the silent device describes itself in the log and in diagnostics.</summary>
    public string AudioDescription { get; init; } = "silent (headless run)";

    /// <summary>The script played into the run, if any.</summary>
    public InputScript? Input { get; init; }

    /// <summary>Where what happened is written as a script, if anywhere.</summary>
    public InputRecorder? Recorder { get; init; }

    /// <summary>How a replay's frames follow the host's: one recorded frame a frame unless told to pace them as a window does.</summary>
    public ReplayPace ReplayPace { get; init; } = ReplayPace.AsRecorded;
}

/// <summary>
/// Runs the game without a window on a simulated clock that moves exactly one frame length per
/// frame (1/60 s unless set), as fast as the machine allows. It draws nothing and never touches a
/// native library, so it runs where no graphics or sound library can load: the desktop's
/// <c>--headless</c> mode, the tests and the benchmarks all run the game with it.
/// <para>
/// <see cref="Start"/> puts the process back as a fresh one has it (engine, the game's class-level
/// state, seeded random, preferences) and starts the <see cref="GameHost"/> on a silent audio
/// device; the caller then registers its scenes and calls <see cref="Boot"/>, then runs frames.
/// </para>
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameSeconds = Time.DefaultFrameSeconds;

    /// <summary>The screen a headless run lays out on, in pixels: the game's own reference size.</summary>
    public const int ScreenWidth = 1280;

    public const int ScreenHeight = 720;

    private HeadlessHost(HeadlessSetup setup, SilentAudioDevice audio, GameHost game)
    {
        FrameSeconds = setup.FrameSeconds;
        Audio = audio;
        Game = game;
    }

    /// <summary>The game this host runs: its frames, the run recorder and the replay.</summary>
    public GameHost Game { get; }

    /// <summary>The device every sound of the run goes to.</summary>
    public SilentAudioDevice Audio { get; }

    /// <summary>Plays the setup's script; also the hands a test holds and taps controls with.</summary>
    public InputScriptPlayer Input => Game.Input;

    public float FrameSeconds { get; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount => Game.FrameCount;

    /// <summary>Where the simulated clock stands: the start of the next frame, in seconds.</summary>
    public double Clock => Game.Clock;

    public static HeadlessHost Start(HeadlessSetup? setup = null)
    {
        setup ??= new HeadlessSetup();
        Engine.Engine.ResetForTests(setup.Seed);
        GameEntry.ResetClassState();
        var game = GameHost.Start(new GameHostSetup
        {
            Platform = RuntimePlatform.Headless,
            Input = setup.Input,
            Recorder = setup.Recorder,
            ReplayPace = setup.ReplayPace,
        });
        Application.IsFocused = true;
        Screen.Width = ScreenWidth;
        Screen.Height = ScreenHeight;
        var audio = new SilentAudioDevice(setup.AudioDescription) { RecordRequests = setup.RecordAudioRequests };
        game.Connect(audio);
        PlayerPrefs.Use(setup.Preferences ?? new MemoryPreferenceStore());
        return new HeadlessHost(setup, audio, game);
    }

    /// <summary>Builds the first scene (index 0 unless told otherwise) once the scenes are registered.</summary>
    public void Boot(int firstScene = 0) => Game.Boot(firstScene);

    /// <summary>Runs one frame of <see cref="FrameSeconds"/>.</summary>
    public void Frame() => Frame(FrameSeconds);

    /// <summary>
    /// Runs one frame of <paramref name="seconds"/> (a test that wants exactly one physics step a
    /// frame runs 0.02 s ones). Before it, the clock waits for the answer to any web request a
    /// timed sequence is waiting on (a date check's), at most that request's timeout, so what it
    /// answers never depends on how fast the machine runs frames.
    /// </summary>
    /// <remarks>While a replay plays (<see cref="Replay"/>), the frame is its next one, of its recorded length.</remarks>
    public void Frame(float seconds)
    {
        Engine.Engine.WaitForAwaitedRequests();
        Game.Frame(seconds);
    }

    /// <summary>Keeps each run as a replay, when set (the desktop's headless mode sets it).</summary>
    public RunRecorder? Runs
    {
        get => Game.Runs;
        set => Game.Runs = value;
    }

    /// <summary>Plays a replay, when set and armed: its frames then run at their recorded lengths.</summary>
    public ReplayDriver? Replay
    {
        get => Game.Replay;
        set => Game.Replay = value;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>
    /// Runs up to <paramref name="frames"/> frames, timing each and noting whether it rained in it,
    /// until <paramref name="stop"/> says so after a frame. Bytes are counted over the second half,
    /// when a run is in its steady state.
    /// </summary>
    public RunTimes Run(int frames, Func<bool>? stop = null, Action<int>? beforeFrame = null, Action<int>? afterFrame = null)
    {
        var ticks = new long[frames];
        var raining = new bool[frames];
        int half = frames / 2;
        long allocatedAtHalf = 0;
        int run = 0;
        long loopStart = Stopwatch.GetTimestamp();
        for (; run < frames; run++)
        {
            if (run == half)
            {
                allocatedAtHalf = GC.GetAllocatedBytesForCurrentThread();
            }
            beforeFrame?.Invoke(run);
            long t0 = Stopwatch.GetTimestamp();
            Frame();
            ticks[run] = Stopwatch.GetTimestamp() - t0;
            raining[run] = GameEntry.IsRaining;
            afterFrame?.Invoke(run);
            if (stop?.Invoke() == true)
            {
                run++;
                break;
            }
        }
        long allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
        long loopTicks = Stopwatch.GetTimestamp() - loopStart;
        int steadyFrames = run - half;
        long perFrame = steadyFrames > 0 ? (allocatedAtEnd - allocatedAtHalf) / steadyFrames : 0;
        return new RunTimes(ticks.AsSpan(0, run).ToArray(), loopTicks, perFrame, raining.AsSpan(0, run).ToArray());
    }

    /// <summary>
    /// The host's own lines of a run summary: frames, simulated seconds, wall time, frame times
    /// (the median of all frames, then of the rainy and of the dry ones apart, since a median over
    /// all hides the rain; "none" when there were no such frames), bytes per frame, live objects
    /// and the input events played. The scene's figures follow them.
    /// </summary>
    public void AppendSummary(List<KeyValuePair<string, string>> lines, RunTimes times)
    {
        var c = CultureInfo.InvariantCulture;
        lines.Add(new("frames", times.Frames.ToString(c)));
        lines.Add(new("seconds", (times.Frames * (double)FrameSeconds).ToString("0.###", c)));
        lines.Add(new("wall_ms", times.WallMilliseconds.ToString("0.0", c)));
        lines.Add(new("us_per_frame_median", times.MicrosAt(0.5).ToString("0.0", c)));
        lines.Add(new("us_per_frame_median_rain", MedianText(times.MedianMicros(raining: true))));
        lines.Add(new("us_per_frame_median_dry", MedianText(times.MedianMicros(raining: false))));
        lines.Add(new("us_per_frame_p99", times.MicrosAt(0.99).ToString("0.0", c)));
        lines.Add(new("bytes_per_frame", times.BytesPerFrame.ToString(c)));
        lines.Add(new("live_objects", Engine.Engine.LiveObjectCount.ToString(c)));
        lines.Add(new("inputs_played", Engine.InputSystem.Input.EventsPlayed.ToString(c)));

        static string MedianText(double? micros) => micros is double m ? m.ToString("0.0", CultureInfo.InvariantCulture) : "none";
    }
}

/// <summary>What <see cref="HeadlessHost.Run"/> measured: each frame's time and whether it rained, the loop's time, and the steady bytes per frame.</summary>
public sealed class RunTimes
{
    private readonly long[] sorted;

    public RunTimes(long[] frameTicks, long loopTicks, long bytesPerFrame, bool[]? raining = null)
    {
        FrameTicks = frameTicks;
        LoopTicks = loopTicks;
        BytesPerFrame = bytesPerFrame;
        Raining = raining ?? new bool[frameTicks.Length];
        sorted = (long[])frameTicks.Clone();
        Array.Sort(sorted);
    }

    /// <summary>Stopwatch ticks of each frame run, in order.</summary>
    public long[] FrameTicks { get; }

    /// <summary>For each frame run, whether it rained at its end.</summary>
    public bool[] Raining { get; }

    public int Frames => FrameTicks.Length;

    public long LoopTicks { get; }

    public long BytesPerFrame { get; }

    public double WallMilliseconds => LoopTicks * 1000.0 / Stopwatch.Frequency;

    /// <summary>The frame time below which a share <paramref name="q"/> of the frames lie, in microseconds (0 when none ran).</summary>
    public double MicrosAt(double q)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }
        int index = (int)Math.Ceiling(q * sorted.Length) - 1;
        return Micros(sorted[Math.Clamp(index, 0, sorted.Length - 1)]);
    }

    /// <summary>The median time of the frames that were rainy (or dry), in microseconds; null when there were none.</summary>
    public double? MedianMicros(bool raining)
    {
        var picked = new List<long>();
        for (int i = 0; i < FrameTicks.Length; i++)
        {
            if (Raining[i] == raining)
            {
                picked.Add(FrameTicks[i]);
            }
        }
        if (picked.Count == 0)
        {
            return null;
        }
        picked.Sort();
        // The same rank as the whole run's median.
        return Micros(picked[(int)Math.Ceiling(0.5 * picked.Count) - 1]);
    }

    public static double Micros(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;
}
