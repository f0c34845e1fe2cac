namespace Mirrorbeat.Engine.Scenes;

/// <summary>
/// Told when a transform it watches (or one above it) changes, or when that object's layer does.
/// The 2D physics keeps its bodies in step this way: only what moved is synchronised before a step
/// or a cast, instead of every body and collider each time. Watchers of one transform form a short
/// chain through <see cref="NextWatcher"/>.
/// </summary>
internal interface ITransformWatcher
{
    ITransformWatcher? NextWatcher { get; set; }

    void OnWatchedChange();
}
