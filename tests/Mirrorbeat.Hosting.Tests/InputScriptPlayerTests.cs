/*
 * Plays short text scripts through the headless host and checks what the static Input reports
 * frame by frame. Start parses a script and hands it to a new host; each host.Frame() then moves
 * the clock on by one frame, and the test reads Input afterwards. Frames are counted from 0 and
 * last 1/60 s, so an event at 0.1 s belongs to frame 6. Input and Screen are static, so a test
 * reads the host it started last and sets the screen size after Start.
 */
using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Hosting.Tests;

/// <summary>Scripts played on the headless host's frame clock: when each event lands, how long it holds, and the pointer.</summary>
public class InputScriptPlayerTests
{
    private static HeadlessHost Start(string script)
    {
        Assert.True(InputScript.TryParse(script, out var parsed, out var error), error.ToString());
        return HeadlessHost.Start(new HeadlessSetup { Input = parsed });
    }

    /// <summary>Frames (from 0) in which <paramref name="control"/> is held, over the first <paramref name="frames"/>.</summary>
    private static List<int> HeldFrames(HeadlessHost host, Control control, int frames)
    {
        // Index f counts the frames run by this call, so it equals the clock's frame number only
        // on a host that has run none yet. Input is read after Frame(), when it shows the state of
        // frame f.
        var held = new List<int>();
        for (int f = 0; f < frames; f++)
        {
            host.Frame();
            if (Input.GetControl(control))
            {
                held.Add(f);
            }
        }
        return held;
    }

    /// <summary>
    /// The frame is the time times 60, rounded up, with a small tolerance: 0.51 gives 30.6 and so
    /// 31; 0.5167 gives 31.002 and still counts as 31, while 0.5168 gives 31.008 and goes to 32.
    /// </summary>
    [Theory]
    [InlineData("0 press Mute", 0)]
    [InlineData("0.50 press Mute", 30)]     // frame 30 starts at exactly 0.5 s
    [InlineData("0.51 press Mute", 31)]     // between two starts: the next frame
    [InlineData("0.5166 press Mute", 31)]
    [InlineData("0.5167 press Mute", 31)]   // frame 31's start as a recording writes it, a hair late
    [InlineData("0.5168 press Mute", 32)]
    [InlineData("1.0 press Mute", 60)]
    public void An_event_plays_in_the_first_frame_that_starts_at_or_after_its_time(string script, int frame)
    {
        var host = Start(script);

        Assert.Equal(new[] { frame }, HeldFrames(host, Control.Mute, 70));
        Assert.Equal(1, Input.EventsPlayed);
        Assert.True(host.Input.Finished);
    }

    /// <summary>
    /// The frame of the up is not held: 0.2 s is frame 12, so the hold ends with 11. Each line
    /// counts as played, even an up for a control that was not down.
    /// </summary>
    [Theory]
    [InlineData("0.1 down Jump\n0.2 up Jump", new[] { 6, 7, 8, 9, 10, 11 })]
    [InlineData("0.1 down Jump\n0.1 up Jump", new[] { 6 })] // down and up in one frame still hold it for that frame
    [InlineData("0.1 press Jump\n0.1 press Jump", new[] { 6 })]
    [InlineData("0.1 press Jump\n0.15 press Jump", new[] { 6, 9 })]
    [InlineData("0.1 up Jump", new int[0])]
    public void A_control_is_held_from_its_down_to_its_up_and_a_press_for_one_frame(string script, int[] frames)
    {
        var host = Start(script);

        Assert.Equal(frames, HeldFrames(host, Control.Jump, 20));
        Assert.Equal(script.Split('\n').Length, Input.EventsPlayed);
    }

    [Theory]
    // Per frame: "+" the key went down, "=" held, "-" let go, "." nothing.
    [InlineData("0.1 key down K\n0.15 key up K", "+==-.")]
    [InlineData("0.1 key press K", "+-...")]
    [InlineData("0.1 key press K\n0.1167 key press K", "++-..")] // a press in the frame after a press is a new press
    [InlineData("0.1 key down K\n0.1 key up K", "+-...")]
    public void A_key_event_works_the_key_as_a_keyboard_does_and_through_its_binding(string script, string expected)
    {
        var host = Start(script);
        // Frames 0 to 5 pass unseen, so the first character stands for frame 6, where 0.1 s falls.
        host.Frames(6);

        var seen = new System.Text.StringBuilder();
        for (int f = 0; f < 5; f++)
        {
            host.Frame();
            // The first match wins, so a frame in which the key goes down is written '+' even if
            // the key also counts as held.
            seen.Append(Input.GetKeyDown(KeyCode.K) ? '+' : Input.GetKey(KeyCode.K) ? '=' : Input.GetKeyUp(KeyCode.K) ? '-' : '.');
        }

        Assert.Equal(expected, seen.ToString());
    }

