using Mirrorbeat.Desktop.Platform;

namespace Mirrorbeat.Desktop.Tests;

public sealed class RenderScalePolicyTests
{
    private const double Budget = 1.0 / 60;
    private readonly RenderScalePolicy policy = new();
    private readonly List<float> changes = new();

    /// <summary>
    /// Frames of <paramref name="frameMs"/> each for <paramref name="seconds"/>, the window asking for
    /// <paramref name="wanted"/>. Each whole second gets just enough frames to pass a second (the frame
    /// times never add up to exactly one), so the policy's seconds line up with the ones here.
    /// </summary>
    private void Run(double seconds, double frameMs, float wanted = 1.5f)
    {
        policy.Observe(0, Budget, wanted); // a frame of no time counts for nothing, but says what the window asks for
        double frame = frameMs / 1000;
        int perSecond = (int)Math.Ceiling(1 / frame);
        int frames = (int)Math.Floor(seconds) * perSecond + (int)Math.Ceiling((seconds - Math.Floor(seconds)) / frame);
        for (int i = 0; i < frames; i++)
        {
            if (policy.Observe(frame, Budget, wanted))
            {
                changes.Add(policy.Applied);
            }
        }
    }

    [Fact]
    public void Frames_that_keep_up_leave_the_scale_the_window_asks_for()
    {
        Run(60, 16.7);
        Run(30, 19.5); // a little over the budget, not late
        Assert.Equal(1.5f, policy.Applied);
        Assert.Empty(changes);
    }

    [Theory]
    [InlineData(1.5f, 22.0, 1.25f)] // 1.5 * sqrt(16.7 / 22) = 1.31: a quarter down
    [InlineData(1.5f, 33.3, 1.0f)] // half the frame rate: half the pixels, 1.06, so 1
    [InlineData(3.0f, 33.3, 2.0f)] // 2.12
    [InlineData(3.0f, 21.0, 2.5f)] // 2.67, but one quarter at least
    [InlineData(3.0f, 110.0, 1.0f)] // 1.17: down to 1 in one go
    [InlineData(1.25f, 210.0, 1.0f)] // never below 1 however slow
    public void A_late_second_steps_down_as_far_as_the_frame_times_say(float wanted, double frameMs, float expected)
    {
        Run(2, 16.7, wanted);
        Run(1, frameMs, wanted);
        Assert.Equal(new[] { expected }, changes);
    }

    [Fact]
    public void At_1_late_frames_change_nothing_and_a_scale_the_window_does_not_ask_for_is_never_reached()
    {
        Run(3, 41, wanted: 1.25f);
        Assert.Equal(new[] { 1.0f }, changes);
        Run(10, 41, wanted: 1.25f);
        Assert.Equal(new[] { 1.0f }, changes);

        Run(200, 16.7, wanted: 1.25f);
        Assert.Equal(new[] { 1.0f, 1.25f }, changes); // back up to what the window asks for, and no further
        Assert.Equal(1.25f, policy.Applied);
    }

    [Fact]
    public void A_step_up_that_runs_late_waits_a_minute_then_twice_as_long_and_one_that_held_makes_the_wait_short_again()
    {
        Run(1, 16.7);
        Run(1, 22); // 1.5 -> 1.25; the first wait is short, 4 s
        Assert.Equal(new[] { 1.25f }, changes);
        Run(3, 16.7);
        Assert.Single(changes);
        Run(1, 16.7);
        Assert.Equal(new[] { 1.25f, 1.5f }, changes);

        Run(1, 22); // the try failed: 1.25 again, and a minute before the next
        Run(RenderScalePolicy.RetryWaitSeconds - 1, 16.7);
        Assert.Equal(new[] { 1.25f, 1.5f, 1.25f }, changes);
        Run(1, 16.7);
        Assert.Equal(1.5f, policy.Applied);

        Run(1, 22); // failed again: two minutes
        Run(2 * RenderScalePolicy.RetryWaitSeconds - 1, 16.7);
        Assert.Equal(1.25f, policy.Applied);
        Run(1, 16.7);
        Assert.Equal(1.5f, policy.Applied);

        Run(RenderScalePolicy.HeldSeconds, 16.7); // the step up held: trouble now is news
        Run(1, 22);
        Run(3, 16.7);
        Assert.Equal(1.25f, policy.Applied);
        Run(1, 16.7);
        Assert.Equal(1.5f, policy.Applied);
    }

