using System.Numerics;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// Filled outlines with a soft edge, for targets without multisampling (the window and render textures):
/// the body is drawn inset by half a texel and a strip around it fades from the full colour to
/// nothing half a texel outside the true edge, so a slanted edge covers each texel about as much
/// as the shape does. Much cheaper under software GL than rendering the picture at a higher
/// resolution. Points are in the target's texels; the triangles go to a <see cref="TriangleList"/>,
/// whose faded corners carry the transparent outside of the edge. The buffers are prepared once.
/// </summary>
internal static class FeatheredShapes
{
    /// <summary>Texels over which an edge fades out.</summary>
    public const float EdgeWidth = 1f;

    /// <summary>Longest corner offset, in edge widths: a needle-sharp corner would otherwise shoot far out.</summary>
    public const float MaxMiter = 3f;

    /// <summary>Most corners of one outline (a star's, a circle's).</summary>
    public const int MaxCorners = 160;

    private static readonly Vector2[] Miters = new Vector2[MaxCorners];
    private static readonly Vector2[] Inner = new Vector2[MaxCorners];
    private static readonly Vector2[] Outer = new Vector2[MaxCorners];

    /// <summary>
    /// A filled outline that every ray from <paramref name="center"/> crosses once (convex shapes and stars),
    /// <paramref name="thickness"/> texels across at its thinnest.
    /// </summary>
    public static void Fill(ReadOnlySpan<Vector2> outline, Vector2 center, float thickness, TriangleList into)
    {
        int n = outline.Length;
        if (n < 3 || n > MaxCorners || !ComputeMiters(outline, Miters))
        {
            return; // no area: a plain fill would show nothing either
        }
        // A shape thinner than two texels is not eaten away from both sides.
        float inset = Math.Clamp(thickness * 0.25f, 0f, EdgeWidth / 2);
        float outset = EdgeWidth / 2;
        for (int i = 0; i < n; i++)
        {
            Inner[i] = outline[i] - Miters[i] * inset;
            Outer[i] = outline[i] + Miters[i] * outset;
        }
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            into.Add(center);
            into.Add(Inner[i]);
            into.Add(Inner[j]);
        }
        Fringe(n, into);
    }

    /// <summary>
    /// A ring between two outlines of as many corners, each ordered the same way round; the inner
    /// edge fades towards the hole.
    /// </summary>
    public static void Ring(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, float thickness, TriangleList into)
    {
        int n = outer.Length;
        if (n < 3 || n > MaxCorners || inner.Length != n || !ComputeMiters(outer, Miters))
        {
            return;
        }
        float inset = Math.Clamp(thickness * 0.25f, 0f, EdgeWidth / 2);
        float outset = EdgeWidth / 2;
        // Outer edge: Inner/Outer hold the band's outer side, then its body to the inner side.
        for (int i = 0; i < n; i++)
        {
            Inner[i] = outer[i] - Miters[i] * inset;
            Outer[i] = outer[i] + Miters[i] * outset;
        }
        Fringe(n, into);
        bool hole = ComputeMiters(inner, Miters);
        for (int i = 0; i < n; i++)
        {
            // The hole's outline bulges the same way, so its outward offsets point into the band.
            Outer[i] = hole ? inner[i] + Miters[i] * inset : inner[i];
        }
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            into.Add(Inner[i]);
            into.Add(Outer[i]);
            into.Add(Inner[j]);
            into.Add(Inner[j]);
            into.Add(Outer[i]);
            into.Add(Outer[j]);
        }
        if (hole)
        {
            for (int i = 0; i < n; i++)
            {
                Inner[i] = Outer[i];
                Outer[i] = inner[i] - Miters[i] * outset;
            }
            Fringe(n, into);
        }
    }

    /// <summary>The strip from <see cref="Inner"/> (full colour) to <see cref="Outer"/> (transparent).</summary>
    private static void Fringe(int n, TriangleList into)
    {
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            into.Add(Inner[i]);
            into.Add(Outer[i], isFaded: true);
            into.Add(Inner[j]);
            into.Add(Inner[j]);
            into.Add(Outer[i], isFaded: true);
            into.Add(Outer[j], isFaded: true);
        }
    }

    /// <summary>
    /// For each corner, the offset that moves both of its edges one unit outwards, whichever way
    /// round the outline runs (a mirrored shape runs the other way). False for an outline with no area.
    /// </summary>
    internal static bool ComputeMiters(ReadOnlySpan<Vector2> p, Span<Vector2> miters)
    {
        int n = p.Length;
        float area2 = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = p[i];
            var b = p[i + 1 == n ? 0 : i + 1];
            area2 += a.X * b.Y - b.X * a.Y;
        }
        if (!(MathF.Abs(area2) > 1e-6f))
        {
            return false;
        }
        float side = area2 > 0f ? 1f : -1f;
        // The normal of the edge into corner 0, from the last corner.
        var previous = EdgeNormal(p[n - 1], p[0], side, Vector2.Zero);
        var first = previous;
        for (int i = 0; i < n; i++)
        {
            var next = i + 1 == n ? first : EdgeNormal(p[i], p[i + 1], side, previous);
            var sum = previous + next;
            float d = 1f + Vector2.Dot(previous, next);
            var miter = d > 1e-4f ? sum / d : next;
            float length = miter.Length();
            miters[i] = length > MaxMiter ? miter * (MaxMiter / length) : miter;
            previous = next;
        }
        return true;
    }

    /// <summary>The unit normal on the outer side of the edge a-b (a zero-length edge keeps the one before).</summary>
    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float side, Vector2 fallback)
    {
        var e = b - a;
        float length = e.Length();
        return length > 1e-6f ? new Vector2(e.Y, -e.X) * (side / length) : fallback;
    }
}
