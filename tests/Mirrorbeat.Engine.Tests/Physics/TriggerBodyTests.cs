using System.Numerics;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Scenes;
using static Mirrorbeat.Engine.Tests.Physics.PhysicsScene;

namespace Mirrorbeat.Engine.Tests.Physics;

/// <summary>
/// Bodies whose colliders are all triggers (rain drops, pickups): they move by their velocity,
/// report the overlaps they begin at the step the shapes first overlap, are seen by casts, and
/// turn into ordinary bodies when one of their colliders stops being a trigger.
/// </summary>
public sealed class TriggerBodyTests
{
    public TriggerBodyTests() => Engine.ResetForTests();

    /// <summary>A thin tilted box falling at 6 units per second, as a rain drop is built, over a floor whose top is at local y ground + 0.5.</summary>
    private static (BoxCollider2D drop, RigidBody2D body, ContactRecorder calls) Drop(Transform lane, bool mirrored, Vector2 at, float groundY = 0)
    {
        var floor = Box("floor", new Vector2(0, groundY), new Vector2(10, 1), parent: lane);
        floor.SceneObject.Tag = "Ground";
        var drop = Box("drop", at, new Vector2(0.07f, 0.5f), parent: lane, trigger: true);
        drop.Transform.LocalRotation = Transform.FromZDegrees(mirrored ? 10 : -10);
        return (drop, Body(drop), Recorder(drop));
    }

    /// <summary>
    /// The step and the place of the report were measured with drops inside the physics library's own
    /// solver: the overlap counts in the step that starts with the shapes overlapping, and the report
    /// comes after that step has moved the drop on.
    /// </summary>
    [Theory]
    [InlineData(false, 3f, 0f, 20, 0.60000086f)]
    [InlineData(false, 2.37f, 0f, 15, 0.5700002f)]
    [InlineData(false, 1.7f, 0f, 9, 0.62f)]
    [InlineData(false, 3f, 0.4f, 17, 0.9600009f)]
    [InlineData(true, 3f, 0f, 20, -0.60000086f)]
    [InlineData(true, 2.37f, 0f, 15, -0.5700002f)]
    public void A_falling_trigger_body_reports_the_floor_at_the_step_it_first_overlaps(bool mirrored, float startY, float groundY, int expectedStep, float expectedWorldY)
    {
        var lane = new SceneObject("lane");
        if (mirrored)
        {
            lane.Transform.LocalScale = new Vector3(1, -1, 1);
        }
        var (drop, body, calls) = Drop(lane.Transform, mirrored, new Vector2(1.3f, startY), groundY);
        int step = 0;
        int reportedAt = -1;
        Vector3 reportedPlace = default;
        calls.OnTrigger = _ =>
        {
            if (reportedAt < 0)
            {
                reportedAt = step;
                reportedPlace = drop.Transform.Position;
            }
        };

        for (step = 1; step <= 100; step++)
        {
            body.Velocity = new Vector2(0, mirrored ? 6 : -6);
            Engine.Frame(StepFrame);
        }

        Assert.Equal(expectedStep, reportedAt);
        Assert.Equal(1.3f, reportedPlace.X, 5);
        Assert.Equal(expectedWorldY, reportedPlace.Y, 5);
        // It went on falling through the floor: one report for the whole overlap.
        Assert.Equal("floor", Assert.Single(calls.Triggers).Name);
        Assert.Equal(mirrored ? 6f : -6f, body.Velocity.Y);
    }

    public enum Partner
    {
        StaticFloor,
        DynamicTrigger,
        StaticBodyTrigger,
        LoneTrigger,
    }

