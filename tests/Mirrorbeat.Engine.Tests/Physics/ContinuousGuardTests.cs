using System.Numerics;
using static Mirrorbeat.Engine.Tests.Physics.PhysicsScene;

namespace Mirrorbeat.Engine.Tests.Physics;

/// <summary>
/// Static bodies are let off the time-of-impact pass only where nothing can sweep into them: a
/// body fast enough to cross a thin plate in one step must still be stopped by it, whether it
/// comes flying at it or slides along a floor the pass had let off.
/// </summary>
public sealed class ContinuousGuardTests
{
    public ContinuousGuardTests() => Engine.ResetForTests();

    [Theory]
    // Falling onto a thin floor from high up: two steps to reach it, one to cross it.
    [InlineData(0f, 3f, 0f, -90f)]
    // Flying sideways, well clear of any floor, into a thin wall.
    [InlineData(-3f, 3f, 120f, 0f)]
    // Flying at the wall on a slant, and turning as it goes.
    [InlineData(-3f, 4.5f, 100f, -40f)]
    public void A_fast_body_is_stopped_by_a_thin_plate_it_would_cross_in_one_step(float x, float y, float vx, float vy)
    {
        Box("floor", new Vector2(0, -0.05f), new Vector2(20, 0.1f));
        Box("wall", new Vector2(2.05f, 3), new Vector2(0.1f, 6));
        var runner = Box("runner", new Vector2(x, y), new Vector2(0.6f, 0.6f));
        var body = Body(runner);
        body.Velocity = new Vector2(vx, vy);
        body.AngularVelocity = vy < 0 && vx > 0 ? 90 : 0;

        Steps(6);

        var p = runner.Transform.Position;
        Assert.True(p.Y > 0, $"the runner went through the floor to y {p.Y}");
        Assert.True(p.X < 2, $"the runner went through the wall to x {p.X}");
    }

    [Fact]
    public void A_body_sliding_along_a_floor_is_still_stopped_by_a_thin_wall_ahead()
    {
        // The floor under a sliding body is let off the pass step after step; the wall ahead, which
        // one step carries it clean past, must not be.
        Box("floor", new Vector2(0, -0.05f), new Vector2(40, 0.1f));
        Box("wall", new Vector2(4.55f, 3), new Vector2(0.1f, 6));
        var runner = Box("runner", new Vector2(0, 0.3f), new Vector2(0.6f, 0.6f));
        var body = Body(runner);
        Steps(5);
        body.Velocity = new Vector2(150, 0);

        Steps(6);

        var p = runner.Transform.Position;
        Assert.True(p.X < 4.5f, $"the runner went through the wall to x {p.X}");
        Assert.True(p.Y > 0, $"the runner sank through the floor to y {p.Y}");
    }
}
