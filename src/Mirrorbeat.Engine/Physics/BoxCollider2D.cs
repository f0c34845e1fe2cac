using System.Numerics;

namespace Mirrorbeat.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> local units centred on the object (plus <see cref="Collider2D.Offset"/>).</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (size != value)
            {
                size = value;
                MarkShapeDirty();
            }
        }
    }

    private protected override int GetLocalPoints(Span<Vector2> points)
    {
        Vector2 half = size / 2;
        Vector2 o = Offset;
        points[0] = o + new Vector2(-half.X, -half.Y);
        points[1] = o + new Vector2(half.X, -half.Y);
        points[2] = o + new Vector2(half.X, half.Y);
        points[3] = o + new Vector2(-half.X, half.Y);
        return 4;
    }
}
