using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Hosting;

/// <summary>What one line of an input script does.</summary>
public enum InputEventKind
{
    /// <summary>The control is held from this frame on.</summary>
    Down,

    /// <summary>The control is let go.</summary>
    Up,

    /// <summary>Down and up within one frame: held for that frame only.</summary>
    Press,

    PointerDown,
    PointerMove,
    PointerUp,

    /// <summary>A finger touches the screen.</summary>
    TouchDown,

    /// <summary>A finger that is down moves.</summary>
    TouchMove,

    /// <summary>A finger is lifted.</summary>
    TouchUp,

    /// <summary>Characters typed in the frame (for a text entry such as the on-screen keyboard).</summary>
    Text,

    /// <summary>A key is held from this frame on (for what reads keys, not controls: rebinding).</summary>
    KeyDown,

    /// <summary>The key is let go.</summary>
    KeyUp,

    /// <summary>The key goes down and up within one frame.</summary>
    KeyPress,
}

/// <summary>
/// One timed event. <see cref="Time"/> is in seconds of the run's frame clock (frame n of a headless
/// run starts at n/60 s); <see cref="Point"/> is in logical 1280x720 window coordinates;
/// <see cref="Finger"/> is the id of a touch event's finger, <see cref="Key"/> the key of a key event.
/// </summary>
public readonly record struct InputEvent(double Time, InputEventKind Kind, Control Control, Vector2 Point, int Line)
{
    public int Finger { get; init; }

    /// <summary>The characters a text event types (Enter, Backspace and Escape among them as "\n", "\b" and "\u001b").</summary>
    public string? Text { get; init; }

    public KeyCode Key { get; init; }
}

/// <summary>Why a script was refused: the line (from 1) and what is wrong with it.</summary>
public readonly record struct InputScriptError(int Line, string Message)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"line {Line}: {Message}");
}

/// <summary>
/// A script of timed input events, one a line, as <c>--input</c> plays and <c>--record</c> writes:
/// <code>
/// 0.50 down Jump
/// 0.90 up Jump
/// 10.0 press Mute            # down and up within one frame
/// 12.0 pointer down 400 360  # logical 1280x720 window coordinates
/// 12.1 pointer move 520 360
/// 12.2 pointer up 520 360
/// 14.0 touch down 1 300 360  # finger 1, in the same coordinates
/// 14.1 touch move 1 340 360
/// 14.2 touch up 1 340 360
/// 16.0 text Zo\u00eb Q     # typed in that frame: the rest of the line, escapes read
/// 16.5 text \b\s\n        # Backspace, a space, Enter
/// 17.0 key press K           # a key by its name, for what reads keys (rebinding)
/// </code>
/// A text line's characters follow the single space after <c>text</c>, up to the end of the line
/// or a comment (the spaces before a comment are not typed). Escapes: <c>\n</c> Enter, <c>\b</c>
/// Backspace, <c>\e</c> Escape, <c>\s</c> a space, <c>\#</c>, <c>\\</c>, and <c>\uXXXX</c>
/// for any UTF-16 unit.
/// <c>#</c> starts a comment; blank lines are skipped; times never go back. A finger moves and
/// lifts only while it is down, and at most <see cref="InputState.MaxTouches"/> are down at once. Names of controls and
/// verbs are read in any case and written as above.
/// </summary>
public sealed class InputScript
{
    /// <summary>The window size the pointer's coordinates are given in, whatever the real window's size.</summary>
    public const float LogicalWidth = 1280;

    public const float LogicalHeight = 720;

    /// <summary>Longest run a script may reach into: a day.</summary>
    public const double MaxTime = 86_400;

    /// <summary>The longest line read; the recorder's are a few dozen characters.</summary>
    public const int MaxLineLength = 64 * 1024;

    /// <summary>The largest script file read: hours of recorded play take a few megabytes.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>The highest finger id a script may name.</summary>
    public const int MaxFinger = 9999;

    private InputScript(InputEvent[] events) => Events = events;

    public static InputScript Empty { get; } = new(Array.Empty<InputEvent>());

    /// <summary>The events in the order they play.</summary>
    public IReadOnlyList<InputEvent> Events { get; }

