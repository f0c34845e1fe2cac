using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.UI;

/// <summary>
/// A component beside a graphic that rewrites the graphic's mesh after the graphic built it.
/// Modifiers on one object run in the order they were added.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>
/// Base of mesh effects (outlines, shadows). Hooks: enabled and disabled each mark the graphic
/// beside it for rebuilding, so the effect appears and disappears with the component.
/// </summary>
public abstract class BaseMeshEffect : Component, IMeshModifier
{
    /// <summary>The graphic on the same object, or none.</summary>
    protected Graphic? graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() => graphic?.SetVerticesDirty();

    protected override void OnDisable() => graphic?.SetVerticesDirty();
}
