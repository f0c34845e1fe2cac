using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Tests.InputSystem;

/// <summary>Named controls: the default bindings, the Alt+Enter chord, sources that hold controls, rebinding, and taps between physics steps.</summary>
public class ControlTests
{
    private const float Frame = 1f / 60;
    private readonly Devices devices = new();

    public ControlTests()
    {
        Engine.ResetForTests();
        Input.Source = devices;
    }

    public enum Raw
    {
        Key,
        Mouse,
        Touch,
        Pad,
    }

    [Theory]
    [InlineData(Raw.Key, (int)KeyCode.Space, Control.Jump)]
    [InlineData(Raw.Mouse, 0, Control.Jump)]
    [InlineData(Raw.Touch, 0, Control.Jump)]
    [InlineData(Raw.Pad, (int)GamepadButton.South, Control.Jump)]
    [InlineData(Raw.Key, (int)KeyCode.Return, Control.Confirm)]
    [InlineData(Raw.Pad, (int)GamepadButton.Start, Control.Confirm, Control.Pause)]
    [InlineData(Raw.Key, (int)KeyCode.Escape, Control.Back, Control.Pause)]
    [InlineData(Raw.Pad, (int)GamepadButton.East, Control.Back)]
    [InlineData(Raw.Key, (int)KeyCode.P, Control.Pause)]
    [InlineData(Raw.Key, (int)KeyCode.R, Control.Restart)]
    [InlineData(Raw.Pad, (int)GamepadButton.North, Control.Restart)]
    [InlineData(Raw.Key, (int)KeyCode.M, Control.Mute)]
    [InlineData(Raw.Key, (int)KeyCode.F11, Control.Fullscreen)]
    [InlineData(Raw.Key, (int)KeyCode.UpArrow, Control.Up)]
    [InlineData(Raw.Pad, (int)GamepadButton.DpadUp, Control.Up)]
    [InlineData(Raw.Key, (int)KeyCode.DownArrow, Control.Down)]
    [InlineData(Raw.Pad, (int)GamepadButton.DpadDown, Control.Down)]
    [InlineData(Raw.Key, (int)KeyCode.F3, Control.FrameRate)]
    [InlineData(Raw.Mouse, 1, Control.Count)] // the right button works nothing
    [InlineData(Raw.Key, (int)KeyCode.J, Control.Count)]
    [InlineData(Raw.Pad, (int)GamepadButton.West, Control.Count)]
    [InlineData(Raw.Key, (int)KeyCode.LeftArrow, Control.Left)]
    [InlineData(Raw.Pad, (int)GamepadButton.DpadLeft, Control.Left)]
    [InlineData(Raw.Key, (int)KeyCode.RightArrow, Control.Right)]
    [InlineData(Raw.Pad, (int)GamepadButton.DpadRight, Control.Right)]
    public void Each_default_binding_works_its_own_control_and_no_other(Raw device, int code, Control expected, Control alsoPause = Control.Count)
    {
        devices.Next = s => Press(s, device, code);
        Engine.Frame(Frame);
        var downs = DownControls();
        devices.Next = null;
        Engine.Frame(Frame);

        var wanted = expected == Control.Count ? Array.Empty<Control>() : new[] { expected };
        if (alsoPause != Control.Count)
        {
            // Escape and the gamepad's Start also pause a run.
            wanted = wanted.Append(alsoPause).OrderBy(c => c).ToArray();
        }
        Assert.Equal(wanted, downs);
        if (expected != Control.Count)
        {
            Assert.True(Input.GetControlUp(expected));
            Assert.False(Input.GetControl(expected));
        }
    }

    [Theory]
    // Frames of held keys, "+" marking a key pressed in that frame and "-" one let go in it; then
    // the frames (from 1) in which Confirm and Fullscreen went down.
    [InlineData("LeftAlt | LeftAlt +Return | LeftAlt Return | LeftAlt", new int[0], new[] { 2 })]
    [InlineData("RightAlt | RightAlt +Return", new int[0], new[] { 2 })]
    [InlineData("+Return | Return", new[] { 1 }, new int[0])]
    [InlineData("LeftAlt | LeftAlt +Return | Return | Return | ", new int[0], new[] { 2 })] // Alt let go first: Enter still belongs to the chord
    [InlineData("+Return | Return LeftAlt | Return LeftAlt | LeftAlt", new[] { 1 }, new int[0])] // Alt after Enter: no fullscreen
    [InlineData("LeftAlt | LeftAlt +Return | LeftAlt | LeftAlt +Return", new int[0], new[] { 2, 4 })]
    [InlineData("LeftAlt +Return", new int[0], new[] { 1 })] // both in one frame, as a quick chord arrives
    [InlineData("LeftAlt | -LeftAlt +Return | Return", new int[0], new[] { 2 })] // Alt let go in the frame Enter went down: a quick tap
    [InlineData("LeftAlt | -LeftAlt | +Return", new[] { 3 }, new int[0])]
    [InlineData("+F11 | | +F11", new int[0], new[] { 1, 3 })]
    [InlineData("LeftShift +Return", new[] { 1 }, new int[0])] // only Alt makes the chord
    public void Alt_Enter_toggles_fullscreen_and_never_confirms(string frames, int[] confirmFrames, int[] fullscreenFrames)
    {
        var confirms = new List<int>();
        var fullscreens = new List<int>();
        string[] steps = frames.Split('|');
        for (int f = 0; f < steps.Length; f++)
        {
            string[] keys = steps[f].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            devices.Next = s =>
            {
                foreach (string k in keys)
                {
                    var code = Enum.Parse<KeyCode>(k.TrimStart('+', '-'));
                    if (k.StartsWith('-'))
                    {
                        s.KeyUp[(int)code] = true;
                        continue;
                    }
                    s.KeyHeld[(int)code] = true;
                    s.KeyDown[(int)code] |= k.StartsWith('+');
                }
            };
            Engine.Frame(Frame);
            if (Input.GetControlDown(Control.Confirm))
            {
                confirms.Add(f + 1);
            }
            if (Input.GetControlDown(Control.Fullscreen))
            {
                fullscreens.Add(f + 1);
            }
        }

        Assert.Equal(confirmFrames, confirms);
        Assert.Equal(fullscreenFrames, fullscreens);
    }