    /// <summary>At least one side of a pair must be dynamic, as the library has it; triggers meet triggers.</summary>
    [Theory]
    [InlineData(RigidbodyType2D.Dynamic, Partner.StaticFloor, true)]
    [InlineData(RigidbodyType2D.Kinematic, Partner.StaticFloor, false)]
    [InlineData(RigidbodyType2D.Dynamic, Partner.DynamicTrigger, true)]
    [InlineData(RigidbodyType2D.Kinematic, Partner.DynamicTrigger, true)]
    [InlineData(RigidbodyType2D.Static, Partner.DynamicTrigger, true)]
    [InlineData(RigidbodyType2D.Dynamic, Partner.StaticBodyTrigger, true)]
    [InlineData(RigidbodyType2D.Kinematic, Partner.StaticBodyTrigger, false)]
    [InlineData(RigidbodyType2D.Dynamic, Partner.LoneTrigger, true)]
    public void Which_pairs_report_depends_on_the_body_types(RigidbodyType2D dropType, Partner partner, bool reported)
    {
        var other = Box("other", Vector2.Zero, partner == Partner.StaticFloor ? new Vector2(10, 1) : Vector2.One, trigger: partner != Partner.StaticFloor);
        switch (partner)
        {
            case Partner.DynamicTrigger:
                Body(other);
                break;
            case Partner.StaticBodyTrigger:
                Body(other, RigidbodyType2D.Static);
                break;
        }
        // A static drop never moves, so that one starts where the other is.
        var drop = Box("drop", new Vector2(0, dropType == RigidbodyType2D.Static ? 0 : 3), new Vector2(0.5f, 0.5f), trigger: true);
        var body = Body(drop, dropType);
        body.Velocity = new Vector2(0, -6);
        var dropCalls = Recorder(drop);
        var otherCalls = Recorder(other);

        Steps(100);

        Assert.Equal(reported ? 1 : 0, dropCalls.Triggers.Count);
        Assert.Equal(reported ? 1 : 0, otherCalls.Triggers.Count);
        Assert.Equal(dropType == RigidbodyType2D.Static ? 0f : -9f, drop.Transform.Position.Y, 3);
    }

    [Fact]
    public void Trigger_bodies_on_layers_that_ignore_each_other_never_report()
    {
        Physics2D.IgnoreLayerCollision(13, 13);
        var a = Box("a", Vector2.Zero, Vector2.One, layer: 13, trigger: true);
        Body(a);
        var b = Box("b", new Vector2(0.3f, 0), Vector2.One, layer: 13, trigger: true);
        Body(b);
        var c = Box("c", new Vector2(-0.3f, 0), Vector2.One, layer: 8, trigger: true);
        Body(c);
        var calls = Recorder(a);

        Steps(5);

        Assert.Equal("c", Assert.Single(calls.Triggers).Name);
    }

    [Fact]
    public void A_trigger_body_moved_into_a_shape_reports_in_the_next_step_and_again_after_leaving_and_coming_back()
    {
        Box("floor", Vector2.Zero, new Vector2(10, 1));
        var drop = Box("drop", new Vector2(0, 5), new Vector2(0.5f, 0.5f), trigger: true);
        var body = Body(drop);
        var calls = Recorder(drop);
        Steps(3);
        Assert.Empty(calls.Triggers);

        drop.Transform.Position = new Vector3(2, 0.6f, 0);
        Steps(1);
        Assert.Single(calls.Triggers);
        Steps(5);
        Assert.Single(calls.Triggers);

        body.Position = new Vector2(2, 5);
        Steps(2);
        body.Position = new Vector2(-2, 0);
        Steps(2);
        Assert.Equal(2, calls.Triggers.Count);
    }

    [Fact]
    public void A_trigger_body_switched_off_in_its_callback_reports_again_when_its_pool_hands_it_out()
    {
        var floor = Box("floor", Vector2.Zero, new Vector2(10, 1));
        var drop = Box("drop", new Vector2(0, 2), new Vector2(0.5f, 0.5f), trigger: true);
        var body = Body(drop);
        var calls = Recorder(drop);
        var floorCalls = Recorder(floor);
        calls.OnTrigger = _ => drop.SceneObject.SetActive(false);
        body.Velocity = new Vector2(0, -6);

        Steps(30);
        Assert.False(drop.SceneObject.ActiveSelf);
        Assert.Single(calls.Triggers);
        Assert.Single(floorCalls.Triggers);
        float stoppedAt = drop.Transform.Position.Y;
        Steps(5);
        Assert.Equal(stoppedAt, drop.Transform.Position.Y);

        drop.Transform.Position = new Vector3(3, 2, 0);
        drop.SceneObject.SetActive(true);
        Steps(30);

        Assert.Equal(2, calls.Triggers.Count);
        Assert.Equal(2, floorCalls.Triggers.Count);
    }

