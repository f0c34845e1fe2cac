using System.Numerics;
using Mirrorbeat.Desktop.Platform;
using Mirrorbeat.Engine.Rendering;

namespace Mirrorbeat.Desktop.Tests;

public sealed class ShapeTessellatorTests
{
    private readonly ShapeTessellator tessellator = new();
    private readonly TriangleList triangles = new();

    // A 40 x 20 shape, turned a little and mirrored (a lower-lane shape runs the other way round).
    private static readonly Matrix3x2 Turned = Matrix3x2.CreateScale(40, 20) * Matrix3x2.CreateRotation(0.4f) * Matrix3x2.CreateTranslation(300, 200);
    private static readonly Matrix3x2 Mirrored = Matrix3x2.CreateScale(40, -20) * Matrix3x2.CreateTranslation(300, 200);

    public static TheoryData<ShapeKind, float, bool> Areas()
    {
        // Area of each shape as a share of its unit square (inner ratio 0.5, five points).
        double circle = 32 * 0.5 * 0.25 * Math.Sin(2 * Math.PI / 32); // the 32-cornered circle drawn
        double star = 10 * 0.5 * 0.5 * 0.25 * Math.Sin(Math.PI / 5); // ten triangles from the centre
        var data = new TheoryData<ShapeKind, float, bool>();
        foreach (bool mirrored in new[] { false, true })
        {
            data.Add(ShapeKind.Rectangle, 1f, mirrored);
            data.Add(ShapeKind.Diamond, 0.5f, mirrored);
            data.Add(ShapeKind.Triangle, 0.5f, mirrored);
            data.Add(ShapeKind.Ellipse, (float)circle, mirrored);
            data.Add(ShapeKind.Ring, (float)(circle * 0.75), mirrored);
            data.Add(ShapeKind.Star, (float)star, mirrored);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Areas))]
    public void Plain_triangles_cover_the_shape_once_without_overlap(ShapeKind shape, float shareOfSquare, bool mirrored)
    {
        var m = mirrored ? Mirrored : Turned;

        tessellator.Plain(shape, m, 0.5f, 5, triangles);

        Assert.Equal(0, triangles.Count % 3);
        Assert.Equal(shareOfSquare * 800f, CoveredArea(triangles), 1);
        // Every corner stays inside the square the matrix maps.
        Assert.True(Matrix3x2.Invert(m, out var back));
        foreach (var p in triangles.Positions)
        {
            var unit = Vector2.Transform(p, back);
            Assert.InRange(unit.X, -0.5001f, 0.5001f);
            Assert.InRange(unit.Y, -0.5001f, 0.5001f);
        }
    }

    [Fact]
    public void A_triangle_points_up_on_the_screen_and_stands_on_its_base()
    {
        tessellator.Plain(ShapeKind.Triangle, Matrix3x2.CreateScale(10), 0.5f, 5, triangles);

        var ys = triangles.Positions.ToArray().Select(p => p.Y).ToArray();
        Assert.Equal(-5f, ys.Min()); // the apex: y grows downwards
        var baseCorners = triangles.Positions.ToArray().Where(p => p.Y == 5f).Select(p => p.X).Distinct().OrderBy(x => x);
        Assert.Equal(new[] { -5f, 5f }, baseCorners);
    }

    [Theory]
    [InlineData(ShapeKind.Rectangle, 0f, false)] // upright rectangles tile the lanes: no soft seams between them
    [InlineData(ShapeKind.Rectangle, 0.3f, true)]
    [InlineData(ShapeKind.Texture, 0.3f, false)] // textures keep their own filtered edges
    [InlineData(ShapeKind.Ellipse, 0f, true)]
    [InlineData(ShapeKind.Star, 0f, true)]
    public void Only_shapes_with_slanted_or_round_edges_are_feathered(ShapeKind shape, float rotation, bool feathered)
    {
        var m = Matrix3x2.CreateScale(30, 30) * Matrix3x2.CreateRotation(rotation);

        Assert.Equal(feathered, tessellator.Feathered(shape, m, 0.5f, 5, triangles));
        Assert.Equal(feathered, triangles.Count > 0);
    }

    [Theory]
    [InlineData(ShapeKind.Ellipse)]
    [InlineData(ShapeKind.Ring)]
    [InlineData(ShapeKind.Star)]
    [InlineData(ShapeKind.Triangle)]
    [InlineData(ShapeKind.Diamond)]
    public void A_feathered_shape_covers_about_as_much_as_the_hard_one_and_fades_only_outside_it(ShapeKind shape)
    {
        var m = Matrix3x2.CreateScale(60, 60) * Matrix3x2.CreateRotation(0.3f) * Matrix3x2.CreateTranslation(100, 100);
        tessellator.Plain(shape, m, 0.5f, 5, triangles);
        float hard = CoveredArea(triangles);

        Assert.True(tessellator.Feathered(shape, m, 0.5f, 5, triangles));

        // Full-colour corners count fully, faded ones not at all, linearly in between.
        float soft = CoveredArea(triangles, weighted: true);
        Assert.InRange(soft, hard * 0.99f, hard * 1.01f);
        Assert.Contains(true, triangles.Faded.ToArray());
    }

    [Fact]
    public void The_most_pointed_star_fits_whole_into_the_prepared_buffer()
    {
        var m = Matrix3x2.CreateScale(200, 200);

        tessellator.Feathered(ShapeKind.Star, m, 0.5f, 1000, triangles);

        // 64 points at most, 128 corners: a body triangle and a two-triangle fringe for each.
        Assert.Equal(9 * 2 * ShapeTessellator.MaxStarPoints, triangles.Count);
    }

    [Theory]
    [InlineData(2f, 4)] // rain and sparks: 8 corners
    [InlineData(10f, 2)]
    [InlineData(60f, 1)] // a large glow keeps all 32
    public void Small_ellipses_use_fewer_corners(float diameter, int stride)
    {
        Assert.Equal(stride, ShapeTessellator.EllipseStride(Matrix3x2.CreateScale(diameter, diameter * 0.5f)));
    }

    private static float CoveredArea(TriangleList list, bool weighted = false)
    {
        var p = list.Positions;
        var faded = list.Faded;
        double total = 0;
        for (int i = 0; i < p.Length; i += 3)
        {
            double area = Math.Abs((p[i + 1].X - p[i].X) * (p[i + 2].Y - p[i].Y) - (p[i + 2].X - p[i].X) * (p[i + 1].Y - p[i].Y)) / 2;
            double alpha = weighted ? ((faded[i] ? 0 : 1) + (faded[i + 1] ? 0 : 1) + (faded[i + 2] ? 0 : 1)) / 3.0 : 1;
            total += area * alpha;
        }
        return (float)total;
    }
}
