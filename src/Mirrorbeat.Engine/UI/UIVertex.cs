using System.Numerics;
using Mirrorbeat.Engine.Rendering;

namespace Mirrorbeat.Engine.UI;

/// <summary>
/// One corner of an interface mesh. Positions are in interface units in the graphic's own space:
/// the origin is its rectangle's pivot, x grows to the right and y grows <b>upwards</b> (so an
/// offset of (1, -1) moves a copy right and down). <see cref="uv0"/> addresses the texture the
/// graphic draws with (the font atlas for text), 0..1 from its top left.
/// </summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        this.position = position;
        this.color = color;
        this.uv0 = uv0;
    }

    public override readonly string ToString() => $"{position} {color} {uv0}";
}