    [Fact]
    public void A_trigger_body_whose_collider_turns_solid_lands_and_falls_through_once_it_is_a_trigger_again()
    {
        Box("floor", Vector2.Zero, new Vector2(10, 1));
        var drop = Box("drop", new Vector2(0, 3), new Vector2(0.5f, 0.5f), trigger: true);
        var body = Body(drop);
        body.GravityScale = 1;
        var calls = Recorder(drop);
        Steps(5);

        drop.IsTrigger = false;
        Steps(100);
        Assert.Equal(0.75f, drop.Transform.Position.Y, 1);
        Assert.Single(calls.Collisions);
        Assert.Empty(calls.Triggers);

        // Resting on the floor is an overlap already begun: turning it into a trigger's is no new one.
        drop.IsTrigger = true;
        Steps(60);
        Assert.True(drop.Transform.Position.Y < -2, $"still at {drop.Transform.Position.Y}");
        Assert.Empty(calls.Triggers);
        Assert.Single(calls.Collisions);
    }

    /// <summary>A trigger body keeps the shapes near it between steps; whatever changes among them is seen at the next step.</summary>
    [Theory]
    [InlineData("switched on")]
    [InlineData("moved under")]
    [InlineData("parent moved")]
    [InlineData("grown")]
    [InlineData("layer")]
    [InlineData("matrix")]
    public void A_resting_trigger_body_notices_a_shape_that_comes_to_it(string change)
    {
        var holder = new SceneObject("holder");
        var floor = Box("floor", new Vector2(0, 0), new Vector2(4, 1), layer: 9, parent: holder.Transform);
        var drop = Box("drop", new Vector2(0, 2), new Vector2(0.5f, 0.5f), layer: 13, trigger: true);
        Body(drop);
        var calls = Recorder(drop);
        switch (change)
        {
            case "switched on":
                floor.SceneObject.SetActive(false);
                break;
            case "moved under":
                floor.Transform.LocalPosition = new Vector3(20, 2, 0);
                break;
            case "parent moved":
                holder.Transform.Position = new Vector3(-20, 2, 0);
                break;
            case "grown":
                floor.Size = new Vector2(4, 0.2f);
                floor.Transform.LocalPosition = new Vector3(0, 1, 0);
                break;
            case "layer":
                floor.Transform.LocalPosition = new Vector3(0, 2, 0);
                floor.SceneObject.Layer = 10;
                Physics2D.IgnoreLayerCollision(13, 10);
                break;
            case "matrix":
                floor.Transform.LocalPosition = new Vector3(0, 2, 0);
                Physics2D.IgnoreLayerCollision(13, 9);
                break;
        }
        Steps(20);
        Assert.Empty(calls.Triggers);

        switch (change)
        {
            case "switched on":
                floor.Transform.LocalPosition = new Vector3(0, 2, 0);
                floor.SceneObject.SetActive(true);
                break;
            case "moved under":
                floor.Transform.LocalPosition = new Vector3(0, 2, 0);
                break;
            case "parent moved":
                holder.Transform.Position = Vector3.Zero;
                floor.Transform.LocalPosition = new Vector3(0, 2, 0);
                break;
            case "grown":
                floor.Size = new Vector2(4, 3);
                break;
            case "layer":
                floor.SceneObject.Layer = 9;
                break;
            case "matrix":
                Physics2D.IgnoreLayerCollision(13, 9, ignore: false);
                break;
        }
        Steps(1);

        Assert.Equal("floor", Assert.Single(calls.Triggers).Name);
    }

    [Fact]
    public void A_trigger_body_sees_a_library_body_that_moves_into_it_and_one_that_stands_still()
    {
        var drop = Box("drop", new Vector2(0, 0), new Vector2(0.5f, 0.5f), trigger: true);
        Body(drop, RigidbodyType2D.Static);
        var calls = Recorder(drop);
        var still = Box("still", new Vector2(3, 0), Vector2.One);
        Body(still);
        var runner = Box("runner", new Vector2(-3, 0), Vector2.One);
        var body = Body(runner);
        body.Velocity = new Vector2(5, 0);
        Steps(10);
        Assert.Empty(calls.Triggers);

        // The still one is moved onto the drop by code; the runner arrives by itself.
        still.Transform.Position = new Vector3(0, 0.2f, 0);
        Steps(1);
        Assert.Equal("still", Assert.Single(calls.Triggers).Name);
        Steps(40);
        Assert.Equal(new[] { "still", "runner" }, calls.Triggers.Select(t => t.Name));
    }

