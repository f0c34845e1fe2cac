namespace Mirrorbeat.Engine.Scenes;

/// <summary>Yielded from a timed sequence: resume after this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yielded from a timed sequence: resume after this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yielded from a timed sequence: resume at the end of this frame, after every per-frame hook.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yielded from a timed sequence: resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public Func<bool> Condition { get; }
}

/// <summary>Yielded from a timed sequence: resume in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public Func<bool> Condition { get; }
}

/// <summary>Something a timed sequence can wait on that reports when it is done (scene loads, web requests).</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}
