/*
 * Drives a RayCaster subclass frame by frame with a scripted mouse and fingers and checks its
 * state, the collider kept for press, drag or release, the reported hits and the log. The
 * constructor builds the camera, three boxes and the Probe, runs one frame and clears the log, so
 * a test starts idle with no messages. A test sets the input first and then calls Step, because
 * presses, releases and touches last for one frame only. Probe opens the protected state to the
 * tests, and Snapshot reads it with the three collider names in one go.
 */
using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Gestures;

/// <summary>
/// The ray caster over a small field: a perspective camera 10 units before the origin looking
/// along +z, a box "Near" in the middle of the picture on layer 8 with "Far" behind it on layer 9,
/// and "Side" to the right on layer 8. Frames last 0.05 s.
/// </summary>
public sealed class RayCasterTests
{
    /// <summary>
    /// At this length the 0.2 seconds before a release falls back to idle are four frames, so the
    /// tests look safely before and after that count.
    /// </summary>
    private const float Frame = 0.05f;
    private const int NearLayer = 8;
    private const int FarLayer = 9;

    private static readonly Vector2 Middle = new(640, 360);

    // Five units right at ten ahead: half a unit sideways per unit ahead, in half heights of a
    // 60 degree view (360 pixels a half height).
    private static readonly Vector2 OnSide = new(640 + 0.5f * 360 / MathF.Tan(MathF.PI / 6), 360);
    /// <summary>
    /// Near the top left corner, where the ray passes all three boxes by.
    /// </summary>
    private static readonly Vector2 OnNothing = new(10, 10);

    private readonly CapturingLogSink log;
    private readonly GestureInput input;
    private readonly Probe probe;

    public RayCasterTests()
    {
        log = GameTestState.Reset();
        input = GestureInput.Install();
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.Transform.Position = new Vector3(0, 0, -10);
        Box("Near", new Vector3(0, 0, 0), NearLayer);
        Box("Far", new Vector3(0, 0, 5), FarLayer);
        Box("Side", new Vector3(5, 0, 0), NearLayer);
        // The mask has one bit per layer: bits 8 and 9 here, so all three boxes can be hit until a
        // test narrows it.
        probe = new SceneObject("Probe").AddComponent(new Probe { draggingEnabled = true, mask = (1 << NearLayer) | (1 << FarLayer) });
        Step();
        log.Clear();
    }

    private static void Box(string name, Vector3 at, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider3D>();
    }

