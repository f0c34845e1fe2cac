using System.Numerics;
using Mirrorbeat.Engine.Rendering;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// Turns the engine's shapes into triangles. Every shape is the unit square -0.5..0.5 mapped
/// through its matrix; in that square y grows downwards, as in the pixels it lands in: (0, -0.5)
/// is the top middle, where a triangle or a star has its apex. <see cref="Plain"/> gives the
/// shape's hard-edged triangles, <see cref="Feathered"/> the soft-edged ones drawn wherever the
/// shape has a slanted or round edge. Pure arithmetic into prepared buffers: nothing here needs a GPU or allocates.
/// </summary>
internal sealed class ShapeTessellator
{
    public const int CircleSegments = 32;
    public const int MaxStarPoints = Sprite.MaxStarPoints;

    private static readonly Vector2[] UnitCircle = BuildUnitCircle();

    private readonly Vector2[] points = new Vector2[2 * MaxStarPoints + 2];
    private readonly Vector2[] outline = new Vector2[Math.Max(2 * MaxStarPoints, 2 * CircleSegments)];

    /// <summary>
    /// The shape's triangles with hard edges. A texture's quad is the renderer's (it needs texture
    /// coordinates); asked for here it fills the rectangle.
    /// </summary>
    public void Plain(ShapeKind shape, Matrix3x2 m, float innerRatio, int starPoints, TriangleList into)
    {
        into.Clear();
        switch (shape)
        {
            case ShapeKind.Diamond:
                points[0] = new Vector2(0, -0.5f);
                points[1] = new Vector2(0.5f, 0);
                points[2] = new Vector2(0, 0.5f);
                points[3] = new Vector2(-0.5f, 0);
                ConvexFan(m, 4, into);
                break;
            case ShapeKind.Triangle:
                points[0] = new Vector2(0, -0.5f);
                points[1] = new Vector2(0.5f, 0.5f);
                points[2] = new Vector2(-0.5f, 0.5f);
                ConvexFan(m, 3, into);
                break;
            case ShapeKind.Ellipse:
                Fan(UnitCircle, CircleSegments, m, into);
                break;
            case ShapeKind.Ring:
                Ring(m, innerRatio, into);
                break;
            case ShapeKind.Star:
                Star(m, starPoints, innerRatio, into);
                break;
            default:
                Quad(m, into);
                break;
        }
    }

