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
        var times = new RunTimes(frames);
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
            times.Add(Stopwatch.GetTimestamp() - t0, GameEntry.IsRaining);
            afterFrame?.Invoke(run);
            if (stop?.Invoke() == true)
            {
                run++;
                break;
            }
        }
        long allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
        int steadyFrames = run - half;
        times.Finish(Stopwatch.GetTimestamp() - loopStart, steadyFrames > 0 ? (allocatedAtEnd - allocatedAtHalf) / steadyFrames : 0);
        return times;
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

/// <summary>
/// What <see cref="HeadlessHost.Run"/> measured: the frame times (all of them, and the rainy and
/// the dry ones apart), whether each frame rained, the loop's time and the steady bytes per frame.
/// The times go into fixed histograms rather than a list, so an hour's run measures in the
/// memory a minute's does; a bin is a thousandth of its time wide, far finer than the tenth of
/// a microsecond the summary prints at the times a frame takes.
/// </summary>
public sealed class RunTimes
{
    private readonly TickHistogram all = new();
    private readonly TickHistogram rainy = new();
    private readonly TickHistogram dry = new();
    private bool[] raining;

    /// <summary>An empty measurement with room for the marks of <paramref name="frameCapacity"/> frames.</summary>
    public RunTimes(int frameCapacity = 0) => raining = new bool[Math.Max(0, frameCapacity)];

    /// <summary>A measurement of the given frames, as <see cref="HeadlessHost.Run"/> would have taken it.</summary>
    public RunTimes(long[] frameTicks, long loopTicks, long bytesPerFrame, bool[]? raining = null)
        : this(frameTicks.Length)
    {
        for (int i = 0; i < frameTicks.Length; i++)
        {
            Add(frameTicks[i], raining is not null && raining[i]);
        }
        Finish(loopTicks, bytesPerFrame);
    }

    /// <summary>For each frame run, whether it rained at its end.</summary>
    public ArraySegment<bool> Raining => new(raining, 0, Frames);

    public int Frames { get; private set; }

    public long LoopTicks { get; private set; }

    public long BytesPerFrame { get; private set; }

    public double WallMilliseconds => LoopTicks * 1000.0 / Stopwatch.Frequency;

    /// <summary>One frame's time in Stopwatch ticks, and whether it rained at its end.</summary>
    public void Add(long ticks, bool isRaining)
    {
        if (Frames == raining.Length)
        {
            Array.Resize(ref raining, Math.Max(64, raining.Length * 2));
        }
        raining[Frames++] = isRaining;
        all.Add(ticks);
        (isRaining ? rainy : dry).Add(ticks);
    }

    /// <summary>The loop's whole time and the bytes each steady frame allocated, once the frames are in.</summary>
    public void Finish(long loopTicks, long bytesPerFrame)
    {
        LoopTicks = loopTicks;
        BytesPerFrame = bytesPerFrame;
    }

    /// <summary>The frame time below which a share <paramref name="q"/> of the frames lie, in microseconds (0 when none ran).</summary>
    public double MicrosAt(double q) => all.Count == 0 ? 0 : Micros(all.AtRank(RankOf(q, all.Count)));

    /// <summary>The median time of the frames that were rainy (or dry), in microseconds; null when there were none.</summary>
    public double? MedianMicros(bool raining)
    {
        var picked = raining ? rainy : dry;
        // The same rank as the whole run's median.
        return picked.Count == 0 ? null : Micros(picked.AtRank(RankOf(0.5, picked.Count)));
    }

    public static double Micros(double ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    private static long RankOf(double q, long count) => Math.Clamp((long)Math.Ceiling(q * count) - 1, 0, count - 1);
}

/// <summary>
/// Counts of tick values in bins that keep eleven significant bits: values below 2,048 each have a
/// bin of their own, larger ones share a bin with the values that agree in their top eleven bits.
/// A fixed array, so adding a value never allocates.
/// </summary>
internal sealed class TickHistogram
{
    private const int MantissaBits = 10;
    private const int PerOctave = 1 << MantissaBits;

    // Values of up to 2^44 ticks (hours on any clock) have bins; longer ones share the last.
    private const int Octaves = 44 - MantissaBits;

    private readonly int[] counts = new int[(Octaves + 2) * PerOctave];

    public long Count { get; private set; }

    public void Add(long ticks)
    {
        counts[BinOf(Math.Max(0, ticks))]++;
        Count++;
    }

    /// <summary>The value of rank <paramref name="rank"/> (0 the smallest), as the middle of its bin.</summary>
    public double AtRank(long rank)
    {
        long seen = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen > rank)
            {
                return MiddleOf(i);
            }
        }
        return MiddleOf(counts.Length - 1);
    }

    private static int BinOf(long v)
    {
        if (v < 2 * PerOctave)
        {
            return (int)v;
        }
        int octave = 63 - System.Numerics.BitOperations.LeadingZeroCount((ulong)v) - MantissaBits;
        if (octave > Octaves)
        {
            return (Octaves + 2) * PerOctave - 1;
        }
        return (octave + 1) * PerOctave + (int)((v >> octave) & (PerOctave - 1));
    }

    private static double MiddleOf(int bin)
    {
        if (bin < 2 * PerOctave)
        {
            return bin;
        }
        int octave = bin / PerOctave - 1;
        long low = (long)(PerOctave + (bin % PerOctave)) << octave;
        return low + ((1L << octave) - 1) / 2.0;
    }
}