    private static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Frame);
        }
    }

    /// <summary>
    /// Warnings are left out. Since a drag logs in each of its frames, the list also counts the
    /// frames spent dragging.
    /// </summary>
    private List<string> Messages() => log.Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToList();

    [Fact]
    public void Press_drag_and_release_each_keep_what_they_hit_alone_and_idle_follows_the_release()
    {
        input.Press(Middle);
        Step();
        Assert.Equal((RayCasterState.TouchDown, "Near", null, null), probe.Snapshot());
        var hit = Assert.Single(probe.Hits);
        // The ray leaves from the camera's near plane, 0.3 ahead of it: the box's face is 9.2 further.
        Assert.Equal(10f - 0.5f - Camera.DefaultPerspectiveNear, hit.Distance, 4);
        // The normal points back at the camera, so it was the front face that was hit.
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // The button is still held, so moving the mouse turns the press into a drag; the press's
        // collider is then let go, and only the drag's is set.
        input.Mouse = OnSide;
        Step();
        Assert.Equal((RayCasterState.TouchDrag, null, "Side", null), probe.Snapshot());
        input.Mouse = OnNothing;
        Step();
        Assert.Equal((RayCasterState.TouchDrag, null, null, null), probe.Snapshot());
        Assert.Equal(2, probe.Hits.Count); // a miss reports no hit

        input.Release(OnSide);
        Step();
        Assert.Equal((RayCasterState.TouchLetGo, null, null, "Side"), probe.Snapshot());
        // Three frames after the release are 0.15 s, still short of the fall back to idle; two
        // more make 0.25 s and pass it.
        Step(3);
        Assert.Equal(RayCasterState.TouchLetGo, probe.State);
        Step(2);
        Assert.Equal((RayCasterState.Idle, null, null, null), probe.Snapshot());
        // Two drag messages for two drag frames: the one that hit nothing is logged as well.
        Assert.Equal(new[] { "Touch Down", "Touch Drag", "Touch Drag", "Touch Let Go", "Back To Idle" }, Messages());
    }

    [Theory]
    [InlineData(1 << FarLayer, "Far")]       // the nearer box is masked out: the ray goes on to the far one
    [InlineData(1 << NearLayer, "Near")]
    [InlineData(0, null)]
    public void Only_colliders_on_the_masks_layers_are_hit(int mask, string? expected)
    {
        // A mask of 0 has no layer bit set, so the ray passes through both boxes in its way.
        probe.mask = mask;

        input.Press(Middle);
        Step();

        Assert.Equal(expected, probe.Snapshot().Down);
    }

    [Fact]
    public void A_press_and_release_on_a_masked_out_box_miss_yet_the_states_still_move()
    {
        // "Side" is on layer 8 and only layer 9 is let through, so both the press and the release
        // aim at a box they cannot hit.
        probe.mask = 1 << FarLayer;
        input.Press(OnSide);
        Step();
        Assert.Equal((RayCasterState.TouchDown, null, null, null), probe.Snapshot());
        input.Release(OnSide);
        Step();
        Assert.Equal((RayCasterState.TouchLetGo, null, null, null), probe.Snapshot());
        Step(5);

        Assert.Equal(RayCasterState.Idle, probe.State);
        Assert.Empty(probe.Hits);
        Assert.Equal(new[] { "Touch Down", "Touch Let Go", "Back To Idle" }, Messages());
    }

    [Fact]
    public void The_frame_the_button_goes_down_is_a_press_and_each_frame_it_is_held_a_drag_moving_or_not()
    {
        input.Press(Middle);
        Step();
        Assert.Equal(new[] { "Touch Down" }, Messages());
        // The mouse stays where it was pressed, so these three drags come from holding the button
        // and not from movement.
        Step(3);

        Assert.Equal(new[] { "Touch Down", "Touch Drag", "Touch Drag", "Touch Drag" }, Messages());
        Assert.Equal((RayCasterState.TouchDrag, null, "Near", null), probe.Snapshot());
    }

    [Fact]
    public void Without_dragging_a_held_button_stays_a_press_until_the_release()
    {
        probe.draggingEnabled = false;
        input.Press(Middle);
        Step();
        // The pointer moves to another box while held, yet "Near" stays the pressed collider:
        // without dragging, held frames leave the press as it was.
        input.Mouse = OnSide;
        Step(5);
        Assert.Equal((RayCasterState.TouchDown, "Near", null, null), probe.Snapshot());

        input.Release(OnSide);
        Step();
        Assert.Equal(new[] { "Touch Down", "Touch Let Go" }, Messages());
    }

    [Fact]
    public void A_press_within_0_2_seconds_of_a_release_calls_off_its_fall_back_to_idle()
    {
        probe.draggingEnabled = false;
        input.Press(Middle);
        Step();
        input.Release(Middle);
        Step();
        Assert.Equal(RayCasterState.TouchLetGo, probe.State);
        // One frame of waiting puts the new press 0.1 s after the release, inside the 0.2 s.
        Step();
        input.Press(OnSide);
        Step();
        // Twenty frames are a full second. Had the fall back to idle still been pending, it would
        // have cleared the press and logged "Back To Idle".
        Step(20);

        Assert.Equal((RayCasterState.TouchDown, "Side", null, null), probe.Snapshot());
        Assert.Equal(new[] { "Touch Down", "Touch Let Go", "Touch Down" }, Messages());
    }

    [Fact]
    public void A_release_without_a_press_still_lets_go()
    {
        // The release needs no earlier press: it casts its own ray and keeps what that hits.
        input.Release(Middle);
        Step();

        Assert.Equal((RayCasterState.TouchLetGo, null, null, "Near"), probe.Snapshot());
    }

    [Fact]
    public void A_finger_aims_the_ray_presses_and_drags_when_it_moves_but_its_end_is_no_release()
    {
        // The mouse is parked over empty space, so a hit on a box can only come from the finger's
        // position.
        input.Mouse = OnNothing;
        input.Finger(1, TouchPhase.Began, OnSide);
        Step();
        Assert.Equal((RayCasterState.TouchDown, "Side", null, null), probe.Snapshot());
        // A resting finger leaves the press alone, unlike a held mouse button, which drags even
        // when still.
        input.Finger(1, TouchPhase.Stationary, OnSide);
        Step();
        Assert.Equal(RayCasterState.TouchDown, probe.State);
        input.Finger(1, TouchPhase.Moved, Middle, new Vector2(-200, 0));
        Step();
        Assert.Equal((RayCasterState.TouchDrag, null, "Near", null), probe.Snapshot());
        input.Finger(1, TouchPhase.Ended, Middle);
        Step();
        // Half a second without any touch would be enough to fall back to idle, had the finger's
        // end counted as a release.
        Step(10);

        Assert.Equal(RayCasterState.TouchDrag, probe.State);
        Assert.Equal(new[] { "Touch Down", "Touch Drag" }, Messages());
    }

    [Fact]
    public void While_casts_are_ignored_nothing_happens_at_all()
    {
        probe.Ignore = true;
        input.Press(Middle);
        Step();
        input.Release(Middle);
        Step();

        Assert.Equal((RayCasterState.Idle, null, null, null), probe.Snapshot());
        // The log holds lines of all levels, so this also rules out a warning.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Without_a_main_camera_it_says_so_once_and_does_nothing()
    {
        // A disabled camera no longer serves as the main one, though its object and tag remain.
        SceneObject.Find("Camera")!.GetComponent<Camera>()!.Enabled = false;
        input.Press(Middle);
        Step(3);

        Assert.Equal(RayCasterState.Idle, probe.State);
        // Three frames without a camera give one warning, not three, and no state message beside
        // it.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
    }

    /// <summary>
    /// Makes the caster's protected state readable, gathers the hits it reports and lets a test
    /// switch casting off.
    /// </summary>
    private sealed class Probe : RayCaster
    {
        public List<RaycastHit3D> Hits { get; } = new();

        public bool Ignore { get; set; }

        public RayCasterState State => currentRayCasterState;

        /// <summary>
        /// A collider's name is null when that phase hit nothing or is not the current one.
        /// </summary>
        public (RayCasterState State, string? Down, string? Drag, string? LetGo) Snapshot() =>
            (currentRayCasterState, colliderOnTouchDown?.Name, colliderOnTouchDrag?.Name, colliderOnTouchLetGo?.Name);

        protected override bool IgnoreRayCasts() => Ignore;

        /// <summary>
        /// Called for hits only, so the length of Hits is the number of casts that struck a box.
        /// </summary>
        protected override void RayCastHitDetected(RaycastHit3D receivedRayCastHit) => Hits.Add(receivedRayCastHit);
    }
}
