/*
 * Compares the drawn place of the runners with their physics place, frame by frame. Most tests let
 * Autoplay steer, so that a run lasts long enough without scripted presses, and read DrawnPosition
 * after each frame. Smooth running is checked as a bound on how far the picture moves in one
 * frame, and a jump as the absence of any place in between. Where a check could pass because
 * nothing happened, a count of presses or lane shifts guards it.
 */
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Scenes;

using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>
/// The runners are drawn between their physics steps, and what goes with them on screen (their
/// cameras, the newest trail copy) goes with the drawn place, while the run itself keeps to its
/// steps: where the picture would jump (a restart, the lane moved back) it jumps, never slides.
/// </summary>
public class SmoothMotionTests
{
    /// <summary>
    /// Takes both places as drawn, since mixing a drawn and a stepped one would show the very
    /// jitter the test looks for. The mount stands in for the camera when the runner has one.
    /// </summary>
    private static float ScreenX(Player runner) =>
        runner.Transform.DrawnPosition.X - (runner.cameraMount ?? runner.playerCamera.Transform).DrawnPosition.X;

    [Fact]
    public void The_runner_stands_still_on_screen_while_its_camera_follows_the_drawn_place()
    {
        GameTestState.Reset(seed: 3);
        var controller = Load(new GameOptions { Autoplay = true });
        controller.StartGame();
        Frames(30);

        // A set keeps each distinct value once, so 240 readings from two runners must collapse
        // into a single -5. Rounding to four places keeps float noise from adding members.
        var seen = new HashSet<float>();
        for (int i = 0; i < 120; i++)
        {
            Frames(1);
            seen.Add(MathF.Round(ScreenX(controller.topPlayer), 4));
            seen.Add(MathF.Round(ScreenX(controller.bottomPlayer), 4));
        }

        // Five units behind the camera's centre, frame after frame, though it moved in steps.
        Assert.Equal(new[] { -5f }, seen);
    }

    /// <summary>
    /// The allowed delay is in frames, so it grows with the rate: three frames at 144 fps are about
    /// 21 ms, while a single one at 24 fps is already about 42 ms.
    /// </summary>
    [Theory]
    [InlineData(24, 1)]
    [InlineData(60, 1)]
    [InlineData(144, 3)]
    public void No_frame_of_a_jump_repeats_the_height_before_it_and_a_press_shows_at_once(int fps, int pressFrames)
    {
        GameTestState.Reset(seed: 7);
        GameTestState.Device.RecordRequests = false;
        var controller = Load(new GameOptions { Autoplay = true });
        controller.StartGame();

        // Twenty seconds of play at any rate, as the number of frames grows with fps.
        for (int i = 0; i < 20 * fps; i++)
        {
            GameTestState.Host.Frame(1f / fps);
        }

        Assert.False(Player.DidPlayerHitASpike);
        Assert.Equal(0, MotionWatch.AirborneStillFrames);
        // Guards the median below, which says little when hardly any press was timed.
        Assert.True(MotionWatch.PressesTimed > 5, $"{MotionWatch.PressesTimed} presses timed");
        Assert.InRange(MotionWatch.PressToMotionMedian, 0, pressFrames);
    }

    [Fact]
    public void Moving_the_lane_back_draws_no_frame_between_the_old_and_the_new_place()
    {
        GameTestState.Reset(seed: 3);
        var controller = Load(new GameOptions { Autoplay = true });
        controller.StartGame();
        var runner = controller.topPlayer;
        float before = runner.Transform.DrawnPosition.X;
        int shifts = 0;
        for (int i = 0; i < 20 * 60; i++)
        {
            Frames(1);
            float now = runner.Transform.DrawnPosition.X;
            float moved = now - before;
            if (moved < 0)
            {
                // A shift back: by the lane's whole shift, less at most one frame's own run forward.
                shifts++;
                Assert.True(moved < -Level.lookAhead, $"frame {i}: drawn {moved} back, a slide");
            }
            else
            {
                // verticalVelocity is used here as the forward speed per second, so a sixtieth of
                // it is the most one frame may add; 1e-3 covers rounding.
                Assert.InRange(moved, 0, runner.verticalVelocity / 60 + 1e-3f);
            }
            before = now;
        }
        Assert.True(shifts > 0, "the lane never moved back");
    }

    [Fact]
    public void A_restart_draws_the_new_runner_at_its_start_at_once()
    {
        GameTestState.Reset(seed: 5);
        var host = GameTestState.Host;
        var first = Load();
        host.Frames(2);
        host.Input.Tap(Control.Confirm);
        host.Frames(90);

        host.Input.Tap(Control.Restart);
        // Exactly one frame, because a slide from the old place would be visible in the first
        // picture of the new run.
        host.Frame();

        var second = KQUIManager.Instance!;
        Assert.NotSame(first, second);
        foreach (var runner in new[] { second.topPlayer, second.bottomPlayer })
        {
            var drawn = runner.Transform.DrawnPosition;
            var at = runner.Transform.Position;
            // The drawn place may differ from the stepped one by at most 0.02 s of running; a
            // picture still coming from the old run's place would be much further off.
            Assert.True(MathF.Abs(drawn.X - at.X) <= runner.verticalVelocity * 0.02f, $"drawn {drawn.X}, at {at.X}");
            Assert.True(at.X < 0, $"the new run's runner is at {at.X}, not near its start");
        }
    }

    [Fact]
    public void The_newest_trail_copy_is_drawn_with_the_runner()
    {
        GameTestState.Reset(seed: 3);
        var controller = Load(new GameOptions { Autoplay = true });
        controller.StartGame();
        Frames(45);

        for (int i = 0; i < 30; i++)
        {
            Frames(1);
            var runner = controller.topPlayer;
            var copy = runner.lastTrail!.Transform;
            // The copy must carry the same offset as its runner, or the gap between them would
            // flicker between steps.
            Assert.Equal(runner.Transform.DrawOffset.X, copy.DrawOffset.X, 5);
            Assert.True(copy.DrawnPosition.X <= runner.Transform.DrawnPosition.X + 1e-4f, $"frame {i}: the trail runs ahead of its runner");
        }
    }
}
