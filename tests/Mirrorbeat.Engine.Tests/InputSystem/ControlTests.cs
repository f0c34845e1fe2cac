/*
 * Feeds made-up device states through the input system one engine frame at a time and checks which
 * controls go down, stay held or come up. A test puts a closure in devices.Next, Engine.Frame has
 * it sampled, and the static Input is read afterwards; Press writes a fresh press into the state
 * and DownControls collects the outcome. Input with its source and bindings is shared static
 * state, so the constructor resets the engine before it installs its own source. After a press, a
 * frame with Next cleared lets the input go, and without it the next press would not count as new.
 */
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Engine.Tests.InputSystem;

/// <summary>Named controls: the default bindings, the Alt+Enter chord, sources that hold controls, rebinding, and taps between physics steps.</summary>
public class ControlTests
{
    private readonly Devices devices = new();

    public ControlTests()
    {
        Engine.ResetForTests();
        Input.Source = devices;
    }

    /// <summary>
    /// The kinds of raw input Press can fake. It is public because xUnit's public test methods take
    /// it as a parameter.
    /// </summary>
    public enum Raw
    {
        Key,
        Mouse,
        Touch,
        Pad,
    }

    public static TheoryData<Control> EveryControl()
    {
        var all = new TheoryData<Control>();
        for (int c = 0; c < (int)Control.Count; c++)
        {
            all.Add((Control)c);
        }
        return all;
    }

    [Theory]
    [MemberData(nameof(EveryControl))]
    public void Every_control_is_worked_by_a_plain_key_of_the_defaults(Control control)
    {
        // Someone with a keyboard alone can play, find their way about and reach every switch.
        var keys = ControlBindings.Defaults.Where(b => b.Control == control && b.Device == InputDevice.Key && b.Modifiers == KeyModifiers.None).ToArray();

        // One working plain key is enough here, whereas the gamepad test below demands that every
        // default button works its control.
        Assert.Contains(keys, key => DownsAfter(key).Contains(control));
    }

    [Theory]
    [InlineData(Control.Jump)]
    [InlineData(Control.Confirm)]
    [InlineData(Control.Back)]
    [InlineData(Control.Pause)]
    [InlineData(Control.Restart)]
    [InlineData(Control.Up)]
    [InlineData(Control.Down)]
    [InlineData(Control.Left)]
    [InlineData(Control.Right)]
    public void A_gamepad_alone_plays_and_finds_its_way_through_the_panels(Control control)
    {
        var pad = ControlBindings.Defaults.Where(b => b.Control == control && b.Device == InputDevice.Gamepad).ToArray();
        // Assert.All passes on an empty list, so without this check a control with no pad button
        // would slip through.
        Assert.NotEmpty(pad);

        Assert.All(pad, button => Assert.Contains(control, DownsAfter(button)));
    }

    [Theory]
    [InlineData(Raw.Key, (int)KeyCode.Space)]
    [InlineData(Raw.Mouse, 0)]
    [InlineData(Raw.Touch, 0)]
    [InlineData(Raw.Pad, (int)GamepadButton.South)]
    public void The_one_button_is_on_every_device_and_works_nothing_else(Raw device, int code)
    {
        devices.Next = s => Press(s, device, code);
        Engine.Frame(Time.DefaultFrameSeconds);
        // Comparing the whole list, not just looking for Jump, is what proves that the input works
        // nothing else.
        Assert.Equal(new[] { Control.Jump }, DownControls());
        // Clearing Next makes the following frame the release, the only frame in which
        // GetControlUp is true.
        devices.Next = null;
        Engine.Frame(Time.DefaultFrameSeconds);

        Assert.True(Input.GetControlUp(Control.Jump));
        Assert.False(Input.GetControl(Control.Jump));
    }

