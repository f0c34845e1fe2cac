/*
 * Checks the timed transitions a renderable object runs on a target: each takes the start value,
 * waits, moves the target step by step with game time and then calls back. Position, scale,
 * rotation and anchored position each have their own start and stop operation. The tests start a
 * transition, run frames of 1/16 s and compare the target with the exact fraction reached. Most
 * callbacks add to one shared counter, which shows whether a transition finished, was stopped or
 * ran its callback twice. Animator calls made through the same object are covered last.
 */
using System.Numerics;
using Mirrorbeat.Engine.Animation;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Motion;

public sealed class TransitionTests
{
    // A power of two: waits and durations in sixteenths add up exactly.
    private const float Frame = 1f / 16;

    private readonly CapturingLogSink log;
    private readonly RenderableGameObject mover;
    /// <summary>
    /// Raised by the callbacks the tests pass in; a stopped or skipped transition must leave it at
    /// 0.
    /// </summary>
    private int completions;

    public TransitionTests()
    {
        log = GameTestState.Reset();
        mover = new SceneObject("mover").AddComponent<RenderableGameObject>();
    }

    [Fact]
    public void A_world_move_waits_then_crosses_in_its_duration_and_completes_once()
    {
        var target = new SceneObject("target").Transform;

        mover.LerpTransformToNewPositionValue(0.5f, new Vector3(10, 0, 0), 1f, target, () => completions++);

        var xs = new List<float>();
        var done = new List<int>();
        for (int frame = 1; frame <= 32; frame++)
        {
            Mirrorbeat.Engine.Engine.Frame(Frame);
            xs.Add(target.Position.X);
            done.Add(completions);
        }
        // Turns seconds into an index: xs[0] is read after the first frame, so 1 s is frame 16 and
        // index 15.
        float At(float seconds) => xs[(int)(seconds / Frame) - 1];

        // Still at the start through the wait...
        Assert.All(xs.Take(8), x => Assert.Equal(0f, x));
        // The 0.5 s wait takes eight frames, indices 0 to 7, so index 8 holds the first value that
        // has moved.
        Assert.NotEqual(0f, xs[8]);
        // ...half-way (within one frame's step) half a second later, there at the end.
        Assert.InRange(At(1f), 5f - 0.625f, 5f + 0.625f);
        Assert.Equal(10f, At(1.5f));
        // Equality with the sorted list means that x never steps backwards on its way.
        Assert.Equal(xs.OrderBy(x => x), xs);
        // The callback comes once, after the last step has written the target.
        int reached = xs.IndexOf(10f);
        int called = done.IndexOf(1);
        Assert.InRange(called, reached + 1, reached + 2);
        Assert.Equal(1, completions);
    }

    // Wait, then the frames (after the call) at which the target is first reached and the callback runs.
    [Theory]
    [InlineData(0f, 0, 1)]
    [InlineData(0.25f, 4, 5)]
    public void A_zero_duration_sets_the_target_at_its_first_step_and_completes_at_the_next(float wait, int framesToTarget, int framesToCompletion)
    {
        var target = new SceneObject("target").Transform;
        Mirrorbeat.Engine.Engine.Frame(Frame);

        mover.LerpTransformToNewScaleValue(wait, new Vector3(3, 3, 3), 0, target, () => completions++);

        // Index 0 is read straight after the call, before another frame runs, so an index equals
        // the frames since the call. With no wait the target is already set at index 0, inside the
        // call itself, and the callback follows one frame later.
        var reached = new List<bool> { target.LocalScale == new Vector3(3, 3, 3) };
        var completed = new List<int> { completions };
        for (int i = 0; i < 8; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Frame);
            reached.Add(target.LocalScale == new Vector3(3, 3, 3));
            completed.Add(completions);
        }