    /// <summary>The library counts shapes whose thin skins stop a hair (under ten float epsilons) short of each other as overlapping.</summary>
    [Theory]
    [InlineData(0.0000005f, true)]
    [InlineData(0.000005f, false)]
    public void A_trigger_body_a_hair_beyond_the_skins_counts_as_the_library_counts_it(float beyondSkins, bool reported)
    {
        var floor = Box("floor", Vector2.Zero, new Vector2(10, 1));
        // The floor's core ends at 0.5; the two skins of 0.01 reach 0.52.
        var drop = Box("drop", new Vector2(0, 0.52f + beyondSkins + 0.25f), new Vector2(0.5f, 0.5f), trigger: true);
        Body(drop);
        var calls = Recorder(drop);

        Steps(2);

        var dropFrame = new nkast.Aether.Physics2D.Common.Transform(new nkast.Aether.Physics2D.Common.Vector2(0, drop.Transform.Position.Y), 0);
        floor.Fixture!.Body.GetTransform(out var floorFrame);
        Assert.Equal(reported, nkast.Aether.Physics2D.Collision.Collision.TestOverlap(drop.Fixture!.Shape, 0, floor.Fixture.Shape, 0, ref dropFrame, ref floorFrame));
        Assert.Equal(reported ? 1 : 0, calls.Triggers.Count);
    }

    [Fact]
    public void A_trigger_body_that_was_solid_for_a_while_reports_its_next_overlap()
    {
        Box("floor", Vector2.Zero, new Vector2(10, 1));
        var drop = Box("drop", new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), trigger: true);
        var body = Body(drop, RigidbodyType2D.Kinematic);
        var calls = Recorder(drop);
        // A kinematic body meets a static floor only as a trigger of a dynamic one: make it dynamic.
        body.BodyType = RigidbodyType2D.Dynamic;
        Steps(1);
        Assert.Single(calls.Triggers);

        // Solid and kinematic it meets nothing: it leaves and comes back into the floor unnoticed.
        drop.IsTrigger = false;
        body.BodyType = RigidbodyType2D.Kinematic;
        body.Position = new Vector2(0, 5);
        Steps(2);
        body.Position = new Vector2(1, 0.5f);
        Steps(2);
        Assert.Single(calls.Triggers);
        Assert.Empty(calls.Collisions);

        // A trigger again, in the floor: the overlap it had before it turned solid is long over.
        drop.IsTrigger = true;
        body.BodyType = RigidbodyType2D.Dynamic;
        Steps(1);

        Assert.Equal(2, calls.Triggers.Count);
    }

    [Fact]
    public void Casts_see_a_trigger_body_where_it_has_moved_to()
    {
        var drop = Box("drop", new Vector2(0, 0), new Vector2(0.5f, 0.5f), layer: 13, trigger: true);
        var body = Body(drop);
        body.Velocity = new Vector2(2, 0);
        Steps(50);

        Assert.Equal("drop", HitAtX(2));
        Assert.Null(HitAtX(0));
        Assert.Null(HitAtX(2, mask: 1 << 8));
        var hit = Physics2D.Linecast(new Vector2(2, 5), new Vector2(2, -5), 1 << 13);
        Assert.Equal(4.75f, hit.Distance, 3);
        Assert.Equal(new Vector2(0, 1), hit.Normal);
        // A cast from inside does not report the shape it starts in.
        Assert.Null(HitAtX(2, fromY: 0, toY: -5));
        // On another layer it is found on that one at once.
        drop.SceneObject.Layer = 14;
        Assert.Equal("drop", HitAtX(2, mask: 1 << 14));
        Assert.Null(HitAtX(2, mask: 1 << 13));

        Physics2D.QueriesHitTriggers = false;
        Assert.Null(HitAtX(2));
    }

    [Fact]
    public void A_cast_reports_the_nearer_of_a_trigger_body_and_a_solid()
    {
        Box("wall", new Vector2(6, 0), Vector2.One);
        var drop = Box("drop", new Vector2(3, 0), Vector2.One, trigger: true);
        var body = Body(drop);
        Steps(1);

        Assert.Equal("drop", HitAtY(0, fromX: 0, toX: 10));
        Assert.Equal("wall", HitAtY(0, fromX: 10, toX: 0));

        body.Position = new Vector2(9, 0);
        Assert.Equal("wall", HitAtY(0, fromX: 0, toX: 10));
        Assert.Equal("drop", HitAtY(0, fromX: 12, toX: 0));
    }
}
