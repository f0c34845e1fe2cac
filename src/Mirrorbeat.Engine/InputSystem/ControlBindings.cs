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
        InputBinding.Key(Control.Left, KeyCode.LeftArrow),
        InputBinding.Gamepad(Control.Left, GamepadButton.DpadLeft),
        InputBinding.Key(Control.Right, KeyCode.RightArrow),
        InputBinding.Gamepad(Control.Right, GamepadButton.DpadRight),
    };

    public static ControlBindings CreateDefault() => new(Defaults);

    /// <summary>The bindings in use (invalid ones were dropped when the table was made).</summary>
    public IReadOnlyList<InputBinding> Bindings => bindings;

    /// <summary>The bindings of one control, in table order.</summary>
    public IEnumerable<InputBinding> BindingsOf(Control control)
    {
        foreach (var b in bindings)
        {
            if (b.Control == control)
            {
                yield return b;
            }
        }
    }

    /// <summary>
    /// True for two controls one key may work at once, because the game never reads both in the
    /// same place: Pause only during a run, Back and Confirm only outside one (see <see cref="Defaults"/>).
    /// </summary>
    public static bool MayShare(Control a, Control b) =>
        (a, b) is (Control.Pause, Control.Back) or (Control.Back, Control.Pause)
            or (Control.Pause, Control.Confirm) or (Control.Confirm, Control.Pause);

    /// <summary>
    /// The control, other than <paramref name="except"/> and the ones that may share a key with it,
    /// that already listens to what <paramref name="binding"/> listens to; null when none does.
    /// </summary>
    public Control? OwnerOf(InputBinding binding, Control except)
    {
        foreach (var b in bindings)
        {
            if (b.Control != except && !MayShare(b.Control, except) && b.Listens(binding))
            {
                return b.Control;
            }
        }
        return null;
    }

    /// <summary>
    /// The table with <paramref name="binding"/> as its control's only way of that kind: a key
    /// replaces all of the control's keys (chords too), a gamepad button all of its buttons; the
    /// mouse and touch bindings stay. Refused (false, <paramref name="conflict"/> set) when another
    /// control already listens to it, unless the two may share a key.
    /// </summary>
    public bool TryRebind(InputBinding binding, out ControlBindings result, out Control? conflict)
    {
        result = this;
        conflict = null;
        if (!binding.IsValid || binding.Device is not (InputDevice.Key or InputDevice.Gamepad))
        {
            return false;
        }
        conflict = OwnerOf(binding, binding.Control);
        if (conflict is not null)
        {
            return false;
        }
        var table = new List<InputBinding>(bindings.Length + 1);
        bool placed = false;
        foreach (var b in bindings)
        {
            if (b.Control == binding.Control && b.Device == binding.Device)
            {
                // The new one takes the place of the first it replaces, so the table keeps its order.
                if (!placed)
                {
                    table.Add(binding);
                    placed = true;
                }
                continue;
            }
            table.Add(b);
        }
        if (!placed)
        {
            table.Add(binding);
        }
        result = new ControlBindings(table);
        return true;
    }

    /// <summary>True when the table holds exactly <paramref name="other"/>'s bindings, in whatever order.</summary>
    public bool SameAs(IReadOnlyList<InputBinding> other)
    {
        if (other.Count != bindings.Length)
        {
            return false;
        }
        var mine = new List<InputBinding>(bindings);
        foreach (var b in other)
        {
            if (!mine.Remove(b))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The table as one line of text, as it is stored: entries separated by "; ", each the control,
    /// the device and its code ("Jump key Space", "Fullscreen key Alt+Return", "Jump mouse 0",
    /// "Jump touch", "Back pad East"). <see cref="TryParse"/> reads it back.
    /// </summary>
    public string Format()
    {
        var text = new System.Text.StringBuilder();
        foreach (var b in bindings)
        {
            if (text.Length > 0)
            {
                text.Append("; ");
            }
            text.Append(ControlNames.Of(b.Control)).Append(' ');
            switch (b.Device)
            {
                case InputDevice.Key:
                    text.Append("key ").Append(InputBinding.KeyName(b.Code, b.Modifiers));
                    break;
                case InputDevice.MouseButton:
                    text.Append("mouse ").Append(b.Code.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case InputDevice.Touch:
                    text.Append("touch");
                    break;
                case InputDevice.Gamepad:
                    text.Append("pad ").Append((GamepadButton)b.Code);
                    break;
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads a table <see cref="Format"/> wrote. All or nothing: an entry that cannot be read, a
    /// control left without any binding, or one key given to two controls that may not share it
    /// (<see cref="MayShare"/>) refuses the whole text,
    /// with <paramref name="problem"/> saying why in a few words. A control the text does not
    /// name at all (one the game gained after the table was stored) gets its default bindings,
    /// those of them nothing in the text already listens to, so a player's own keys survive an update.
    /// </summary>
    public static bool TryParse(string text, out ControlBindings table, out string? problem)
    {
        table = CreateDefault();
        var read = new List<InputBinding>();
        foreach (var rawEntry in text.Split(';'))
        {
            string entry = rawEntry.Trim();
            if (entry.Length == 0)
            {
                continue;
            }
            if (!TryParseEntry(entry, out var binding))
            {
                problem = $"'{LogText.Shown(entry)}' is not a binding";
                return false;
            }
            foreach (var earlier in read)
            {
                if (earlier.Listens(binding) && !MayShare(earlier.Control, binding.Control))
                {
                    problem = earlier.Control == binding.Control
                        ? $"'{entry}' is there twice"
                        : $"{InputBinding.Describe(binding)} is given to both {earlier.Control} and {binding.Control}";
                    return false;
                }
            }
            read.Add(binding);
        }
        int named = read.Count;
        for (var c = (Control)0; c < Control.Count; c++)
        {
            if (read.Exists(b => b.Control == c))
            {
                continue;
            }
            foreach (var d in Defaults)
            {
                if (d.Control == c && !read.GetRange(0, named).Exists(b => b.Listens(d) && !MayShare(b.Control, c)))
                {
                    read.Add(d);
                }
            }
            if (!read.Exists(b => b.Control == c))
            {
                problem = $"{c} has no binding";
                return false;
            }
        }
        table = new ControlBindings(read);
        problem = null;
        return true;
    }

    private static bool TryParseEntry(string entry, out InputBinding binding)
    {
        binding = default;
        var words = entry.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 2 || !ControlNames.TryRead(words[0], out Control control))
        {
            return false;
        }
        switch (words[1])
        {
            case "key" when words.Length == 3 && InputBinding.TryParseKeyName(words[2], out int key, out var modifiers):
                binding = new InputBinding(control, InputDevice.Key, key, modifiers);
                break;
            case "mouse" when words.Length == 3 && int.TryParse(words[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int button):
                binding = InputBinding.Mouse(control, button);
                break;
            case "touch" when words.Length == 2:
                binding = InputBinding.Touch(control);
                break;
            case "pad" when words.Length == 3 && TryName(words[2], out GamepadButton pad) && pad != GamepadButton.Count:
                binding = InputBinding.Gamepad(control, pad);
                break;
            default:
                return false;
        }
        return binding.IsValid;
    }

    /// <summary>An enumeration value by its exact name only (no numbers, no lists of names).</summary>
    public static bool TryName<T>(string word, out T value)
        where T : struct, Enum
    {
        value = default;
        foreach (char ch in word)
        {
            if (!char.IsAsciiLetterOrDigit(ch))
            {
                return false;
            }
        }
        return word.Length > 0 && char.IsAsciiLetter(word[0]) && Enum.TryParse(word, ignoreCase: false, out value) && Enum.IsDefined(value);
    }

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