    [Fact]
    public void A_source_holds_a_control_only_in_the_frames_it_holds_it_and_adds_to_the_keys()
    {
        var hand = new Hand();
        Input.AddSource(hand);

        hand.Holding = true;
        Engine.Frame(Frame);
        Assert.True(Input.GetControlDown(Control.Jump));

        // The Space key joins and the hand lets go: still held, no new press.
        devices.Next = s => s.KeyHeld[(int)KeyCode.Space] = true;
        hand.Holding = false;
        Engine.Frame(Frame);
        Assert.True(Input.GetControl(Control.Jump));
        Assert.False(Input.GetControlDown(Control.Jump));

        devices.Next = null;
        Engine.Frame(Frame);
        Assert.True(Input.GetControlUp(Control.Jump));
        Engine.Frame(Frame);
        Assert.False(Input.GetControl(Control.Jump));
        Assert.False(Input.GetControlUp(Control.Jump));
    }

    [Fact]
    public void A_new_binding_table_replaces_the_old_one_and_drops_what_cannot_be_read()
    {
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            Input.Bindings = new ControlBindings(new[]
            {
                InputBinding.Key(Control.Jump, KeyCode.J),
                InputBinding.Mouse(Control.Jump, 7),
                new InputBinding(Control.Count, InputDevice.Key, (int)KeyCode.K),
            });

            Assert.Equal(new[] { InputBinding.Key(Control.Jump, KeyCode.J) }, Input.Bindings.Bindings);
            Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));
            devices.Next = s => Press(s, Raw.Key, (int)KeyCode.Space);
            Engine.Frame(Frame);
            Assert.False(Input.GetControl(Control.Jump));
            devices.Next = s => Press(s, Raw.Key, (int)KeyCode.J);
            Engine.Frame(Frame);
            Assert.True(Input.GetControlDown(Control.Jump));

            Engine.ResetForTests();
            Assert.Equal(ControlBindings.Defaults, Input.Bindings.Bindings);
        }
        finally
        {
            Log.ClearSinks();
        }
    }

    [Theory]
    [InlineData(0.01f)] // the tap's frame runs no physics step: the next step still sees it
    [InlineData(0.02f)] // the tap's frame runs a step, which sees it held
    public void A_tap_held_for_one_frame_reaches_exactly_one_physics_step(float tapFrame)
    {
        var reader = new SceneObject("reader").AddComponent<FixedReader>();
        Engine.Frame(0.02f);
        reader.Seen.Clear();

        devices.Next = s => Press(s, Raw.Key, (int)KeyCode.Space);
        Engine.Frame(tapFrame);
        devices.Next = null;
        for (int i = 0; i < 3; i++)
        {
            Engine.Frame(0.02f);
        }

        Assert.Equal(1, reader.Seen.Count(held => held));
        Assert.True(reader.Seen[0]);
    }

    private static void Press(InputState s, Raw device, int code)
    {
        switch (device)
        {
            case Raw.Key:
                s.KeyDown[code] = true;
                s.KeyHeld[code] = true;
                break;
            case Raw.Mouse:
                s.MouseDown[code] = true;
                s.MouseHeld[code] = true;
                break;
            case Raw.Touch:
                s.Touches[0] = new Touch { FingerId = 3, Phase = TouchPhase.Began };
                s.TouchCount = 1;
                break;
            case Raw.Pad:
                s.GamepadDown[code] = true;
                s.GamepadHeld[code] = true;
                break;
        }
    }

    private static Control[] DownControls()
    {
        var downs = new List<Control>();
        for (int c = 0; c < (int)Control.Count; c++)
        {
            if (Input.GetControlDown((Control)c))
            {
                downs.Add((Control)c);
            }
        }
        return downs.ToArray();
    }

    /// <summary>Fills the devices for the next frame as told, then nothing.</summary>
    private sealed class Devices : IInputSource
    {
        public Action<InputState>? Next { get; set; }

        public void Sample(InputState state) => Next?.Invoke(state);
    }

    private sealed class Hand : IInputSource
    {
        public bool Holding { get; set; }

        public void Sample(InputState state)
        {
            if (Holding)
            {
                state.HoldControl(Control.Jump);
            }
        }
    }

    private sealed class FixedReader : Component
    {
        public List<bool> Seen { get; } = new();

        protected override void FixedUpdate() => Seen.Add(Input.GetControl(Control.Jump));
    }
}