    [Fact]
    public void No_default_input_works_two_controls_unless_they_are_never_read_together()
    {
        foreach (var binding in ControlBindings.Defaults)
        {
            // Each default is pressed by itself through real frames, so the overlap is found in
            // what the input system does and not by comparing table entries.
            var downs = DownsAfter(binding);

            Assert.Contains(binding.Control, downs);
            // Controls may share an input only where MayShare allows it; a new default that
            // overlaps another control fails here with both named.
            Assert.All(downs.Where(c => c != binding.Control), other =>
                Assert.True(ControlBindings.MayShare(binding.Control, other), $"{binding} also works {other}"));
        }
    }

    [Theory]
    [InlineData(Raw.Mouse, 1)]
    [InlineData(Raw.Key, (int)KeyCode.J)]
    [InlineData(Raw.Pad, (int)GamepadButton.West)]
    public void An_input_the_defaults_leave_free_works_nothing(Raw device, int code)
    {
        devices.Next = s => Press(s, device, code);
        Engine.Frame(Time.DefaultFrameSeconds);

        Assert.Empty(DownControls());
    }

    /// <summary>The controls that go down in a frame where <paramref name="binding"/>'s input (and its chord's modifier) is pressed; the next frame lets go.</summary>
    private Control[] DownsAfter(InputBinding binding)
    {
        // The closure runs when the frame samples its source, not here, so it must stay in Next
        // until Engine.Frame returns.
        devices.Next = s =>
        {
            switch (binding.Device)
            {
                case InputDevice.Key:
                    if ((binding.Modifiers & KeyModifiers.Alt) != 0)
                    {
                        // Alt is marked held but not pressed, as if it had gone down earlier;
                        // without it the Alt+Enter default would arrive as a plain Enter and work
                        // Confirm.
                        s.KeyHeld[(int)KeyCode.LeftAlt] = true;
                    }
                    Press(s, Raw.Key, binding.Code);
                    break;
                case InputDevice.MouseButton:
                    Press(s, Raw.Mouse, binding.Code);
                    break;
                case InputDevice.Touch:
                    Press(s, Raw.Touch, 0);
                    break;
                case InputDevice.Gamepad:
                    Press(s, Raw.Pad, binding.Code);
                    break;
            }
        };
        Engine.Frame(Time.DefaultFrameSeconds);
        // The controls must be read before the release frame, since a press counts as down for one
        // frame only.
        var downs = DownControls();
        devices.Next = null;
        // Callers run this for several bindings in a row; without the release a control shared by
        // two of them would still be held and show no new press.
        Engine.Frame(Time.DefaultFrameSeconds);
        return downs;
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
        // Empty parts are kept, so "+F11 | | +F11" is three frames with nothing held in the middle
        // one; that release is what lets F11 count again in frame 3.
        string[] steps = frames.Split('|');
        for (int f = 0; f < steps.Length; f++)
        {
            string[] keys = steps[f].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Each pass has its own keys array, so the closure sees the words of its own frame.
            devices.Next = s =>
            {
                foreach (string k in keys)
                {
                    var code = Enum.Parse<KeyCode>(k.TrimStart('+', '-'));
                    if (k.StartsWith('-'))
                    {
                        // A key let go is marked up and not held. In "-LeftAlt +Return" Alt is
                        // thus known only by its release, and the pair must still make the chord.
                        s.KeyUp[(int)code] = true;
                        continue;
                    }
                    s.KeyHeld[(int)code] = true;
                    // A word without "+" leaves the key held but not newly pressed, which is how
                    // "Return" in a later frame stands for a key kept down.
                    s.KeyDown[(int)code] |= k.StartsWith('+');
                }
            };
            Engine.Frame(Time.DefaultFrameSeconds);
            if (Input.GetControlDown(Control.Confirm))
            {
                // Frames are counted from 1 to match the test data, so the first part of the text
                // is frame 1.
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
        // An added source works beside the device source from the constructor and does not replace
        // it; the next steps rely on both being sampled.
        Input.AddSource(hand);

        hand.Holding = true;
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.True(Input.GetControlDown(Control.Jump));

        // The Space key joins and the hand lets go: still held, no new press.
        devices.Next = s => s.KeyHeld[(int)KeyCode.Space] = true;
        // The hand lets go in the very frame Space is first held, so the control never has a frame
        // without a holder, and changing holders must not count as a press.
        hand.Holding = false;
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.True(Input.GetControl(Control.Jump));
        Assert.False(Input.GetControlDown(Control.Jump));

        devices.Next = null;
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.True(Input.GetControlUp(Control.Jump));
        // One more frame shows that the release, like the press, is reported for a single frame.
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.False(Input.GetControl(Control.Jump));
        Assert.False(Input.GetControlUp(Control.Jump));
    }

    [Fact]
    public void A_new_binding_table_replaces_the_old_one_and_drops_what_cannot_be_read()
    {
        var log = new CapturingLogSink();
        // The sink goes in before the table is built so that warnings are caught wherever the
        // entries are dropped.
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
            // Two of the three entries cannot be used, mouse button 7 and the Count bound, and
            // each must leave its own warning.
            Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));
            devices.Next = s => Press(s, Raw.Key, (int)KeyCode.Space);
            Engine.Frame(Time.DefaultFrameSeconds);
            // Space is a default key for Jump; that it does nothing now shows the new table
            // replaces the defaults and is not merged with them.
            Assert.False(Input.GetControl(Control.Jump));
            devices.Next = s => Press(s, Raw.Key, (int)KeyCode.J);
            Engine.Frame(Time.DefaultFrameSeconds);
            Assert.True(Input.GetControlDown(Control.Jump));

            Engine.ResetForTests();
            Assert.Equal(ControlBindings.Defaults, Input.Bindings.Bindings);
        }
        finally
        {
            // Sinks belong to the static Log, so they are cleared even when an assertion throws;
            // otherwise this one would go on collecting in later tests.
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
        // The frame before this brings the new component into play, and its readings are thrown
        // away so that Seen[0] is the first physics step from the tap onwards.
        reader.Seen.Clear();

        devices.Next = s => Press(s, Raw.Key, (int)KeyCode.Space);
        // With a 0.02 step, a 0.01 frame leaves half a step pending; the next 0.02 frame brings it
        // to 0.03 and runs the first step after the key is already up.
        Engine.Frame(tapFrame);
        devices.Next = null;
        for (int i = 0; i < 3; i++)
        {
            Engine.Frame(0.02f);
        }

        // A count of 1 rules out both a lost tap and one seen twice, and the check after it rules
        // out a tap that arrives a step late.
        Assert.Equal(1, reader.Seen.Count(held => held));
        Assert.True(reader.Seen[0]);
    }

    private static void Press(InputState s, Raw device, int code)
    {
        switch (device)
        {
            case Raw.Key:
                // A fresh press is both down and held. Held alone stands for a key that went down
                // earlier, which tests write directly when they need it.
                s.KeyDown[code] = true;
                s.KeyHeld[code] = true;
                break;
            case Raw.Mouse:
                s.MouseDown[code] = true;
                s.MouseHeld[code] = true;
                break;
            case Raw.Touch:
                // Touch has no button code, so the argument is ignored; the count is set together
                // with the slot so that the state holds exactly one finger.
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
        // Going by number gives the result in enum order, so tests can compare it with a plain
        // array.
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
                // Holds the control itself and touches no key or button, so it works whatever the
                // bindings say.
                state.HoldControl(Control.Jump);
            }
        }
    }

    private sealed class FixedReader : Component
    {
        public List<bool> Seen { get; } = new();

        /// <summary>
        /// Adds one entry per physics step, not per frame, so an index in Seen is a step number.
        /// </summary>
        protected override void FixedUpdate() => Seen.Add(Input.GetControl(Control.Jump));
    }
}
