/*
 * Checks how RaylibInput turns raw window state into the controls, mouse buttons and touches that
 * Input reports. Each test sets up state in a FakeRaw, lets Engine.Frame sample it, and then asks
 * Input what that frame saw. A press that has gone before the frame must still give one frame down
 * and one frame up, so the tests step frame by frame. The engine and Input are static, so the
 * constructor and Dispose both reset them around each test.
 */
using System.Numerics;
using Mirrorbeat.Desktop.Platform;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Raylib_cs;
using GamepadButton = Raylib_cs.GamepadButton;
using Image = Mirrorbeat.Engine.UI.Image;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>
/// The window's input mapping over a fake of Raylib's raw layer, which reports what a real window
/// can: above all a press and a release that both arrived between two frames.
/// </summary>
public sealed class RaylibInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no queued key or pending
    /// press leaks from one case into the next.
    /// </summary>
    private readonly FakeRaw raw = new();

    /// <summary>
    /// The reset comes first, so the fake is put behind Input on a fresh engine.
    /// </summary>
    public RaylibInputTests()
    {
        Engine.Engine.ResetForTests();
        Input.Source = new RaylibInput(raw);
    }

    public void Dispose() => Engine.Engine.ResetForTests();

    /// <summary>
    /// Public because a public theory takes it as a parameter, while FakeRaw stays private.
    /// FakeRaw.Arrange turns each value into the raw state it stands for.
    /// </summary>
    public enum Tap
    {
        /// <summary>The window system delivered press and release in one poll: only the counted press is left.</summary>
        QuickMouse,

        /// <summary>A press that spans frames, as Raylib's own queries see it.</summary>
        SlowMouse,

        /// <summary>A key tap between frames: only the key queue has it.</summary>
        QuickSpace,
        QuickEnter,
        QuickKeypadEnter,
        /// <summary>
        /// The pad taps are seen by the pressed query while the down query says false, so the
        /// mapping has to take the press from the former.
        /// </summary>
        PadSouth,
        PadStart,
        PadEast,
        PadDpadUp,
        PadDpadDown,
        QuickDownArrow,
    }

    /// <summary>
    /// Three frames are traced for each tap: down and held, then up and no longer held, then no
    /// longer up. The tap is arranged once, before the first of them.
    /// </summary>
    [Theory]
    [InlineData(Tap.QuickMouse, Control.Jump)]
    [InlineData(Tap.SlowMouse, Control.Jump)]
    [InlineData(Tap.QuickSpace, Control.Jump)]
    [InlineData(Tap.QuickEnter, Control.Confirm)]
    [InlineData(Tap.QuickKeypadEnter, Control.Confirm)]
    [InlineData(Tap.PadSouth, Control.Jump)]
    [InlineData(Tap.PadStart, Control.Confirm)]
    [InlineData(Tap.PadEast, Control.Back)]
    [InlineData(Tap.PadDpadUp, Control.Up)]
    [InlineData(Tap.PadDpadDown, Control.Down)]
    [InlineData(Tap.QuickDownArrow, Control.Down)]
    public void A_press_released_before_the_frame_still_works_its_control_for_one_frame(Tap tap, Control control)
    {
        raw.Arrange(tap);
        Engine.Engine.Frame(Time.DefaultFrameSeconds);
        Assert.True(Input.GetControlDown(control));
        Assert.True(Input.GetControl(control));

        // Nothing new is arranged here, and the fake never reports a mouse release, so the release
        // has to follow from the press being over.
        Engine.Engine.Frame(Time.DefaultFrameSeconds);
        Assert.True(Input.GetControlUp(control));
        Assert.False(Input.GetControl(control));
        // The key and pad taps involve no mouse button, so its release is checked for the two
        // mouse taps alone.
        if (tap is Tap.QuickMouse or Tap.SlowMouse)
        {
            Assert.True(Input.GetMouseButtonUp(0));
        }

        // The release too lasts a single frame; a control still up here would be let go twice.
        Engine.Engine.Frame(Time.DefaultFrameSeconds);
        Assert.False(Input.GetControlUp(control));
    }

    /// <summary>
    /// Counted, the click exists only as a press count of 1, and the button must fire once.
    /// Uncounted, nothing at all reaches the fake, so the expected number is 0.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)] // what a window without the counted presses sees of the same click
    public void A_quick_click_on_a_button_clicks_it_once(bool counted, int clicks)
    {
        int clicked = 0;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("Button");
        obj.Transform.SetParent(canvas.Transform, false);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100));
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = obj.AddComponent<Image>();
        button.OnClick.AddListener(() => clicked++);
        raw.Mouse = new Vector2(640, 360);
        // One frame passes with the pointer in place and no press, so the click that follows meets
        // a button already laid out under it.
        Engine.Engine.Frame(Time.DefaultFrameSeconds);

        if (counted)
        {
            raw.Arrange(Tap.QuickMouse);
        }
        // Five frames leave room for the press, the release and a few more in which a second click
        // would show up.
        for (int i = 0; i < 5; i++)
        {
            Engine.Engine.Frame(Time.DefaultFrameSeconds);
        }

        Assert.Equal(clicks, clicked);
    }

    /// <summary>
    /// Alt is down a frame before Enter. Enter then arrives both in the key queue and as a held
    /// key, so Confirm has to be held back on both ways in while Alt is down.
    /// </summary>
    [Fact]
    public void Alt_Enter_from_the_window_is_fullscreen_and_not_confirm()
    {
        raw.Held.Add(KeyboardKey.LeftAlt);
        Engine.Engine.Frame(Time.DefaultFrameSeconds);
        raw.Queue.Enqueue((int)KeyboardKey.Enter);
        raw.Held.Add(KeyboardKey.Enter);
        Engine.Engine.Frame(Time.DefaultFrameSeconds);

        Assert.True(Input.GetControlDown(Control.Fullscreen));
        Assert.False(Input.GetControl(Control.Confirm));
    }

    // Frames of Raylib's touch points ("id@x,y", one frame per '|'), and the touches each frame
    // makes ("id:Phase@x,y+dx,dy", in order).
    [Theory]
    [InlineData("1@10,20 | 1@15,18 | 1@15,18 | | ",
        "1:Began@10,20+0,0 | 1:Moved@15,18+5,-2 | 1:Stationary@15,18+0,0 | 1:Ended@15,18+0,0 | ")]
    [InlineData("1@0,0 2@100,0 | 2@100,0 | ",
        "1:Began@0,0+0,0 2:Began@100,0+0,0 | 1:Ended@0,0+0,0 2:Stationary@100,0+0,0 | 2:Ended@100,0+0,0")]
    [InlineData("1@0,0 2@5,5 3@8,8 | 1@0,0 3@8,8 | 1@0,0 3@9,8 4@1,1 | 4@1,1",
        "1:Began@0,0+0,0 2:Began@5,5+0,0 3:Began@8,8+0,0 | 1:Stationary@0,0+0,0 2:Ended@5,5+0,0 3:Stationary@8,8+0,0 | 1:Stationary@0,0+0,0 3:Moved@9,8+1,0 4:Began@1,1+0,0 | 1:Ended@0,0+0,0 3:Ended@9,8+0,0 4:Stationary@1,1+0,0")]
    [InlineData("7@3,3 | 7@3,3 8@4,4 | 8@6,4",
        "7:Began@3,3+0,0 | 7:Stationary@3,3+0,0 8:Began@4,4+0,0 | 7:Ended@3,3+0,0 8:Moved@6,4+2,0")]
    public void Touches_are_derived_from_the_points_by_id_with_their_phases_in_order(string frames, string expected)
    {
        // Splitting keeps blank frames: the first case ends in two, the first for the lifted
        // finger's Ended and the second for no touches at all. The lengths must agree so that each
        // frame has its expectation.
        var wanted = expected.Split('|');
        var points = frames.Split('|');
        Assert.Equal(points.Length, wanted.Length);
        for (int f = 0; f < points.Length; f++)
        {
            // The list is replaced each frame, so an id that is missing from it is a lifted
            // finger. Its Ended touch keeps the last position with no movement.
            raw.Points.Clear();
            foreach (var p in points[f].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // "7@3,3" becomes the parts 7, 3 and 3: the id, then x and y.
                var parts = p.Split('@', ',');
                raw.Points.Add((int.Parse(parts[0]), new Vector2(float.Parse(parts[1]), float.Parse(parts[2]))));
            }
            Engine.Engine.Frame(Time.DefaultFrameSeconds);

            var seen = new List<string>();
            // The touches are read by index and compared as one string, so their order counts: in
            // the third case 1 and 3 end ahead of 4, which stays.
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                seen.Add($"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}+{t.DeltaPosition.X},{t.DeltaPosition.Y}");
            }
            Assert.Equal(string.Join(' ', wanted[f].Split(' ', StringSplitOptions.RemoveEmptyEntries)), string.Join(' ', seen));
        }
    }

    /// <summary>
    /// With the button held the fake lists a point with id 0 at the mouse's own place. It must not
    /// become a touch in its first frame or later, hence two frames, and the mouse button must
    /// still read as held.
    /// </summary>
    [Fact]
    public void The_point_Raylib_makes_of_the_held_mouse_is_no_finger()
    {
        raw.Mouse = new Vector2(50, 60);
        raw.MouseDown = true;
        raw.Points.Add((0, new Vector2(50, 60)));
        Engine.Engine.Frame(Time.DefaultFrameSeconds);
        Engine.Engine.Frame(Time.DefaultFrameSeconds);

        Assert.Equal(0, Input.TouchCount);
        Assert.True(Input.GetMouseButton(0));
    }

    /// <summary>
    /// A finger with no mouse state behind it works the primary button and so Jump. In the frame it
    /// lifts, its touch is still listed as Ended while the button already reports its release.
    /// </summary>
    [Fact]
    public void A_held_finger_holds_the_primary_button_and_its_lifting_lets_go()
    {
        raw.Points.Add((4, new Vector2(200, 100)));
        Engine.Engine.Frame(Time.DefaultFrameSeconds);
        Assert.True(Input.GetMouseButton(0));
        Assert.True(Input.GetControl(Control.Jump));

        raw.Points.Clear();
        Engine.Engine.Frame(Time.DefaultFrameSeconds);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetControl(Control.Jump));
    }

    /// <summary>
    /// Holds two kinds of state. Mouse, Held, MouseDown and Points last until the test changes
    /// them; the press count, the key queue, the slow press and the pad taps are used up by being
    /// sampled.
    /// </summary>
    private sealed class FakeRaw : IRawInput
    {
        /// <summary>
        /// Left-button presses since the last sample, emptied by TakeMouseButtonPresses.
        /// </summary>
        private int quickPresses;
        private bool slowPressedOnce;
        private readonly HashSet<GamepadButton> padOnce = new();

        public Vector2 Mouse { get; set; }

        /// <summary>
        /// Read by IsKeyDown alone. A key added here does not enter Queue, so a test that wants
        /// both has to set both.
        /// </summary>
        public HashSet<KeyboardKey> Held { get; } = new();

        public Queue<int> Queue { get; } = new();

        public Vector2 MousePosition => Mouse;

        public Vector2 MouseWheelMove => Vector2.Zero;

        /// <summary>The left button held, as Raylib's own query sees it.</summary>
        public bool MouseDown { get; set; }

        /// <summary>Raylib's touch points this frame, in its order.</summary>
        public List<(int Id, Vector2 At)> Points { get; } = new();

        public int TouchPointCount => Points.Count;

        /// <summary>
        /// Sets state only; nothing is seen until the next Engine.Frame samples it.
        /// </summary>
        public void Arrange(Tap tap)
        {
            switch (tap)
            {
                case Tap.QuickMouse:
                    quickPresses = 1;
                    break;
                case Tap.SlowMouse:
                    slowPressedOnce = true;
                    break;
                case Tap.QuickSpace:
                    Queue.Enqueue((int)KeyboardKey.Space);
                    break;
                case Tap.QuickEnter:
                    Queue.Enqueue((int)KeyboardKey.Enter);
                    break;
                case Tap.QuickKeypadEnter:
                    Queue.Enqueue((int)KeyboardKey.KpEnter);
                    break;
                case Tap.PadSouth:
                    padOnce.Add(GamepadButton.RightFaceDown);
                    break;
                case Tap.PadStart:
                    padOnce.Add(GamepadButton.MiddleRight);
                    break;
                case Tap.PadEast:
                    padOnce.Add(GamepadButton.RightFaceRight);
                    break;
                case Tap.PadDpadUp:
                    padOnce.Add(GamepadButton.LeftFaceUp);
                    break;
                case Tap.PadDpadDown:
                    padOnce.Add(GamepadButton.LeftFaceDown);
                    break;
                case Tap.QuickDownArrow:
                    Queue.Enqueue((int)KeyboardKey.Down);
                    break;
            }
        }

        /// <summary>
        /// Taking empties the count whichever button is asked for, so a second call in the same
        /// sample gets 0.
        /// </summary>
        public int TakeMouseButtonPresses(MouseButton button)
        {
            int n = button == MouseButton.Left ? quickPresses : 0;
            quickPresses = 0;
            return n;
        }

        // A slow press: pressed and down in its first frame, released in the next.
        public bool IsMouseButtonPressed(MouseButton button) => button == MouseButton.Left && slowPressedOnce;

        /// <summary>
        /// True for the one sample of a slow press, or for as long as the test keeps MouseDown set.
        /// </summary>
        public bool IsMouseButtonDown(MouseButton button) => IsMouseButtonPressed(button) || (button == MouseButton.Left && MouseDown);

        public bool IsMouseButtonReleased(MouseButton button) => false;

        /// <summary>
        /// Hands out one key per call in the order queued; 0 says the queue is empty, as in Raylib.
        /// </summary>
        public int GetKeyPressed() => Queue.Count > 0 ? Queue.Dequeue() : 0;

        public bool IsKeyDown(KeyboardKey key) => Held.Contains(key);

        public bool IsGamepadAvailable(int gamepad) => true;

        /// <summary>
        /// The pad's number is ignored, so a tap is reported for whichever pad is asked about.
        /// </summary>
        public bool IsGamepadButtonPressed(int gamepad, GamepadButton button) => padOnce.Contains(button);

        public bool IsGamepadButtonDown(int gamepad, GamepadButton button) => false;

        public Vector2 GetTouchPosition(int index) => Points[index].At;

        public int GetTouchPointId(int index) => Points[index].Id;

        /// <summary>
        /// Clearing here ties the fake to the order of queries: a sample that asked for characters
        /// before the buttons would lose the slow click and the pad taps.
        /// </summary>
        public int GetCharPressed()
        {
            // The last query of a sample: what was pressed once is over by the next frame.
            slowPressedOnce = false;
            padOnce.Clear();
            return 0;
        }
    }
}
