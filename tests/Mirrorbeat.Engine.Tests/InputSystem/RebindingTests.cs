/*
 * Covers changing the controls in three stages: TryRebind makes a new table or refuses, Format and
 * TryParse store a table as text and read it back, and BeginCapture listens for the next key or
 * button. The table tests need no frames. The capture tests do: they write a frame's keys as a
 * short text, Hold turns it into device state when the frame samples its source, and
 * TryTakeCaptured hands over the result once. Input is static and keeps its capture state between
 * frames, so the constructor resets the engine before it installs the fake devices.
 */
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Engine.Tests.InputSystem;

/// <summary>Rebinding: the table's rebind with its conflicts, its stored text, and the capture of the next key or button.</summary>
public class RebindingTests
{
    private readonly Devices devices = new();

    public RebindingTests()
    {
        Engine.ResetForTests();
        Input.Source = devices;
    }

    /// <summary>
    /// Each row is the binding to add to a default table and how all of that control's bindings
    /// must then read, in table order.
    /// </summary>
    public static TheoryData<InputBinding, string> Rebinds => new()
    {
        // A key takes the place of every key of its control (chords too); mouse, touch and pads stay.
        { InputBinding.Key(Control.Jump, KeyCode.K), "K, left mouse button, a finger, pad A" },
        { InputBinding.Key(Control.Fullscreen, KeyCode.F), "F" },
        { InputBinding.Key(Control.Fullscreen, KeyCode.F, KeyModifiers.Control | KeyModifiers.Shift), "Ctrl+Shift+F" },
        { InputBinding.Gamepad(Control.Jump, GamepadButton.West), "Space, left mouse button, a finger, pad X" },
        // A pad button for a control without one joins its keys.
        { InputBinding.Gamepad(Control.Mute, GamepadButton.Select), "M, pad Back" },
        // Its own key again changes nothing.
        { InputBinding.Key(Control.Confirm, KeyCode.Return), "Enter, pad Start" },
        // A chord of another control's key is another key.
        { InputBinding.Key(Control.Confirm, KeyCode.Space, KeyModifiers.Alt), "Alt+Space, pad Start" },
    };

    [Theory]
    [MemberData(nameof(Rebinds))]
    public void A_key_replaces_the_controls_keys_and_a_button_its_buttons(InputBinding binding, string expected)
    {
        // The refusal test below expects the same table back, while here the old one serves as the
        // yardstick for the controls that must not change.
        var table = ControlBindings.CreateDefault();

        Assert.True(table.TryRebind(binding, out var rebound, out var conflict));

        Assert.Null(conflict);
        Assert.Equal(expected, string.Join(", ", rebound.BindingsOf(binding.Control).Select(InputBinding.Describe)));
        // Count bounds the enum and has no bindings of its own, so it is left out with the rebound
        // control.
        foreach (var other in Enum.GetValues<Control>().Where(c => c != binding.Control && c != Control.Count))
        {
            Assert.Equal(table.BindingsOf(other), rebound.BindingsOf(other));
        }
    }

    [Theory]
    [InlineData(Control.Jump, KeyCode.Return, KeyModifiers.None, Control.Confirm)]
    [InlineData(Control.Confirm, KeyCode.Space, KeyModifiers.None, Control.Jump)]
    [InlineData(Control.Back, KeyCode.Return, KeyModifiers.Alt, Control.Fullscreen)]
    [InlineData(Control.Pause, KeyCode.M, KeyModifiers.None, Control.Mute)]
    public void A_key_another_control_has_is_refused_and_names_that_control(Control control, KeyCode key, KeyModifiers modifiers, Control owner)
    {
        var table = ControlBindings.CreateDefault();

        Assert.False(table.TryRebind(InputBinding.Key(control, key, modifiers), out var result, out var conflict));

        Assert.Equal(owner, conflict);
        // A refusal hands back the very same instance, not an equal copy, so a caller can assign
        // the result without looking at the outcome first.
        Assert.Same(table, result);
    }

    [Fact]
    public void A_pad_button_another_control_has_is_refused_and_so_are_the_mouse_and_touch()
    {
        var table = ControlBindings.CreateDefault();

        Assert.False(table.TryRebind(InputBinding.Gamepad(Control.Confirm, GamepadButton.East), out _, out var conflict));
        Assert.Equal(Control.Back, conflict);
        Assert.False(table.TryRebind(InputBinding.Mouse(Control.Confirm, 1), out _, out conflict));
        // A null conflict on a refusal means the kind of input is the reason: rebinding takes keys
        // and pad buttons, so no other control is to blame.
        Assert.Null(conflict);
        Assert.False(table.TryRebind(InputBinding.Touch(Control.Back), out _, out _));
    }

