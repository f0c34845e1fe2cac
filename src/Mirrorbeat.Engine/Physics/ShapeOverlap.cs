using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Mirrorbeat.Engine.Physics;

/// <summary>
/// Whether two shapes overlap, by the library's own rule for triggers: their cores come closer than
/// the sum of the thin skin the library gives every polygon (plus ten float epsilons). The
/// library's test gets there with its general distance routine, which allocates on every call;
/// for two convex polygons the same answer comes from a separating-axis pass, and the exact
/// distance only in the thin band where the axes cannot tell.
/// </summary>
internal static class ShapeOverlap
{
    private const float Tolerance = 10 * nkast.Aether.Physics2D.Settings.Epsilon;

    public static bool Test(Shape a, ref Transform xfA, Shape b, ref Transform xfB)
    {
        if (a is not PolygonShape pa || b is not PolygonShape pb)
        {
            return Collision.TestOverlap(a, 0, b, 0, ref xfA, ref xfB);
        }
        var va = pa.Vertices;
        var vb = pb.Vertices;
        Span<AVector2> wa = stackalloc AVector2[va.Count];
        Span<AVector2> wb = stackalloc AVector2[vb.Count];
        for (int i = 0; i < wa.Length; i++)
        {
            var v = va[i];
            wa[i] = Transform.Multiply(ref v, ref xfA);
        }
        for (int i = 0; i < wb.Length; i++)
        {
            var v = vb[i];
            wb[i] = Transform.Multiply(ref v, ref xfB);
        }
        float skins = a.Radius + b.Radius;
        float reach = skins + Tolerance;
        float separation = float.MinValue;
        if (!Separation(pa.Normals, ref xfA.q, wa, wb, reach, ref separation)
            || !Separation(pb.Normals, ref xfB.q, wb, wa, reach, ref separation))
        {
            // An axis keeps the cores further apart than the skins reach.
            return false;
        }
        if (separation <= 0)
        {
            return true;
        }
        float distance = MathF.Min(VertexToEdges(wa, wb), VertexToEdges(wb, wa));
        // As the library reports a distance: less the skins, or none when the skins meet.
        if (!(distance > skins && distance > nkast.Aether.Physics2D.Settings.Epsilon))
        {
            return true;
        }
        return distance - skins < Tolerance;
    }

    /// <summary>Raises <paramref name="separation"/> to the widest gap along the edge normals of one shape; false once a gap exceeds <paramref name="reach"/>.</summary>
    private static bool Separation(Vertices normals, ref Complex q, ReadOnlySpan<AVector2> own, ReadOnlySpan<AVector2> other, float reach, ref float separation)
    {
        for (int i = 0; i < own.Length; i++)
        {
            var local = normals[i];
            var n = Complex.Multiply(ref local, ref q);
            var corner = own[i];
            float nearest = float.MaxValue;
            for (int k = 0; k < other.Length; k++)
            {
                float d = n.X * (other[k].X - corner.X) + n.Y * (other[k].Y - corner.Y);
                if (d < nearest)
                {
                    nearest = d;
                }
            }
            if (nearest > separation)
            {
                separation = nearest;
                if (separation >= reach)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>The least distance from a corner of <paramref name="points"/> to an edge of <paramref name="polygon"/>.</summary>
    private static float VertexToEdges(ReadOnlySpan<AVector2> points, ReadOnlySpan<AVector2> polygon)
    {
        float best = float.MaxValue;
        for (int e = 0; e < polygon.Length; e++)
        {
            var p0 = polygon[e];
            var p1 = polygon[(e + 1) % polygon.Length];
            float ex = p1.X - p0.X;
            float ey = p1.Y - p0.Y;
            float lengthSquared = ex * ex + ey * ey;
            for (int i = 0; i < points.Length; i++)
            {
                float px = points[i].X - p0.X;
                float py = points[i].Y - p0.Y;
                float t = lengthSquared > 0 ? Math.Clamp((px * ex + py * ey) / lengthSquared, 0, 1) : 0;
                float dx = px - t * ex;
                float dy = py - t * ey;
                float d = dx * dx + dy * dy;
                if (d < best)
                {
                    best = d;
                }
            }
        }
        return MathF.Sqrt(best);
    }
}
