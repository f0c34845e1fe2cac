/*
 * Tests how a runner jumps, falls, lands, dies and drops its trail, on flat tracks laid so that no
 * random structure gets in the way. The constructor prepares both lanes and starts the run; a test
 * then places a runner, holds or taps Jump, steps, and reads the runner's fields and position. A
 * runner's vy is in its own sense, positive when falling towards its floor, so the same numbers
 * serve both lanes while world y and the body's velocity change sign in the lower one.
 */
using System.Numerics;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Lanes;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Lanes;

/// <summary>The runner's physics step, landing and death, driven one 0.02 s step at a time.</summary>
public sealed class PlayerTests
{
    private readonly LaneRig rig;

    /// <summary>
    /// The order matters: the tracks are laid while the runners are inactive, one frame lets the
    /// destroyed opening walls go, and then the run starts. Five pieces of 31.25 from x -2 reach to
    /// 154.25, far ahead of the runners.
    /// </summary>
    public PlayerTests()
    {
        LaneRig.ResetAll(seed: 11);
        rig = LaneRig.Create();
        // Long flat tracks: nothing is laid or shifted while a test runs.
        rig.LayTrack(Position.Top, new[] { 0, 0, 0, 0, 0 });
        rig.LayTrack(Position.Bottom, new[] { 0, 0, 0, 0, 0 });
        LaneRig.Frame();
        rig.StartRun();
    }

    public static TheoryData<Position> Lanes => new() { Position.Top, Position.Bottom };