    /// <summary>
    /// The shape with soft edges (see <see cref="FeatheredShapes"/>), for a target without
    /// multisampling. False, and nothing in <paramref name="into"/>, for a shape drawn plainly even
    /// there: upright rectangles and textures.
    /// </summary>
    public bool Feathered(ShapeKind shapeKind, Matrix3x2 m, float innerRatio, int starPoints, TriangleList into)
    {
        into.Clear();
        float thickness = MathF.Min(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        var center = Vector2.Transform(Vector2.Zero, m);
        var shape = outline.AsSpan();
        switch (shapeKind)
        {
            case ShapeKind.Rectangle:
                if (MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f)
                {
                    return false; // upright rectangles tile the lanes; soft edges would let seams show between them
                }
                shape[0] = Vector2.Transform(new Vector2(-0.5f, -0.5f), m);
                shape[1] = Vector2.Transform(new Vector2(0.5f, -0.5f), m);
                shape[2] = Vector2.Transform(new Vector2(0.5f, 0.5f), m);
                shape[3] = Vector2.Transform(new Vector2(-0.5f, 0.5f), m);
                FeatheredShapes.Fill(shape[..4], center, thickness, into);
                return true;
            case ShapeKind.Diamond:
                shape[0] = Vector2.Transform(new Vector2(0, -0.5f), m);
                shape[1] = Vector2.Transform(new Vector2(0.5f, 0), m);
                shape[2] = Vector2.Transform(new Vector2(0, 0.5f), m);
                shape[3] = Vector2.Transform(new Vector2(-0.5f, 0), m);
                FeatheredShapes.Fill(shape[..4], center, thickness, into);
                return true;
            case ShapeKind.Triangle:
                shape[0] = Vector2.Transform(new Vector2(0, -0.5f), m);
                shape[1] = Vector2.Transform(new Vector2(0.5f, 0.5f), m);
                shape[2] = Vector2.Transform(new Vector2(-0.5f, 0.5f), m);
                FeatheredShapes.Fill(shape[..3], center, thickness, into);
                return true;
            case ShapeKind.Ellipse:
            {
                // Small dots (rain, sparks: most of the ellipses) look as round with fewer corners.
                int stride = EllipseStride(m);
                int n = CircleSegments / stride;
                for (int i = 0; i < n; i++)
                {
                    shape[i] = Vector2.Transform(UnitCircle[i * stride], m);
                }
                FeatheredShapes.Fill(shape[..n], center, thickness, into);
                return true;
            }
            case ShapeKind.Ring:
            {
                float inner = Math.Clamp(innerRatio, 0f, 1f);
                for (int i = 0; i < CircleSegments; i++)
                {
                    shape[i] = Vector2.Transform(UnitCircle[i], m);
                    shape[CircleSegments + i] = Vector2.Transform(UnitCircle[i] * inner, m);
                }
                FeatheredShapes.Ring(shape[..CircleSegments], shape.Slice(CircleSegments, CircleSegments), thickness * (1f - inner) / 2, into);
                return true;
            }
            case ShapeKind.Star:
            {
                int n = Math.Clamp(starPoints, 2, MaxStarPoints);
                float inner = 0.5f * Math.Clamp(innerRatio, 0f, 1f);
                for (int k = 0; k < 2 * n; k++)
                {
                    shape[k] = Vector2.Transform(Sprite.StarCorner(k, n, inner), m);
                }
                FeatheredShapes.Fill(shape[..(2 * n)], center, thickness * MathF.Max(inner, 0.1f), into);
                return true;
            }
            default:
                return false; // textures keep their own filtered edges
        }
    }

    /// <summary>
    /// Every how many of the circle's corners an ellipse uses: 8 corners stay within a quarter
    /// texel of the true outline up to a radius of about 3 texels, 16 up to about 13.
    /// </summary>
    public static int EllipseStride(Matrix3x2 m)
    {
        float radius = 0.5f * MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        return radius <= 3f ? 4 : radius <= 13f ? 2 : 1;
    }

    private static void Vertex(Vector2 unit, Matrix3x2 m, TriangleList into) => into.Add(Vector2.Transform(unit, m));

    private static void Quad(Matrix3x2 m, TriangleList into)
    {
        var a = Vector2.Transform(new Vector2(-0.5f, -0.5f), m);
        var b = Vector2.Transform(new Vector2(0.5f, -0.5f), m);
        var c = Vector2.Transform(new Vector2(0.5f, 0.5f), m);
        var d = Vector2.Transform(new Vector2(-0.5f, 0.5f), m);
        into.Add(a);
        into.Add(d);
        into.Add(c);
        into.Add(a);
        into.Add(c);
        into.Add(b);
    }

    /// <summary>A convex polygon of <paramref name="count"/> corners from <see cref="points"/>, fanned from its first corner.</summary>
    private void ConvexFan(Matrix3x2 m, int count, TriangleList into)
    {
        for (int i = 1; i < count - 1; i++)
        {
            Vertex(points[0], m, into);
            Vertex(points[i], m, into);
            Vertex(points[i + 1], m, into);
        }
    }

    /// <summary>A fan of triangles from the shape's centre over the closed outline <paramref name="closed"/>[0..edges].</summary>
    private static void Fan(Vector2[] closed, int edges, Matrix3x2 m, TriangleList into)
    {
        var center = Vector2.Transform(Vector2.Zero, m);
        for (int i = 0; i < edges; i++)
        {
            into.Add(center);
            Vertex(closed[i], m, into);
            Vertex(closed[i + 1], m, into);
        }
    }

    private static void Ring(Matrix3x2 m, float innerRatio, TriangleList into)
    {
        float inner = Math.Clamp(innerRatio, 0f, 1f);
        for (int i = 0; i < CircleSegments; i++)
        {
            var o0 = UnitCircle[i];
            var o1 = UnitCircle[i + 1];
            var i0 = o0 * inner;
            var i1 = o1 * inner;
            Vertex(o0, m, into);
            Vertex(i0, m, into);
            Vertex(o1, m, into);
            Vertex(o1, m, into);
            Vertex(i0, m, into);
            Vertex(i1, m, into);
        }
    }

    private void Star(Matrix3x2 m, int starPoints, float innerRatio, TriangleList into)
    {
        int n = Math.Clamp(starPoints, 2, MaxStarPoints);
        float inner = 0.5f * Math.Clamp(innerRatio, 0f, 1f);
        int corners = 2 * n;
        for (int k = 0; k <= corners; k++)
        {
            points[k] = Sprite.StarCorner(k, n, inner);
        }
        Fan(points, corners, m, into);
    }

    private static Vector2[] BuildUnitCircle()
    {
        var circle = new Vector2[CircleSegments + 1];
        for (int i = 0; i <= CircleSegments; i++)
        {
            float a = i * 2 * MathF.PI / CircleSegments;
            circle[i] = new Vector2(0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a));
        }
        return circle;
    }
}