    /// <summary>Reads a whole script; the first malformed line refuses all of it.</summary>
    public static bool TryParse(string text, out InputScript script, out InputScriptError error)
    {
        var events = new List<InputEvent>();
        var fingersDown = new HashSet<int>();
        int lineNumber = 0;
        double last = 0;
        foreach (var rawLine in text.AsSpan().EnumerateLines())
        {
            lineNumber++;
            var line = rawLine;
            string? problem;
            InputEvent e;
            if (line.Length > MaxLineLength)
            {
                // Refused before it is copied or split: a line of megabytes costs nothing more than its reading.
                script = Empty;
                error = new InputScriptError(lineNumber, string.Create(CultureInfo.InvariantCulture, $"the line is {line.Length} characters long; a script's lines are at most {MaxLineLength}"));
                return false;
            }
            if (IsTextLine(line, out var time, out var typed))
            {
                problem = ParseText(time.ToString(), typed, lineNumber, last, out e);
            }
            else
            {
                int hash = line.IndexOf('#');
                if (hash >= 0)
                {
                    line = line[..hash];
                }
                var words = Words(line.ToString());
                if (words.Length == 0)
                {
                    continue;
                }
                problem = ParseLine(words, lineNumber, last, out e) ?? FollowFingers(e, fingersDown);
            }
            if (problem is not null)
            {
                script = Empty;
                error = new InputScriptError(lineNumber, problem);
                return false;
            }
            last = e.Time;
            events.Add(e);
        }
        script = new InputScript(events.ToArray());
        error = default;
        return true;
    }

    /// <summary>Writes a time as scripts carry it: seconds with two to four decimals ("0.50", "12.0167").</summary>
    public static bool TryFormatTime(double seconds, Span<char> into, out int written) =>
        seconds.TryFormat(into, out written, "0.00##", CultureInfo.InvariantCulture);

    /// <summary>Writes a coordinate as scripts carry it: at most two decimals.</summary>
    public static bool TryFormatCoordinate(float value, Span<char> into, out int written) =>
        value.TryFormat(into, out written, "0.##", CultureInfo.InvariantCulture);

    /// <summary>Writes characters as a text line carries them: the escapes for what would not survive the line.</summary>
    public static int EscapeText(ReadOnlySpan<char> text, Span<char> into)
    {
        int n = 0;
        foreach (char c in text)
        {
            string? escape = c switch
            {
                '\n' => "\\n",
                '\b' => "\\b",
                '\u001b' => "\\e",
                ' ' => "\\s",
                '#' => "\\#",
                '\\' => "\\\\",
                _ => null,
            };
            if (escape is not null)
            {
                if (n + escape.Length > into.Length)
                {
                    break;
                }
                escape.AsSpan().CopyTo(into[n..]);
                n += escape.Length;
            }
            else if (char.IsControl(c) || char.IsSurrogate(c))
            {
                // Other control characters, and each half of a pair, as their code.
                if (n + 6 > into.Length)
                {
                    break;
                }
                into[n++] = '\\';
                into[n++] = 'u';
                ((int)c).TryFormat(into[n..], out int hex, "x4", CultureInfo.InvariantCulture);
                n += hex;
            }
            else
            {
                if (n + 1 > into.Length)
                {
                    break;
                }
                into[n++] = c;
            }
        }
        return n;
    }

    /// <summary>A line "TIME text ...": its time word and what follows the single space after "text".</summary>
    private static bool IsTextLine(ReadOnlySpan<char> line, out ReadOnlySpan<char> time, out ReadOnlySpan<char> typed)
    {
        time = default;
        typed = default;
        var rest = line.TrimStart();
        int end = rest.IndexOfAny(' ', '\t');
        if (end <= 0)
        {
            return false;
        }
        time = rest[..end];
        var after = rest[end..].TrimStart();
        if (after.Length < 4 || !after[..4].Equals("text", StringComparison.OrdinalIgnoreCase)
            || (after.Length > 4 && after[4] != ' ' && after[4] != '\t'))
        {
            return false;
        }
        typed = after.Length > 5 ? after[5..] : default;
        return true;
    }

