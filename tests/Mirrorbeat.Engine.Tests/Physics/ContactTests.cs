/*
 * Checks how 2D bodies collide, pass through triggers and obey the ignored-layer matrix, by
 * running the real engine loop and reading the outcome. A typical test builds boxes with the
 * PhysicsScene helpers, attaches a Recorder where callbacks matter, advances time with Steps and
 * then compares positions, velocities and recorded calls. The recorder has to be attached before
 * the steps that cause a contact, since it holds just the calls it received. Engine and Physics2D
 * keep static state, so the tests depend on the reset in the constructor.
 */
using System.Numerics;
using Mirrorbeat.Engine.Physics;
using static Mirrorbeat.Engine.Tests.Physics.PhysicsScene;

namespace Mirrorbeat.Engine.Tests.Physics;

public sealed class ContactTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before every one and clears
    /// the layer matrix and query flags an earlier test changed.
    /// </summary>
    public ContactTests() => Engine.ResetForTests();

    /// <summary>
    /// The ground's top is at y 0.5 and the runner's half height is 0.5, so the runner falls from y
    /// 3 and rests with its centre at y 1. Gravity is switched on explicitly here; the trigger
    /// tests leave GravityScale alone and count on their runner staying level.
    /// </summary>
    private static (BoxCollider2D ground, BoxCollider2D runner, RigidBody2D body) FallingRunner(int runnerLayer = 0, int groundLayer = 0)
    {
        var ground = Box("ground", Vector2.Zero, new Vector2(10, 1), layer: groundLayer);
        var runner = Box("runner", new Vector2(0, 3), Vector2.One, layer: runnerLayer);
        var body = Body(runner);
        body.GravityScale = 1;
        return (ground, runner, body);
    }

    [Fact]
    public void A_body_resting_on_a_static_box_is_blocked_and_reported_once_to_both_sides()
    {
        var (ground, runner, body) = FallingRunner();
        var runnerCalls = Recorder(runner);
        var groundCalls = Recorder(ground);

        // 180 frames of 1/60 s make 3 s. A frame is shorter than the 0.02 s fixed step, so some
        // frames run no step, and contacts must still be reported once.
        for (int frame = 0; frame < 180; frame++)
        {
            Engine.Frame(1f / 60);
        }

        Assert.Equal(1.0f, runner.Transform.Position.Y, 1);
        Assert.True(runner.Transform.Position.Y > 0.95f, "the runner sinks into the ground");
        Assert.Equal(0f, body.Velocity.Y, 2);
        var onRunner = Assert.Single(runnerCalls.Collisions);
        Assert.Same(ground, onRunner.Other);
        Assert.Same(runner, onRunner.Own);
        // The ground has a collider but no RigidBody2D, so there is no body to hand over.
        Assert.Null(onRunner.OtherBody);
        // The normal points from the other collider towards the one being told: up for the runner,
        // down for the ground.
        Assert.Equal(1f, onRunner.Normal.Y, 3);
        Assert.InRange(onRunner.ContactCount, 1, 2);
        var onGround = Assert.Single(groundCalls.Collisions);
        Assert.Same(runner, onGround.Other);
        Assert.Same(body, onGround.OtherBody);
        Assert.Equal(-1f, onGround.Normal.Y, 3);
        Assert.Empty(runnerCalls.Triggers);
    }

    [Fact]
    public void Touching_again_after_separating_is_a_new_contact()
    {
        var (_, runner, body) = FallingRunner();
        var calls = Recorder(runner);
        Steps(100);

        // At 8 units/s, 10 steps (0.2 s) lift the runner by up to 1.6 units, less what gravity
        // takes, which clearly breaks the contact.
        body.Velocity = new Vector2(0, 8);
        Steps(10);
        Assert.True(runner.Transform.Position.Y > 1.5f);
        Assert.Single(calls.Collisions);
        Steps(100);

        Assert.Equal(2, calls.Collisions.Count);
    }

    public enum GateKind
    {
        /// <summary>
        /// Adds no RigidBody2D to the gate, unlike the other two kinds.
        /// </summary>
        OwnStaticBody,
        Dynamic,
        Kinematic,
    }

    [Theory]
    [InlineData(GateKind.OwnStaticBody)]
    [InlineData(GateKind.Dynamic)]
    [InlineData(GateKind.Kinematic)]
    public void A_trigger_is_reported_once_per_overlap_to_both_sides_and_never_blocks(GateKind kind)
    {
        var gate = Box("gate", new Vector2(5, 0), Vector2.One, trigger: true);
        if (kind != GateKind.OwnStaticBody)
        {
            Body(gate, kind == GateKind.Dynamic ? RigidbodyType2D.Dynamic : RigidbodyType2D.Kinematic);
        }
        var runner = Box("runner", Vector2.Zero, Vector2.One);
        var body = Body(runner);
        body.Velocity = new Vector2(5, 0);
        var runnerCalls = Recorder(runner);
        var gateCalls = Recorder(gate);

        // The two overlap for a fifth of the 2 s run (about 20 steps).
        Steps(100);

        // 100 steps are 2 s, and 2 s at 5 units/s is x 10. Any blocking by the gate would leave
        // the runner short of that or slow it down.
        Assert.Equal(10f, runner.Transform.Position.X, 1);
        Assert.Equal(5f, body.Velocity.X, 3);
        // Matters for the dynamic gate, which a solid contact would have pushed along.
        Assert.Equal(5f, gate.Transform.Position.X, 3);
        Assert.Same(gate, Assert.Single(runnerCalls.Triggers));
        Assert.Same(runner, Assert.Single(gateCalls.Triggers));
        Assert.Empty(runnerCalls.Collisions);

        // Back to the start and through again: a new overlap.
        runner.Transform.Position = Vector3.Zero;
        Steps(100);
        Assert.Equal(2, runnerCalls.Triggers.Count);
        Assert.Equal(2, gateCalls.Triggers.Count);
    }

    [Fact]
    public void A_trigger_callback_may_deactivate_the_pickup_and_it_counts_again_when_reused()
    {
        var pickup = Box("pickup", new Vector2(3, 0), Vector2.One, trigger: true);
        var pickupCalls = Recorder(pickup);
        pickupCalls.OnTrigger = _ => pickup.SceneObject.SetActive(false);
        var runner = Box("runner", Vector2.Zero, Vector2.One);
        Body(runner).Velocity = new Vector2(5, 0);
        var runnerCalls = Recorder(runner);

        // At 0.1 units per step the runner meets the pickup at x 2, after about 20 steps, and ends
        // at x 4.
        Steps(40);

        Assert.False(pickup.SceneObject.ActiveSelf);
        Assert.Single(pickupCalls.Triggers);
        // Both sides heard of it even though the first call switched the pickup off.
        Assert.Single(runnerCalls.Triggers);
        // The runner now spans x 3.5 to 4.5, so it cannot be what a cast at x 3 meets.
        Assert.Null(HitAtX(3));

        // The pool hands the pickup out again, ahead of the runner.
        pickup.Transform.Position = new Vector3(runner.Transform.Position.X + 3, 0, 0);
        // Activated after the move, so the pickup rejoins the world at its new place.
        pickup.SceneObject.SetActive(true);
        Steps(40);
        Assert.Equal(2, runnerCalls.Triggers.Count);
    }

    [Theory]
    [InlineData(8, 9, true)]
    [InlineData(9, 8, true)]
    [InlineData(9, 10, false)]
    public void Ignored_layer_pairs_neither_touch_nor_report(int layerA, int layerB, bool fallsThrough)
    {
        var (ground, runner, _) = FallingRunner(runnerLayer: 8, groundLayer: 9);
        var calls = Recorder(runner);
        Physics2D.IgnoreLayerCollision(layerA, layerB);

        Steps(100);

        // Asked with the layers swapped, because an ignored pair has no order.
        Assert.True(Physics2D.GetIgnoreLayerCollision(layerB, layerA));
        Assert.Equal(fallsThrough, runner.Transform.Position.Y < -1);
        Assert.Equal(fallsThrough ? 0 : 1, calls.Collisions.Count);
        // Line casts are not filtered by the matrix, only by their own mask.
        Assert.Equal("ground", HitAtX(4));
    }

    [Fact]
    public void Ignoring_a_pair_that_is_already_touching_lets_go_and_restoring_it_touches_again()
    {
        var (_, runner, body) = FallingRunner(runnerLayer: 8, groundLayer: 9);
        var calls = Recorder(runner);
        Steps(100);
        Assert.Single(calls.Collisions);

        Physics2D.IgnoreLayerCollision(8, 9);
        Steps(30);
        Assert.True(runner.Transform.Position.Y < 0.5f);

        Physics2D.IgnoreLayerCollision(8, 9, ignore: false);
        body.GravityScale = 0;
        // 0.1 below the resting height, so the boxes overlap at once and the solver has to push
        // the runner back up. Setting the velocity below also discards the speed gained while
        // falling.
        runner.Transform.Position = new Vector3(0, 0.9f, 0);
        body.Velocity = new Vector2(0, -1);
        Steps(20);
        Assert.Equal(2, calls.Collisions.Count);
        Assert.True(runner.Transform.Position.Y > 0.95f);
    }

    [Fact]
    public void Moving_an_object_to_an_ignored_layer_lets_it_go()
    {
        var (_, runner, _) = FallingRunner(runnerLayer: 0, groundLayer: 0);
        Physics2D.IgnoreLayerCollision(8, 0);
        Steps(100);
        Assert.True(runner.Transform.Position.Y > 0.95f);

        // The pair (8, 0) was ignored from the start but did not apply while the runner was on
        // layer 0.
        runner.SceneObject.Layer = 8;
        Steps(30);

        Assert.True(runner.Transform.Position.Y < 0.5f);
    }

    [Fact]
    public void A_fresh_runtime_forgets_the_layer_matrix()
    {
        Physics2D.IgnoreLayerCollision(3, 4);
        Physics2D.QueriesHitTriggers = false;

        Engine.ResetForTests();

        Assert.False(Physics2D.GetIgnoreLayerCollision(3, 4));
        Assert.True(Physics2D.QueriesHitTriggers);
        // Layers run from 0 to 31, one for each bit of an int mask.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void A_body_type_change_inside_a_contact_callback_takes_effect_after_the_step()
    {
        var (_, runner, body) = FallingRunner();
        var calls = Recorder(runner);
        // Runs while the step is still in progress, when the body cannot simply be swapped for
        // another type.
        calls.OnCollision = _ => body.BodyType = RigidbodyType2D.Static;

        Steps(100);
        Assert.Single(calls.Collisions);
        Assert.Equal(RigidbodyType2D.Static, body.BodyType);
        float y = runner.Transform.Position.Y;

        // A static body ignores velocity and gravity from now on.
        body.Velocity = new Vector2(0, -5);
        Steps(20);
        Assert.Equal(y, runner.Transform.Position.Y, 4);

        // And it can be turned back.
        calls.OnCollision = null;
        // The callback is cleared first, or a new contact would make the body static again.
        body.BodyType = RigidbodyType2D.Dynamic;
        body.GravityScale = 0;
        body.Velocity = new Vector2(0, 3);
        Steps(50);
        Assert.True(runner.Transform.Position.Y > y + 0.5f);
    }
}
