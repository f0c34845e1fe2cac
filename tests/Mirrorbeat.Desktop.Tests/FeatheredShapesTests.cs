/*
 * Checks the corner offsets from which a shape's soft edge is built. ComputeMiters gets an outline
 * and an array of the same length, fills in one offset per corner and returns whether the outline
 * was usable. The tests judge the offsets by geometry, such as distance to an edge line, so they
 * hold for either running direction.
 */
using System.Numerics;
using Mirrorbeat.Desktop.Platform;

namespace Mirrorbeat.Desktop.Tests;

public sealed class FeatheredShapesTests
{
    /// <summary>
    /// Shared by both rows of the theory, which is why the test reverses a clone and never this
    /// array.
    /// </summary>
    private static readonly Vector2[] Square = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a mirrored shape runs the other way round
    public void Every_edge_of_a_square_moves_one_unit_outwards_whichever_way_round_it_runs(bool reversed)
    {
        var outline = (Vector2[])Square.Clone();
        if (reversed)
        {
            Array.Reverse(outline);
        }
        var miters = new Vector2[4];

        Assert.True(FeatheredShapes.ComputeMiters(outline, miters));

        var centre = new Vector2(5, 5);
        for (int i = 0; i < 4; i++)
        {
            // A right-angled corner whose two edges each move by 1 shifts by 1 in x and 1 in y, so
            // (10, 10) goes to (11, 11).
            Assert.Equal(1f, MathF.Abs(miters[i].X), 4);
            Assert.Equal(1f, MathF.Abs(miters[i].Y), 4);
            // Outwards: the offset corner is further from the middle.
            Assert.True(Vector2.Distance(outline[i] + miters[i], centre) > Vector2.Distance(outline[i], centre));
        }
    }

    [Fact]
    public void A_needle_sharp_spike_tip_is_offset_no_further_than_the_cap()
    {
        // Uncapped, a miter is 1 / sin(half the tip angle) long, about 100 units for this tip.
        Vector2[] spike = [new(0, -100), new(1, 0), new(-1, 0)];
        var miters = new Vector2[3];

        Assert.True(FeatheredShapes.ComputeMiters(spike, miters));

        Assert.Equal(FeatheredShapes.MaxMiter, miters[0].Length(), 3);
        Assert.True(miters[0].Y < 0, "the tip moves up, away from the base");
    }

    [Fact]
    public void The_notches_of_a_star_move_outwards_too_keeping_both_their_edges_one_unit_out()
    {
        // A four-pointed star: points at radius 10, notches at radius 3.
        var star = new Vector2[8];
        for (int k = 0; k < 8; k++)
        {
            float angle = k * MathF.PI / 4;
            float r = (k & 1) == 0 ? 10f : 3f;
            star[k] = new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
        }
        var miters = new Vector2[8];

        Assert.True(FeatheredShapes.ComputeMiters(star, miters));

        var notch = star[1] + miters[1];
        Assert.True(notch.Length() > star[1].Length());
        // Index 1 is a notch between the points 0 and 2, so these are the lines of its two edges.
        Assert.Equal(1f, DistanceToLine(notch, star[0], star[1]), 3);
        Assert.Equal(1f, DistanceToLine(notch, star[1], star[2]), 3);
    }

    private static float DistanceToLine(Vector2 p, Vector2 a, Vector2 b)
    {
        // With a unit direction, the cross product below is the perpendicular distance itself. The
        // points a and b must differ, or the direction is NaN.
        var d = Vector2.Normalize(b - a);
        var v = p - a;
        return MathF.Abs(v.X * d.Y - v.Y * d.X);
    }

    [Theory]
    [InlineData(0f, 10f)] // scaled flat
    [InlineData(0f, 0f)] // scaled to a point
    public void An_outline_with_no_area_is_refused(float width, float height)
    {
        Vector2[] flat = [new(0, 0), new(width, 0), new(width, height), new(0, height)];

        Assert.False(FeatheredShapes.ComputeMiters(flat, new Vector2[4]));
    }
}