    [Theory]
    [MemberData(nameof(Lanes))]
    public void With_the_control_held_a_runner_jumps_in_the_step_that_lands_it(Position lane)
    {
        var runner = rig.PlayerOf(lane);
        // Falling, just within the probe's reach of the floor (its top is at 1.02).
        LaneRig.Place(runner, 10, 1.41f, vy: 5);
        LaneRig.HoldJump(true);

        LaneRig.Step();

        Assert.False(runner.isGrounded);
        Assert.Equal(runner.jumpVelocity, runner.vy);
        // Snapped to 1.4 and then carried one step away from the floor at 8 units per second.
        Assert.Equal(1.4f + 8 * LaneRig.StepSeconds, runner.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_tap_of_jump_in_a_frame_that_runs_no_physics_step_still_jumps_both_runners()
    {
        LaneRig.Step(2);
        Assert.True(rig.TopPlayer.isGrounded && rig.BottomPlayer.isGrounded);

        // Held for this short frame only, which owes no physics step yet.
        float steppedUntil = Time.FixedTime;
        LaneRig.Host.Input.Tap(Engine.InputSystem.Control.Jump);
        LaneRig.Host.Frame(0.002f);
        // An unchanged FixedTime proves that the short frame ran no physics step, so the tap had
        // to be remembered until the next frame.
        Assert.Equal(steppedUntil, Time.FixedTime);
        Assert.True(rig.TopPlayer.isGrounded);
        LaneRig.Host.Frame(0.02f);

        foreach (var runner in new[] { rig.TopPlayer, rig.BottomPlayer })
        {
            Assert.False(runner.isGrounded);
            Assert.Equal(runner.jumpVelocity, runner.vy, 4);
        }
        // Thirty steps are enough to come down again; a tap that was not used up by the first jump
        // would lift the runner during the five after that.
        LaneRig.Step(30);
        Assert.True(rig.TopPlayer.isGrounded);
        LaneRig.Step(5);
        Assert.True(rig.TopPlayer.isGrounded); // one tap, one jump
    }

    [Theory]
    [InlineData(Position.Top, 8f)]
    [InlineData(Position.Bottom, -8f)]
    public void The_lower_runner_jumps_towards_negative_world_y(Position lane, float worldVy)
    {
        var runner = rig.PlayerOf(lane);
        LaneRig.Step();
        Assert.True(runner.isGrounded);
        float y = runner.Transform.Position.Y;
        LaneRig.HoldJump(true);

        LaneRig.Step();

        // Both runners move right at 17, but the jump is +8 in world y for the upper one and -8
        // for the lower, or 0.16 units in one step.
        Assert.Equal(new Vector2(17, worldVy), runner.playerRigidBody.Velocity);
        Assert.Equal(y + worldVy * LaneRig.StepSeconds, runner.Transform.Position.Y, 4);
    }

    [Theory]
    // Both accelerations, 0.18 and 2.2 times 60 times 0.02, in the last step below 20.
    [InlineData(Position.Top, 19.9f, 19.9f + 0.216f + 2.64f)]
    [InlineData(Position.Bottom, 19.9f, 19.9f + 0.216f + 2.64f)]
    [InlineData(Position.Top, 20f, 20f)]
    [InlineData(Position.Bottom, 20f, 20f)]
    public void A_fall_passes_20_once_and_then_keeps_its_speed_until_landing(Position lane, float vy, float capped)
    {
        var runner = rig.PlayerOf(lane);
        LaneRig.Place(runner, 10, 12, vy: vy);

        LaneRig.Step();
        // From 19.9 one step adds 0.216 and 2.64, giving 22.756. From 20 nothing is added, so the
        // limit is a test made before accelerating and not a clamp on the result.
        Assert.Equal(capped, runner.vy, 4);
        // At 22.756 the six steps fall about 2.7 units from y 12, so the floor is still far off
        // and no landing resets vy.
        LaneRig.Step(5);
        Assert.Equal(capped, runner.vy, 4);
        Assert.Equal(lane == Position.Top ? -capped : capped, runner.playerRigidBody.Velocity.Y, 4);
    }

    [Theory]
    [MemberData(nameof(Lanes))]
    public void Landing_snaps_the_runner_to_1_4_above_the_floor_and_it_then_stays_there(Position lane)
    {
        var runner = rig.PlayerOf(lane);
        LaneRig.Place(runner, 10, 3.1f, vy: 3);

        int steps = 0;
        // The limit of 50 steps turns a runner that never lands into a failed assertion below
        // instead of an endless loop.
        while (!runner.isGrounded && steps < 50)
        {
            LaneRig.Step();
            steps++;
        }

        Assert.True(runner.isGrounded);
        Assert.Equal(0, runner.vy);
        for (int i = 0; i < 20; i++)
        {
            LaneRig.Step();
            Assert.Equal(1.4f, runner.Transform.LocalPosition.Y, 4);
            Assert.Equal(lane == Position.Top ? 1.4f : -1.4f, runner.Transform.Position.Y, 4);
            // Upright again on the ground, whatever the tumble in the air left.
            Assert.Equal(Quaternion.Identity, runner.Transform.Rotation);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_spike_ends_the_run_unless_the_runners_are_invincible(bool invincible)
    {
        rig.Controller.enableInvincibility = invincible;
        // Id 1 has one spike, 11.7 units into the structure.
        rig.LayTrack(Position.Top, new[] { 0, 1, 0, 0, 0 });
        LaneRig.Place(rig.TopPlayer, 27, 1.4f, grounded: true);
        LaneRig.Place(rig.BottomPlayer, 27, 1.4f, grounded: true);

        // At 0.34 units per step, 60 steps cover 20.4 units from x 27. The spike near 40.97 is met
        // after about 41 of them, and an invincible runner ends well beyond it.
        LaneRig.Step(60);

        Assert.Equal(!invincible, Player.DidPlayerHitASpike);
        Assert.Equal(!invincible, rig.TopPlayer.DidThisPlayerDie);
        // Just the runner that hit the spike is marked dead, yet the death pauses movement and
        // makes both bodies static.
        Assert.False(rig.BottomPlayer.DidThisPlayerDie);
        Assert.Equal(!invincible, GameObjectMovement.ShouldPauseMovement);
        var frozen = invincible ? RigidbodyType2D.Dynamic : RigidbodyType2D.Static;
        Assert.Equal(frozen, rig.TopPlayer.playerRigidBody.BodyType);
        Assert.Equal(frozen, rig.BottomPlayer.playerRigidBody.BodyType);
        if (invincible)
        {
            // Through the spike and still riding the floor.
            Assert.True(rig.TopPlayer.isGrounded);
            Assert.Equal(1.4f, rig.TopPlayer.Transform.LocalPosition.Y, 4);
            Assert.True(rig.TopPlayer.Transform.LocalPosition.X > 27 + 15.625f);
        }
        else
        {
            // The spike: its structure starts at 29.25 and the spike sits 11.72 into it.
            Assert.InRange(rig.TopPlayer.Transform.LocalPosition.X, 29.25f + 11.72f - 1, 29.25f + 11.72f);
        }
    }

    [Fact]
    public void Both_runners_on_spikes_in_one_step_die_once()
    {
        rig.LayTrack(Position.Top, new[] { 0, 1, 0, 0, 0 });
        rig.LayTrack(Position.Bottom, new[] { 0, 1, 0, 0, 0 });
        LaneRig.Place(rig.TopPlayer, 27, 1.4f, grounded: true);
        LaneRig.Place(rig.BottomPlayer, 27, 1.4f, grounded: true);

        LaneRig.Step(60);

        Assert.True(Player.DidPlayerHitASpike);
        Assert.Equal(1, RunStats.Deaths);
        // Exactly one of the two is marked. The order in which the lanes are processed decides
        // which, so the test does not name it.
        Assert.True(rig.TopPlayer.DidThisPlayerDie ^ rig.BottomPlayer.DidThisPlayerDie);
        // Both stopped at the same place: they met the spikes in the same step.
        Assert.Equal(rig.TopPlayer.Transform.LocalPosition.X, rig.BottomPlayer.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void After_a_death_the_runners_physics_step_does_nothing()
    {
        LaneRig.Step(3);
        // Starts the death directly, without a spike, so that the positions and trail count read
        // next are those of the moment of death.
        rig.TopPlayer.StartCoroutine(rig.TopPlayer.OnPlayerDeath());
        var top = rig.TopPlayer.Transform.Position;
        var bottom = rig.BottomPlayer.Transform.Position;
        int trails = rig.TopPlayer.trailPool.FreeCount;
        LaneRig.HoldJump(true);

        LaneRig.Step(30);

        Assert.Equal(top, rig.TopPlayer.Transform.Position);
        Assert.Equal(bottom, rig.BottomPlayer.Transform.Position);
        // Jump has been held for the 30 steps, so a runner still on the ground shows that the
        // control is ignored too.
        Assert.True(rig.TopPlayer.isGrounded);
        // No new copies: the ones spawned before the death are frozen, not handed back.
        Assert.Equal(trails, rig.TopPlayer.trailPool.FreeCount);
    }

    [Fact]
    public void A_trail_copy_drops_on_the_first_step_and_then_one_per_step_at_the_runner()
    {
        // The frame in the constructor ran while the runners were inactive, so no trail has been
        // dropped yet.
        Assert.Null(rig.TopPlayer.lastTrail);

        LaneRig.Step();

        var first = rig.TopPlayer.lastTrail;
        Assert.NotNull(first);
        Assert.Equal(99, rig.TopPlayer.trailPool.FreeCount);
        Assert.True(first!.ActiveSelf);
        // The copy hangs under the lane and not under the runner, so it stays behind as the runner
        // moves on.
        Assert.Same(rig.Top.Transform, first.Transform.Parent);
        Assert.Same(rig.Top, first.GetComponent<PlayerTrail>()!.levelTrailIsAttachedTo);

        LaneRig.Step();
        Assert.NotSame(first, rig.TopPlayer.lastTrail);
        Assert.Equal(98, rig.TopPlayer.trailPool.FreeCount);
    }
}