    [Fact]
    public void The_stored_text_reads_back_to_the_same_table()
    {
        var table = ControlBindings.CreateDefault();
        // The result goes back into the same variable, so the three rebinds build on one another
        // and the stored text has to carry all of them.
        Assert.True(table.TryRebind(InputBinding.Key(Control.Jump, KeyCode.K), out table, out _));
        Assert.True(table.TryRebind(InputBinding.Key(Control.Back, KeyCode.B, KeyModifiers.Control | KeyModifiers.Alt), out table, out _));
        Assert.True(table.TryRebind(InputBinding.Gamepad(Control.Mute, GamepadButton.Select), out table, out _));

        string text = table.Format();
        Assert.True(ControlBindings.TryParse(text, out var back, out string? problem), problem);

        Assert.True(back.SameAs(table.Bindings));
        // The stored text spells the modifier out as "Control", unlike the "Ctrl" of the names
        // shown to players, so Describe's output cannot stand in for it.
        Assert.Contains("Back key Control+Alt+B", text, StringComparison.Ordinal);
        Assert.True(ControlBindings.TryParse(ControlBindings.CreateDefault().Format(), out var defaults, out _));
        Assert.True(defaults.SameAs(ControlBindings.Defaults));
        // Guards the round trip above: had parsing quietly fallen back to the defaults, the tables
        // would still be valid but not the player's.
        Assert.False(back.SameAs(ControlBindings.Defaults));
    }

    [Theory]
    [InlineData("Jump key", "is not a binding")]
    [InlineData("Jump key Banana", "is not a binding")]
    [InlineData("Leap key Space", "is not a binding")]
    [InlineData("Jump pad 3", "is not a binding")] // names only, never numbers
    [InlineData("Jump,Back key Space", "is not a binding")]
    [InlineData("Jump mouse 9", "is not a binding")]
    [InlineData("Jump key Alt+Alt+Space", "is not a binding")]
    [InlineData("Count key Space", "is not a binding")]
    [InlineData("Jump key Space; Confirm key Space", "given to both Jump and Confirm")]
    [InlineData("Jump key Space; Jump key Space", "there twice")]
    public void A_stored_text_that_cannot_be_used_whole_is_refused_with_why(string text, string why)
    {
        // Every control but Jump and Confirm has its default, so only the entries above decide.
        string rest = string.Join("; ", ControlBindings.Defaults.Where(b => b.Control is not (Control.Jump or Control.Confirm))
            .Select(b => new ControlBindings(new[] { b }).Format()));
        // A proper Confirm key follows the entry under test, so Confirm is never simply missing.
        // In the shared Space case it has Space as well, and Space is what clashes with Jump.
        string full = text + "; Confirm key Return; " + rest;

        Assert.False(ControlBindings.TryParse(full, out var table, out string? problem));

        Assert.Contains(why, problem, StringComparison.Ordinal);
        // One bad entry discards the whole text: the table that comes back is the full set of
        // defaults, not the entries that could be read.
        Assert.True(table.SameAs(ControlBindings.Defaults));
    }

    [Theory]
    // A table stored before the game had Left and Right: the player's keys stay, the new controls
    // get their defaults, but never one the player's own table already gives to another control.
    [InlineData("Jump key K", Control.Left, "Left arrow, pad d-pad left", null)]
    [InlineData("Jump key LeftArrow", Control.Left, "pad d-pad left", null)]
    [InlineData("Jump pad DpadRight", Control.Right, "Right arrow", null)]
    // A control whose every default the table has given away is still refused.
    [InlineData("Jump key M", Control.Mute, null, "Mute has no binding")]
    public void A_stored_table_without_a_control_gains_the_defaults_nothing_in_it_listens_to(string jump, Control missing, string? expected, string? why)
    {
        // Jump is left out because the case supplies it, and Left and Right because an old table
        // lacks both; the Mute case drops Mute on top of those.
        var others = ControlBindings.Defaults.Where(b => b.Control is not (Control.Jump or Control.Left or Control.Right) && b.Control != missing)
            .Select(b => new ControlBindings(new[] { b }).Format());
        string stored = string.Join("; ", others.Prepend(jump));

        bool read = ControlBindings.TryParse(stored, out var table, out string? problem);

        // A row gives either the expected bindings or the reason for a refusal, so a null reason
        // means the text must be read.
        Assert.Equal(why is null, read);
        if (why is not null)
        {
            Assert.Contains(why, problem, StringComparison.Ordinal);
            return;
        }
        // With "Jump key LeftArrow" the arrow is taken, so Left gains only its d-pad default; the
        // check on Jump below shows that the player's choice won.
        Assert.Equal(expected, string.Join(", ", table.BindingsOf(missing).Select(InputBinding.Describe)));
        Assert.Equal(jump, new ControlBindings(table.BindingsOf(Control.Jump).ToArray()).Format());
    }

