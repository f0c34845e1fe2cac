using System.Numerics;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Tests.Scenes;

public class LookAtTests
{
    public LookAtTests() => Engine.ResetForTests();

    // Target (from an object at the origin), up; the forward, up and right axes expected after.
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> Cases => new()
    {
        { new(0, 0, 5), Vector3.UnitY, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX },
        { new(3, 0, 0), Vector3.UnitY, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ },
        { new(0, 0, -2), Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX },
        // Up given as any length, and leaning: only its direction in the plane counts.
        { new(0, 0, 5), new(0, 7, 7), Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX },
        // Up along the line of sight: world y stands in, and for a vertical view world z does.
        { new(0, 0, 5), Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX },
        { new(0, -10, 0), Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX },
        { new(0, 4, 0), -Vector3.UnitY, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX },
        // Up pointing down turns the object over.
        { new(0, 0, 5), -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitY, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Looking_at_a_point_turns_z_onto_it_and_y_towards_up(Vector3 target, Vector3 up, Vector3 forward, Vector3 expectedUp, Vector3 right)
    {
        var t = new SceneObject("eye").Transform;
        t.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);

        t.LookAt(target, up);

        AssertClose(forward, t.Forward);
        AssertClose(expectedUp, t.Up);
        AssertClose(right, t.Right);
    }

    [Fact]
    public void An_oblique_look_keeps_up_square_to_the_view_and_on_the_side_of_world_up()
    {
        var t = new SceneObject("eye").Transform;
        t.Position = new Vector3(1, 1, 1);

        t.LookAt(new Vector3(4, 5, 1) + new Vector3(0, 0, 12), Vector3.UnitY);

        var dir = Vector3.Normalize(new Vector3(3, 4, 12));
        AssertClose(dir, t.Forward);
        Assert.Equal(0f, Vector3.Dot(t.Up, t.Forward), 5);
        Assert.True(Vector3.Dot(t.Up, Vector3.UnitY) > 0);
        // Up lies in the plane of the view and world up: no sideways lean.
        Assert.Equal(0f, Vector3.Dot(t.Up, Vector3.Cross(Vector3.UnitY, dir)), 5);
    }

    [Fact]
    public void Under_a_turned_parent_the_world_axes_still_point_at_the_target()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 2, 0);

        child.LookAt(new Vector3(10, 2, -8), Vector3.UnitY);

        AssertClose(-Vector3.UnitZ, child.Forward);
        AssertClose(Vector3.UnitY, child.Up);
    }

    [Fact]
    public void Looking_at_its_own_position_leaves_the_rotation_alone()
    {
        var t = new SceneObject("eye").Transform;
        t.Position = new Vector3(2, 3, 4);
        var before = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        t.Rotation = before;

        t.LookAt(new Vector3(2, 3, 4), Vector3.UnitY);

        Assert.Equal(before, t.Rotation);
        Assert.Equal(Quaternion.Identity, Transform.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
