/*
 * Builds the swipe, ray caster and pan-and-zoom pages directly as scenes, without the gallery
 * around them, and checks what they show and report. Load starts a headless host, registers the
 * page under test beside an empty scene and boots it. Two tests then let an input script play
 * while the host runs frames; the others install GestureInput and step the engine by hand, setting
 * the pointer and keys between frames. Results are read from named text objects, from colours and
 * camera positions, and from the page's summary lines by way of Summary.
 */
using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Showcase;
using Mirrorbeat.Game.Tests.Gestures;
using Mirrorbeat.Hosting;

namespace Mirrorbeat.Game.Tests.Showcase;

/// <summary>The gesture pages built as scenes and driven headless, by input scripts or by hand.</summary>
public sealed class GesturePageTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this clears the shared engine state before each
    /// one.
    /// </summary>
    public GesturePageTests() => GameTestState.Reset();

    /// <summary>
    /// Starts the host with the script, registers the scenes and only then boots, since booting
    /// needs the page to be registered. The second scene gives a test somewhere to go when it has
    /// to leave the page.
    /// </summary>
    private static HeadlessHost Load(Action build, string script = "")
    {
        Assert.True(InputScript.TryParse(script, out var parsed, out var error), error.ToString());
        var host = HeadlessHost.Start(new HeadlessSetup { Input = parsed });
        SceneManager.Register("page", _ => build());
        SceneManager.Register("elsewhere", _ => new SceneObject("Nothing"));
        host.Boot();
        return host;
    }

    private static Dictionary<string, string> Summary(Action<List<KeyValuePair<string, string>>> append)
    {
        var lines = new List<KeyValuePair<string, string>>();
        append(lines);
        // ToDictionary throws on a repeated key, so a page that writes the same key twice fails
        // here.
        return lines.ToDictionary(l => l.Key, l => l.Value);
    }

    private static ShapeRenderer3D Look(string name) => SceneObject.Find(name)!.GetComponent<ShapeRenderer3D>()!;

    private static string TextOf(string name) => SceneObject.Find(name)!.GetComponent<Text>()!.Value;

    /// <summary>
    /// The script counts y from the top, so going from 500 to 300 is a swipe up. The swipe at 3.00
    /// has a fitting length of 140 pixels but takes 0.5 s, over the 0.3 s limit, and is still too
    /// short for a long one. The tap moves 5 pixels across and 2 up or down, inside the tap limits,
    /// so neither adds a name.
    /// </summary>
    [Fact]
    public void The_swipe_pad_names_each_gesture_a_scripts_pointer_makes_in_order()
    {
        // On the 1280x720 headless screen: short swipes 38.4 to 512 pixels across within 0.3 s,
        // long ones past 640, vertical ones past 72.
        var host = Load(SwipePadPage.Build, """
            0.50 pointer down 300 360
            0.60 pointer move 400 360
            0.70 pointer up 500 360      # 200 right in 0.2 s
            1.00 pointer down 1100 400
            1.50 pointer up 300 400      # 800 left: the long swipe to the left is a RightSwipe
            2.00 pointer down 640 500
            2.20 pointer up 650 300      # 200 up
            3.00 pointer down 640 300
            3.50 pointer up 500 310      # 140 left but too slow for a short swipe: nothing
            4.00 pointer down 640 300
            4.05 pointer up 645 302      # a tap
            5.00 pointer down 100 100
            5.10 pointer up 250 100      # 150 right
            """);
        // Sixty frames are one second: the first swipe ended at 0.70 and the second only begins at
        // 1.00, so exactly one name is expected.
        host.Frames(60);
        Assert.Equal("RightShortSwipe", Summary(SwipePadPage.AppendSummary)["gestures"]);
        // Runs on to seven seconds, well past the last event at 5.10.
        host.Frames(6 * 60);

        Assert.Equal("RightShortSwipe,RightSwipe,UpSwipe,RightShortSwipe", Summary(SwipePadPage.AppendSummary)["gestures"]);
        Assert.Equal("RightShortSwipe", TextOf("LastGesture"));
        Assert.StartsWith("on this screen: a tap stays within 38.4 px across and 72 up or down", TextOf("Limits"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The key must be there with an empty value; if the page left it out, the lookup itself would
    /// throw.
    /// </summary>
    [Fact]
    public void The_swipe_pad_reports_no_gestures_before_any()
    {
        var host = Load(SwipePadPage.Build);
        host.Frames(3);

        Assert.Equal("", Summary(SwipePadPage.AppendSummary)["gestures"]);
    }

    /// <summary>
    /// Follows one gesture through press, drag and release, then starts a second with the mask
    /// switched. The same pixel is used for the drag and for the second press: at first the mask
    /// lets the ray pass the glass and meet Solid box 2-2, and after the switch it stops at Glass
    /// box 1-2 in front.
    /// </summary>
    [Fact]
    public void The_ray_caster_page_shows_what_press_drag_and_release_hit_through_the_glass()
    {
        Load(RayCasterPage.Build);
        var input = GestureInput.Install();
        // One frame runs before the pixels are worked out and the first press is made.
        Mirrorbeat.Engine.Engine.Frame(1f / 60);
        var camera = Camera.Main!;
        var solid = Pixel(camera, "Solid box 1-1");
        var throughGlass = Pixel(camera, "Solid box 2-2"); // seen through "Glass box 1-2" in front of it
        var sky = new Vector2(20, 20);

        input.Press(solid);
        Mirrorbeat.Engine.Engine.Frame(1f / 60);
        Assert.Equal("state: TouchDown", TextOf("State"));
        Assert.Equal("press hit: Solid box 1-1", TextOf("PressHit"));
        Assert.Equal(RayCasterProbe.PressColor, Look("Solid box 1-1").Color);
        // Moving the pointer while it is still down turns the next frame into a drag step.
        input.Mouse = throughGlass;
        Mirrorbeat.Engine.Engine.Frame(1f / 60);
        Assert.Equal("state: TouchDrag", TextOf("State"));
        Assert.Equal("press hit: Solid box 1-1", TextOf("PressHit")); // kept to be read, though the caster let it go
        Assert.Equal("drag hit: Solid box 2-2", TextOf("DragHit"));
        Assert.Equal(RayCasterProbe.DragColor, Look("Solid box 2-2").Color);
        // The box pressed first has its plain colour back: only the box under the pointer now is
        // marked.
        Assert.Equal(RayCasterPage.SolidColor, Look("Solid box 1-1").Color);
        input.Release(sky);
        Mirrorbeat.Engine.Engine.Frame(1f / 60);
        Assert.Equal("state: TouchLetGo", TextOf("State"));
        Assert.Equal("release hit: nothing", TextOf("ReleaseHit"));
        Assert.Equal("press hit: Solid box 1-1", TextOf("PressHit"));
        // The release was over the sky, so there is no point to show, while the press text still
        // names the first box.
        Assert.Equal("the ray met nothing on the mask", TextOf("HitPoint"));

        SceneObject.Find("ToggleMask")!.GetComponent<Button>()!.Press();
        input.Press(throughGlass);
        Mirrorbeat.Engine.Engine.Frame(1f / 60);
        Assert.Equal("press hit: Glass box 1-2", TextOf("PressHit"));
        Assert.Equal(("drag hit: -", "release hit: -"), (TextOf("DragHit"), TextOf("ReleaseHit"))); // a new gesture
        Assert.StartsWith("met at (", TextOf("HitPoint"), StringComparison.Ordinal);

        // The counts run over both gestures: two presses, one frame of dragging and one release,
        // as the second gesture is still held down here.
        var summary = Summary(RayCasterPage.AppendSummary);
        Assert.Equal("2", summary["ray_presses"]);
        Assert.Equal("1", summary["ray_drag_steps"]);
        Assert.Equal("1", summary["ray_releases"]);
        Assert.Equal("Glass box 1-2", summary["ray_last_press_hit"]);
        Assert.Equal("none", summary["ray_last_release_hit"]);
        Assert.Equal("TouchDown", summary["ray_state"]);
    }

    /// <summary>
    /// A drag of 100 pixels moves the camera 7.5 units, or 0.075 a pixel, and against the drag, so
    /// the picture follows the pointer. The fingers start 200 pixels apart and end 240 apart. They
    /// move by 20 each with the same time stamp, so the whole 40 counts in one frame, and the point
    /// between them stays at the middle of the screen.
    /// </summary>
    [Fact]
    public void The_pan_and_zoom_page_pans_with_a_dragged_pointer_and_zooms_with_a_scripts_two_fingers()
    {
        var host = Load(PanAndZoomPage.Build, """
            0.50 pointer down 640 360
            0.60 pointer move 740 360
            0.70 pointer up 740 360      # 100 pixels right: the camera goes 7.5 left
            1.00 touch down 1 540 360
            1.00 touch down 2 740 360
            1.10 touch move 1 520 360
            1.10 touch move 2 760 360    # 40 pixels apart in one frame
            1.20 touch up 1 520 360
            1.20 touch up 2 760 360
            """);
        var start = PanAndZoomPage.StartPosition;
        // Fifty frames end at about 0.83 s, after the drag and before the fingers come down at
        // 1.00, so this position holds the pan alone.
        host.Frames(50);
        var panned = Camera.Main!.Transform.Position;
        Assert.Equal(start.X - 7.5f, panned.X, 4);
        Assert.Equal(start.Y, panned.Y, 4);
        Assert.Equal(start.Z, panned.Z, 4);
        host.Frames(30);

        // 40 pixels in 1/60 s fly 10 x 40 / 60 units towards the middle of the picture.
        var zoomed = Camera.Main!.Transform.Position;
        // The expected distance is 10 x 40 / 60, about 6.67 units.
        Assert.Equal(10f * 40 / 60, Vector3.Distance(panned, zoomed), 3);
        Assert.True(zoomed.Y < panned.Y);
        var summary = Summary(PanAndZoomPage.AppendSummary);
        // Both are still true although the last finger went up at 1.20, so they are not cleared
        // when the gesture ends.
        Assert.Equal("true", summary["is_panning"]);
        Assert.Equal("true", summary["is_pinching"]);
        Assert.StartsWith("camera at x -7.5, height ", TextOf("CameraPosition"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The second finger is the pointer mirrored about the centre of the 1280x720 screen: 740, 400
    /// gives 1280 - 740 = 540 and 720 - 400 = 320. Moving the pointer 30 to the right moves the
    /// mirrored one 30 to the left, so the two spread as in a pinch.
    /// </summary>
    [Fact]
    public void Holding_ctrl_while_dragging_the_mouse_adds_a_second_finger_mirrored_about_the_centre()
    {
        Load(PanAndZoomPage.Build);
        var input = GestureInput.Install();
        Mirrorbeat.Engine.Engine.Frame(1f / 60);
        var before = Camera.Main!.Transform.Position;

        input.Keys.Add(KeyCode.LeftControl);
        input.Press(new Vector2(740, 400));
        Mirrorbeat.Engine.Engine.Frame(1f / 60);
        Assert.Equal(2, Mirrorbeat.Engine.InputSystem.Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Mirrorbeat.Engine.InputSystem.Input.GetTouch(1).Phase);
        Assert.Equal(new Vector2(540, 320), Mirrorbeat.Engine.InputSystem.Input.GetTouch(1).Position);
        input.Mouse = new Vector2(770, 400);
        Mirrorbeat.Engine.Engine.Frame(1f / 60);
        Assert.Equal(new Vector2(-30, 0), Mirrorbeat.Engine.InputSystem.Input.GetTouch(1).DeltaPosition);
        var zoomed = Camera.Main!.Transform.Position;
        Assert.True(zoomed.Y < before.Y, "dragging away from the centre spreads the fingers: the camera comes down");
        // The two fingers mirror each other, so their middle does not move and the camera is not
        // shifted sideways.
        Assert.Equal(before.X, zoomed.X, 3);

        // Only the key is let go; the mouse button stays down. The second finger must therefore
        // report Ended for one frame and then disappear, leaving the first one alone.
        input.Keys.Clear();
        Mirrorbeat.Engine.Engine.Frame(1f / 60);
        Assert.Equal(TouchPhase.Ended, Mirrorbeat.Engine.InputSystem.Input.GetTouch(1).Phase);
        Mirrorbeat.Engine.Engine.Frame(1f / 60);
        Assert.Equal(1, Mirrorbeat.Engine.InputSystem.Input.TouchCount);

        // Off the page the mouse is a mouse again.
        SceneManager.LoadScene("elsewhere");
        Mirrorbeat.Engine.Engine.Frame(1f / 60);
        Mirrorbeat.Engine.Engine.Frame(1f / 60);
        // The button is still held at this point, so a count of zero means that the page's
        // mouse-to-touch setting ended with the page.
        Assert.Equal(0, Mirrorbeat.Engine.InputSystem.Input.TouchCount);
    }

    /// <summary>The pixel of the middle of a box's front face, as the camera shows it.</summary>
    private static Vector2 Pixel(Camera camera, string box)
    {
        // Half the depth is subtracted because the front face lies towards smaller z. The size
        // comes from the collider, since that is the body the ray meets.
        var obj = SceneObject.Find(box)!;
        var size = obj.GetComponent<Mirrorbeat.Engine.Physics.BoxCollider3D>()!.Size;
        var p = camera.WorldToScreenPoint(obj.Transform.Position - new Vector3(0, 0, size.Z / 2));
        return new Vector2(p.X, p.Y);
    }
}
