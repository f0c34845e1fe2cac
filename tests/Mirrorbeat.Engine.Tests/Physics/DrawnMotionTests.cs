/*
 * Compares where bodies are drawn (DrawnPosition, DrawnLocalToWorld) with where the physics last
 * put them (Position, LocalToWorld). The tests mix Steps, which builds up some motion, with
 * Engine.Frame calls whose length does not divide evenly into the 0.02 s step, so frames fall at
 * varying points between steps. Teleports, pooling, freezing, mirrored parents and followers each
 * get a case, and one test follows the result into the render commands. Small components at the
 * end act from inside a step, where a test body cannot reach.
 */
using System.Numerics;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using static Mirrorbeat.Engine.Tests.Physics.PhysicsScene;

namespace Mirrorbeat.Engine.Tests.Physics;

/// <summary>
/// Moving bodies are drawn between their last two physics steps, by where the frame's time falls
/// between them, so the picture moves evenly at any display rate while the logic stays stepped.
/// </summary>
public sealed class DrawnMotionTests
{
    /// <summary>
    /// The engine's state is static and would carry over between tests; xUnit runs this constructor
    /// before each one.
    /// </summary>
    public DrawnMotionTests() => Engine.ResetForTests();

    /// <summary>
    /// The body is a unit box at x 0. A different y keeps two bodies from touching, and a parent
    /// lets a test mirror the body's space.
    /// </summary>
    private static RigidBody2D MovingBody(Vector2 velocity, Transform? parent = null, float y = 0)
    {
        var body = Body(Box("runner", new Vector2(0, y), Vector2.One, parent: parent));
        body.Velocity = velocity;
        return body;
    }

