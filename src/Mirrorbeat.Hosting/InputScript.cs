using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.InputSystem;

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
}

/// <summary>
/// One timed event. <see cref="Time"/> is in seconds of the run's frame clock (frame n of a headless
/// run starts at n/60 s); <see cref="Point"/> is in logical 1280x720 window coordinates.
/// </summary>
public readonly record struct InputEvent(double Time, InputEventKind Kind, Control Control, Vector2 Point, int Line);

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
/// </code>
/// <c>#</c> starts a comment; blank lines are skipped; times never go back. Names of controls and
/// verbs are read in any case and written as above.
/// </summary>
public sealed class InputScript
{
    /// <summary>The window size the pointer's coordinates are given in, whatever the real window's size.</summary>
    public const float LogicalWidth = 1280;

    public const float LogicalHeight = 720;

    /// <summary>Longest run a script may reach into: a day.</summary>
    public const double MaxTime = 86_400;

    private static readonly string[] ControlNames = BuildControlNames();

    private InputScript(InputEvent[] events) => Events = events;

    public static InputScript Empty { get; } = new(Array.Empty<InputEvent>());

    /// <summary>The events in the order they play.</summary>
    public IReadOnlyList<InputEvent> Events { get; }

    /// <summary>The name a script uses for a control.</summary>
    public static string NameOf(Control control) => ControlNames[(int)control];

    /// <summary>Reads a whole script; the first malformed line refuses all of it.</summary>
    public static bool TryParse(string text, out InputScript script, out InputScriptError error)
    {
        var events = new List<InputEvent>();
        int lineNumber = 0;
        double last = 0;
        foreach (var rawLine in text.AsSpan().EnumerateLines())
        {
            lineNumber++;
            var line = rawLine;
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
            string? problem = ParseLine(words, lineNumber, last, out var e);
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

    private static string? ParseLine(string[] words, int lineNumber, double last, out InputEvent e)
    {
        e = default;
        if (!double.TryParse(words[0], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double time)
            || !double.IsFinite(time))
        {
            return $"expected a time in seconds at the start, not '{words[0]}'";
        }
        if (time > MaxTime)
        {
            return $"time {words[0]} is past the longest run (a day)";
        }
        if (time < last)
        {
            return string.Create(CultureInfo.InvariantCulture, $"time {words[0]} is before the time of the line above ({last})");
        }
        if (words.Length == 1)
        {
            return "expected down, up, press or pointer after the time";
        }
        string verb = words[1].ToLowerInvariant();
        switch (verb)
        {
            case "down":
            case "up":
            case "press":
                if (words.Length != 3)
                {
                    return words.Length < 3 ? $"'{words[1]}' needs the name of a control" : $"unexpected '{words[3]}' after the control";
                }
                if (!TryControl(words[2], out var control))
                {
                    return $"unknown control '{words[2]}' (the controls: {string.Join(", ", ControlNames)})";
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
                    return $"expected pointer down, move or up, not 'pointer {words[2]}'";
                }
                if (words.Length < 5)
                {
                    return $"'pointer {words[2]}' needs x and y";
                }
                if (words.Length > 5)
                {
                    return $"unexpected '{words[5]}' after the pointer's position";
                }
                if (!TryCoordinate(words[3], out float x))
                {
                    return $"x must be a number, not '{words[3]}'";
                }
                if (!TryCoordinate(words[4], out float y))
                {
                    return $"y must be a number, not '{words[4]}'";
                }
                e = new InputEvent(time, pointerKind.Value, default, new Vector2(x, y), lineNumber);
                return null;
            default:
                return $"expected down, up, press or pointer after the time, not '{words[1]}'";
        }
    }

    private static bool TryControl(string word, out Control control)
    {
        for (int c = 0; c < ControlNames.Length; c++)
        {
            if (string.Equals(word, ControlNames[c], StringComparison.OrdinalIgnoreCase))
            {
                control = (Control)c;
                return true;
            }
        }
        control = default;
        return false;
    }

    private static bool TryCoordinate(string word, out float value) =>
        float.TryParse(word, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
        && float.IsFinite(value);

    private static string[] Words(string line) =>
        line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

    private static string[] BuildControlNames()
    {
        var names = new string[(int)Control.Count];
        for (int c = 0; c < names.Length; c++)
        {
            names[c] = ((Control)c).ToString();
        }
        return names;
    }
}
