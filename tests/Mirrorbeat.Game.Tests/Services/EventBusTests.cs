/*
 * Pins down how the event bus registers listeners by event class and delivers to them: matching,
 * duplicates, order, changes made during a delivery, and failures. Each test subscribes Listener
 * objects or lambdas to the one shared bus, triggers events and compares the list they append to
 * with the calls it expects. Tests leave listeners subscribed when they end, one of which throws,
 * so each test needs a bus without leftovers; the constructor resets the game state first and
 * keeps the log that the reset returns.
 */
using Mirrorbeat.Engine.Logging;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Services;

public sealed class EventBusTests
{
    private readonly CapturingLogSink log;
    /// <summary>
    /// xUnit builds a new test object for each test, so this starts empty. Listeners of one test
    /// share it, which makes the order of calls across different listeners visible.
    /// </summary>
    private readonly List<string> heard = new();

    public EventBusTests() => log = GameTestState.Reset();

    private static ZOQEventManager Bus => ZOQEventManager.Instance;

    [Fact]
    public void Events_are_matched_by_their_exact_class()
    {
        var baseListener = new Listener("base", heard);
        var derivedListener = new Listener("derived", heard);
        Bus.AddListener<Scored>(baseListener.OnScored);
        Bus.AddListener<ScoredTwice>(derivedListener.OnScoredTwice);

        // The derived event goes first: if matching also looked at base classes, "base:2" would
        // turn up beside "derived:2". The plain EventBase has no listener and must add nothing.
        Bus.TriggerEvent(new ScoredTwice { Points = 2 });
        Bus.TriggerEvent(new Scored { Points = 1 });
        Bus.TriggerEvent(new EventBase());

        Assert.Equal(new[] { "derived:2", "base:1" }, heard);
    }

    [Fact]
    public void A_listener_of_a_class_cannot_be_passed_as_one_of_a_derived_class_so_it_is_removed_only_from_its_own()
    {
        // Were a listener of Scored also a listener of ScoredTwice, RemoveListener<ScoredTwice>
        // would take it off the registry yet leave it hearing Scored, and a new add would double it.
        var listener = new Listener("base", heard);
        EventDelegate<Scored> onScored = listener.OnScored;
        // Through object, the type test below looks at the delegate's runtime type. It would be
        // true if EventDelegate declared its type parameter contravariant, since C# then lets a
        // handler of a base class stand for one of a derived class.
        object passed = onScored;
        Assert.False(passed is EventDelegate<ScoredTwice>);

        Bus.AddListener(onScored);
        Bus.RemoveListener(onScored);
        // One "base:1" after add, remove and add shows that the removal left no entry behind; a
        // leftover would make the listener hear the event twice.
        Bus.AddListener(onScored);
        Bus.TriggerEvent(new Scored { Points = 1 });

        Assert.Equal(new[] { "base:1" }, heard);
    }

    [Fact]
    public void The_same_method_of_two_objects_is_two_listeners_and_of_one_object_only_one()
    {
        var a = new Listener("a", heard);
        var b = new Listener("b", heard);
        // Each use of a.OnScored makes a new delegate, but delegates are equal when target and
        // method are equal. The second add is therefore a duplicate, while b's differs by its
        // target; the removal below finds a's entry by the same equality.
        Bus.AddListener<Scored>(a.OnScored);
        Bus.AddListener<Scored>(a.OnScored);
        Bus.AddListener<Scored>(b.OnScored);

        Bus.TriggerEvent(new Scored { Points = 5 });
        Assert.Equal(new[] { "a:5", "b:5" }, heard);

        Bus.RemoveListener<Scored>(a.OnScored);
        heard.Clear();
        Bus.TriggerEvent(new Scored { Points = 6 });
        Assert.Equal(new[] { "b:6" }, heard);
    }

    [Fact]
    public void Listeners_are_called_in_order_of_subscription_and_a_returning_one_goes_to_the_end()
    {
        var l1 = new Listener("L1", heard);
        var l2 = new Listener("L2", heard);
        var l3 = new Listener("L3", heard);
        Bus.AddListener<Scored>(l1.OnScored);
        Bus.AddListener<Scored>(l2.OnScored);
        Bus.AddListener<Scored>(l3.OnScored);

        Bus.TriggerEvent(new Scored());
        // Removing and adding L2 moves it from the middle to the end, so the second delivery runs
        // L1, L3, L2. Points is not set, hence the zeros.
        Bus.RemoveListener<Scored>(l2.OnScored);
        Bus.AddListener<Scored>(l2.OnScored);
        Bus.TriggerEvent(new Scored());

        Assert.Equal(new[] { "L1:0", "L2:0", "L3:0", "L1:0", "L3:0", "L2:0" }, heard);
    }