    [Theory]
    [InlineData(24)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_body_at_constant_velocity_is_drawn_evenly_spaced_at_any_frame_rate(int fps)
    {
        var body = MovingBody(new Vector2(5, 2));
        // The warm-up below lasts at least a tenth of a second at each rate: 5 frames at 24 fps, 9
        // at 60 and 17 at 144.
        float frame = 1f / fps;
        // Two steps first, so the body has a motion to draw along.
        for (int i = 0; i < fps / 10 + 3; i++)
        {
            Engine.Frame(frame);
        }

        var drawn = new List<Vector3>();
        var stepped = new List<Vector3>();
        for (int i = 0; i < fps; i++)
        {
            Engine.Frame(frame);
            drawn.Add(body.Transform.DrawnPosition);
            stepped.Add(body.Transform.Position);
        }

        var expected = new Vector2(5, 2) * frame;
        for (int i = 1; i < drawn.Count; i++)
        {
            // At 60 fps each frame must move the picture by 5/60 = 0.083 in x and 2/60 = 0.033 in
            // y, whether or not a step ran in it.
            var d = drawn[i] - drawn[i - 1];
            Assert.Equal(expected.X, d.X, 3);
            Assert.Equal(expected.Y, d.Y, 3);
        }
        // The logic keeps its steps: its place moves in whole steps only.
        Assert.Contains(stepped.Zip(stepped.Skip(1)), pair => pair.First != pair.Second);
        Assert.All(stepped.Zip(stepped.Skip(1)), pair =>
        {
            // One step moves the body 5 * 0.02 = 0.1. At 24 fps a frame spans two or three steps,
            // so dx is about 0.2 or 0.3; at 144 fps it is often 0. Rounding can leave the
            // remainder just under 0.1 instead of near 0, hence the third condition.
            float dx = pair.Second.X - pair.First.X;
            Assert.True(dx == 0 || MathF.Abs(dx % (5 * 0.02f)) < 1e-3f || MathF.Abs(dx % (5 * 0.02f) - 5 * 0.02f) < 1e-3f, $"stepped move {dx}");
        });
    }

    [Fact]
    public void The_drawn_place_never_runs_more_than_the_lead_past_the_newest_step()
    {
        var body = MovingBody(new Vector2(10, 0));
        for (int i = 0; i < 300; i++)
        {
            Engine.Frame(1f / 144);
            // One step is 10 * 0.02 = 0.2 units, so the drawn place may trail by at most 0.2 and
            // lead by at most 0.2 times DrawnStepLead.
            float ahead = body.Transform.DrawnPosition.X - body.Transform.Position.X;
            Assert.True(ahead <= 10 * 0.02f * Engine.DrawnStepLead + 1e-4f, $"frame {i}: {ahead} ahead of the step");
            Assert.True(ahead >= -10 * 0.02f, $"frame {i}: {ahead}, over a step behind");
        }
    }

    [Fact]
    public void A_frame_that_ran_a_step_always_shows_some_of_it()
    {
        var body = MovingBody(new Vector2(0, 3));
        Engine.Frame(1f / 60);
        for (int i = 0; i < 120; i++)
        {
            float before = body.Transform.DrawnPosition.Y;
            float steppedBefore = body.Transform.Position.Y;
            Engine.Frame(1f / 60);
            // A frame of 1/60 s is shorter than a step, so about one frame in six runs none and is
            // passed over.
            if (body.Transform.Position.Y != steppedBefore)
            {
                Assert.True(body.Transform.DrawnPosition.Y > before, $"frame {i} ran a step and drew nothing of it");
            }
        }
    }

    [Fact]
    public void A_body_put_somewhere_between_frames_is_drawn_there_at_once()
    {
        var body = MovingBody(new Vector2(4, 0));
        Steps(10);
        // No snap is asked for here: a position set between frames must drop the old motion by
        // itself.
        body.Transform.Position = new Vector3(100, 7, 0);

        for (int i = 0; i < 6; i++)
        {
            Engine.Frame(1f / 60);
            // Six frames at speed 4 cover 0.4 units, so the upper bound of 101 leaves room for
            // normal motion only.
            var drawn = body.Transform.DrawnPosition;
            // From the new place on, never between the old place and the new one.
            Assert.True(drawn.X >= 100 - 1e-4f && drawn.X < 101, $"frame {i}: drawn at {drawn.X}");
            Assert.Equal(7f, drawn.Y, 4);
        }
    }

    [Fact]
    public void A_teleport_inside_a_step_snaps_when_told_and_a_shared_shift_carries_the_motion()
    {
        var snapped = MovingBody(new Vector2(4, 0));
        var shifted = MovingBody(new Vector2(4, 0), y: 10);
        var mover = snapped.SceneObject.AddComponent<MoveInStep>();
        mover.Snapped = snapped;
        mover.Shifted = shifted;
        // Counted from zero, three frames reach 0.05 s and the fourth 0.067 s, so the fourth
        // passes the step due at 0.06 s. The first check in the loop relies on that, as the move
        // happens only inside a step.
        Engine.Frame(1f / 60);
        Engine.Frame(1f / 60);
        Engine.Frame(1f / 60);
        float snappedBefore = snapped.Transform.DrawnPosition.X;
        float shiftedBefore = shifted.Transform.DrawnPosition.X;

        mover.MoveNextStep = true;
        for (int i = 0; i < 3; i++)
        {
            Engine.Frame(1f / 60);
            // Never drawn on the way across the 40: from the new place on.
            Assert.InRange(snapped.Transform.DrawnPosition.X, snappedBefore + 40, snappedBefore + 41);
        }

        // Carried back by 50 with everything around it, and on from there at its own speed.
        float moved = shifted.Transform.DrawnPosition.X - (shiftedBefore - 50);
        // Three frames at speed 4 give 0.2 units once the shift of 50 is taken out, so the shift
        // must cause no jump or pause in the drawn motion.
        Assert.Equal(3 * 4f / 60, moved, 3);
    }

    [Fact]
    public void A_pooled_body_taken_out_again_is_drawn_where_it_was_put()
    {
        var body = MovingBody(new Vector2(6, 0));
        Steps(10);
        body.SceneObject.SetActive(false);
        Steps(2);
        // The body was near x 1.2 when it was switched off, so any blend with that old place would
        // land well above the -29.5 limit.
        body.Transform.Position = new Vector3(-30, 0, 0);
        body.SceneObject.SetActive(true);

        Engine.Frame(1f / 60);

        Assert.InRange(body.Transform.DrawnPosition.X, -30.0001f, -29.5f);
    }

    [Fact]
    public void A_frozen_body_is_drawn_where_it_stopped()
    {
        var body = MovingBody(new Vector2(6, 0));
        Steps(5);
        Engine.Frame(1f / 60);
        // The frame before may have left the body drawn off its stepped place; turning static must
        // clear that offset, as the exact comparison below demands.
        body.BodyType = RigidbodyType2D.Static;
        Engine.Frame(1f / 60);
        Engine.Frame(1f / 60);

        Assert.Equal(body.Transform.Position, body.Transform.DrawnPosition);
    }

    [Fact]
    public void Turning_is_drawn_between_steps_too_and_under_a_mirror_the_right_way_round()
    {
        var lane = new SceneObject("lowerLane");
        lane.Transform.LocalScale = new Vector3(1, -1, 1);
        var body = MovingBody(Vector2.Zero, lane.Transform);
        var turner = body.SceneObject.AddComponent<TurnInStep>();
        Steps(3);
        Engine.Frame(1f / 60);
        Engine.Frame(1f / 60);
        Engine.Frame(1f / 60);

        // The x axis as drawn lies between the last two stepped axes.
        var drawn = body.Transform.DrawnLocalToWorld;
        var now = body.Transform.LocalToWorld;
        // The first matrix row is the drawn x axis. Some six steps of 11.5 degrees stay well under
        // 180, so neither angle wraps and the two can be subtracted; many more steps would break
        // that.
        float drawnAngle = MathF.Atan2(drawn.M12, drawn.M11);
        float nowAngle = MathF.Atan2(now.M12, now.M11);
        float perStep = turner.Degrees * MathF.PI / 180;
        // Mirrored, the local clockwise turn shows anticlockwise in the world; the drawn axis trails
        // the newest stepped one, back towards the step before.
        Assert.InRange(drawnAngle - nowAngle, -MathF.Abs(perStep) - 1e-4f, -1e-3f);
    }

    [Fact]
    public void A_follower_takes_the_body_offset_until_it_moves_again()
    {
        var body = MovingBody(new Vector2(9, 0));
        var camera = new SceneObject("mount").Transform;
        Steps(3);
        Engine.Frame(1f / 60);
        Engine.Frame(1f / 60);

        camera.SetDrawOffset(new Vector2(body.Transform.DrawOffset.X, 0));
        // Without this, the next comparison would also pass with both offsets at zero.
        Assert.NotEqual(0f, camera.DrawOffset.X);
        Assert.Equal(body.Transform.DrawnPosition.X - body.Transform.Position.X, camera.DrawnPosition.X - camera.Position.X, 5);

        // Setting the position clears the offset, so a follower has to set its offset after it
        // moves, not before.
        camera.Position = new Vector3(3, 0, 0);
        Assert.Equal(Vector2.Zero, camera.DrawOffset);
    }

    [Fact]
    public void The_picture_draws_the_sprite_where_the_body_is_drawn()
    {
        var cameraObject = new SceneObject("camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        var body = MovingBody(new Vector2(8, 0));
        body.SceneObject.AddComponent<SpriteRenderer>().Sprite = new Sprite("square", ShapeKind.Rectangle, Vector2.One);
        Steps(2);
        Engine.Frame(1f / 60);
        Engine.Frame(1f / 60);

        var recorder = new ShapeRecorder();
        Engine.Render(recorder);

        var shape = Assert.Single(recorder.Shapes);
        // Transforming the origin yields the shape's translation, which is the sprite's centre in
        // pixels.
        var centre = Vector2.Transform(Vector2.Zero, shape);
        var expected = Vector2.Transform(new Vector2(body.Transform.DrawnPosition.X, body.Transform.DrawnPosition.Y), camera.WorldToPixel());
        Assert.Equal(expected.X, centre.X, 2);
        // The two places must differ, or the check above could not tell which one was drawn.
        Assert.NotEqual(body.Transform.Position.X, body.Transform.DrawnPosition.X);
    }

    private sealed class ShapeRecorder : IRenderBackend
    {
        public List<Matrix3x2> Shapes { get; } = new();

        public void Execute(DrawList list)
        {
            foreach (var c in list.Commands)
            {
                if (c.Kind == DrawCommandKind.Shape)
                {
                    Shapes.Add(c.Transform);
                }
            }
        }
    }

    /// <summary>Moves one body far away inside a step (snapping it) and shifts another back by 50, once.</summary>
    private sealed class MoveInStep : Component
    {
        public RigidBody2D Snapped = null!;
        public RigidBody2D Shifted = null!;
        public bool MoveNextStep;

        protected override void FixedUpdate()
        {
            if (!MoveNextStep)
            {
                return;
            }
            // Cleared first, so the jump happens in one step although the test runs several
            // frames.
            MoveNextStep = false;
            Snapped.Transform.Position += new Vector3(40, 0, 0);
            Snapped.SnapDrawnMotion();
            Shifted.Transform.Position -= new Vector3(50, 0, 0);
            // The amount must match the change to Position above, so that the drawn motion moves
            // along with the body.
            Shifted.ShiftDrawnMotion(new Vector2(-50, 0));
        }
    }

    /// <summary>Turns its object by code each step, as the runner tilts in the air.</summary>
    private sealed class TurnInStep : Component
    {
        public float Degrees = -11.5f;

        protected override void FixedUpdate() => Transform.RotateZ(Degrees);
    }
}
