using System.Numerics;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Tests.Physics;

/// <summary>Ray casts against box and sphere colliders, checked against hand-worked geometry.</summary>
public sealed class Raycast3DTests
{
    private static readonly Vector3 AlongX = Vector3.UnitX;

    public Raycast3DTests() => Engine.ResetForTests();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reports_the_nearest_collider_with_its_entry_point_normal_and_distance(bool nearFirst)
    {
        var xs = new[] { 3f, 9f, 6f, 12f };
        if (!nearFirst)
        {
            Array.Reverse(xs);
        }
        foreach (var x in xs)
        {
            Box("box" + x, new Vector3(x, 0, 0));
        }

        Assert.True(Physics3D.Raycast(new Ray(Vector3.Zero, AlongX), out var hit));
        Assert.True(Physics3D.Raycast(new Ray(new Vector3(20, 0, 0), -AlongX), out var back));

        Assert.Equal("box3", hit.Collider!.Name);
        Assert.Equal(new Vector3(2.5f, 0, 0), hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
        Assert.Equal(2.5f, hit.Distance);
        Assert.Equal("box12", back.Collider!.Name);
        Assert.Equal(Vector3.UnitX, back.Normal);
        Assert.Equal(7.5f, back.Distance);
    }

    [Theory]
    [InlineData(1 << 9, "far")]
    [InlineData(1 << 8, "near")]
    [InlineData((1 << 8) | (1 << 9), "near")]
    [InlineData(1 << 3, null)]
    [InlineData(0, null)]
    public void Hits_only_colliders_on_the_layers_of_the_mask(int mask, string? expected)
    {
        Box("near", new Vector3(3, 0, 0), layer: 8);
        Box("far", new Vector3(6, 0, 0), layer: 9);

        bool hit = Physics3D.Raycast(Vector3.Zero, AlongX, out var result, layerMask: mask);

        Assert.Equal(expected is not null, hit);
        Assert.Equal(expected, result.Collider?.Name);
        Assert.Equal(hit, (bool)result);
    }

    // A unit box at x 5; rays along x at a height y and depth z. Its faces and edges are part of it.
    [Theory]
    [InlineData(0.5f, 0f, true)] // along the top face: grazes it
    [InlineData(0.5f, 0.5f, true)] // along the top front edge
    [InlineData(-0.5f, -0.5f, true)] // along the opposite edge
    [InlineData(0.50001f, 0f, false)] // a hair above
    [InlineData(0.5f, 0.50001f, false)] // on the top plane, beside the box
    [InlineData(0.49f, 0.49f, true)]
    public void Edges_and_faces_are_inclusive(float y, float z, bool expected)
    {
        Box("box", new Vector3(5, 0, 0));

        bool hit = Physics3D.Raycast(new Vector3(0, y, z), AlongX, out var result);

        Assert.Equal(expected, hit);
        if (expected)
        {
            Assert.Equal(4.5f, result.Distance);
            Assert.Equal(-Vector3.UnitX, result.Normal);
        }
    }

    [Fact]
    public void A_ray_through_a_corner_takes_the_normal_of_the_first_axis_face()
    {
        Box("box", Vector3.Zero);

        var diagonal = Vector3.Normalize(new Vector3(1, 1, 1));
        Assert.True(Physics3D.Raycast(new Vector3(-2, -2, -2), diagonal, out var hit));

        AssertClose(new Vector3(-0.5f, -0.5f, -0.5f), hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
        Assert.Equal(1.5f * MathF.Sqrt(3), hit.Distance, 4);
    }

    // Origin, direction; expected collider and distance. "inner" is a 4-unit box at the origin, "outer" a unit box at x 5.
    [Theory]
    [InlineData(0f, 1f, "outer", 4.5f)] // inside inner: it is not hit, the one beyond is
    [InlineData(0f, -1f, null, 0f)] // inside, nothing beyond
    [InlineData(-2f, 1f, "inner", 0f)] // on inner's face, heading in: hit at once
    [InlineData(-2f, -1f, null, 0f)] // on the face, heading out
    [InlineData(2f, 1f, "outer", 2.5f)] // on the far face, heading out to the next box
    [InlineData(-3f, 1f, "inner", 1f)]
    public void A_ray_starting_inside_a_box_does_not_hit_that_box(float originX, float dirX, string? expected, float distance)
    {
        Box("inner", Vector3.Zero, size: new Vector3(4, 4, 4));
        Box("outer", new Vector3(5, 0, 0));

        bool hit = Physics3D.Raycast(new Vector3(originX, 0, 0), new Vector3(dirX, 0, 0), out var result);

        Assert.Equal(expected, result.Collider?.Name);
        Assert.Equal(expected is not null, hit);
        if (hit)
        {
            Assert.Equal(distance, result.Distance);
        }
    }

    // Rays along z past a unit box at the origin, from z -10, at an x and y; and one pointing away.
    [Theory]
    [InlineData(0f, 0f, 1f, true)]
    [InlineData(0f, 0f, -1f, false)] // the box is behind
    [InlineData(0.6f, 0f, 1f, false)] // beside the x slab, parallel to it
    [InlineData(0f, -0.6f, 1f, false)] // beside the y slab
    [InlineData(-0.5f, 0.2f, 1f, true)] // in the plane of a side face
    public void Rays_parallel_to_faces_hit_only_within_their_slabs(float x, float y, float dirZ, bool expected)
    {
        Box("box", Vector3.Zero);

        bool hit = Physics3D.Raycast(new Vector3(x, y, -10), new Vector3(0, 0, dirZ), out var result);

        Assert.Equal(expected, hit);
        if (expected)
        {
            Assert.Equal(9.5f, result.Distance);
            Assert.Equal(-Vector3.UnitZ, result.Normal);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Of_colliders_entered_at_the_same_distance_the_one_created_first_wins(bool reEnableFirst)
    {
        // Two boxes sharing their front face, one behind the other in y; a ray along their common edge.
        var first = Box("first", new Vector3(5, 0.5f, 0));
        var second = Box("second", new Vector3(5, -0.5f, 0));
        if (reEnableFirst)
        {
            // Enabling again moves it to the end of the world's list: creation order still decides.
            first.Enabled = false;
            first.Enabled = true;
        }
        var sphere = Sphere("sphere", new Vector3(5.5f, 0, 0), 1f);
        sphere.Enabled = false;

        Assert.True(Physics3D.Raycast(Vector3.Zero, AlongX, out var hit));
        Assert.Equal("first", hit.Collider!.Name);
        Assert.Equal(4.5f, hit.Distance);

        // A sphere made later whose surface meets the ray at the same point does not take it over.
        sphere.Enabled = true;
        Assert.True(Physics3D.Raycast(Vector3.Zero, AlongX, out hit));
        Assert.Equal("first", hit.Collider!.Name);
    }

    [Fact]
    public void A_box_turns_stretches_and_mirrors_with_its_transform()
    {
        // 4 long in z, turned a quarter about y: it now reaches 2 either side in x.
        var turned = Box("turned", new Vector3(10, 0, 0), size: new Vector3(1, 1, 4));
        turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.True(Physics3D.Raycast(Vector3.Zero, AlongX, out var hit));
        Assert.Equal(8f, hit.Distance, 4);
        AssertClose(-Vector3.UnitX, hit.Normal);

        // Stretched by its parent and mirrored in x: the face met still faces the ray.
        turned.Enabled = false;
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(-2, 1, 1);
        var child = Box("mirrored", Vector3.Zero, parent: parent.Transform, localPosition: new Vector3(-5, 0, 0));
        child.Center = new Vector3(0.25f, 0, 0);
        // World centre: x = -2 * (-5 + 0.25) = 9.5; half width 1.
        Assert.True(Physics3D.Raycast(Vector3.Zero, AlongX, out hit));
        Assert.Equal("mirrored", hit.Collider!.Name);
        Assert.Equal(8.5f, hit.Distance, 4);
        AssertClose(-Vector3.UnitX, hit.Normal);
        Assert.True(Physics3D.Raycast(new Vector3(20, 0, 0), -AlongX, out hit));
        Assert.Equal(9.5f, hit.Distance, 4);
        AssertClose(Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void A_box_flattened_by_a_zero_scale_is_never_hit()
    {
        var box = Box("flat", new Vector3(5, 0, 0));
        box.Transform.LocalScale = new Vector3(0, 1, 1);

        Assert.False(Physics3D.Raycast(Vector3.Zero, AlongX, out _));
    }

    // A sphere of radius 1 at x 10; rays along x from x 0 at height y.
    [Theory]
    [InlineData(0f, true, 9f)]
    [InlineData(1f, true, 10f)] // tangent: touches the top
    [InlineData(1.0001f, false, 0f)]
    [InlineData(0.6f, true, 9.2f)]
    public void Sphere_hits_follow_the_circle(float y, bool expected, float distance)
    {
        Sphere("ball", new Vector3(10, 0, 0), 1f);

        bool hit = Physics3D.Raycast(new Vector3(0, y, 0), AlongX, out var result);

        Assert.Equal(expected, hit);
        if (expected)
        {
            Assert.Equal(distance, result.Distance, 4);
            AssertClose(Vector3.Normalize(result.Point - new Vector3(10, 0, 0)), result.Normal);
            Assert.Equal(1f, (result.Point - new Vector3(10, 0, 0)).Length(), 4);
        }
    }

    [Theory]
    [InlineData(10f, 1f, null)] // inside: not hit
    [InlineData(20f, 1f, null)] // beyond, heading away
    [InlineData(9f, 1f, "ball")] // on the surface, heading in
    [InlineData(9f, -1f, null)] // on the surface, heading out
    public void A_ray_from_inside_or_leaving_a_sphere_does_not_hit_it(float originX, float dirX, string? expected)
    {
        Sphere("ball", new Vector3(10, 0, 0), 1f);

        Physics3D.Raycast(new Vector3(originX, 0, 0), new Vector3(dirX, 0, 0), out var hit);

        Assert.Equal(expected, hit.Collider?.Name);
    }

    [Fact]
    public void A_sphere_grows_with_its_largest_scale()
    {
        var ball = Sphere("ball", new Vector3(10, 0, 0), 0.5f);
        ball.Transform.LocalScale = new Vector3(1, 3, -2);

        Assert.Equal(1.5f, ball.WorldRadius);
        Assert.True(Physics3D.Raycast(Vector3.Zero, AlongX, out var hit));
        Assert.Equal(8.5f, hit.Distance, 4);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(4.99f, false)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(-1f, false)]
    [InlineData(float.NaN, false)]
    public void The_maximum_distance_is_inclusive(float maxDistance, bool expected)
    {
        Box("box", new Vector3(5.5f, 0, 0));

        Assert.Equal(expected, Physics3D.Raycast(Vector3.Zero, AlongX, out _, maxDistance));
    }

    [Fact]
    public void An_unlimited_ray_reaches_far_colliders_and_a_long_direction_still_measures_world_units()
    {
        Box("far", new Vector3(1_000_000, 0, 0), size: new Vector3(2, 2, 2));

        Assert.True(Physics3D.Raycast(Vector3.Zero, new Vector3(250, 0, 0), out var hit));
        Assert.Equal(999_999f, hit.Distance);
        Assert.Equal(new Vector3(999_999, 0, 0), hit.Point);
    }

    [Fact]
    public void Inactive_disabled_and_destroyed_colliders_are_not_hit()
    {
        var inactive = Box("inactive", new Vector3(2, 0, 0));
        var disabled = Box("disabled", new Vector3(4, 0, 0));
        var destroyed = Box("destroyed", new Vector3(6, 0, 0));
        Box("last", new Vector3(8, 0, 0));

        inactive.SceneObject.SetActive(false);
        disabled.Enabled = false;
        SceneObject.Destroy(destroyed.SceneObject);
        Engine.Frame(1f / 60);

        Assert.True(Physics3D.Raycast(Vector3.Zero, AlongX, out var hit));
        Assert.Equal("last", hit.Collider!.Name);
        inactive.SceneObject.SetActive(true);
        Assert.True(Physics3D.Raycast(Vector3.Zero, AlongX, out hit));
        Assert.Equal("inactive", hit.Collider!.Name);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    [InlineData(0f, float.PositiveInfinity, 0f, 0f)]
    [InlineData(1f, 0f, 0f, float.NaN)]
    public void A_ray_without_a_usable_direction_or_origin_misses_with_a_warning(float dx, float dy, float dz, float originX)
    {
        var sink = new CapturingLogSink();
        Log.ClearSinks();
        Log.AddSink(sink);
        Sphere("ball", Vector3.Zero, 100f);

        Assert.False(Physics3D.Raycast(new Vector3(originX, 0, -500), new Vector3(dx, dy, dz), out var hit));

        Assert.Null(hit.Collider);
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Ray cast skipped", StringComparison.Ordinal));
        Log.ClearSinks();
    }

    [Fact]
    public void A_collider_answers_a_ray_on_its_own_whatever_its_layer()
    {
        var box = Box("box", new Vector3(5, 0, 0), layer: 7);
        Box("nearer", new Vector3(2, 0, 0));

        Assert.True(box.Raycast(new Ray(Vector3.Zero, AlongX), out var hit));
        Assert.Equal(box, hit.Collider);
        Assert.Equal(4.5f, hit.Distance);
        Assert.False(box.Raycast(new Ray(Vector3.Zero, AlongX), out _, maxDistance: 4));
    }

    private static BoxCollider3D Box(string name, Vector3 position, Vector3? size = null, int layer = 0, Transform? parent = null, Vector3? localPosition = null)
    {
        var obj = new SceneObject(name) { Layer = layer };
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
            obj.Transform.LocalPosition = localPosition ?? Vector3.Zero;
        }
        else
        {
            obj.Transform.Position = position;
        }
        var box = obj.AddComponent<BoxCollider3D>();
        box.Size = size ?? Vector3.One;
        return box;
    }

    private static SphereCollider3D Sphere(string name, Vector3 position, float radius)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var sphere = obj.AddComponent<SphereCollider3D>();
        sphere.Radius = radius;
        return sphere;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
