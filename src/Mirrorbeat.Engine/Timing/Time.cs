using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.Timing;

/// <summary>
/// The engine's clock, read once per frame. Scaled values stop when <see cref="TimeScale"/> is 0;
/// unscaled values always follow the host's clock.
/// </summary>
public static class Time
{
    static Time() => ClassState.Register(typeof(Time), Reset, nameof(timeScale), nameof(DeltaTime), nameof(UnscaledDeltaTime), nameof(FixedDeltaTime), nameof(TimeSinceStartAsDouble), nameof(UnscaledTimeAsDouble), nameof(FixedTimeAsDouble), nameof(FrameCount), nameof(FrameInProgress), nameof(InFixedStep));

    /// <summary>The fixed physics step used when nothing else is set (seconds).</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>One frame of the game's own 60 frames a second: a headless run's step unless told otherwise.</summary>
    public const float DefaultFrameSeconds = 1f / 60f;

    private static float timeScale = 1f;

    /// <summary>Scaled seconds since the previous frame, the same all frame long (a physics step's own length is <see cref="FixedDeltaTime"/>).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds since the previous frame, whatever the time scale.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of one physics step in seconds: what code run by a physics step advances by.</summary>
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>
    /// How far an elapsed time may fall short of a length and still count as having reached it
    /// (seconds). Lengths come as floats (0.1 s is a little more than a tenth) and frames rarely add
    /// up to one exactly (six 1/60 s frames against 0.1 s); no frame is anywhere near a microsecond
    /// long, so this never moves a wait by a frame, it only stops one from slipping to the next.
    /// </summary>
    public const double Tolerance = 1e-6;

    /// <summary>Scaled seconds since the engine started (see <see cref="TimeSinceStartAsDouble"/> to compare times).</summary>
    public static float TimeSinceStart => (float)TimeSinceStartAsDouble;

    /// <summary>
    /// Scaled seconds since the engine started, kept as a double: the frames' lengths are summed
    /// here, so a time an hour into a run is as exact as one at its start. Waits and durations
    /// measure against this, never against the float.
    /// </summary>
    public static double TimeSinceStartAsDouble { get; internal set; }

    /// <summary>Unscaled seconds since the engine started.</summary>
    public static float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Unscaled seconds since the engine started, kept as a double like <see cref="TimeSinceStartAsDouble"/>.</summary>
    public static double UnscaledTimeAsDouble { get; internal set; }

    /// <summary>Scaled time of the fixed steps run so far.</summary>
    public static float FixedTime => (float)FixedTimeAsDouble;

    /// <summary>Scaled time of the fixed steps run so far, kept as a double.</summary>
    public static double FixedTimeAsDouble { get; internal set; }

    /// <summary>Frames completed since the engine started.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>True from the start to the end of a frame (between frames it is false).</summary>
    internal static bool FrameInProgress { get; set; }

    /// <summary>True while fixed hooks and the physics step run.</summary>
    public static bool InFixedStep { get; internal set; }

    /// <summary>Multiplier of scaled time; 0 pauses scaled time, fixed steps and scaled waits.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    /// <summary>
    /// Whether <paramref name="seconds"/> (a time, or an elapsed length) have reached
    /// <paramref name="mark"/>, within <see cref="Tolerance"/>: the one test of "has this long
    /// passed" that waits and timers share.
    /// </summary>
    public static bool HasReached(double seconds, double mark) => seconds >= mark - Tolerance;

    /// <summary>Whether <paramref name="seconds"/> are at most <paramref name="mark"/>, within <see cref="Tolerance"/>.</summary>
    public static bool IsWithin(double seconds, double mark) => seconds <= mark + Tolerance;

    internal static void Reset()
    {
        timeScale = 1f;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FixedDeltaTime = DefaultFixedDeltaTime;
        TimeSinceStartAsDouble = 0;
        UnscaledTimeAsDouble = 0;
        FixedTimeAsDouble = 0;
        FrameCount = 0;
        InFixedStep = false;
        FrameInProgress = false;
    }
}
