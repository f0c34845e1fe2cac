using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Gestures;

/// <summary>
/// The swipe judgement on a 1080x1920 portrait screen, where a tap stays within 32.4 pixels across
/// and 192 up or down, a short swipe goes 32.4 to 432 across, a long one more than 540, and a
/// vertical one more than 192. Frames last 1/16 s so game times add up exactly.
/// </summary>
public sealed class SwipeDetectorTests
{
    private const float Frame = 1f / 16;

    // The press is made at the left edge, so a distance across is the release's own x exactly;
    // the detector counts y upwards, the engine's pixels downwards.
    private static readonly Vector2 Start = new(0, 1000);

    private readonly GestureInput input;
    private readonly RecordingSwipes swipes;

    public SwipeDetectorTests()
    {
        GameTestState.Reset();
        Screen.Width = 1080;
        Screen.Height = 1920;
        input = GestureInput.Install();
        swipes = new SceneObject("Swipes").AddComponent(new RecordingSwipes { maxShortSwipeTime = 0.3f });
        Step();
    }

    private static Vector2 Moved(float dx, float dy) => new(Start.X + dx, Start.Y - dy);

    private static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Frame);
        }
    }

    /// <summary>A mouse press, <paramref name="framesHeld"/> frames, and the release moved by (dx, dy) with y up.</summary>
    private void MouseSwipe(float dx, float dy, int framesHeld = 4)
    {
        input.Press(Start);
        Step();
        Step(framesHeld - 1);
        input.Release(Moved(dx, dy));
        Step();
    }

    [Fact]
    public void The_limits_are_fractions_of_the_screen_taken_once_at_start()
    {
        Assert.Equal(0.03f * 1080f, swipes.MinShortX);
        Assert.Equal(432f, swipes.MaxShortX);
        Assert.Equal(540f, swipes.MinLongX);
        Assert.Equal(192f, swipes.MinY);
        Assert.Equal(32.4f, swipes.MinShortX, 4);

        Screen.Width = 1280;
        Screen.Height = 720;
        Step();
        Assert.Equal(540f, swipes.MinLongX);
    }

    // Movement (dx, dy with y up) held for a time in frames of 1/16 s, max short time 0.3 s.
    [Theory]
    [InlineData(0, 0, 4, "")]
    [InlineData(30, 190, 4, "")]                      // a tap: inside both tap limits
    [InlineData(-30, -190, 4, "")]
    [InlineData(216, 0, 4, "RightShortSwipe")]        // 20 % of the width to the right, fast enough
    [InlineData(-216, 0, 4, "LeftShortSwipe")]
    [InlineData(216, 0, 5, "")]                       // 0.3125 s is too slow, and nothing else fits
    [InlineData(648, 0, 4, "LeftSwipe")]              // 60 % to the right is a LEFT long swipe
    [InlineData(-648, 0, 4, "RightSwipe")]
    [InlineData(648, 0, 40, "LeftSwipe")]             // long swipes have no time limit
    [InlineData(500, 10, 4, "")]                      // between the short and the long limits
    [InlineData(431.5, 192, 4, "RightShortSwipe")]    // the vertical limit is inclusive for short swipes
    [InlineData(432, 0, 4, "")]                       // the short limit across is exclusive
    [InlineData(540, 0, 4, "")]                       // so is the long one
    [InlineData(540.5, 0, 4, "LeftSwipe")]
    [InlineData(0, 192, 4, "")]                       // neither the tap (below) nor the vertical rule (above)
    [InlineData(0, 192.5, 4, "UpSwipe")]
    [InlineData(10, -300, 4, "DownSwipe")]
    [InlineData(216, 300, 4, "UpSwipe")]              // too far up for a short swipe: vertical
    [InlineData(594, 576, 4, "LeftSwipe")]            // 55 % across and 30 % up: across wins
    [InlineData(-594, -576, 4, "RightSwipe")]
    public void A_release_raises_the_first_gesture_that_fits(float dx, float dy, int framesHeld, string expected)
    {
        MouseSwipe(dx, dy, framesHeld);

        Assert.Equal(expected, string.Join(',', swipes.Events));
        Assert.False(swipes.Pending);
    }

    public enum Across
    {
        BelowMinShort,
        AtMinShort,
        AboveMinShort,
    }

    // The short swipe's lower limit across as the detector computed it (32.4 is not a float).
    [Theory]
    [InlineData(Across.AtMinShort, 0f, "")]              // not a tap (needs less) nor a short swipe (needs more)
    [InlineData(Across.AtMinShort, 192f, "")]
    [InlineData(Across.AboveMinShort, 192f, "RightShortSwipe")]
    [InlineData(Across.BelowMinShort, 192f, "")]         // neither the tap rule nor the vertical rule
    [InlineData(Across.BelowMinShort, 191.5f, "")]       // a tap
    public void The_short_swipes_lower_limit_across_is_exclusive(Across across, float dy, string expected)
    {
        float limit = swipes.MinShortX;
        float dx = across switch
        {
            Across.BelowMinShort => MathF.BitDecrement(limit),
            Across.AtMinShort => limit,
            _ => MathF.BitIncrement(limit),
        };

        MouseSwipe(dx, dy);

        Assert.Equal(expected, string.Join(',', swipes.Events));
    }

    [Theory]
    [InlineData(0.25f, 4, "RightShortSwipe")]   // released exactly at the limit: still short
    [InlineData(0.25f, 5, "")]
    [InlineData(0f, 1, "")]                     // a limit of 0 admits no release a frame later
    public void The_short_swipes_time_limit_is_inclusive(float limit, int framesHeld, string expected)
    {
        swipes.maxShortSwipeTime = limit;

        MouseSwipe(216, 0, framesHeld);

        Assert.Equal(expected, string.Join(',', swipes.Events));
    }

    [Fact]
    public void A_swipe_held_exactly_the_time_limit_at_60_fps_is_short_at_every_second_of_an_hour()
    {
        // 18 frames of 1/60 s are 0.3 s; an hour of frames must not make that a hair longer.
        const float Sixtieth = 1f / 60;
        var late = new List<int>();
        for (int second = 0; second <= 3600; second++)
        {
            input.Press(Start);
            Mirrorbeat.Engine.Engine.Frame(Sixtieth);
            for (int i = 1; i < 18; i++)
            {
                Mirrorbeat.Engine.Engine.Frame(Sixtieth);
            }
            input.Release(Moved(216, 0));
            Mirrorbeat.Engine.Engine.Frame(Sixtieth);
            if (swipes.Events.Count != 1 || swipes.Events[0] != "RightShortSwipe")
            {
                late.Add(second);
            }
            swipes.Events.Clear();
            for (int i = 19; i < 60; i++)
            {
                Mirrorbeat.Engine.Engine.Frame(Sixtieth);
            }
        }

        Assert.Empty(late);
    }

    [Fact]
    public void With_the_time_limit_left_at_0_only_a_stopped_clock_makes_a_short_swipe()
    {
        swipes.maxShortSwipeTime = 0;
        MouseSwipe(216, 100);
        MouseSwipe(216, 300);
        Assert.Equal("UpSwipe", string.Join(',', swipes.Events));

        Time.TimeScale = 0;
        MouseSwipe(216, 100);
        MouseSwipe(-216, 0);
        Assert.Equal("UpSwipe,RightShortSwipe,LeftShortSwipe", string.Join(',', swipes.Events));
    }

    [Fact]
    public void A_press_and_release_in_one_frame_is_a_tap()
    {
        input.Click(Start);
        Step();

        Assert.Empty(swipes.Events);
        Assert.False(swipes.Pending);
    }

    [Fact]
    public void A_new_press_while_pressed_starts_over_from_its_own_place_and_time()
    {
        input.Press(Start);
        Step(10);
        input.Press(Moved(600, 0));
        Step(3);
        input.Release(Moved(816, 0));
        Step();

        Assert.Equal("RightShortSwipe", string.Join(',', swipes.Events));
    }

    [Fact]
    public void Only_the_first_finger_counts_and_lifting_it_judges_while_a_second_is_down()
    {
        input.Finger(1, TouchPhase.Began, Start);
        Step();
        input.Finger(1, TouchPhase.Moved, Moved(100, 0)).Finger(2, TouchPhase.Began, Moved(0, 700));
        Step();
        input.Finger(1, TouchPhase.Ended, Moved(216, 0)).Finger(2, TouchPhase.Moved, Moved(900, 700));
        Step();
        input.Finger(2, TouchPhase.Ended, Moved(900, 900));
        Step();

        Assert.Equal("RightShortSwipe", string.Join(',', swipes.Events));
    }

    [Fact]
    public void A_cancelled_finger_leaves_its_press_pending_and_movement_raises_nothing()
    {
        input.Finger(1, TouchPhase.Began, Start);
        Step();
        input.Finger(1, TouchPhase.Moved, Moved(700, 0));
        Step();
        Assert.Empty(swipes.Events);
        input.Finger(1, TouchPhase.Canceled, Moved(700, 0));
        Step();
        Assert.True(swipes.Pending);

        input.Finger(3, TouchPhase.Ended, Moved(0, -250));
        Step();
        Assert.Equal("DownSwipe", string.Join(',', swipes.Events));
    }

    [Fact]
    public void An_ended_finger_without_a_press_raises_nothing()
    {
        input.Finger(1, TouchPhase.Ended, Moved(700, 0));
        Step();

        Assert.Empty(swipes.Events);
    }

    [Fact]
    public void On_a_phone_with_no_finger_down_the_mouse_is_ignored_but_fingers_still_swipe()
    {
        Application.Platform = RuntimePlatform.Android;
        MouseSwipe(648, 0);
        Assert.Empty(swipes.Events);
        Assert.False(swipes.Pending);

        input.Finger(1, TouchPhase.Began, Start);
        Step();
        input.Finger(1, TouchPhase.Ended, Moved(-648, 0));
        Step();
        Assert.Equal("RightSwipe", string.Join(',', swipes.Events));
    }

    [Fact]
    public void While_swipes_are_ignored_a_pending_press_is_forgotten_and_nothing_is_read()
    {
        input.Press(Start);
        Step();
        swipes.Ignore = true;
        Step();
        swipes.Ignore = false;
        input.Release(Moved(648, 0));
        Step();
        Assert.Empty(swipes.Events);

        swipes.Ignore = true;
        input.Press(Start);
        Step();
        Assert.False(swipes.Pending);
    }

    [Fact]
    public void The_direction_helpers_map_signs_as_the_judgement_does()
    {
        Assert.True(swipes.Short(3));
        Assert.True(swipes.Short(-3));
        Assert.True(swipes.Short(0));
        swipes.Long(2);
        swipes.Long(-2);
        swipes.Long(0);
        swipes.Vertical(1);
        swipes.Vertical(-1);
        swipes.Vertical(0);

        Assert.Equal("RightShortSwipe,LeftShortSwipe,LeftSwipe,RightSwipe,UpSwipe,DownSwipe", string.Join(',', swipes.Events));
    }

    private sealed class RecordingSwipes : SwipeDetector
    {
        public List<string> Events { get; } = new();

        public bool Ignore { get; set; }

        public bool Pending => isATouchDown;

        public float MinShortX => minShortSwipeDistX;

        public float MaxShortX => maxShortSwipeDistX;

        public float MinLongX => minSwipeDistX;

        public float MinY => minSwipeDistY;

        public bool Short(float value) => CheckShortSwipeDirection(value);

        public void Long(float value) => CheckLeftOrRightSwipe(value);

        public void Vertical(float value) => CheckUpOrDownSwipe(value);

        public override void UpSwipe() => Events.Add(nameof(UpSwipe));

        public override void DownSwipe() => Events.Add(nameof(DownSwipe));

        public override void LeftShortSwipe() => Events.Add(nameof(LeftShortSwipe));

        public override void RightShortSwipe() => Events.Add(nameof(RightShortSwipe));

        public override void LeftSwipe() => Events.Add(nameof(LeftSwipe));

        public override void RightSwipe() => Events.Add(nameof(RightSwipe));

        protected override bool IgnoreSwipes() => Ignore;
    }
}
