using System.Collections;

namespace Mirrorbeat.Engine.Scenes;

/// <summary>A running timed sequence; yield it from another sequence to wait for it to end.</summary>
public sealed class Coroutine : IAwaitable
{
    internal Coroutine(Component owner) => Owner = owner;

    public Component Owner { get; }

    internal Stack<IEnumerator> Frames { get; } = new();

    internal WaitKind Wait { get; set; }
    internal double WaitUntilTime { get; set; }
    internal int ReadyFrame { get; set; }
    internal object? WaitObject { get; set; }

    /// <summary>True once the sequence ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal void Stop()
    {
        IsDone = true;
        Frames.Clear();
    }
}

internal enum WaitKind
{
    NextFrame,
    ScaledTime,
    UnscaledTime,
    EndOfFrame,
    Until,
    While,
    Awaitable,
}
