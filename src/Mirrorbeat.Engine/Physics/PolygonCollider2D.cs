using System.Numerics;

namespace Mirrorbeat.Engine.Physics;

/// <summary>A convex polygon given by its corners in the object's local units (plus <see cref="Collider2D.Offset"/>).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] points =
    {
        new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f),
    };

    /// <summary>
    /// The corners, 3 to <see cref="Collider2D.MaxPoints"/> of them, in either winding. The array is
    /// copied both ways, so changing one after handing it over changes nothing: assign again.
    /// </summary>
    public Vector2[] Points
    {
        get => (Vector2[])points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 3 || value.Length > MaxPoints)
            {
                throw new ArgumentException($"A polygon collider needs 3 to {MaxPoints} points, not {value.Length}.", nameof(value));
            }
            points = (Vector2[])value.Clone();
            MarkShapeDirty();
        }
    }

    private protected override int GetLocalPoints(Span<Vector2> corners)
    {
        Vector2 o = Offset;
        for (int i = 0; i < points.Length; i++)
        {
            corners[i] = points[i] + o;
        }
        return points.Length;
    }
}