    private static string? ParseText(string timeWord, ReadOnlySpan<char> typed, int lineNumber, double last, out InputEvent e)
    {
        e = default;
        string? problem = ParseTime(timeWord, last, out double time);
        if (problem is not null)
        {
            return problem;
        }
        var text = new System.Text.StringBuilder();
        // Spaces written as they are just before a comment only set it apart: they are not typed.
        int looseSpaces = 0;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (c == '#')
            {
                text.Length -= looseSpaces;
                break;
            }
            if (c != '\\')
            {
                text.Append(c);
                looseSpaces = c is ' ' or '\t' ? looseSpaces + 1 : 0;
                continue;
            }
            looseSpaces = 0;
            if (i + 1 == typed.Length)
            {
                return "a text line ends in a lone '\\' (write \\\\ for one)";
            }
            char code = typed[++i];
            switch (code)
            {
                case 'n':
                    text.Append('\n');
                    break;
                case 'b':
                    text.Append('\b');
                    break;
                case 'e':
                    text.Append('\u001b');
                    break;
                case 's':
                    text.Append(' ');
                    break;
                case '#':
                case '\\':
                    text.Append(code);
                    break;
                case 'u':
                    if (i + 4 >= typed.Length || !int.TryParse(typed.Slice(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int unit))
                    {
                        return "'\\u' needs four hexadecimal digits";
                    }
                    text.Append((char)unit);
                    i += 4;
                    break;
                default:
                    return $"unknown escape '\\{LogText.Shown(code.ToString())}' in a text line (\\n, \\b, \\e, \\s, \\#, \\\\ and \\uXXXX are read)";
            }
        }
        string value = text.ToString();
        if (value.Length == 0)
        {
            return "'text' needs the characters typed";
        }
        e = new InputEvent(time, InputEventKind.Text, default, default, lineNumber) { Text = value };
        return null;
    }

    private static string? ParseTime(string word, double last, out double time)
    {
        if (!double.TryParse(word, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out time)
            || !double.IsFinite(time))
        {
            return $"expected a time in seconds at the start, not '{LogText.Shown(word)}'";
        }
        if (time > MaxTime)
        {
            return $"time {LogText.Shown(word)} is past the longest run (a day)";
        }
        if (time < last)
        {
            return string.Create(CultureInfo.InvariantCulture, $"time {LogText.Shown(word)} is before the time of the line above ({last})");
        }
        return null;
    }

    private static string? ParseLine(string[] words, int lineNumber, double last, out InputEvent e)
    {
        e = default;
        string? timeProblem = ParseTime(words[0], last, out double time);
        if (timeProblem is not null)
        {
            return timeProblem;
        }
        if (words.Length == 1)
        {
            return "expected down, up, press, pointer, touch, text or key after the time";
        }
        string verb = words[1].ToLowerInvariant();
        switch (verb)
        {
            case "down":
            case "up":
            case "press":
                if (words.Length != 3)
                {
                    return words.Length < 3 ? $"'{LogText.Shown(words[1])}' needs the name of a control" : $"unexpected '{LogText.Shown(words[3])}' after the control";
                }
                if (!ControlNames.TryRead(words[2], out var control))
                {
                    return $"unknown control '{LogText.Shown(words[2])}' (the controls: {string.Join(", ", ControlNames.All)})";
                }
                var kind = verb switch { "down" => InputEventKind.Down, "up" => InputEventKind.Up, _ => InputEventKind.Press };
                e = new InputEvent(time, kind, control, default, lineNumber);
                return null;
            case "pointer":
                if (words.Length < 3)
                {
                    return "'pointer' needs down, move or up";
                }
                InputEventKind? pointerKind = words[2].ToLowerInvariant() switch
                {
                    "down" => InputEventKind.PointerDown,
                    "move" => InputEventKind.PointerMove,
                    "up" => InputEventKind.PointerUp,
                    _ => null,
                };
                if (pointerKind is null)
                {
                    return $"expected pointer down, move or up, not 'pointer {LogText.Shown(words[2])}'";
                }
                if (words.Length < 5)
                {
                    return $"'pointer {LogText.Shown(words[2])}' needs x and y";
                }
                if (words.Length > 5)
                {
                    return $"unexpected '{LogText.Shown(words[5])}' after the pointer's position";
                }
                if (!TryCoordinate(words[3], out float x))
                {
                    return $"x must be a number, not '{LogText.Shown(words[3])}'";
                }
                if (!TryCoordinate(words[4], out float y))
                {
                    return $"y must be a number, not '{LogText.Shown(words[4])}'";
                }
                e = new InputEvent(time, pointerKind.Value, default, new Vector2(x, y), lineNumber);
                return null;
            case "touch":
                return ParseTouch(words, time, lineNumber, out e);
            case "key":
                return ParseKey(words, time, lineNumber, out e);
            default:
                return $"expected down, up, press, pointer, touch, text or key after the time, not '{LogText.Shown(words[1])}'";
        }
    }

