using System.Text;

namespace Mirrorbeat.Engine.InputSystem;

/// <summary>
/// The one table of names people read for keys, mouse buttons, touches and gamepad buttons
/// ("Enter", "Up arrow", "left mouse button", "pad A"), and the lists every hint is written with.
/// The stored table keeps its own exact names (<see cref="ControlBindings.Format"/>); these are
/// only ever shown. Pads are named as most pads on a computer print them (A below, B right,
/// X left, Y on top).
/// </summary>
public static class BindingNames
{
    [Statics.ProcessWide("the names of the keys, never changed")]
    private static readonly string[] keys = KeyNames();

    /// <summary>A key with its chord's modifiers: "Space", "Enter", "Up arrow", "Alt+Enter", "F11".</summary>
    public static string Key(int code, KeyModifiers modifiers = KeyModifiers.None)
    {
        string key = (uint)code < (uint)keys.Length ? keys[code] : "?";
        if (modifiers == KeyModifiers.None)
        {
            return key;
        }
        var text = new StringBuilder();
        if ((modifiers & KeyModifiers.Control) != 0)
        {
            text.Append("Ctrl+");
        }
        if ((modifiers & KeyModifiers.Alt) != 0)
        {
            text.Append("Alt+");
        }
        if ((modifiers & KeyModifiers.Shift) != 0)
        {
            text.Append("Shift+");
        }
        return text.Append(key).ToString();
    }

    /// <summary>"left mouse button", "right mouse button", "middle mouse button".</summary>
    public static string Mouse(int button) => button switch
    {
        0 => "left mouse button",
        1 => "right mouse button",
        2 => "middle mouse button",
        _ => "mouse button " + button.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>"pad A", "pad Start", "pad d-pad up".</summary>
    public static string Pad(GamepadButton button) => button switch
    {
        GamepadButton.South => "pad A",
        GamepadButton.East => "pad B",
        GamepadButton.West => "pad X",
        GamepadButton.North => "pad Y",
        GamepadButton.Start => "pad Start",
        GamepadButton.Select => "pad Back",
        GamepadButton.DpadUp => "pad d-pad up",
        GamepadButton.DpadDown => "pad d-pad down",
        GamepadButton.DpadLeft => "pad d-pad left",
        GamepadButton.DpadRight => "pad d-pad right",
        _ => "pad button",
    };

    /// <summary>What one binding listens to: "K", "left mouse button", "a finger", "pad A".</summary>
    public static string Of(InputBinding b) => b.Device switch
    {
        InputDevice.Key => Key(b.Code, b.Modifiers),
        InputDevice.MouseButton => Mouse(b.Code),
        InputDevice.Touch => "a finger",
        InputDevice.Gamepad => Pad((GamepadButton)b.Code),
        _ => "nothing",
    };

    /// <summary>A control as the controls card names it: "Jump", "Frame rate".</summary>
    public static string ControlName(Control control) => control switch
    {
        Control.FrameRate => "Frame rate",
        _ => control.ToString(),
    };

    /// <summary>Which of a control's bindings a hint names.</summary>
    [Flags]
    public enum Devices
    {
        Keys = 1,
        Pointer = 2,
        Pad = 4,
        All = Keys | Pointer | Pad,
    }

    /// <summary>
    /// The names of <paramref name="control"/>'s bindings of those <paramref name="devices"/> in
    /// <paramref name="table"/>, as a list a sentence can hold: "Space", "Space or pad A",
    /// "Space, the left mouse button, a finger or pad A". Empty when it has none of them.
    /// </summary>
    public static string List(ControlBindings table, Control control, Devices devices = Devices.All)
    {
        var names = new List<string>();
        foreach (var b in table.BindingsOf(control))
        {
            var kind = b.Device switch
            {
                InputDevice.Key => Devices.Keys,
                InputDevice.Gamepad => Devices.Pad,
                _ => Devices.Pointer,
            };
            if ((devices & kind) != 0)
            {
                names.Add(b.Device == InputDevice.MouseButton ? "the " + Mouse(b.Code) : Of(b));
            }
        }
        return Join(names);
    }

    /// <summary>"A", "A or B", "A, B or C".</summary>
    public static string Join(IReadOnlyList<string> names)
    {
        var text = new StringBuilder();
        for (int i = 0; i < names.Count; i++)
        {
            if (i > 0)
            {
                text.Append(i == names.Count - 1 ? " or " : ", ");
            }
            text.Append(names[i]);
        }
        return text.ToString();
    }

    private static string[] KeyNames()
    {
        var names = new string[(int)KeyCode.Count];
        for (int k = 0; k < names.Length; k++)
        {
            var key = (KeyCode)k;
            string name = key.ToString();
            names[k] = key switch
            {
                KeyCode.Return => "Enter",
                KeyCode.UpArrow => "Up arrow",
                KeyCode.DownArrow => "Down arrow",
                KeyCode.LeftArrow => "Left arrow",
                KeyCode.RightArrow => "Right arrow",
                KeyCode.LeftAlt => "left Alt",
                KeyCode.RightAlt => "right Alt",
                KeyCode.LeftShift => "left Shift",
                KeyCode.RightShift => "right Shift",
                KeyCode.LeftControl => "left Ctrl",
                KeyCode.RightControl => "right Ctrl",
                >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => name["Alpha".Length..],
                _ => name,
            };
        }
        return names;
    }
}
