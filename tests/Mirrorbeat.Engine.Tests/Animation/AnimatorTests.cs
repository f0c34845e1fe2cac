/*
 * Checks how Animator turns named states into what an object shows: sprites, position, scale,
 * rotation and alpha. A test adds states to an animator, starts one with Play or CrossFade, or
 * lets the first one added run by itself, then steps Engine.Frame and reads the renderer or
 * transform. Play shows its pose at once, while later poses need a frame. Time advances only by
 * the fixed step passed in, so results can be worked out by hand.
 */
using System.Numerics;
using Mirrorbeat.Engine.Animation;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    // A power of two, so times add up exactly.
    private const float Frame = 1f / 16;

    /// <summary>
    /// Each name carries its index, so the expected sequences can be written as names.
    /// </summary>
    private static readonly Sprite[] Frames =
    {
        new("f0", ShapeKind.Rectangle, Vector2.One),
        new("f1", ShapeKind.Ellipse, Vector2.One),
        new("f2", ShapeKind.Star, Vector2.One),
        new("f3", ShapeKind.Diamond, Vector2.One),
    };

    private readonly CapturingLogSink log = new();

    /// <summary>
    /// The engine and the log sinks are static; clearing them keeps another test's objects and
    /// messages out of this one. The sink is added after the clearing, which would otherwise remove
    /// it.
    /// </summary>
    public AnimatorTests()
    {
        Engine.ResetForTests();
        Log.ClearSinks();
        Log.AddSink(log);
    }

    [Theory]
    [InlineData(true, new[] { "f0", "f0", "f1", "f1", "f2", "f2", "f3", "f3", "f0", "f0" })]
    [InlineData(false, new[] { "f0", "f0", "f1", "f1", "f2", "f2", "f3", "f3", "f3", "f3" })]
    public void A_frame_sequence_shows_each_frame_for_its_share_of_the_length(bool loop, string[] expected)
    {
        // Four frames at 8 per second: half a second, two of our frames per sprite.
        var (animator, renderer) = Animated();
        animator.AddState(AnimatorState.FromFrames("spin", 8, Frames, loop));

        var shown = new List<string>();
        animator.Play("spin", 0, 0);
        // The first entry is the pose Play itself shows, before any frame has run, so the loop
        // starts at 1.
        shown.Add(renderer.Sprite!.Name);
        for (int i = 1; i < expected.Length; i++)
        {
            Engine.Frame(Frame);
            shown.Add(renderer.Sprite!.Name);
        }

        // Ten entries mean nine frames, or 9/16 s; divided by the half second length that is 1.125
        // passes, for the looping and the held state alike.
        Assert.Equal(expected, shown);
        // Normalized time keeps counting past the end, in passes through the state.
        Assert.Equal(9 * Frame / 0.5f, animator.GetNormalizedTime(), 5);
    }

    [Fact]
    public void Play_jumps_to_the_normalized_time_and_shows_that_pose_at_once()
    {
        var (animator, _) = Animated();
        // The first state added is the one that plays by default, so "rest" goes first and "slide"
        // can only appear through Play.
        animator.AddState(AnimatorState.FromCurve("rest", AnimatedProperty.PositionY, AnimationCurve.Linear(1, 3, 3)));
        animator.AddState(AnimatorState.FromCurve("slide", AnimatedProperty.PositionX, AnimationCurve.Linear(1, 0, 10), loop: false));

        animator.Play("slide", 0, 0.5f);
        Assert.Equal(5f, animator.Transform.LocalPosition.X);
        Assert.Equal("slide", animator.GetCurrentStateName());

        Engine.Frame(Frame);
        // One frame adds 1/16 of the one second state: (0.5 + 0.0625) * 10 = 5.625.
        Assert.Equal(5.625f, animator.Transform.LocalPosition.X);

        // Without a time, the state already playing goes on where it is.
        animator.Play("slide");
        Assert.Equal(5.625f, animator.Transform.LocalPosition.X);
        // An explicit time restarts even the state that is already playing.
        animator.Play("slide", 0, 0);
        Assert.Equal(0f, animator.Transform.LocalPosition.X);
    }

    /// <summary>
    /// The three cases are a name found on no layer, a name that exists only on layer 1 but is
    /// asked of layer 0, and a layer that does not exist.
    /// </summary>
    [Theory]
    [InlineData("missing", -1, "no state named 'missing'")]
    [InlineData("slide", 0, "no state named 'slide'")]
    [InlineData("slide", 5, "layer 5 does not exist")]
    public void Play_of_an_unknown_state_or_layer_is_logged_and_changes_nothing(string state, int layer, string message)
    {
        var (animator, _) = Animated();
        animator.AddState(AnimatorState.FromCurve("rest", AnimatedProperty.PositionX, AnimationCurve.Linear(1, 1, 1)));
        animator.AddState(AnimatorState.FromCurve("slide", AnimatedProperty.PositionY, AnimationCurve.Linear(1, 0, 10)), layer: 1);
        animator.Play("rest", 0, 0);

        animator.Play(state, layer, 0.5f);
        animator.CrossFade(state, 1, layer);

        // X comes from "rest". Y would be 5 had Play moved "slide" to its middle.
        Assert.Equal(new Vector3(1, 0, 0), animator.Transform.LocalPosition);
        Assert.False(animator.IsInTransition(1));
        Assert.Equal("rest", animator.GetCurrentStateName(0));
        Assert.False(animator.IsInTransition(0));
        // Play and CrossFade each log one warning.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(message, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_later_layer_overrides_only_what_it_drives()
    {
        var (animator, _) = Animated();
        // Both layers drive PositionX, but only this one drives ScaleY, so X must come from layer
        // 1 and the scale must survive from layer 0.
        var body = new AnimatorState("body", 1).WithCurve(AnimatedProperty.PositionX, AnimationCurve.Linear(1, 2, 2)).WithCurve(AnimatedProperty.ScaleY, AnimationCurve.Linear(1, 3, 3));
        animator.AddState(body);
        animator.AddState(AnimatorState.FromCurve("lean", AnimatedProperty.PositionX, AnimationCurve.Linear(1, 7, 7)), layer: 1);

        // Layer -1 finds the state wherever it is.
        animator.Play("lean", -1, 0);

        Assert.Equal(7f, animator.Transform.LocalPosition.X);
        // "body" was never played by name: layer 0 runs its first state by itself.
        Assert.Equal(3f, animator.Transform.LocalScale.Y);
        Assert.Equal("lean", animator.GetCurrentStateName(1));
        Assert.Equal(2, animator.LayerCount);
    }

    [Fact]
    public void A_cross_fade_blends_shared_properties_and_eases_the_others_from_where_the_fade_began()
    {
        var (animator, _) = Animated();
        // Only PositionX is in both states. ScaleY belongs to "a" alone and RotationZ to "b"
        // alone, which separates blending from easing in and from being left as it was.
        animator.AddState(new AnimatorState("a", 1)
            .WithCurve(AnimatedProperty.PositionX, AnimationCurve.Linear(1, 0, 0))
            .WithCurve(AnimatedProperty.ScaleY, AnimationCurve.Linear(1, 2, 2)));
        animator.AddState(new AnimatorState("b", 1)
            .WithCurve(AnimatedProperty.PositionX, AnimationCurve.Linear(1, 10, 10))
            .WithCurve(AnimatedProperty.RotationZ, AnimationCurve.Linear(1, 90, 90)));
        // One frame lets "a" apply its pose, so the fade has a scale of 2 to begin from.
        Engine.Frame(Frame);
        Assert.Equal(2f, animator.Transform.LocalScale.Y);

        // Half a second is eight frames, so the loop of four below stops exactly half way.
        animator.CrossFade("b", 0.5f);
        Assert.True(animator.IsInTransition());
        Assert.Equal("b", animator.GetNextStateName());
        for (int i = 0; i < 4; i++)
        {
            Engine.Frame(Frame);
        }

        // Half way, X is midway between 0 and 10, and the rotation midway between the 0 it had at
        // the start of the fade and 90. The scale keeps its 2, as "b" does not drive it.
        Assert.Equal(5f, animator.Transform.LocalPosition.X, 4);
        Assert.Equal(45f, Transform.ZAngleDegrees(animator.Transform.LocalRotation), 3);
        Assert.Equal(2f, animator.Transform.LocalScale.Y);

        for (int i = 0; i < 4; i++)
        {
            Engine.Frame(Frame);
        }
        Assert.False(animator.IsInTransition());
        Assert.Equal("b", animator.GetCurrentStateName());
        Assert.Equal(10f, animator.Transform.LocalPosition.X);
        Assert.Equal(90f, Transform.ZAngleDegrees(animator.Transform.LocalRotation), 3);
        // The new state started at the fade: half a second into it now.
        Assert.Equal(0.5f, animator.GetNormalizedTime(), 5);
    }

    [Fact]
    public void Frames_switch_to_the_new_state_half_way_through_a_fade()
    {
        var (animator, renderer) = Animated();
        animator.AddState(AnimatorState.FromFrames("idle", 1, new[] { Frames[0] }));
        animator.AddState(AnimatorState.FromFrames("run", 1, new[] { Frames[3] }));
        Engine.Frame(Frame);

        animator.CrossFade("run", 0.5f);
        var shown = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            Engine.Frame(Frame);
            shown.Add(renderer.Sprite!.Name);
        }

        // The fade lasts eight frames and the switch shows on the fourth, at exactly one half, so
        // the middle already belongs to the new state.
        Assert.Equal(new[] { "f0", "f0", "f0", "f3", "f3", "f3" }, shown);
    }

    [Fact]
    public void Fading_into_the_playing_state_does_nothing_a_zero_fade_jumps_and_a_second_fade_finishes_the_first()
    {
        var (animator, _) = Animated();
        animator.AddState(AnimatorState.FromCurve("a", AnimatedProperty.PositionX, AnimationCurve.Linear(1, 0, 0)));
        animator.AddState(AnimatorState.FromCurve("b", AnimatedProperty.PositionX, AnimationCurve.Linear(1, 10, 10)));
        animator.AddState(AnimatorState.FromCurve("c", AnimatedProperty.PositionX, AnimationCurve.Linear(1, 20, 20)));

        // "a" is the default state and so already the playing one, though no frame has run yet.
        animator.CrossFade("a", 1);
        Assert.False(animator.IsInTransition());

        animator.CrossFade("b", 0);
        // No frame is run between the call and this check: a fade of zero length applies its pose
        // immediately, as Play does.
        Assert.Equal(10f, animator.Transform.LocalPosition.X);
        Assert.Equal("b", animator.GetCurrentStateName());

        animator.CrossFade("a", 1);
        Engine.Frame(Frame);
        // The fade from "b" to "a" is only 1/16 done here. Starting another makes "a" current
        // straight away and "c" the next.
        animator.CrossFade("c", 1);
        Assert.Equal("a", animator.GetCurrentStateName());
        Assert.Equal("c", animator.GetNextStateName());
    }

    [Fact]
    public void The_pose_holds_at_speed_zero_and_while_game_time_stands_still()
    {
        var (animator, renderer) = Animated();
        animator.AddState(AnimatorState.FromFrames("spin", 8, Frames));
        Engine.Frame(Frame);
        Engine.Frame(Frame);
        // Two frames make 0.125 s, the share of one sprite at 8 per second, so the second sprite
        // has just begun.
        Assert.Equal("f1", renderer.Sprite!.Name);

        animator.Speed = 0;
        Engine.Frame(Frame);
        Engine.Frame(Frame);
        Assert.Equal("f1", renderer.Sprite!.Name);

        // Doubling the speed must not matter while game time is stopped, since a frame then adds
        // nothing to multiply.
        animator.Speed = 2;
        Time.TimeScale = 0;
        Engine.Frame(Frame);
        Assert.Equal("f1", renderer.Sprite!.Name);
        Time.TimeScale = 1;
        Engine.Frame(Frame);
        // The held time of 0.125 s plus 2 * 1/16 gives 0.25 s, the start of f2. At normal speed it
        // would be 0.1875 s and still f1.
        Assert.Equal("f2", renderer.Sprite!.Name);
    }

    [Fact]
    public void Alpha_curves_drive_an_interface_image_when_there_is_no_sprite_renderer()
    {
        // Built by hand and not with Animated, which would add a SpriteRenderer.
        var obj = new SceneObject("panel");
        var image = obj.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var animator = obj.AddComponent<Animator>();
        animator.AddState(AnimatorState.FromCurve("fade", AnimatedProperty.Alpha, AnimationCurve.Linear(1, 1, 0), loop: false));

        animator.Play("fade", 0, 0.25f);

        // A quarter of the way from 1 to 0 is 0.75. Only the alpha is replaced; red, green and
        // blue stay as set.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.75f), image.Color);
    }

    [Fact]
    public void Curves_interpolate_between_sorted_keys_and_hold_outside_them()
    {
        // The keys are given out of order on purpose; sorted by time they are (0, 0), (1, 10) and
        // (2, 4).
        var curve = new AnimationCurve(new Keyframe(2, 4), new Keyframe(0, 0), new Keyframe(1, 10));

        // At 1.5 the value is midway between 10 and 4, so 7. Before the first key it holds 0,
        // after the last it holds 4.
        Assert.Equal(new[] { 0f, 0f, 5f, 10f, 7f, 4f, 4f }, new[] { -1f, 0f, 0.5f, 1f, 1.5f, 2f, 3f }.Select(curve.Evaluate));
        Assert.Equal(2f, curve.Duration);
    }

    /// <summary>
    /// Returns an object without any states, so each test decides which state comes first and is
    /// therefore the default.
    /// </summary>
    private static (Animator Animator, SpriteRenderer Renderer) Animated()
    {
        var obj = new SceneObject("animated");
        var renderer = obj.AddComponent<SpriteRenderer>();
        var animator = obj.AddComponent<Animator>();
        return (animator, renderer);
    }
}
