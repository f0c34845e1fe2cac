namespace Mirrorbeat.Engine.InputSystem;

/// <summary>The kind of thing a binding listens to.</summary>
public enum InputDevice
{
    Key,
    MouseButton,

    /// <summary>Any finger on the screen.</summary>
    Touch,
    Gamepad,
}

/// <summary>Keys that must be held for a key binding to count (either side of the keyboard).</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Alt = 1,
    Shift = 2,
    Control = 4,
}

/// <summary>
/// One way of working a control: a key (with the modifiers its chord needs), a mouse button, a
/// touch or a gamepad button. <see cref="Code"/> is the <see cref="KeyCode"/>, the mouse button's
/// index or the <see cref="GamepadButton"/>, by device; touches need no code.
/// </summary>
public readonly record struct InputBinding(Control Control, InputDevice Device, int Code, KeyModifiers Modifiers = KeyModifiers.None)
{
    public static InputBinding Key(Control control, KeyCode key, KeyModifiers modifiers = KeyModifiers.None) =>
        new(control, InputDevice.Key, (int)key, modifiers);

    public static InputBinding Mouse(Control control, int button) => new(control, InputDevice.MouseButton, button);

    public static InputBinding Touch(Control control) => new(control, InputDevice.Touch, 0);

    public static InputBinding Gamepad(Control control, GamepadButton button) => new(control, InputDevice.Gamepad, (int)button);

    /// <summary>True when the binding names a real control and a code its device has.</summary>
    public bool IsValid =>
        (uint)Control < (uint)Control.Count && Device switch
        {
            InputDevice.Key => Code > 0 && Code < (int)KeyCode.Count,
            InputDevice.MouseButton => (uint)Code < InputState.MouseButtons && Modifiers == KeyModifiers.None,
            InputDevice.Touch => Modifiers == KeyModifiers.None,
            InputDevice.Gamepad => (uint)Code < (uint)GamepadButton.Count && Modifiers == KeyModifiers.None,
            _ => false,
        };

    /// <summary>True when both listen to the same thing: the same device and code, and for keys the same modifiers.</summary>
    public bool Listens(InputBinding other) =>
        Device == other.Device && Code == other.Code && (Device != InputDevice.Key || Modifiers == other.Modifiers);

    /// <summary>A key as the stored table and people write it: "Space", "Alt+Return", "Control+Shift+K".</summary>
    public static string KeyName(int code, KeyModifiers modifiers)
    {
        string key = ((KeyCode)code).ToString();
        if (modifiers == KeyModifiers.None)
        {
            return key;
        }
        var text = new System.Text.StringBuilder();
        foreach (var m in new[] { KeyModifiers.Control, KeyModifiers.Alt, KeyModifiers.Shift })
        {
            if ((modifiers & m) != 0)
            {
                text.Append(m).Append('+');
            }
        }
        return text.Append(key).ToString();
    }

    /// <summary>Reads what <see cref="KeyName"/> writes; false for anything else.</summary>
    public static bool TryParseKeyName(string text, out int code, out KeyModifiers modifiers)
    {
        code = 0;
        modifiers = KeyModifiers.None;
        var parts = text.Split('+');
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (!ControlBindings.TryName(parts[i], out KeyModifiers m) || m == KeyModifiers.None || (modifiers & m) != 0)
            {
                return false;
            }
            modifiers |= m;
        }
        if (!ControlBindings.TryName(parts[^1], out KeyCode key) || key is KeyCode.None or KeyCode.Count)
        {
            return false;
        }
        code = (int)key;
        return true;
    }

    /// <summary>What a binding listens to, for people: "Space", "Alt+Enter", "left mouse button", "a finger", "pad A" (<see cref="BindingNames"/>).</summary>
    public static string Describe(InputBinding b) => BindingNames.Of(b);

    /// <summary>For the log and for people: "Fullscreen: key Alt+Return", "Jump: mouse 0".</summary>
    public override string ToString()
    {
        string what = Device switch
        {
            InputDevice.Key => "key " + (Modifiers == KeyModifiers.None ? "" : Modifiers.ToString().Replace(", ", "+", StringComparison.Ordinal) + "+") + (KeyCode)Code,
            InputDevice.MouseButton => "mouse " + Code,
            InputDevice.Touch => "touch",
            InputDevice.Gamepad => "gamepad " + (GamepadButton)Code,
            _ => "nothing",
        };
        return Control + ": " + what;
    }
}
