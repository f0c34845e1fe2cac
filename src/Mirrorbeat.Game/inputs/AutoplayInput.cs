using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.Play;

namespace Mirrorbeat.Game.Inputs;

/// <summary>
/// The look-ahead policy as an input source (the --autoplay demo and test tool). Each frame it
/// looks at both lanes through the game controller and holds the Jump control while a jump taken
/// now would clear the nearest spike group ahead in either lane. It only works the control; the
/// rules are untouched, so it can die like a player. Controls add up, so a real Space key or
/// mouse button still works beside it.
/// </summary>
public sealed class AutoplayInput : IInputSource
{
    /// <summary>
    /// Best distance from take-off to the middle of a spike group. A jump lasts about 19 physics
    /// steps and covers about 6.5 units; it clears a single spike whose centre lies 1.5 to 5.6 units
    /// ahead (a double, 1 unit longer, one unit less), so the middle of a group is aimed at 3.57.
    /// </summary>
    public const float TakeOffDistance = 3.57f;

    /// <summary>Half the distance a runner covers in one physics step: take-off lands within this of the aim.</summary>
    public const float TakeOffTolerance = 0.17f;

    /// <summary>Groups whose first spike is nearer than this can no longer be jumped; they are left to fate.</summary>
    public const float TooLate = 1.5f;

    private bool holding;

    /// <summary>Whether the policy held the control in the last frame it sampled.</summary>
    public bool Holding => holding;

    public void Sample(InputState state)
    {
        var controller = KQUIManager.Instance;
        bool jump = controller is not null && ShouldJump(controller.topPlayer, controller.topLevel, controller.bottomPlayer, controller.bottomLevel);
        if (jump)
        {
            state.HoldControl(Control.Jump);
        }
        if (jump != holding)
        {
            // Each press and each release is one event, as a recording of the run writes them.
            state.EventsPlayed++;
            holding = jump;
        }
    }

    /// <summary>True when a jump taken now is what one of the two lanes needs.</summary>
    public static bool ShouldJump(Player? top, Level? topLevel, Player? bottom, Level? bottomLevel) =>
        LaneNeedsJump(top, topLevel) || LaneNeedsJump(bottom, bottomLevel);

    /// <summary>
    /// The distance from the runner to the middle of the nearest spike group it can still jump,
    /// or +infinity when there is none on the track laid so far.
    /// </summary>
    public static float DistanceToNextGroup(Player runner, Level level)
    {
        float x = runner.Transform.LocalPosition.X;
        float best = float.PositiveInfinity;
        var walls = level.walls;
        for (int w = 0; w < walls.Count; w++)
        {
            var wall = walls[w];
            if (!wall.Exists())
            {
                continue;
            }
            float start = wall.Transform.LocalPosition.X;
            var groups = wall.spikeGroups;
            for (int g = 0; g < groups.Length; g++)
            {
                float first = start + groups[g].X - x;
                if (first < TooLate)
                {
                    continue;
                }
                float middle = start + (groups[g].X + groups[g].Y) / 2 - x;
                if (middle < best)
                {
                    best = middle;
                }
            }
        }
        return best;
    }

    private static bool LaneNeedsJump(Player? runner, Level? level)
    {
        if (!runner.Exists() || !level.Exists() || !runner!.SceneObject.ActiveInHierarchy || Player.DidPlayerHitASpike)
        {
            return false;
        }
        float reach = TakeOffDistance + TakeOffTolerance;
        // A jump lasts the same time at any speed: at a song's own pace it is aimed the same time ahead.
        if (runner.pace is not null)
        {
            reach *= runner.vx / IRunnerPace.UsualSpeed;
        }
        return DistanceToNextGroup(runner, level!) <= reach;
    }
}