        Assert.Equal(framesToTarget, reached.IndexOf(true));
        Assert.Equal(framesToCompletion, completed.IndexOf(1));
        Assert.Equal(1, completions);
    }

    [Fact]
    public void The_start_value_is_taken_before_the_wait_so_a_change_during_the_wait_is_overwritten()
    {
        var target = new SceneObject("target").Transform;

        mover.LerpTransformToNewPositionValue(0.25f, new Vector3(0, 8, 0), 0.5f, target, null);
        target.Position = new Vector3(100, 100, 0);
        RunFrames(5);

        // Four frames pass in the wait and the fifth is the first step, 1/16 s of 0.5 s or one
        // eighth of the way: y is 8 / 8 = 1. x is back at 0 because the step starts from the value
        // held before the wait, not from (100, 100, 0).
        Assert.Equal(new Vector3(0, 1, 0), target.Position);
    }

    [Fact]
    public void A_second_move_runs_beside_the_first_and_stop_ends_only_the_second()
    {
        var first = new SceneObject("first").Transform;
        var second = new SceneObject("second").Transform;
        int firstDone = 0, secondDone = 0;

        mover.LerpTransformToNewPositionValue(0, new Vector3(4, 0, 0), 1, first, () => firstDone++);
        mover.LerpTransformToNewPositionValue(0, new Vector3(0, 4, 0), 1, second, () => secondDone++);
        RunFrames(4);
        Assert.Equal(new Vector3(1, 0, 0), first.Position);
        Assert.Equal(new Vector3(0, 1, 0), second.Position);

        // The stop reaches only the position move started last. The first one runs on to x 4 and
        // calls back, and no stop operation can end it any more.
        mover.StopLerpToPositionCoroutine();
        RunFrames(20);

        Assert.Equal(new Vector3(4, 0, 0), first.Position);
        Assert.Equal(new Vector3(0, 1, 0), second.Position);
        Assert.Equal(1, firstDone);
        Assert.Equal(0, secondDone);
    }

    [Fact]
    public void Each_stop_ends_its_own_kind_keeps_the_value_reached_and_skips_the_callback()
    {
        var t = new SceneObject("target").Transform;
        var rect = UiNode();
        mover.StopLerpToScaleCoroutine(); // never started: nothing happens

        mover.LerpTransformToNewPositionValue(0, new Vector3(8, 0, 0), 1, t, () => completions++);
        mover.LerpTransformToNewScaleValue(0, new Vector3(5, 1, 1), 1, t, () => completions++);
        mover.LerpTransformToNewRotationValue(0, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), 1, t, () => completions++);
        mover.LerpRectTransformToNewPositionValue(0, new Vector3(80, 0, 0), 1, rect, () => completions++);
        // Eight frames are half of each one-second move: position 4 of 8, scale 3 between 1 and 5,
        // 45 of 90 degrees and anchored x 40 of 80. The 16 frames after the stops would finish a
        // move that was still running.
        RunFrames(8);
        mover.StopLerpToPositionCoroutine();
        mover.StopLerpToScaleCoroutine();
        mover.StopLerpToRotationCoroutine();
        mover.StopLerpToRectPositionCoroutine();
        RunFrames(16);

        Assert.Equal(new Vector3(4, 0, 0), t.Position);
        Assert.Equal(new Vector3(3, 1, 1), t.LocalScale);
        Assert.Equal(45f, t.RotationZDegrees, 3);
        Assert.Equal(new Vector2(40, 0), rect.AnchoredPosition);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void Rotations_slerp_in_world_space_and_end_exactly_on_the_target()
    {
        var parent = new SceneObject("parent").Transform;
        // The turned parent gives the target a world rotation that differs from its local one, so
        // interpolating in local space would miss the expected half-way rotation.
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        var t = new SceneObject("target").Transform;
        t.SetParent(parent, worldPositionStays: false);
        var goal = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var start = t.Rotation;

        mover.LerpTransformToNewRotationValue(0, goal, 0.5f, t, () => completions++);
        RunFrames(4);
        // For unit quaternions a dot product near 1 means the same rotation, which tolerates the
        // rounding that exact equality would not.
        Assert.True(Quaternion.Dot(Quaternion.Slerp(start, goal, 0.5f), t.Rotation) > 0.99999f);

        RunFrames(6);
        Assert.True(Quaternion.Dot(goal, t.Rotation) > 0.99999f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void An_anchored_move_writes_the_anchored_position_and_the_local_z()
    {
        var rect = UiNode();
        rect.AnchoredPosition = new Vector2(10, 20);

        mover.LerpRectTransformToNewPositionValue(0, new Vector3(30, -20, 4), 0.5f, rect, () => completions++);
        RunFrames(4);
        // Four of eight frames is half-way from (10, 20, 0) to (30, -20, 4). The third component
        // lands in the local z, as checked at the end.
        Assert.Equal(new Vector3(20, 0, 2), rect.AnchoredPosition3D);

        RunFrames(6);
        Assert.Equal(new Vector3(30, -20, 4), rect.AnchoredPosition3D);
        Assert.Equal(4f, rect.Transform.LocalPosition.Z);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Transitions_stand_still_with_game_time_and_end_when_the_object_is_deactivated()
    {
        var t = new SceneObject("target").Transform;
        mover.LerpTransformToNewPositionValue(0, new Vector3(16, 0, 0), 1, t, () => completions++);
        RunFrames(4);

        // At 16 units per second a frame moves one unit, so x is 4 here. Ten frames at time scale
        // 0 add nothing, and the next two at normal scale bring it to 6.
        Time.TimeScale = 0;
        RunFrames(10);
        Assert.Equal(4f, t.Position.X);

        Time.TimeScale = 1;
        RunFrames(2);
        Assert.Equal(6f, t.Position.X);

        // Switching the object off ends the transition for good. Switching it on again does not
        // resume it, so x stays at 6 and no callback comes.
        mover.SceneObject.SetActive(false);
        mover.SceneObject.SetActive(true);
        RunFrames(20);
        Assert.Equal(6f, t.Position.X);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void A_missing_target_is_logged_and_never_completes()
    {
        // With no wait and no duration a valid move would call back after one frame, so three
        // frames are enough to show that this one never does.
        mover.LerpTransformToNewPositionValue(0, Vector3.One, 0, null!, () => completions++);
        RunFrames(3);

        Assert.Equal(0, completions);
        Assert.True(log.Contains(LogLevel.Warning, "Transition skipped: it has no target transform."));
    }

    [Fact]
    public void The_animation_operations_drive_the_animator_and_do_nothing_without_one()
    {
        // Without an animator both calls must be harmless, including the cross-fade, which gets
        // two frames to run.
        mover.PlayAnimation("idle", 0, 0.5f);
        mover.CrossFadeAnimation(0, 1, "run");
        RunFrames(2);

        var animator = mover.SceneObject.AddComponent<Animator>();
        animator.AddState(AnimatorState.FromCurve("idle", AnimatedProperty.PositionX, AnimationCurve.Linear(1, 0, 8)));
        animator.AddState(AnimatorState.FromCurve("run", AnimatedProperty.PositionY, AnimationCurve.Linear(1, 0, 8)));
        mover.gameObjectAnimator = animator;

        mover.PlayAnimation("idle", 0, 0.5f);
        // The idle curve rises from 0 to 8, so starting at 0.5 gives x 4. It is read with no frame
        // in between, so playing a state applies its pose at once.
        Assert.Equal(4f, mover.Transform.LocalPosition.X);

        // The first argument is the wait: 0.25 s is four frames, so no transition shows after
        // three and one does after the fourth.
        mover.CrossFadeAnimation(0.25f, 0.5f, "run");
        // No stop operation reaches the cross-fade's wait.
        mover.StopLerpToPositionCoroutine();
        mover.StopLerpToRectPositionCoroutine();
        RunFrames(3);
        Assert.False(animator.IsInTransition());
        RunFrames(1);
        Assert.True(animator.IsInTransition());
        Assert.Equal("run", animator.GetNextStateName());
    }

    private static RectTransform UiNode()
    {
        var obj = new SceneObject("node");
        return obj.AddComponent<RectTransform>();
    }

    private static void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Frame);
        }
    }
}
