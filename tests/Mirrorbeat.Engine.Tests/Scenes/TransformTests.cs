/*
 * Checks how a child's local and world values follow from each other through its parent's
 * position, rotation and scale. The tests read and write both sides and compare them with sums
 * done by hand; no frame is run, so the values must be right as soon as they are set.
 */
using System.Numerics;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Tests.Scenes;

public class TransformTests
{
    public TransformTests() => Engine.ResetForTests();

    [Fact]
    public void A_parent_with_y_scale_minus_one_mirrors_its_children()
    {
        var lane = new SceneObject("lane");
        lane.Transform.LocalScale = new Vector3(1, -1, 1);
        var child = new SceneObject("child");
        child.Transform.SetParent(lane.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(3, 2, 1);

        // World y is the local 2 times the parent's scale of -1, so -2.
        Assert.Equal(new Vector3(3, -2, 1), child.Transform.Position);
        Assert.Equal(new Vector3(1, -1, 1), child.Transform.LossyScale);

        child.Transform.Position = new Vector3(5, -4, 1);
        // Setting the world position works backwards: -4 divided by -1 gives a local y of 4.
        Assert.Equal(new Vector3(5, 4, 1), child.Transform.LocalPosition);
    }

    [Fact]
    public void Keeping_the_world_position_when_reparenting_changes_the_local_one()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 5, 0);
        var child = new SceneObject("c");
        child.Transform.Position = new Vector3(12, 5, 0);

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        // The world position stays at (12, 5, 0), so the local one becomes its distance from the
        // parent at (10, 5, 0).
        Assert.Equal(new Vector3(2, 0, 0), child.Transform.LocalPosition);

        child.Transform.SetParent(null, worldPositionStays: true);
        Assert.Equal(new Vector3(12, 5, 0), child.Transform.Position);
    }

    [Fact]
    public void Moving_a_parent_moves_its_children_and_rotation_turns_about_z()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.RotateZ(90);
        parent.Transform.Position = new Vector3(0, 0, 5);

        // The quarter turn takes the local (1, 0, 0) to (0, 1, 0), and the parent's position then
        // adds 5 in z.
        var p = child.Transform.Position;
        Assert.Equal(0, p.X, 4);
        Assert.Equal(1, p.Y, 4);
        Assert.Equal(5, p.Z, 4);
        Assert.Equal(90, child.Transform.RotationZDegrees, 3);
    }
}