    [Fact]
    public void A_key_bound_to_a_control_works_it()
    {
        var host = Start("0.1 key press M");

        Assert.Equal(new[] { 6 }, HeldFrames(host, Control.Mute, 10));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    [InlineData(640, 360)]
    public void A_pointer_press_and_release_in_one_frame_clicks_a_button_at_its_logical_place(int width, int height)
    {
        // Script points are in a 1280 by 720 space: on a 2560 by 1440 screen 400,360 becomes
        // 800,720, yet it must hit the same button.
        var host = Start("0.5 pointer down 400 360\n0.5 pointer up 400 360\n1.0 pointer down 900 360\n1.1 pointer up 900 360");
        Screen.Width = width;
        Screen.Height = height;
        int left = 0, right = 0;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        MakeButton(canvas, new Vector2(-240, 0), () => left++);
        MakeButton(canvas, new Vector2(260, 0), () => right++);

        // Runs frames 0 to 30, the last being the one of 0.5 s; the next 40 reach frame 70, past
        // the second click at frames 60 and 66.
        host.Frames(31);
        Assert.Equal(new Vector2(400f * width / 1280, 360f * height / 720), Input.MousePosition);
        host.Frames(40);

        Assert.Equal(1, left);
        Assert.Equal(1, right);
        Assert.False(Input.GetControl(Control.Jump));
    }

    [Fact]
    public void A_drag_moves_the_pointer_while_it_is_held_and_works_the_jump_binding()
    {
        var host = Start("0.1 pointer down 100 100\n0.2 pointer move 200 150\n0.3 pointer up 300 150");

        // Frames 0 to 11 leave the pointer at its first point; the move at 0.2 s comes with the
        // next frame, 12, and the release at 0.3 s with frame 18.
        host.Frames(12);
        Assert.Equal(new Vector2(100, 100), Input.MousePosition);
        host.Frame();
        Assert.Equal(new Vector2(200, 150), Input.MousePosition);
        Assert.True(Input.GetMouseButton(0));
        host.Frames(5);
        Assert.False(Input.GetMouseButtonUp(0));
        host.Frame();
        Assert.Equal(new Vector2(300, 150), Input.MousePosition);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.True(Input.GetControlUp(Control.Jump));

        var again = Start("0.1 pointer down 100 100\n0.2 pointer move 200 150\n0.3 pointer up 300 150");
        Assert.Equal(Enumerable.Range(6, 12), HeldFrames(again, Control.Jump, 30));
    }

    [Fact]
    public void The_hands_of_a_test_hold_and_tap_beside_the_script()
    {
        var host = Start("0.05 press Mute");

        // Hold lasts until it is called with false, while Tap lets go by itself in the following
        // frame. The script's Mute is due in frame 3, the fourth one run here.
        host.Input.Hold(Control.Jump, true);
        host.Input.Tap(Control.Confirm);
        host.Frame();
        Assert.True(Input.GetControlDown(Control.Jump));
        Assert.True(Input.GetControlDown(Control.Confirm));
        host.Frame();
        Assert.True(Input.GetControl(Control.Jump));
        Assert.True(Input.GetControlUp(Control.Confirm));
        host.Input.Hold(Control.Jump, false);
        host.Frame();
        Assert.True(Input.GetControlUp(Control.Jump));
        host.Frame();
        Assert.True(Input.GetControlDown(Control.Mute));
        Assert.Equal(1, Input.EventsPlayed); // the hands are no script: only its line counts
    }

    // A script's fingers, and the touches of each frame from the first ('|' between frames).
    [Theory]
    [InlineData("0 touch down 1 640 360\n0.0167 touch move 1 650 360\n0.05 touch up 1 650 370",
        "1:Began@640,360+0,0 | 1:Moved@650,360+10,0 | 1:Stationary@650,360+0,0 | 1:Ended@650,370+0,10 | ")]
    [InlineData("0 touch down 2 100 100\n0 touch up 2 100 100",
        "2:Began@100,100+0,0 | 2:Ended@100,100+0,0 | ")]
    [InlineData("0 touch down 1 0 0\n0 touch down 2 10 0\n0.0167 touch up 1 0 0\n0.0333 touch move 2 12 1",
        "1:Began@0,0+0,0 2:Began@10,0+0,0 | 1:Ended@0,0+0,0 2:Stationary@10,0+0,0 | 2:Moved@12,1+2,1 | 2:Stationary@12,1+0,0")]
    [InlineData("0 touch down 5 0 0\n0 touch move 5 3 4\n0.0167 touch move 5 6 8\n0.0167 touch move 5 1 1",
        "5:Began@3,4+0,0 | 5:Moved@1,1+-2,-3 | 5:Stationary@1,1+0,0")]
    public void Fingers_play_as_touches_with_their_phases(string script, string frames)
    {
        // A move in the frame of the down only shifts where the touch begins, with no delta;
        // several moves in one later frame become one, from 3,4 to 1,1 as -2,-3. An up in the
        // frame of the down is put off to the next frame, so that Began is seen.
        var host = Start(script);
        var expected = frames.Split('|').Select(f => f.Trim()).ToList();

        Assert.Equal(expected, TouchLog.Run(host, expected.Count));
        Assert.True(host.Input.Finished);
        Assert.False(Input.GetMouseButton(0)); // a finger is no mouse: what reads touches sees it
    }

    [Fact]
    public void A_finger_works_the_jump_binding_and_is_placed_on_the_screen_by_its_logical_point()
    {
        var host = Start("0.1 touch down 3 640 360\n0.2 touch up 3 640 360");
        Screen.Width = 1920;
        Screen.Height = 1080;

        Assert.Equal(Enumerable.Range(6, 6), HeldFrames(host, Control.Jump, 20));
        Assert.Equal(2, Input.EventsPlayed);

        var again = Start("0 touch down 3 640 360");
        Screen.Width = 1920;
        Screen.Height = 1080;
        again.Frame();
        Assert.Equal(new System.Numerics.Vector2(960, 540), Input.GetTouch(0).Position);
    }

    /// <summary>
    /// The position is measured from the canvas centre: -240 puts the middle at 640 - 240 = 400,
    /// where the script presses.
    /// </summary>
    private static void MakeButton(SceneObject canvas, Vector2 position, Action onClick)
    {
        var obj = new SceneObject("Button");
        obj.Transform.SetParent(canvas.Transform, false);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), position, new Vector2(200, 100));
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
    }
}
