namespace Mirrorbeat.Engine.Timing;

/// <summary>
/// The engine's clock, read once per frame. Scaled values stop when <see cref="TimeScale"/> is 0;
/// unscaled values always follow the host's clock.
/// </summary>
public static class Time
{
    /// <summary>The fixed physics step used when nothing else is set (seconds).</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float timeScale = 1f;

    /// <summary>Scaled seconds since the previous frame (or the fixed step, inside fixed hooks).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds since the previous frame, whatever the time scale.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of one physics step in seconds.</summary>
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float TimeSinceStart { get; internal set; }

    /// <summary>Unscaled seconds since the engine started.</summary>
    public static float UnscaledTime { get; internal set; }

    /// <summary>Scaled time of the fixed steps run so far.</summary>
    public static float FixedTime { get; internal set; }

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

    internal static void Reset()
    {
        timeScale = 1f;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FixedDeltaTime = DefaultFixedDeltaTime;
        TimeSinceStart = 0;
        UnscaledTime = 0;
        FixedTime = 0;
        FrameCount = 0;
        InFixedStep = false;
        FrameInProgress = false;
    }
}