    [Theory]
    // Frames of held keys ("+" marks a key pressed in that frame, "pad:" a gamepad button); the
    // capture begins before the first; then what it took.
    [InlineData("+K", "K")]
    [InlineData("LeftAlt | LeftAlt +Return", "Alt+Enter")]
    [InlineData("+LeftShift | LeftShift | ", "left Shift")] // a modifier alone, once it is let go
    [InlineData("+LeftControl | LeftControl +LeftShift | LeftControl LeftShift +J", "Ctrl+Shift+J")]
    [InlineData("pad:+North", "pad Y")]
    [InlineData("+Escape", "Escape")]
    public void A_capture_takes_the_next_key_with_its_modifiers_or_button(string frames, string expected)
    {
        Input.BeginCapture();

        var taken = new List<string>();
        foreach (var step in frames.Split('|'))
        {
            devices.Next = s => Hold(s, step);
            Engine.Frame(Time.DefaultFrameSeconds);
            // Holds in the frame that ends the capture too: Enter, Escape and pad buttons have
            // controls by default, and choosing one must not work it as well.
            Assert.Empty(DownControls());
            // Asked after every frame, so the list would show a capture that came twice, or a
            // modifier taken too early while a chord was still being built.
            if (Input.TryTakeCaptured(out var binding))
            {
                taken.Add(InputBinding.Describe(binding));
            }
        }

        Assert.Equal(new[] { expected }, taken);
        // Taking a key ends the listening by itself; CancelCapture is only for giving up.
        Assert.False(Input.IsCapturing);
    }

    [Fact]
    public void While_it_listens_no_control_works_and_the_key_it_took_counts_for_nothing_until_let_go()
    {
        devices.Next = s => Hold(s, "+Space");
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.True(Input.GetControl(Control.Jump));

        Input.BeginCapture();
        // Space is held over from before the capture and has no "+", so it is passed over and the
        // newly pressed Return is taken.
        devices.Next = s => Hold(s, "Space +Return"); // Return is Confirm's: taken, not confirmed
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.False(Input.GetControl(Control.Jump));
        // Jump is let go although Space is still down: listening releases held controls, so none
        // stays stuck on.
        Assert.True(Input.GetControlUp(Control.Jump));
        Assert.True(Input.TryTakeCaptured(out var taken));
        // A capture knows the input but not whom it is for, so its control is the enum's default
        // and must be set before rebinding.
        Assert.Equal(InputBinding.Key(default, KeyCode.Return), taken);
        Assert.False(Input.TryTakeCaptured(out _));

        devices.Next = s => Hold(s, "Return");
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.False(Input.GetControl(Control.Confirm));
        // Even the raw key reads as up while the taken key stays down, so code that asks for keys
        // directly does not see it either.
        Assert.False(Input.GetKey(KeyCode.Return));

        devices.Next = null;
        // The frame without Return ends its silence; only then does a new press count for Confirm
        // again.
        Engine.Frame(Time.DefaultFrameSeconds);
        devices.Next = s => Hold(s, "+Return");
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.True(Input.GetControlDown(Control.Confirm));
    }

    [Fact]
    public void A_cancelled_capture_takes_nothing_and_the_controls_work_again()
    {
        Input.BeginCapture();
        // This frame runs with the capture open but no key down, so the cancel meets a capture
        // that has listened and taken nothing.
        Engine.Frame(Time.DefaultFrameSeconds);
        Input.CancelCapture();

        devices.Next = s => Hold(s, "+Return");
        Engine.Frame(Time.DefaultFrameSeconds);

        Assert.False(Input.TryTakeCaptured(out _));
        Assert.True(Input.GetControlDown(Control.Confirm));
    }

    /// <summary>
    /// Reads one frame's words: "K" is held, "+K" is held and pressed in this frame, and "pad:"
    /// before either makes it a gamepad button.
    /// </summary>
    private static void Hold(InputState s, string step)
    {
        foreach (string word in step.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            bool pad = word.StartsWith("pad:", StringComparison.Ordinal);
            // The prefix goes first, then the plus: "pad:+North" becomes "+North" and then
            // "North". An unknown name makes Enum.Parse throw, so a typo fails the test.
            string name = (pad ? word[4..] : word).TrimStart('+');
            bool pressed = (pad ? word[4..] : word).StartsWith('+');
            if (pad)
            {
                int b = (int)Enum.Parse<GamepadButton>(name);
                s.GamepadHeld[b] = true;
                s.GamepadDown[b] |= pressed;
            }
            else
            {
                int k = (int)Enum.Parse<KeyCode>(name);
                s.KeyHeld[k] = true;
                s.KeyDown[k] |= pressed;
            }
        }
    }

    private static Control[] DownControls() =>
        Enum.GetValues<Control>().Where(c => c != Control.Count && Input.GetControlDown(c)).ToArray();

    private sealed class Devices : IInputSource
    {
        public Action<InputState>? Next { get; set; }

        /// <summary>
        /// With Next null nothing is written, which the tests use as a frame with everything let
        /// go.
        /// </summary>
        public void Sample(InputState state) => Next?.Invoke(state);
    }
}
