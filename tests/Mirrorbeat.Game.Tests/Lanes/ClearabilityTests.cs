/*
 * Drives the lanes and their runners through LaneRig on tracks laid by hand, and judges the
 * outcome from runner positions and the static Player and RunStats values. One test lets
 * AutoplayInput play over every ordered pair of layouts, one measures a single jump against the
 * spacing of spike slots, and one follows the runner step by step across the seams. The order is
 * the same in each: reset, create the rig, lay the track, advance one frame, then start the run.
 * Tracks begin at x = -2, so seam positions are that plus the widths before them.
 */
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Inputs;
using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Game.Tests.Lanes;

/// <summary>
/// Every structure can be cleared with the one control, whatever came before it, in either lane;
/// and the runner glides over the seams between structures without a bump or a loss of speed.
/// </summary>
public sealed class ClearabilityTests
{
    private const float Entry = 5;
    private const float Margin = 8;

    /// <summary>
    /// Yields lanes × layouts × layouts cases, including a structure followed by itself, so a
    /// layout added to LaneTemplates is covered without a change here.
    /// </summary>
    public static TheoryData<Position, int, int> Pairs()
    {
        var data = new TheoryData<Position, int, int>();
        foreach (var lane in new[] { Position.Top, Position.Bottom })
        {
            for (int previous = 0; previous < LaneTemplates.Layouts.Count; previous++)
            {
                for (int id = 0; id < LaneTemplates.Layouts.Count; id++)
                {
                    data.Add(lane, previous, id);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_look_ahead_policy_clears_each_structure_entered_from_each_other(Position lane, int previous, int id)
    {
        // The seed depends on the pair alone, so a failing case replays identically.
        LaneRig.ResetAll(seed: 100 + previous * 7 + id);
        var rig = LaneRig.Create();
        var other = lane == Position.Top ? Position.Bottom : Position.Top;
        // Flat floor to land on after the pair, long enough that the lane lays nothing of its own.
        rig.LayTrack(lane, new[] { 0, previous, id, 0, 0, 0 });
        // The spike flag is shared by both lanes; a flat second lane means a death can only come
        // from the pair under test.
        rig.LayTrack(other, new[] { 0, 0, 0, 0, 0, 0 });
        LaneRig.Frame();
        rig.StartRun();
        Input.AddSource(new AutoplayInput());
        float start = -2 + Level.StructureWidth(0);
        float end = start + Level.StructureWidth(previous) + Level.StructureWidth(id);
        var runner = rig.PlayerOf(lane);
        LaneRig.Place(rig.TopPlayer, start - Entry, Player.StandingHeight, grounded: true);
        LaneRig.Place(rig.BottomPlayer, start - Entry, Player.StandingHeight, grounded: true);

        int frames = 0;
        // A death or 600 frames ends the loop as well. The death is asserted first, so a runner
        // that merely got stuck fails on the distance check instead.
        while (runner.Transform.LocalPosition.X < end + Margin && !Player.DidPlayerHitASpike && frames < 600)
        {
            LaneRig.Frame();
            frames++;
        }

        Assert.False(Player.DidPlayerHitASpike, $"died at x {runner.Transform.LocalPosition.X:F2} on {previous} -> {id}");
        Assert.True(runner.Transform.LocalPosition.X >= end + Margin);
        Assert.True(runner.isGrounded);
        // Zero shows the lane appended nothing, so the runner met just the track given above.
        Assert.Equal(0, RunStats.StructuresLaid[(int)lane]);
    }

    [Theory]
    [InlineData(Position.Top)]
    [InlineData(Position.Bottom)]
    public void A_jump_lasts_about_0_37_s_and_covers_about_6_units_shorter_than_a_spike_slot(Position lane)
    {
        LaneRig.ResetAll(seed: 13);
        var rig = LaneRig.Create();
        rig.LayTrack(lane, new[] { 0, 0, 0, 0 });
        LaneRig.Frame();
        rig.StartRun();
        var runner = rig.PlayerOf(lane);
        LaneRig.Step(2);
        Assert.True(runner.isGrounded);
        float x = runner.Transform.LocalPosition.X;

        LaneRig.HoldJump(true);
        LaneRig.Step();
        LaneRig.HoldJump(false);
        // Counts the take-off step already made. If no jump happened the loop is skipped, and one
        // step falls short of the lower time bound.
        int steps = 1;
        while (!runner.isGrounded && steps < 100)
        {
            LaneRig.Step();
            steps++;
        }

        float seconds = steps * LaneRig.StepSeconds;
        float length = runner.Transform.LocalPosition.X - x;
        // The two ranges agree at the run speed of 17 units per second: 0.34 s gives 5.78 units
        // and 0.40 s gives 6.8.
        Assert.InRange(seconds, 0.34f, 0.40f);
        Assert.InRange(length, 5.8f, 6.8f);
        // Spike slots lie further apart than a jump reaches (even between two doubles), so one
        // jump never has to clear two slots.
        Assert.True(length < LaneTemplates.SlotSpacing - LaneTemplates.SpikeWidth);
    }

    [Theory]
    [InlineData(Position.Top)]
    [InlineData(Position.Bottom)]
    public void Over_a_run_of_adjacent_structures_the_runner_neither_bumps_nor_slows(Position lane)
    {
        LaneRig.ResetAll(seed: 12);
        var rig = LaneRig.Create();
        // Spikes do nothing here: only the floor and its seams matter.
        rig.Controller.enableInvincibility = true;
        int[] track = { 0, 1, 2, 3, 4, 5, 6, 1, 0, 0 };
        rig.LayTrack(lane, track);
        LaneRig.Frame();
        rig.StartRun();
        var runner = rig.PlayerOf(lane);
        // Measures the first eight structures; the last two are floor still ahead of the runner
        // when the loop ends.
        float end = -2 + track.Take(8).Sum(Level.StructureWidth);
        // Despite its name, verticalVelocity is used here as the forward speed: the product is the
        // distance along x expected per step.
        float stepRun = runner.verticalVelocity * LaneRig.StepSeconds;

        float worst = 0;
        float x = runner.Transform.LocalPosition.X;
        int steps = 0;
        while (x < end)
        {
            LaneRig.Step();
            steps++;
            float nx = runner.Transform.LocalPosition.X;
            Assert.Equal(stepRun, nx - x, 3);
            Assert.Equal(17, runner.playerRigidBody.Velocity.X);
            Assert.True(runner.isGrounded, $"left the floor at x {nx:F2}");
            worst = MathF.Max(worst, MathF.Abs(runner.Transform.LocalPosition.Y - Player.StandingHeight));
            x = nx;
        }

        Assert.True(worst < 0.01f, $"vertical deviation {worst}");
        Assert.False(Player.DidPlayerHitASpike);
        Assert.Equal(0, RunStats.StructuresLaid[(int)lane]);
        // Guards against a pass without evidence, should the loop end after a few steps.
        Assert.True(steps > 400);
    }
}
