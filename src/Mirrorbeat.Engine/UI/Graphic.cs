using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.UI;

/// <summary>
/// An interface element that draws something inside its rectangle. A graphic without mesh
/// effects hands the renderer a plain drawing step (a shape, a text). With an enabled
/// <see cref="IMeshModifier"/> beside it, it builds its mesh instead (<see cref="OnPopulateMesh"/>:
/// text as glyph quads, an image as one quad), lets each modifier rewrite it in turn, and the
/// renderer draws the resulting triangles. The mesh is kept and rebuilt only when something it
/// depends on changed (<see cref="SetVerticesDirty"/>, a new rectangle size).
/// </summary>
public abstract class Graphic : Component
{
    private readonly List<UIVertex> meshStream = new();
    private VertexHelper? meshBuilder;
    private Color color = Color.White;
    private bool verticesDirty = true;
    private Rect builtRect;

    /// <summary>The graphic's colour; a change marks the mesh for rebuilding (the colour is in its vertices).</summary>
    public Color Color
    {
        get => color;
        set
        {
            if (!color.r.Equals(value.r) || !color.g.Equals(value.g) || !color.b.Equals(value.b) || !color.a.Equals(value.a))
            {
                color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Set by a button to tint the graphic while hovered or pressed.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>
    /// Whether the graphic catches pointer presses. Inside a widget it passes them to that widget
    /// (it is part of it); anywhere else it covers whatever lies behind it.
    /// </summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>True until the mesh has been rebuilt since the last change that affects it.</summary>
    public bool IsVerticesDirty => verticesDirty;

    /// <summary>Share of the graphic inside the masks above it, set by the canvas while it draws.</summary>
    internal float ClipAlpha { get; set; } = 1f;

    protected Color TintedColor => new(Color.r * Tint.r, Color.g * Tint.g, Color.b * Tint.b, Color.a * Tint.a * ClipAlpha);

    /// <summary>What a mesh is multiplied by when drawn: the tint and the share inside masks (the colour itself is in the vertices).</summary>
    private Color MeshTint => new(Tint.r, Tint.g, Tint.b, Tint.a * ClipAlpha);

    /// <summary>The last mesh built, as a triangle stream (empty before the first build).</summary>
    public IReadOnlyList<UIVertex> MeshStream => meshStream;

    /// <summary>Marks the mesh for rebuilding before it is drawn next.</summary>
    public void SetVerticesDirty() => verticesDirty = true;

    /// <summary>
    /// The graphic's own rectangle in its mesh space (y up, origin at the pivot) for a rectangle
    /// of <paramref name="size"/> with <paramref name="pivot"/> (0..1 from the top left).
    /// </summary>
    public static Rect MeshRect(Vector2 size, Vector2 pivot) => new(-pivot.X * size.X, -(1 - pivot.Y) * size.Y, size.X, size.Y);

    /// <summary>
    /// Builds the mesh for <paramref name="rect"/> (the graphic's rectangle in its mesh space)
    /// if it is out of date, runs the modifiers beside it, and returns the triangle stream.
    /// </summary>
    public IReadOnlyList<UIVertex> RebuildMesh(Rect rect)
    {
        if (verticesDirty || MeshInputsChanged() || !SameRect(rect, builtRect))
        {
            var vh = meshBuilder ??= new VertexHelper();
            vh.Clear();
            OnPopulateMesh(vh, rect);
            var comps = SceneObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IMeshModifier modifier && comps[i].Enabled && !comps[i].IsDestroyed)
                {
                    modifier.ModifyMesh(vh);
                }
            }
            vh.GetUIVertexStream(meshStream);
            builtRect = rect;
            verticesDirty = false;
        }
        return meshStream;
    }

    /// <summary>Fills <paramref name="vh"/> with the graphic's own mesh for <paramref name="rect"/>. The base: one quad over it in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        Color32 c = Color;
        float x0 = rect.X, x1 = rect.X + rect.Width, y0 = rect.Y + rect.Height, y1 = rect.Y;
        vh.AddUIVertexQuad(
            new UIVertex(new Vector3(x0, y0, 0), c, new Vector2(0, 0)),
            new UIVertex(new Vector3(x1, y0, 0), c, new Vector2(1, 0)),
            new UIVertex(new Vector3(x1, y1, 0), c, new Vector2(1, 1)),
            new UIVertex(new Vector3(x0, y1, 0), c, new Vector2(0, 1)));
    }

    /// <summary>Whether something the mesh depends on changed without a mark (the font, for text).</summary>
    private protected virtual bool MeshInputsChanged() => false;

    /// <summary>Whether the graphic can be drawn as a mesh at all (a render texture cannot).</summary>
    internal virtual bool CanBuildMesh => true;

    /// <summary>The texture the mesh samples (none: plain colour).</summary>
    internal virtual Texture2D? MeshTexture => null;

    /// <summary>Whether the mesh samples the font atlas.</summary>
    internal virtual bool MeshUsesFontAtlas => false;

    /// <summary>Adds the graphic's drawing steps. <paramref name="unitToScreen"/> maps the unit square onto its rectangle in pixels.</summary>
    internal abstract void Populate(DrawList list, Matrix3x2 unitToScreen, Rect screenBox, float pixelsPerUnit);

    /// <summary>Adds the graphic's mesh, built for <paramref name="rect"/> and placed by <paramref name="meshToScreen"/>.</summary>
    internal void PopulateMesh(DrawList list, Matrix3x2 meshToScreen, Rect rect)
    {
        var stream = RebuildMesh(rect);
        if (stream.Count > 0)
        {
            list.Mesh(meshStream, meshToScreen, MeshTint, MeshTexture, MeshUsesFontAtlas);
        }
    }

    /// <summary>Whether an enabled mesh modifier sits beside the graphic.</summary>
    internal bool HasMeshModifier()
    {
        var comps = SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IMeshModifier && comps[i].Enabled && !comps[i].IsDestroyed)
            {
                return true;
            }
        }
        return false;
    }

    private static bool SameRect(Rect a, Rect b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
}
