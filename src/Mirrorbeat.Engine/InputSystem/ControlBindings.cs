using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Engine.InputSystem;

/// <summary>
/// Which keys, buttons and touches work each <see cref="Control"/>: one table, kept as data so it
/// can be shown, changed and stored. A control is held while any of its bindings is.
/// <para>
/// A key binding with modifiers is a chord: it counts from a press of its key made while the
/// modifiers are held (or let go in that same frame), until that key is let go. A chord owns its key while its modifiers are held
/// or it is on, so the plain binding of the same key stays off: Alt+Enter toggles fullscreen and
/// never confirms, whichever is let go first.
/// </para>
/// </summary>
public sealed class ControlBindings
{
    private readonly InputBinding[] bindings;
    private readonly bool[] chordOn;
    private readonly bool[] keyHasChord;

    public ControlBindings(IEnumerable<InputBinding> table)
    {
        var kept = new List<InputBinding>();
        foreach (var b in table)
        {
            if (b.IsValid)
            {
                kept.Add(b);
            }
            else
            {
                Log.Warning($"Input binding ignored: {b.Device} {b.Code} for {b.Control} is not something the game can read");
            }
        }
        bindings = kept.ToArray();
        chordOn = new bool[bindings.Length];
        keyHasChord = new bool[(int)KeyCode.Count];
        foreach (var b in bindings)
        {
            if (b.Device == InputDevice.Key && b.Modifiers != KeyModifiers.None)
            {
                keyHasChord[b.Code] = true;
            }
        }
    }

    /// <summary>
    /// The game's own bindings, as the README's "Controls" table lists them. Escape and the
    /// gamepad's Start work two controls each: the game reads Pause only during a run, where
    /// Back and Confirm have nothing to answer, and Back and Confirm everywhere else.
    /// </summary>
    public static IReadOnlyList<InputBinding> Defaults { get; } = new[]
    {
        InputBinding.Key(Control.Jump, KeyCode.Space),
        InputBinding.Mouse(Control.Jump, 0),
        InputBinding.Touch(Control.Jump),
        InputBinding.Gamepad(Control.Jump, GamepadButton.South),
        InputBinding.Key(Control.Confirm, KeyCode.Return),
        InputBinding.Gamepad(Control.Confirm, GamepadButton.Start),
        InputBinding.Key(Control.Back, KeyCode.Escape),
        InputBinding.Gamepad(Control.Back, GamepadButton.East),
        InputBinding.Key(Control.Pause, KeyCode.P),
        InputBinding.Key(Control.Pause, KeyCode.Escape),
        InputBinding.Gamepad(Control.Pause, GamepadButton.Start),
        InputBinding.Key(Control.Restart, KeyCode.R),
        InputBinding.Gamepad(Control.Restart, GamepadButton.North),
        InputBinding.Key(Control.Mute, KeyCode.M),
        InputBinding.Key(Control.Fullscreen, KeyCode.F11),
        InputBinding.Key(Control.Fullscreen, KeyCode.Return, KeyModifiers.Alt),
        InputBinding.Key(Control.Up, KeyCode.UpArrow),
        InputBinding.Gamepad(Control.Up, GamepadButton.DpadUp),
        InputBinding.Key(Control.Down, KeyCode.DownArrow),
        InputBinding.Gamepad(Control.Down, GamepadButton.DpadDown),
        InputBinding.Key(Control.FrameRate, KeyCode.F3),
    };

    public static ControlBindings CreateDefault() => new(Defaults);

    /// <summary>The bindings in use (invalid ones were dropped when the table was made).</summary>
    public IReadOnlyList<InputBinding> Bindings => bindings;

    /// <summary>Sets <paramref name="held"/>[control] for every control one of its bindings holds in <paramref name="state"/>.</summary>
    internal void Evaluate(InputState state, bool[] held)
    {
        for (int i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            if (b.Device != InputDevice.Key || b.Modifiers == KeyModifiers.None)
            {
                continue;
            }
            if (!state.KeyHeld[b.Code])
            {
                chordOn[i] = false;
            }
            else if (state.KeyDown[b.Code] && ModifiersHeld(state, b.Modifiers))
            {
                chordOn[i] = true;
            }
        }
        for (int i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            bool on = b.Device switch
            {
                InputDevice.Key when b.Modifiers != KeyModifiers.None => chordOn[i],
                InputDevice.Key => state.KeyHeld[b.Code] && !(keyHasChord[b.Code] && ChordOwns(state, b.Code)),
                InputDevice.MouseButton => state.MouseHeld[b.Code],
                InputDevice.Touch => AnyFingerDown(state),
                InputDevice.Gamepad => state.GamepadHeld[b.Code],
                _ => false,
            };
            if (on)
            {
                held[(int)b.Control] = true;
            }
        }
    }

    /// <summary>Forgets which chords are on (a new session starts with every key up).</summary>
    internal void Reset() => Array.Clear(chordOn);

    private bool ChordOwns(InputState state, int key)
    {
        for (int i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            if (b.Device == InputDevice.Key && b.Code == key && b.Modifiers != KeyModifiers.None
                && (chordOn[i] || ModifiersHeld(state, b.Modifiers)))
            {
                return true;
            }
        }
        return false;
    }

    // A modifier let go in this frame was still held when the frame's other keys went down, for a
    // quick Alt+Enter tap can reach the window as Enter pressed and Alt released between two frames.
    private static bool ModifiersHeld(InputState state, KeyModifiers modifiers) =>
        ((modifiers & KeyModifiers.Alt) == 0 || Held(state, KeyCode.LeftAlt) || Held(state, KeyCode.RightAlt))
        && ((modifiers & KeyModifiers.Shift) == 0 || Held(state, KeyCode.LeftShift) || Held(state, KeyCode.RightShift))
        && ((modifiers & KeyModifiers.Control) == 0 || Held(state, KeyCode.LeftControl) || Held(state, KeyCode.RightControl));

    private static bool Held(InputState state, KeyCode modifier) => state.KeyHeld[(int)modifier] || state.KeyUp[(int)modifier];

    private static bool AnyFingerDown(InputState state)
    {
        for (int i = 0; i < state.TouchCount; i++)
        {
            if (state.Touches[i].Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary)
            {
                return true;
            }
        }
        return false;
    }
}
