/*
 * Checks how tweens advance, finish and leave the active queue. A test creates tweens, which queue
 * themselves, then calls Pass to run one engine frame and one tween update, and reads the tween's
 * own fields. Queue and clock are static, so the constructor resets them before each test.
 */
using Mirrorbeat.Engine.Timing;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Core;

public class TweenTests
{
    private const float Frame = 0.05f;

    public TweenTests() => GameTestState.Reset();

    private static void Pass(float dt = Frame)
    {
        // The pass reads the engine's scaled frame time, as it does inside a frame.
        Mirrorbeat.Engine.Engine.Frame(dt);
        Tween.updateTweens();
    }

    [Fact]
    public void The_last_step_clamps_so_a_finished_tween_holds_exactly_its_end()
    {
        // With steps of 0.05 the time goes 0.05, 0.10 and then 0.15, which is cut to the duration
        // of 0.12.
        var t = new Tween(2, 5, 0.12f);
        Pass();
        Pass();
        Assert.False(t.finished);
        Pass();
        Assert.True(t.finished);
        Assert.Equal(5f, t.value);
        Assert.Equal(0.12f, t.currentTime);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_zero_duration_tween_keeps_its_start_and_is_finished_by_the_first_pass()
    {
        // Dividing elapsed time by this duration would be 0 / 0, hence the NaN check; the value
        // stays at the start, 1, and does not jump to -1.
        var t = new Tween(1, -1, 0);
        Pass();
        Assert.True(t.finished);
        Assert.Equal(1f, t.value);
        Assert.False(float.IsNaN(t.value));
    }

    [Fact]
    public void Every_queued_tween_is_updated_once_per_pass_and_one_made_after_the_pass_waits_for_the_next()
    {
        var a = new Tween(0, 1, 1);
        var b = new Tween(0, 1, 0.05f);
        var c = new Tween(0, 1, 1);
        Pass();
        var late = new Tween(0, 10, 1);
        Assert.Equal(Frame, a.currentTime, 5);
        Assert.True(b.finished);
        Assert.Equal(Frame, c.currentTime, 5);
        Assert.Equal(0f, late.value);
        // b finished and left the queue, so a, c and late remain.
        Assert.Equal(3, Tween.ActiveCount);
        Pass();
        Assert.Equal(2 * Frame, a.currentTime, 5);
        Assert.Equal(Frame, late.currentTime, 5);
    }

    [Fact]
    public void With_time_scale_zero_no_tween_advances_or_finishes()
    {
        var t = new Tween(0, 1, 0.1f);
        Time.TimeScale = 0;
        for (int i = 0; i < 10; i++)
        {
            Pass();
        }
        Assert.False(t.finished);
        Assert.Equal(0f, t.value);
    }
}
