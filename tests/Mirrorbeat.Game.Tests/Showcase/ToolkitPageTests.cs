/*
 * Runs the showcase pages headless and checks what their components do. The constructor resets the
 * shared game state before each test, since xUnit builds a new instance per test, and keeps the
 * log sink that the reset returns. Each test then loads one page's scene, looks up objects by
 * name, and either steps the engine frame by frame or presses named buttons. The checks read
 * component state, displayed text or the log afterwards, so the object and button names used here
 * must match those the pages build.
 */
using System.Numerics;
using Mirrorbeat.Engine.Animation;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Showcase;
using ZOQ;
using static Mirrorbeat.Game.Tests.Showcase.PageRig;

namespace Mirrorbeat.Game.Tests.Showcase;

/// <summary>Each demonstration page builds as a scene and shows its component working when run headless.</summary>
public sealed class ToolkitPageTests
{
    private readonly CapturingLogSink log;

    public ToolkitPageTests() => log = GameTestState.Reset(seed: 5);

    [Fact]
    public void The_transitions_page_bobs_its_arrows_moves_turns_and_scales_and_cross_fades_the_star()
    {
        Load(TimedTransitionsPage.Build);
        var square = Find("MovedSquare").Transform;
        var diamond = Find("TurnedDiamond").Transform;
        var disc = Find("ScaledDisc").Transform;
        var arrow = Find("WorldArrow").Transform;
        var animator = Find("AnimatedStar").GetComponent<Animator>()!;

        var arrowXs = new List<float>();
        var states = new HashSet<string?>();
        // The 360 frames must be long enough for the arrow to reach both ends of its bob and for
        // the animator to visit both states, because the checks after the loop use everything
        // gathered in it.
        for (int i = 0; i < 60 * 6; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
            arrowXs.Add(arrow.Position.X);
            states.Add(animator.GetCurrentStateName());
            // Index 60 is reached after 61 frames have run. By then each shape must have left its
            // starting position, angle or scale.
            if (i == 60 * 1)
            {
                Assert.NotEqual(new Vector3(-4, -1.5f, 0), square.Position);
                Assert.NotEqual(0f, diamond.RotationZDegrees);
                Assert.NotEqual(Vector3.One, disc.LocalScale);
            }
        }

        Assert.Equal(-6f, arrowXs.Min(), 3);
        Assert.Equal(-5f, arrowXs.Max(), 3);
        // Sets compare without regard to order, so this demands both states and rejects a third,
        // including a null name.
        Assert.Equal(new HashSet<string?> { "spin", "pulse" }, states);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void The_background_page_sends_objects_across_one_at_a_time_and_its_button_sends_one_at_once()
    {
        Load(BackgroundObjectsPage.Build);
        var movers = new List<BackgroundGameObject>();
        foreach (var obj in SceneRuntime.Current.Objects)
        {
            if (obj.GetComponent<BackgroundGameObject>() is { } m)
            {
                movers.Add(m);
            }
        }
        Assert.Equal(4, movers.Count);

        var seenActive = new HashSet<BackgroundGameObject>();
        for (int i = 0; i < 60 * 150; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
            var active = movers.Where(m => m.SceneObject.ActiveSelf).ToList();
            // None active is allowed too, as between two crossings. The set below gathers movers
            // over all 9,000 frames, which shows that all four took a turn.
            Assert.True(active.Count <= 1, "one object at a time");
            seenActive.UnionWith(active);
        }
        Assert.Equal(4, seenActive.Count);

        // Waits until no mover is active, so the one counted after the press must have been sent
        // by the button and was not already crossing.
        while (movers.Any(m => m.SceneObject.ActiveSelf))
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        }
        Press("SendNow");
        Assert.Single(movers, m => m.SceneObject.ActiveSelf);
        Press("PauseAll");
        Assert.True(GameObjectMovement.ShouldPauseMovement);
    }

    [Fact]
    public void The_event_bus_page_logs_what_its_listener_hears()
    {
        Load(EventBusPage.Build);
        var listener = Find("GalleryCanvas").GetComponent<EventBusLog>()!;

        Press("PublishPing");
        Press("PublishColour");
        Press("PublishDerived");
        Press("ToggleListener");
        Press("PublishPing");
        Press("ToggleListener");
        Press("PublishColour");

        // The ping count goes on from the plain ping to the loud one, hence #1 then #2. The ping
        // pressed while the listener is removed leaves no line, and the colour after the second
        // toggle is heard again.
        Assert.Equal(new[]
        {
            "listener subscribed", "heard ping #1", "heard colour 'amber'", "sent loud ping #2: no listener of loud pings, so none heard",
            "listener removed", "listener subscribed", "heard colour 'teal'",
        }, listener.Lines);
        Assert.StartsWith("listener subscribed\nheard ping #1\n", Find("Log").GetComponent<Text>()!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void The_services_page_shows_what_the_skeletons_answer()
    {
        Load(ItemDatabaseAndStatsPage.Build);
        var result = Find("Result").GetComponent<Text>()!;

        Press("Print");
        Assert.Equal("PrintGameStats() returned the empty text", result.Value);
        Press("Save");
        Assert.Equal("SaveStats() ran: the base saves nothing", result.Value);
    }
}