    private static string? ParseTouch(string[] words, double time, int lineNumber, out InputEvent e)
    {
        e = default;
        if (words.Length < 3)
        {
            return "'touch' needs down, move or up";
        }
        InputEventKind? kind = words[2].ToLowerInvariant() switch
        {
            "down" => InputEventKind.TouchDown,
            "move" => InputEventKind.TouchMove,
            "up" => InputEventKind.TouchUp,
            _ => null,
        };
        if (kind is null)
        {
            return $"expected touch down, move or up, not 'touch {LogText.Shown(words[2])}'";
        }
        if (words.Length < 6)
        {
            return $"'touch {LogText.Shown(words[2])}' needs a finger id, x and y";
        }
        if (words.Length > 6)
        {
            return $"unexpected '{LogText.Shown(words[6])}' after the finger's position";
        }
        if (!int.TryParse(words[3], NumberStyles.None, CultureInfo.InvariantCulture, out int finger) || finger > MaxFinger)
        {
            return $"a finger id is a whole number from 0 to {MaxFinger}, not '{LogText.Shown(words[3])}'";
        }
        if (!TryCoordinate(words[4], out float x))
        {
            return $"x must be a number, not '{LogText.Shown(words[4])}'";
        }
        if (!TryCoordinate(words[5], out float y))
        {
            return $"y must be a number, not '{LogText.Shown(words[5])}'";
        }
        e = new InputEvent(time, kind.Value, default, new Vector2(x, y), lineNumber) { Finger = finger };
        return null;
    }

    /// <summary>Keeps track of the fingers down; a touch that does not fit what is down is refused.</summary>
    private static string? FollowFingers(in InputEvent e, HashSet<int> down)
    {
        switch (e.Kind)
        {
            case InputEventKind.TouchDown:
                if (down.Contains(e.Finger))
                {
                    return $"finger {e.Finger} is already down";
                }
                if (down.Count == InputState.MaxTouches)
                {
                    return $"more than {InputState.MaxTouches} fingers down at once";
                }
                down.Add(e.Finger);
                return null;
            case InputEventKind.TouchMove:
                return down.Contains(e.Finger) ? null : $"finger {e.Finger} moves but is not down";
            case InputEventKind.TouchUp:
                return down.Remove(e.Finger) ? null : $"finger {e.Finger} is lifted but is not down";
            default:
                return null;
        }
    }

    private static string? ParseKey(string[] words, double time, int lineNumber, out InputEvent e)
    {
        e = default;
        InputEventKind? kind = words.Length < 3 ? null : words[2].ToLowerInvariant() switch
        {
            "down" => InputEventKind.KeyDown,
            "up" => InputEventKind.KeyUp,
            "press" => InputEventKind.KeyPress,
            _ => null,
        };
        if (kind is null)
        {
            return words.Length < 3 ? "'key' needs down, up or press" : $"expected key down, up or press, not 'key {LogText.Shown(words[2])}'";
        }
        if (words.Length != 4)
        {
            return words.Length < 4 ? $"'key {LogText.Shown(words[2])}' needs the name of a key" : $"unexpected '{LogText.Shown(words[4])}' after the key";
        }
        if (!TryKey(words[3], out var key))
        {
            return $"unknown key '{LogText.Shown(words[3])}' (keys are named as Space, Return, Escape, A to Z, Alpha0 to Alpha9, F11...)";
        }
        e = new InputEvent(time, kind.Value, default, default, lineNumber) { Key = key };
        return null;
    }

    private static bool TryKey(string word, out KeyCode key)
    {
        for (var k = KeyCode.None + 1; k < KeyCode.Count; k++)
        {
            if (string.Equals(word, k.ToString(), StringComparison.OrdinalIgnoreCase))
            {
                key = k;
                return true;
            }
        }
        key = KeyCode.None;
        return false;
    }

    private static bool TryCoordinate(string word, out float value) =>
        float.TryParse(word, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
        && float.IsFinite(value);

    private static string[] Words(string line) =>
        line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
}
