/*
 * Checks how Time, fixed steps, waits and frame hooks respond to the game's own TimeScale and to
 * the host's pause, which are separate switches. A zero scale still runs Update but freezes scaled
 * time, while a host pause stops the hooks as well. Small counter components and a Recorder
 * journal note which hooks ran while a test steps Engine.Frame with known lengths. Time is static,
 * so the constructor resets it for each case.
 */
using System.Collections;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.Tests.Scenes;

namespace Mirrorbeat.Engine.Tests.Timing;

public class TimeScaleTests
{
    public TimeScaleTests() => Engine.ResetForTests();

    [Fact]
    public void Time_scale_zero_stops_scaled_time_fixed_steps_and_scaled_waits_but_not_frames()
    {
        var journal = new List<string>();
        var obj = new SceneObject("o");
        var recorder = obj.AddComponent<Recorder>();
        recorder.Journal = journal;
        bool waitOver = false;
        var runner = obj.AddComponent<ActionOnUpdate>();
        runner.StartCoroutine(Wait(0.1f, () => waitOver = true));
        // The wait has already begun at this point, so the test shows that a running wait freezes
        // too, not just one started at zero scale.
        Time.TimeScale = 0;
        journal.Clear();

        for (int i = 0; i < 60; i++)
        {
            Engine.Frame(Time.DefaultFrameSeconds);
        }

        Assert.Equal(0f, Time.TimeSinceStart);
        Assert.Equal(0f, Time.DeltaTime);
        // Sixty default frames add up to one second of unscaled time, although scaled time has not
        // moved.
        Assert.Equal(1f, Time.UnscaledTime, 3);
        Assert.DoesNotContain("r.FixedUpdate", journal);
        Assert.Equal(60, journal.Count(e => e == "r.Update"));
        Assert.False(waitOver);

        Time.TimeScale = 1;
        // Seven frames give about 0.117 s, clear of the 0.1 s wait; six would land on the limit,
        // where float rounding could decide.
        for (int i = 0; i < 7; i++)
        {
            Engine.Frame(Time.DefaultFrameSeconds);
        }
        Assert.True(waitOver);
        Assert.Contains("r.FixedUpdate", journal);
    }

    /// <summary>
    /// The first two rows cover one second at different frame rates and both give 50 steps, so a
    /// step is 0.02 s. A 0.25 s frame owes about 12 steps but runs 8, hence 32 over four frames.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 60, 50)]
    [InlineData(1f / 30, 30, 50)]
    [InlineData(0.25f, 4, 32)] // a stall owes more steps than a frame may run: the rest is dropped
    public void Fixed_steps_follow_scaled_time_with_a_cap_per_frame_and_read_the_step_apart_from_the_frame(float frame, int frames, int expectedSteps)
    {
        var obj = new SceneObject("o");
        var counter = obj.AddComponent<FixedCounter>();
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(frame);
        }
        Assert.Equal(expectedSteps, counter.Steps);
        // Inside a step the frame's time is still the frame's; the step's length has its own name.
        Assert.Equal(frame, counter.LastDelta);
        Assert.Equal(Time.DefaultFixedDeltaTime, counter.LastStep);
    }

    [Fact]
    public void Host_pause_stops_every_hook_and_scaled_time_without_touching_the_game_time_scale()
    {
        var obj = new SceneObject("counter");
        var fixedCounter = obj.AddComponent<FixedCounter>();
        var frameCounter = obj.AddComponent<FrameCounter>();
        Engine.Frame(0.02f);
        int framesBefore = frameCounter.Frames, stepsBefore = fixedCounter.Steps;

        Engine.SetHostPaused(true);
        // This half second must vanish: the total below is 0.02 + 0.5 = 0.52, not 1.02.
        Engine.Frame(0.5f);
        Assert.Equal(0.02f, Time.TimeSinceStart, 4);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(framesBefore, frameCounter.Frames);
        Assert.Equal(stepsBefore, fixedCounter.Steps);

        Engine.SetHostPaused(false);
        Engine.Frame(0.5f);
        Assert.Equal(0.52f, Time.TimeSinceStart, 4);
        Assert.Equal(framesBefore + 1, frameCounter.Frames);
    }

    private static IEnumerator Wait(float seconds, Action done)
    {
        yield return new WaitForSeconds(seconds);
        done();
    }

    /// <summary>
    /// Copies both times inside the hook, since the test compares what a step sees rather than what
    /// is readable after the frame. Each step overwrites them, so the last one is checked.
    /// </summary>
    private sealed class FixedCounter : Component
    {
        public int Steps { get; private set; }
        public float LastDelta { get; private set; }
        public float LastStep { get; private set; }

        protected override void FixedUpdate()
        {
            Steps++;
            LastDelta = Time.DeltaTime;
            LastStep = Time.FixedDeltaTime;
        }
    }

    private sealed class FrameCounter : Component
    {
        public int Frames { get; private set; }

        protected override void Update() => Frames++;
    }
}
