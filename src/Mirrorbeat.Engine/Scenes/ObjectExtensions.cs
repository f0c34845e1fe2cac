namespace Mirrorbeat.Engine.Scenes;

/// <summary>Null-safe existence tests: a destroyed object or component counts as absent.</summary>
public static class ObjectExtensions
{
    public static bool Exists(this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool Exists(this Component? component) => component is not null && !component.IsDestroyed;

    public static bool Exists(this Transform? transform) => transform is not null && !transform.SceneObject.IsDestroyed;
}
