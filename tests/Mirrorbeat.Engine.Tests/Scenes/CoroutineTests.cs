/*
 * Checks how coroutines and calls delayed by name advance with Engine.Frame and what ends them. A
 * test attaches a component to a new SceneObject, starts an iterator or an Invoke on it, then
 * steps frames and compares what was recorded. The iterators at the bottom write into lists the
 * test owns, so the contents show exactly how far each one ran. The constructor resets the static
 * engine before each test, which keeps objects and pending calls of one test out of the next.
 */
using System.Collections;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Engine.Tests.Scenes;

public class CoroutineTests
{
    public CoroutineTests() => Engine.ResetForTests();

    [Fact]
    public void A_sequence_runs_its_first_step_at_once_then_one_step_per_frame()
    {
        var steps = new List<int>();
        var host = new SceneObject("host").AddComponent<ActionOnUpdate>();
        host.StartCoroutine(Count(steps, 3));
        // StartCoroutine itself runs the iterator up to its first yield, so 0 is there before any
        // frame.
        Assert.Equal(new[] { 0 }, steps);
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.Equal(new[] { 0, 1 }, steps);
        Engine.Frame(Time.DefaultFrameSeconds);
        // This third frame resumes the iterator after i = 2; the loop ends and nothing more is
        // added.
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.Equal(new[] { 0, 1, 2 }, steps);
    }

    [Fact]
    public void A_sequence_stops_when_its_object_is_deactivated_and_does_not_resume()
    {
        var steps = new List<int>();
        var obj = new SceneObject("host");
        var host = obj.AddComponent<ActionOnUpdate>();
        var routine = host.StartCoroutine(Count(steps, 100));
        Engine.Frame(Time.DefaultFrameSeconds);
        // Deactivation ends the sequence for good: 0 came from the start and 1 from the first
        // frame, and reactivating adds no 2.
        obj.SetActive(false);
        Engine.Frame(Time.DefaultFrameSeconds);
        obj.SetActive(true);
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.Equal(new[] { 0, 1 }, steps);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Stop_all_ends_only_the_sequences_of_that_component()
    {
        var a = new List<int>();
        var b = new List<int>();
        var first = new SceneObject("a").AddComponent<ActionOnUpdate>();
        var second = new SceneObject("b").AddComponent<ActionOnUpdate>();
        first.StartCoroutine(Count(a, 10));
        second.StartCoroutine(Count(b, 10));
        // The first sequence has already recorded its immediate step, so its list keeps one entry,
        // while the other gains a second in the next frame.
        first.StopAllCoroutines();
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.Single(a);
        Assert.Equal(2, b.Count);
    }

    [Fact]
    public void A_sequence_that_stops_its_own_component_in_its_last_step_ends_quietly_and_what_it_started_then_runs()
    {
        var steps = new List<int>();
        var host = new SceneObject("host").AddComponent<ActionOnUpdate>();
        host.StartCoroutine(RestartInLastStep(host, steps));

        Engine.Frame(Time.DefaultFrameSeconds);
        Engine.Frame(Time.DefaultFrameSeconds);
        Engine.Frame(Time.DefaultFrameSeconds);

        // The new sequence ran its first step in the frame it was started, then one a frame.
        Assert.Equal(new[] { 0, 1, 2 }, steps);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_every_per_frame_hook()
    {
        var order = new List<string>();
        var host = new SceneObject("host").AddComponent<ActionOnUpdate>();
        host.Action = () => order.Add("update");
        // The iterator reaches its wait during this call and has added nothing yet, so the order
        // seen below is decided wholly within the one frame.
        host.StartCoroutine(EndOfFrame(order));
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.Equal(new[] { "update", "end of frame" }, order);
    }

    [Fact]
    public void A_delayed_call_by_name_fires_after_its_delay_and_cancel_by_name_stops_every_one_of_that_name()
    {
        var obj = new SceneObject("host");
        var target = obj.AddComponent<InvokeTarget>();
        target.Invoke(nameof(InvokeTarget.Ping), 0.05f);
        target.Invoke(nameof(InvokeTarget.Ping), 0.05f);
        target.Invoke(nameof(InvokeTarget.Pong), 0.05f);
        // One cancel removes both pending Ping calls and must leave Pong, which was scheduled with
        // the same delay.
        target.CancelInvoke(nameof(InvokeTarget.Ping));
        Assert.False(target.IsInvoking(nameof(InvokeTarget.Ping)));
        Assert.True(target.IsInvoking(nameof(InvokeTarget.Pong)));
        // Six default frames make about 0.1 s, twice the delay, so a Ping that survived the cancel
        // would have fired and a repeating Pong would show as more than one.
        for (int i = 0; i < 6; i++)
        {
            Engine.Frame(Time.DefaultFrameSeconds);
        }
        Assert.Equal(0, target.Pings);
        Assert.Equal(1, target.Pongs);
    }

    [Fact]
    public void A_delayed_call_finds_a_private_method_of_a_base_class_by_name()
    {
        var target = new SceneObject("host").AddComponent<DerivedInvokeTarget>();
        target.ScheduleReset(0.05f);
        for (int i = 0; i < 6; i++)
        {
            Engine.Frame(Time.DefaultFrameSeconds);
        }
        Assert.Equal(1, target.Resets);
    }

    /// <summary>
    /// The iterator stops its own component while it is itself running. The stop has to come before
    /// the start, or it would end the new Count too. Count adds 0 in the first frame, then 1 and 2
    /// in the next two.
    /// </summary>
    private static IEnumerator RestartInLastStep(Component owner, List<int> steps)
    {
        yield return null;
        owner.StopAllCoroutines();
        owner.StartCoroutine(Count(steps, 10));
    }

    /// <summary>
    /// Records before it yields, so the list holds one entry for the start plus one for each
    /// resume, up to n.
    /// </summary>
    private static IEnumerator Count(List<int> steps, int n)
    {
        for (int i = 0; i < n; i++)
        {
            steps.Add(i);
            yield return null;
        }
    }

    private static IEnumerator EndOfFrame(List<string> order)
    {
        yield return WaitForEndOfFrame.Instance;
        order.Add("end of frame");
    }

    private class BaseInvokeTarget : Component
    {
        public int Resets { get; private set; }

        /// <summary>
        /// Reset is private here, yet the call is made on a DerivedInvokeTarget. .NET reflection on
        /// a derived type does not return private methods of its base, so a lookup by name has to
        /// search the base class as well.
        /// </summary>
        public void ScheduleReset(float delay) => Invoke(nameof(Reset), delay);

        private void Reset() => Resets++;
    }

    private sealed class DerivedInvokeTarget : BaseInvokeTarget
    {
    }

    private sealed class InvokeTarget : Component
    {
        public int Pings { get; private set; }
        public int Pongs { get; private set; }

        public void Ping() => Pings++;

        public void Pong() => Pongs++;
    }
}
