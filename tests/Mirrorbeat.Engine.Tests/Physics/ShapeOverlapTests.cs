using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Randomness;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Mirrorbeat.Engine.Tests.Physics;

/// <summary>
/// The engine's overlap test for trigger bodies gives the library's answer: shapes overlap when
/// their cores come within the two thin skins (0.01 each) of one another.
/// </summary>
public sealed class ShapeOverlapTests
{
    private static PolygonShape Box(float width, float height) => new(PolygonTools.CreateRectangle(width / 2, height / 2), 1);

    private static PolygonShape Triangle() => new(new Vertices(new[] { new Vector2(-0.35f, 0), new Vector2(0.35f, 0), new Vector2(0, 0.7f) }), 1);

    [Theory]
    // Side by side, along an axis: the skins reach 0.02.
    [InlineData(0, 1.03f, 0f, false)]
    [InlineData(0, 1.021f, 0f, false)]
    [InlineData(0, 1.019f, 0f, true)]
    [InlineData(0, 1.0f, 0f, true)]
    [InlineData(0, 0.4f, 0.2f, true)]
    // Corner to corner on the diagonal: each axis shows a gap under 0.02, the true gap is wider.
    [InlineData(0, 1.0177f, 1.0177f, false)]
    [InlineData(0, 1.0069f, 1.0069f, true)]
    // One box turned 45 degrees, its corner towards the other's face.
    [InlineData(45, 1.2321f, 0f, false)]
    [InlineData(45, 1.2221f, 0f, true)]
    public void Boxes_overlap_within_the_skins_and_not_beyond(float degrees, float dx, float dy, bool expected)
    {
        var a = Box(1, 1);
        var b = Box(1, 1);
        var xfA = new Transform(Vector2.Zero, 0);
        var xfB = new Transform(new Vector2(dx, dy), degrees * MathF.PI / 180);

        Assert.Equal(expected, Collision.TestOverlap(a, 0, b, 0, ref xfA, ref xfB));
        Assert.Equal(expected, ShapeOverlap.Test(a, ref xfA, b, ref xfB));
        Assert.Equal(expected, ShapeOverlap.Test(b, ref xfB, a, ref xfA));
    }

    [Fact]
    public void Agrees_with_the_library_on_thousands_of_shapes_placed_near_each_other()
    {
        var random = new Xoshiro128(17);
        float Next(float min, float max) => min + (max - min) * (random.NextUInt() / (float)uint.MaxValue);
        var shapes = new[] { Box(0.07f, 0.5f), Box(1, 1), Box(31.35f, 1), Triangle() };
        int compared = 0;
        int overlapping = 0;
        for (int i = 0; i < 20000; i++)
        {
            var a = shapes[i % shapes.Length];
            var b = shapes[(i / shapes.Length) % shapes.Length];
            var xfA = new Transform(new Vector2(Next(-1, 1), Next(-1, 1)), Next(-3.2f, 3.2f));
            var xfB = new Transform(new Vector2(Next(-1, 1), Next(-1, 1)), Next(-3.2f, 3.2f));
            bool library = Collision.TestOverlap(a, 0, b, 0, ref xfA, ref xfB);
            if (NearTheEdge(a, xfA, b, xfB, library))
            {
                // The library's iterative distance and the exact one may part within a hair of the skins.
                continue;
            }
            compared++;
            overlapping += library ? 1 : 0;
            Assert.True(library == ShapeOverlap.Test(a, ref xfA, b, ref xfB), $"case {i}: the library says {library}");
        }
        Assert.True(compared > 19000, $"only {compared} cases away from the edge");
        Assert.InRange(overlapping, compared / 5, compared - compared / 5);

        // And where it is decided: a few hundredths either side of where the library's answer
        // turns, in every direction, so skins meeting face to face, corner to face and corner to corner.
        compared = 0;
        for (int i = 0; i < 4000; i++)
        {
            var a = shapes[i % shapes.Length];
            var b = shapes[(i / shapes.Length) % shapes.Length];
            var xfA = new Transform(Vector2.Zero, Next(-3.2f, 3.2f));
            float angle = Next(-3.2f, 3.2f);
            var direction = new Vector2(MathF.Cos(Next(-3.2f, 3.2f)), MathF.Sin(Next(-3.2f, 3.2f)));
            direction.Normalize();
            float inside = 0;
            float outside = 40;
            for (int k = 0; k < 40; k++)
            {
                float middle = (inside + outside) / 2;
                var at = new Transform(direction * middle, angle);
                if (Collision.TestOverlap(a, 0, b, 0, ref xfA, ref at))
                {
                    inside = middle;
                }
                else
                {
                    outside = middle;
                }
            }
            var xfB = new Transform(direction * (inside + Next(-0.03f, 0.03f)), angle);
            bool library = Collision.TestOverlap(a, 0, b, 0, ref xfA, ref xfB);
            if (NearTheEdge(a, xfA, b, xfB, library))
            {
                continue;
            }
            compared++;
            Assert.True(library == ShapeOverlap.Test(a, ref xfA, b, ref xfB), $"edge case {i}: the library says {library}");
        }
        Assert.True(compared > 3800, $"only {compared} cases away from the edge");
    }

    [Fact]
    public void Testing_allocates_nothing()
    {
        var a = Box(0.07f, 0.5f);
        var b = Box(10, 1);
        var xfA = new Transform(new Vector2(0, 0.76f), -0.17f);
        var xfB = new Transform(Vector2.Zero, 0);
        ShapeOverlap.Test(a, ref xfA, b, ref xfB);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int hits = 0;
        for (int i = 0; i < 1000; i++)
        {
            xfA.p.Y = 0.7f + i * 0.0001f;
            if (ShapeOverlap.Test(a, ref xfA, b, ref xfB))
            {
                hits++;
            }
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(hits, 1, 999);
    }

    /// <summary>True when moving the second shape by a hair changes the library's answer.</summary>
    private static bool NearTheEdge(Shape a, Transform xfA, Shape b, Transform xfB, bool answer)
    {
        const float hair = 2e-5f;
        foreach (var (x, y) in new[] { (hair, 0f), (-hair, 0f), (0f, hair), (0f, -hair) })
        {
            var moved = new Transform(xfB.p + new Vector2(x, y), xfB.q);
            if (Collision.TestOverlap(a, 0, b, 0, ref xfA, ref moved) != answer)
            {
                return true;
            }
        }
        return false;
    }
}