    [Fact]
    public void The_wait_grows_no_longer_than_the_longest()
    {
        Run(1, 16.7);
        for (int i = 0; i < 8; i++)
        {
            Run(1, 22); // down, each time doubling the wait
            Run(RenderScalePolicy.LongestWaitSeconds, 16.7); // the longest wait is always enough to come back up
        }
        Assert.Equal(16, changes.Count);
        Assert.Equal(Enumerable.Range(0, 16).Select(i => i % 2 == 0 ? 1.25f : 1.5f), changes);
    }

    [Theory]
    [InlineData(1.5f, 0)] // full screen at 1080p on a software renderer: 1.0 keeps up, 1.25 never does
    [InlineData(1.25f, 0)]
    [InlineData(1.25f, 20)] // 1.25 keeps up for a while, then a second runs late
    [InlineData(1.25f, 40)]
    [InlineData(1.25f, 100)]
    public void A_scale_at_the_edge_of_the_budget_settles_below_with_at_most_a_step_a_minute(float wanted, int secondsItHolds)
    {
        var stepsAt = new List<double>();
        double clock = 0;
        int heldFor = 0;
        policy.Observe(0, Budget, wanted);
        for (int second = 0; second < 20 * 60; second++)
        {
            bool late = policy.Applied > 1f && heldFor++ >= secondsItHolds;
            double frame = late ? 0.022 : 0.0167;
            for (int i = 0; i < (int)Math.Ceiling(1 / frame); i++)
            {
                if (policy.Observe(frame, Budget, wanted))
                {
                    stepsAt.Add(clock);
                    heldFor = 0;
                }
            }
            clock++;
        }

        var settled = stepsAt.Where(t => t >= 60).ToList();
        Assert.InRange(settled.Count, 1, 19); // it still tries again now and then, fewer than once a minute
        // A try is a step up and, when it runs late, its step back down: never two tries in a minute.
        Assert.All(settled, t => Assert.InRange(settled.Count(u => u >= t && u < t + 60), 1, 2));
    }

    [Fact]
    public void Stalls_and_a_few_late_frames_in_a_second_do_not_count()
    {
        for (int i = 0; i < 20; i++)
        {
            policy.Observe(0.5, Budget, 1.5f); // a dragged window, a breakpoint
            policy.Observe(double.NaN, Budget, 1.5f);
            policy.Observe(-1, Budget, 1.5f);
            Run(0.2, 16.7);
        }
        for (int i = 0; i < 20; i++)
        {
            Run(0.75, 16.7);
            Run(0.15, 30); // five late frames of about fifty: under a quarter
        }
        Assert.Equal(1.5f, policy.Applied);
        Assert.Empty(changes);
    }

    [Fact]
    public void A_new_size_asked_for_by_the_window_starts_afresh_and_is_not_a_change_of_the_policy()
    {
        Run(1, 41);
        Assert.Equal(1.0f, policy.Applied);
        Assert.False(policy.Observe(0.0167, Budget, 2f)); // the window grew
        Assert.Equal(2f, policy.Applied);
        Assert.Equal(RenderScalePolicy.MaxScale, policy.Cap);
        Run(1, 22, wanted: 2f);
        Assert.Equal(new[] { 1.0f, 1.5f }, changes); // 2 * sqrt(16.7 / 22) = 1.74

        Assert.False(policy.Observe(0.0167, Budget, float.NaN)); // nonsense counts as the smallest
        Assert.Equal(1f, policy.Applied);
    }
}
