namespace Mirrorbeat.Engine.Scenes;

/// <summary>A scene load in progress; <see cref="IsDone"/> turns true once the new scene is built.</summary>
public sealed class AsyncOperation : IAwaitable
{
    public bool IsDone { get; internal set; }

    /// <summary>0 while queued, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0f;
}
