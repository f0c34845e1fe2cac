/*
 * Checks that a RigidBody2D and its object's transform stay in step in both directions: stepping
 * moves the transform, while code that writes the transform or the body's position moves the
 * other. Each test builds objects with the PhysicsScene helpers, advances the engine with Steps,
 * then compares transform, body and what a cast hits. Fifty steps make one second, so a velocity
 * of 3 should show as a displacement of 3. The casts matter because they show where the collider
 * really is, which the transform alone would not prove.
 */
using System.Numerics;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Scenes;
using static Mirrorbeat.Engine.Tests.Physics.PhysicsScene;

namespace Mirrorbeat.Engine.Tests.Physics;

public sealed class RigidBodyTests
{
    /// <summary>
    /// xUnit constructs the class anew for each fact and each data row, so every case starts from a
    /// reset engine.
    /// </summary>
    public RigidBodyTests() => Engine.ResetForTests();

    [Theory]
    [InlineData(RigidbodyType2D.Dynamic, 3f)]
    [InlineData(RigidbodyType2D.Kinematic, 3f)]
    [InlineData(RigidbodyType2D.Static, 0f)]
    public void The_transform_follows_the_body_keeping_z_and_the_tilt_set_by_code(RigidbodyType2D type, float expectedX)
    {
        var box = Box("runner", Vector2.Zero, Vector2.One);
        // Depth and tilt are set before the body exists. A 2D body has no z, so 5 must come back
        // exactly, while x and y are compared with a tolerance.
        box.Transform.Position = new Vector3(0, 1, 5);
        box.Transform.LocalRotation = Transform.FromZDegrees(30);
        var body = Body(box, type);
        body.Velocity = new Vector2(3, 0);

        Steps(50);

        Assert.Equal(expectedX, box.Transform.Position.X, 2);
        Assert.Equal(1f, box.Transform.Position.Y, 3);
        Assert.Equal(5f, box.Transform.Position.Z);
        Assert.Equal(30f, box.Transform.RotationZDegrees, 2);
        Assert.Equal(expectedX, body.Position.X, 2);
        // The static row expects 0 here too: the 3 assigned above does not read back from a static
        // body.
        Assert.Equal(expectedX, body.Velocity.X, 3);
    }

    [Fact]
    public void A_body_under_a_mirrored_parent_moves_in_world_axes()
    {
        var lane = new SceneObject("lowerLane");
        lane.Transform.LocalScale = new Vector3(1, -1, 1);
        // Local y 2 under a y scale of -1 is world y -2. One second at world velocity +1 ends at
        // world -1, which is local 1; a velocity taken in local axes would end at world -3.
        var box = Box("runner", new Vector2(0, 2), Vector2.One, parent: lane.Transform);
        var body = Body(box);
        body.Velocity = new Vector2(0, 1);

        Steps(50);

        Assert.Equal(-1f, box.Transform.Position.Y, 2);
        Assert.Equal(1f, box.Transform.LocalPosition.Y, 2);
        Assert.Equal("runner", HitAtY(-1));
    }

    [Fact]
    public void Moving_the_transform_teleports_a_moving_body_and_keeps_its_velocity()
    {
        var box = Box("runner", Vector2.Zero, Vector2.One);
        var body = Body(box);
        body.Velocity = new Vector2(2, 0);
        Steps(10);

        box.Transform.Position = new Vector3(10, 4, 0);
        Steps(50);

        // The jump lands at x 10 and one more second at velocity 2 gives 12, so the first ten
        // steps leave no trace.
        Assert.Equal(12f, box.Transform.Position.X, 2);
        Assert.Equal(4f, box.Transform.Position.Y, 3);
        Assert.Equal(2f, body.Velocity.X, 3);
    }

    [Fact]
    public void Setting_the_position_moves_body_and_transform_at_once()
    {
        var box = Box("runner", Vector2.Zero, Vector2.One);
        var body = Body(box, RigidbodyType2D.Kinematic);
        Steps(1);

        body.Position = new Vector2(-6, 2);

        // No step runs between the assignment and these checks, so body, transform and cast must
        // agree immediately.
        Assert.Equal(new Vector2(-6, 2), body.Position);
        Assert.Equal(-6f, box.Transform.Position.X);
        Assert.Equal("runner", HitAtX(-6));
    }

