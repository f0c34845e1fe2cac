namespace Mirrorbeat.Engine.Scenes;

/// <summary>A scene load in progress; <see cref="IsDone"/> turns true once the new scene is built.</summary>
public sealed class AsyncOperation : IAwaitable
{
    public bool IsDone { get; internal set; }

    /// <summary>0 while queued, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>
    /// While false, the load waits at the end of each frame instead of swapping the scene in, as a
    /// slow load whose data is still arriving does; it goes ahead at the end of the frame in which
    /// this turns true. A load asked for later takes the waiting one's place.
    /// </summary>
    public bool AllowSceneActivation { get; set; } = true;
}
