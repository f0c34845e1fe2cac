using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Inputs;

namespace Mirrorbeat.Game.Tests.Gestures;

/// <summary>
/// The pan-and-zoom camera with a perspective main camera looking straight down at the origin
/// (+z at the top of its 1280x720 picture), fingers given frame by frame, frames of 1/60 s.
/// </summary>
public sealed class PanAndZoomTests
{
    private static readonly Vector2 Middle = new(640, 360);

    private readonly CapturingLogSink log;
    private readonly GestureInput input;
    private readonly Camera camera;

    public PanAndZoomTests()
    {
        log = GameTestState.Reset();
        input = GestureInput.Install();
        camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Orthographic = false;
        At(new Vector3(0, 30, 0));
        new SceneObject("Gestures").AddComponent<PanAndZoom>();
        Step();
    }

    private Vector3 Position => camera.Transform.Position;

    private void At(Vector3 position)
    {
        camera.Transform.Position = position;
        camera.Transform.LookAt(position - Vector3.UnitY);
    }

    private static void Step(float seconds = Time.DefaultFrameSeconds) => Mirrorbeat.Engine.Engine.Frame(seconds);

    /// <summary>Two fingers land either side of <paramref name="centre"/>, then both move apart by <paramref name="each"/> pixels a side (negative: together).</summary>
    private void Spread(Vector2 centre, float each, float seconds = Time.DefaultFrameSeconds)
    {
        var left = centre - new Vector2(100, 0);
        var right = centre + new Vector2(100, 0);
        input.Finger(0, TouchPhase.Began, left).Finger(1, TouchPhase.Began, right);
        Step();
        input.Finger(0, TouchPhase.Moved, left - new Vector2(each, 0), new Vector2(-each, 0))
            .Finger(1, TouchPhase.Moved, right + new Vector2(each, 0), new Vector2(each, 0));
        Step(seconds);
    }

    // A spread of 2 x each pixels in a frame of 1/60 s flies 10 x spread / 60 units along the
    // ray, here straight down. Spreading needs the height above 15, pinching below 69, and the
    // clamp then keeps it within 14..70.
    [Theory]
    [InlineData(15f, 3f, 15f)]        // 15 is not above 14 + 1: no zoom
    [InlineData(15.5f, 3f, 14.5f)]
    [InlineData(15.5f, 30f, 14f)]     // would reach 5.5: the clamp stops it at 14
    [InlineData(69f, -3f, 69f)]       // 69 is not below 70 - 1
    [InlineData(68.5f, -3f, 69.5f)]
    [InlineData(68.5f, -30f, 70f)]
    [InlineData(30f, 0f, 30f)]        // fingers standing still: no agreement either way
    public void Two_fingers_zoom_only_between_the_heights_and_the_clamp_holds_the_limits(float height, float each, float expected)
    {
        At(new Vector3(2, height, -3));

        Spread(Middle, each);

        Assert.Equal(expected, Position.Y, 4);
        Assert.Equal(2f, Position.X, 4);
        Assert.Equal(-3f, Position.Z, 4);
        Assert.True(PanAndZoom.isPinching);
        Assert.False(PanAndZoom.isPanning);
    }

    [Fact]
    public void A_zoom_flies_towards_the_point_between_the_fingers_as_it_was_when_one_last_rested()
    {
        var right = new Vector2(640 + 360 / MathF.Tan(MathF.PI / 6), 360); // 45 degrees right of straight down
        Spread(right, 15); // a spread of 30 pixels: 5 units along the ray
        float d = 5 / MathF.Sqrt(2);
        Assert.Equal(d, Position.X, 3);
        Assert.Equal(30 - d, Position.Y, 3);

        // Both keep moving, now about the middle: the zoom still aims where it did.
        input.Finger(0, TouchPhase.Moved, Middle - new Vector2(130, 0), new Vector2(-15, 0))
            .Finger(1, TouchPhase.Moved, Middle + new Vector2(130, 0), new Vector2(15, 0));
        Step();
        Assert.Equal(2 * d, Position.X, 3);
        Assert.Equal(30 - 2 * d, Position.Y, 3);
        Assert.Equal(0f, Position.Z, 3);
    }

    [Fact]
    public void Two_fingers_moving_the_same_way_pan_by_the_first_ones_movement_alone()
    {
        input.Finger(0, TouchPhase.Moved, new Vector2(500, 300), new Vector2(100, -40))
            .Finger(1, TouchPhase.Moved, new Vector2(900, 300), new Vector2(60, -50));
        Step();

        // 100 pixels right and 40 up move the camera 7.5 left and 3 towards -z: the scene follows the finger.
        Assert.True(Vector3.Distance(new Vector3(-7.5f, 30, -3), Position) < 1e-5f, $"at {Position}");
        Assert.True(PanAndZoom.isPanning);
    }

    [Fact]
    public void One_finger_resting_and_one_moving_agree_on_nothing_but_the_height_is_still_clamped()
    {
        At(new Vector3(1, 85, 1));
        input.Finger(0, TouchPhase.Stationary, new Vector2(500, 300))
            .Finger(1, TouchPhase.Moved, new Vector2(900, 300), new Vector2(60, -50));
        Step();

        Assert.Equal(new Vector3(1, 70, 1), Position);
        Assert.False(PanAndZoom.isPanning);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void With_one_finger_or_three_and_more_the_first_alone_pans_and_nothing_clamps(int fingers)
    {
        At(new Vector3(0, 5, 0));
        input.Finger(0, TouchPhase.Moved, new Vector2(400, 400), new Vector2(-20, 10));
        for (int i = 1; i < fingers; i++)
        {
            // The others spread as a zoom would: they are never looked at.
            input.Finger(i, TouchPhase.Moved, new Vector2(400 + 200 * i, 400), new Vector2(40 * i, 0));
        }
        Step();

        Assert.True(Vector3.Distance(new Vector3(1.5f, 5, 0.75f), Position) < 1e-5f, $"at {Position}");
        Assert.Equal(fingers == 2, PanAndZoom.isPinching);
    }

    [Theory]
    [InlineData(TouchPhase.Began)]
    [InlineData(TouchPhase.Stationary)]
    [InlineData(TouchPhase.Ended)]
    public void A_single_finger_that_did_not_move_this_frame_pans_nothing(TouchPhase phase)
    {
        input.Finger(0, phase, new Vector2(400, 400), new Vector2(-20, 10));
        Step();

        Assert.Equal(new Vector3(0, 30, 0), Position);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(120)]
    [InlineData(30)]
    public void A_spread_zooms_by_its_frames_time_while_a_pan_goes_by_the_finger_alone(int framesPerSecond)
    {
        Spread(Middle, 6, 1f / framesPerSecond);
        Assert.Equal(30 - 10 * 12f / framesPerSecond, Position.Y, 4);

        At(new Vector3(0, 30, 0));
        input.Finger(0, TouchPhase.Moved, Middle, new Vector2(100, 0));
        Step(1f / framesPerSecond);
        Assert.Equal(-7.5f, Position.X, 5);
    }

    [Fact]
    public void Without_a_main_camera_it_says_so_once_and_moves_nothing()
    {
        camera.Enabled = false;
        for (int i = 0; i < 3; i++)
        {
            input.Finger(0, TouchPhase.Moved, Middle, new Vector2(100, 0));
            Step();
        }

        Assert.Equal(new Vector3(0, 30, 0), Position);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
    }
}