    [Fact]
    public void Colliders_on_children_ride_on_the_parent_body()
    {
        var root = new SceneObject("train");
        var body = root.AddComponent<RigidBody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        body.Velocity = new Vector2(2, 0);
        Box("wagon", new Vector2(1, 0), Vector2.One, parent: root.Transform);

        Steps(50);

        Assert.Equal(2f, root.Transform.Position.X, 2);
        // The wagon keeps its offset of 1 from the root, which has moved 2. The empty cast at x 1
        // shows that no collider stayed behind.
        Assert.Equal("wagon", HitAtX(3));
        Assert.Null(HitAtX(1));
        Assert.Same(body, root.Transform.GetChild(0).SceneObject.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
    }

    [Fact]
    public void A_rigid_body_added_later_takes_over_the_colliders_below_it()
    {
        var root = new SceneObject("late");
        Box("part", Vector2.Zero, Vector2.One, parent: root.Transform);
        // Stepping first lets the collider take part in the world without a rigid body, so adding
        // one must move an existing collider over.
        Steps(2);

        var body = root.AddComponent<RigidBody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        body.Velocity = new Vector2(0, 3);
        Steps(50);

        Assert.Equal(3f, root.Transform.Position.Y, 2);
        Assert.Equal("part", HitAtY(3));
        Assert.Null(HitAtY(0));
    }

    [Fact]
    public void Gravity_is_felt_only_by_bodies_that_ask_for_it()
    {
        var floating = Body(Box("floating", new Vector2(-5, 0), Vector2.One));
        var falling = Body(Box("falling", new Vector2(5, 0), Vector2.One));
        falling.GravityScale = 1;

        Steps(50);

        Assert.Equal(0f, floating.Position.Y, 4);
        // Falling from rest for one second covers about half the gravity, near 4.9; the range
        // leaves room for the error of integrating in steps.
        Assert.InRange(falling.Position.Y, -5.2f, -4.8f);
        Assert.True(falling.Velocity.Y < -9);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_free_body_writes_its_turn_back_so_the_object_shows_the_turn_in_the_world(float parentYScale)
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(1, parentYScale, 1);
        var box = Box("wheel", Vector2.Zero, Vector2.One, parent: parent.Transform);
        var body = Body(box, RigidbodyType2D.Kinematic);
        body.FreezeRotation = false;
        // A quarter turn per second, run for one second. Under the mirrored parent the local angle
        // must turn the opposite way, to -90 degrees, for the world x axis to point up in both
        // rows.
        body.AngularVelocity = MathF.PI / 2;

        Steps(50);

        // A quarter turn anticlockwise in the world: the object's x axis points up.
        var m = box.Transform.LocalToWorld;
        Assert.Equal(0f, m.M11, 2);
        Assert.Equal(1f, m.M12, 2);
    }

    [Fact]
    public void Destroyed_objects_take_their_bodies_out_of_the_world()
    {
        var physics = SceneRuntime.Current.Physics;
        var withBody = Box("withBody", Vector2.Zero, Vector2.One);
        Body(withBody);
        var alone = Box("alone", new Vector2(3, 0), Vector2.One);
        var parent = new SceneObject("parent");
        parent.AddComponent<RigidBody2D>();
        Box("child", new Vector2(6, 0), Vector2.One, parent: parent.Transform);
        Steps(1);
        // Three bodies for four objects: the lone collider counts as one without a RigidBody2D,
        // and the child's collider shares its parent's.
        Assert.Equal(3, physics.BodyCount);

        SceneObject.Destroy(withBody.SceneObject);
        SceneObject.Destroy(alone.SceneObject);
        SceneObject.Destroy(parent);
        Steps(1);

        Assert.Equal(0, physics.BodyCount);
        Assert.Null(HitAtY(0));
    }
}
