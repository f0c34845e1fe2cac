using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// An outline around a text or image drawn as eight offset copies of its mesh (the four
/// diagonals and the four sides) rather than the usual four diagonals, so corners and thin
/// strokes get an even rim. The copies come
/// first in the mesh, in the order (dx, dy), (dx, -dy), (-dx, dy), (-dx, -dy), (dx, 0), (-dx, 0),
/// (0, dy), (0, -dy), and the graphic itself last, on top: nine copies in all. Beside a text that
/// sizes itself by best fit the distance scales with the size chosen. Each property write marks
/// the graphic beside it for rebuilding (a distance equal to the current one changes nothing).
/// </summary>
public class NicerOutline : BaseMeshEffect
{
    /// <summary>The farthest an outline may reach in each direction, in interface units.</summary>
    public const float MaxEffectDistance = 600f;

    private readonly List<UIVertex> stream = new();
    private Color m_EffectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 m_EffectDistance = new(1f, -1f);
    private bool m_UseGraphicAlpha = true;

    public Color effectColor
    {
        get => m_EffectColor;
        set
        {
            m_EffectColor = value;
            graphic?.SetVerticesDirty();
        }
    }

    /// <summary>The outline's offset in interface units; each component is kept within ±600.</summary>
    public Vector2 effectDistance
    {
        get => m_EffectDistance;
        set
        {
            var clamped = new Vector2(Math.Clamp(value.X, -MaxEffectDistance, MaxEffectDistance), Math.Clamp(value.Y, -MaxEffectDistance, MaxEffectDistance));
            if (m_EffectDistance == clamped)
            {
                return;
            }
            m_EffectDistance = clamped;
            graphic?.SetVerticesDirty();
        }
    }

    /// <summary>Whether each outline vertex's alpha is the outline colour's times the vertex's own.</summary>
    public bool useGraphicAlpha
    {
        get => m_UseGraphicAlpha;
        set
        {
            m_UseGraphicAlpha = value;
            graphic?.SetVerticesDirty();
        }
    }

    /// <summary>Reads the mesh as a triangle stream, adds the outline and puts the stream back.</summary>
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        // One list kept for every rebuild: the score's text changes every frame.
        vh.GetUIVertexStream(stream);
        ModifyVertices(stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
    }

    /// <summary>Adds the eight outline copies in front of <paramref name="verts"/>, which end up last.</summary>
    public void ModifyVertices(List<UIVertex> verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        float m = 1f;
        if (GetComponent<Text>() is { ResizeTextForBestFit: true } text && text.ResizeTextMaxSize > 1)
        {
            m = text.FontSizeUsedForBestFit / (float)(text.ResizeTextMaxSize - 1);
        }
        float dx = effectDistance.X * m;
        float dy = effectDistance.Y * m;
        Color32 color = effectColor;

        int start = 0;
        int end = verts.Count;
        ApplyShadow(verts, color, start, end, dx, dy);
        (start, end) = (end, verts.Count);
        ApplyShadow(verts, color, start, end, dx, -dy);
        (start, end) = (end, verts.Count);
        ApplyShadow(verts, color, start, end, -dx, dy);
        (start, end) = (end, verts.Count);
        ApplyShadow(verts, color, start, end, -dx, -dy);
        (start, end) = (end, verts.Count);
        ApplyShadow(verts, color, start, end, dx, 0);
        (start, end) = (end, verts.Count);
        ApplyShadow(verts, color, start, end, -dx, 0);
        (start, end) = (end, verts.Count);
        ApplyShadow(verts, color, start, end, 0, dy);
        (start, end) = (end, verts.Count);
        ApplyShadow(verts, color, start, end, 0, -dy);
    }

    /// <summary>
    /// For each vertex in [<paramref name="start"/>, <paramref name="end"/>): appends a copy of it,
    /// then turns it into its outline, moved by (<paramref name="x"/>, <paramref name="y"/>) in
    /// <paramref name="color"/> (with the vertex's alpha folded in under <see cref="useGraphicAlpha"/>).
    /// </summary>
    protected void ApplyShadow(List<UIVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(verts);
        int needed = verts.Count * 2;
        if (verts.Capacity < needed)
        {
            verts.Capacity = needed;
        }
        for (int i = start; i < end; ++i)
        {
            var vt = verts[i];
            verts.Add(vt);
            vt.position = new Vector3(vt.position.X + x, vt.position.Y + y, vt.position.Z);
            var outline = color;
            if (useGraphicAlpha)
            {
                outline.a = (byte)(outline.a * verts[i].color.a / 255);
            }
            vt.color = outline;
            verts[i] = vt;
        }
    }
}