    [Fact]
    public void Removing_the_last_listener_removes_the_class_and_later_events_reach_nobody()
    {
        var l1 = new Listener("L1", heard);
        Bus.AddListener<Scored>(l1.OnScored);
        Assert.True(Bus.HasListeners<Scored>());

        Bus.RemoveListener<Scored>(l1.OnScored);
        // The second removal finds nothing registered and must pass quietly, as must the event
        // after it.
        Bus.RemoveListener<Scored>(l1.OnScored);
        Bus.TriggerEvent(new Scored());

        Assert.False(Bus.HasListeners<Scored>());
        Assert.Empty(heard);
    }

    [Fact]
    public void A_listener_removed_during_a_delivery_still_hears_that_event_but_not_the_next()
    {
        var l2 = new Listener("L2", heard);
        EventDelegate<Scored> l1 = e =>
        {
            heard.Add("L1");
            // L2 comes after this listener in the same delivery, so "L2:1" shows that the removal
            // does not touch a delivery under way. At the second event this removes an absent
            // listener, which does nothing.
            Bus.RemoveListener<Scored>(l2.OnScored);
        };
        Bus.AddListener(l1);
        Bus.AddListener<Scored>(l2.OnScored);

        Bus.TriggerEvent(new Scored { Points = 1 });
        Bus.TriggerEvent(new Scored { Points = 2 });

        Assert.Equal(new[] { "L1", "L2:1", "L1" }, heard);
    }

    [Fact]
    public void A_listener_added_during_a_delivery_first_hears_the_next_event()
    {
        var late = new Listener("late", heard);
        EventDelegate<Scored> adder = e =>
        {
            heard.Add("adder");
            // This runs at both events. The first add takes effect for event 2, giving "late:2";
            // the second is a duplicate, so it adds no further entry.
            Bus.AddListener<Scored>(late.OnScored);
        };
        Bus.AddListener(adder);

        Bus.TriggerEvent(new Scored { Points = 1 });
        Bus.TriggerEvent(new Scored { Points = 2 });

        Assert.Equal(new[] { "adder", "adder", "late:2" }, heard);
    }

    [Fact]
    public void A_failing_listener_ends_the_delivery_and_its_failure_reaches_the_caller()
    {
        var after = new Listener("after", heard);
        EventDelegate<Scored> failing = _ => throw new InvalidOperationException("listener broke");
        Bus.AddListener(failing);
        // Subscribed behind the failing one, so an empty list proves that the delivery stopped at
        // the exception.
        Bus.AddListener<Scored>(after.OnScored);

        var error = Assert.Throws<InvalidOperationException>(() => Bus.TriggerEvent(new Scored()));

        Assert.Equal("listener broke", error.Message);
        Assert.Empty(heard);
    }

    [Fact]
    public void The_bus_is_one_object_and_a_missing_event_is_logged_not_delivered()
    {
        Assert.Same(ZOQEventManager.Instance, ZOQEventManager.Instance);

        Bus.TriggerEvent(null!);

        Assert.True(log.Contains(LogLevel.Error, "TriggerEvent needs an event object; nothing was delivered."));
    }

    /// <summary>
    /// Private to these tests, so no game code can be listening for it.
    /// </summary>
    private class Scored : EventBase
    {
        public int Points { get; init; }
    }

    /// <summary>
    /// Adds no members, so only its class sets it apart from Scored.
    /// </summary>
    private sealed class ScoredTwice : Scored
    {
    }

    private sealed class Listener
    {
        private readonly string name;
        private readonly List<string> heard;

        public Listener(string name, List<string> heard)
        {
            this.name = name;
            this.heard = heard;
        }

        public void OnScored(Scored e) => heard.Add($"{name}:{e.Points}");

        public void OnScoredTwice(ScoredTwice e) => heard.Add($"{name}:{e.Points}");
    }
}
