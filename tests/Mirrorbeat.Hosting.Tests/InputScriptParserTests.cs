/*
 * Checks the text form of input scripts, mostly by handing short scripts to InputScript.TryParse
 * and comparing the events or the error that come back. A line is a time in seconds, a verb and
 * its arguments; single good and bad lines are tried first, for controls, pointer, keys and
 * fingers. The later tests take scripts of several lines, where a line is judged by what came
 * before it: which fingers are down, and the time last read. The last test goes the other way and
 * checks how TryFormatTime writes a time. The tests need no host and share no state, so they can
 * run in any order.
 */
using System.Numerics;
using Mirrorbeat.Engine.InputSystem;

namespace Mirrorbeat.Hosting.Tests;

public class InputScriptParserTests
{
    /// <summary>
    /// The rows fix what the reader lets pass: keywords and names in any case, spaces or tabs
    /// between words, a # comment after the event, a time with no leading zero, and coordinates
    /// that are fractional or negative. 86400 is the last time accepted; 86400.5 is refused among
    /// the bad lines below. Pointer lines name no control, yet their events are expected to carry
    /// Control.Jump.
    /// </summary>
    [Theory]
    [InlineData("0.50 down Jump", 0.5, InputEventKind.Down, Control.Jump, 0, 0)]
    [InlineData("0.90 up Jump", 0.9, InputEventKind.Up, Control.Jump, 0, 0)]
    [InlineData("10.0 press Mute            # down and up within one frame", 10.0, InputEventKind.Press, Control.Mute, 0, 0)]
    [InlineData("12.0 pointer down 400 360  # logical 1280x720 window coordinates", 12.0, InputEventKind.PointerDown, Control.Jump, 400, 360)]
    [InlineData("12.1 pointer move 520 360", 12.1, InputEventKind.PointerMove, Control.Jump, 520, 360)]
    [InlineData("12.2 pointer up 520.5 -3", 12.2, InputEventKind.PointerUp, Control.Jump, 520.5, -3)]
    [InlineData("  3\tDOWN   fullscreen  ", 3.0, InputEventKind.Down, Control.Fullscreen, 0, 0)]
    [InlineData("0 press confirm", 0.0, InputEventKind.Press, Control.Confirm, 0, 0)]
    [InlineData(".25 press Back", 0.25, InputEventKind.Press, Control.Back, 0, 0)]
    [InlineData("86400 press Restart", 86400.0, InputEventKind.Press, Control.Restart, 0, 0)]
    [InlineData("1.0167 Pointer Down 0 720", 1.0167, InputEventKind.PointerDown, Control.Jump, 0, 720)]
    [InlineData("5 press Pause", 5.0, InputEventKind.Press, Control.Pause, 0, 0)]
    public void A_good_line_reads_as_its_event(string line, double time, InputEventKind kind, Control control, float x, float y)
    {
        Assert.True(InputScript.TryParse(line, out var script, out var error), error.ToString());

        var e = Assert.Single(script.Events);
        // The whole event is compared at once, so a control line must also leave the position at
        // (0, 0), and the line number must be 1, counted from one.
        Assert.Equal(new InputEvent(time, kind, control, new Vector2(x, y), 1), e);
    }

    /// <summary>
    /// The messages are matched as substrings, so a row may give only the telling part, such as
    /// "not '1e3'". Exponents, signs, NaN and decimal commas are refused as times, though a general
    /// number parser might take some of them. Controls go by name only: "0" is unknown, even though
    /// Enum.TryParse would turn it into a value. The last two rows are well formed and fail only
    /// because the finger was never put down.
    /// </summary>
    [Theory]
    [InlineData("jump 0.5", "expected a time in seconds at the start, not 'jump'")]
    [InlineData("-1 down Jump", "expected a time in seconds at the start, not '-1'")]
    [InlineData("1e3 down Jump", "not '1e3'")]
    [InlineData("NaN down Jump", "not 'NaN'")]
    [InlineData("0,5 down Jump", "not '0,5'")]
    [InlineData("86400.5 down Jump", "past the longest run")]
    [InlineData("0.5", "expected down, up, press, pointer, touch, text or key after the time")]
    [InlineData("0.5 hold Jump", "not 'hold'")]
    [InlineData("0.5 down", "'down' needs the name of a control")]
    [InlineData("0.5 down Jmp", "unknown control 'Jmp' (the controls: Jump, Confirm, Back, Pause, Restart, Mute, Fullscreen, Up, Down, FrameRate, Left, Right)")]
    [InlineData("0.5 down Count", "unknown control 'Count'")]
    [InlineData("0.5 down 0", "unknown control '0'")]
    [InlineData("0.5 press Jump now", "unexpected 'now' after the control")]
    [InlineData("0.5 pointer", "'pointer' needs down, move or up")]
    [InlineData("0.5 pointer click 1 2", "expected pointer down, move or up, not 'pointer click'")]
    [InlineData("0.5 pointer down 400", "'pointer down' needs x and y")]
    [InlineData("0.5 pointer down x 360", "x must be a number, not 'x'")]
    [InlineData("0.5 pointer move 400 Infinity", "y must be a number, not 'Infinity'")]
    [InlineData("0.5 pointer up 1 2 3", "unexpected '3' after the pointer's position")]
    [InlineData("0.5 key", "'key' needs down, up or press")]
    [InlineData("0.5 key tap K", "expected key down, up or press, not 'key tap'")]
    [InlineData("0.5 key press", "'key press' needs the name of a key")]
    [InlineData("0.5 key press Kk", "unknown key 'Kk'")]
    [InlineData("0.5 key press None", "unknown key 'None'")]
    [InlineData("0.5 key down K L", "unexpected 'L' after the key")]
    [InlineData("0.5 touch", "'touch' needs down, move or up")]
    [InlineData("0.5 touch tap 1 2 3", "expected touch down, move or up, not 'touch tap'")]
    [InlineData("0.5 touch down 400 360", "'touch down' needs a finger id, x and y")]
    [InlineData("0.5 touch down 1 400 360 7", "unexpected '7' after the finger's position")]
    [InlineData("0.5 touch down -1 400 360", "a finger id is a whole number from 0 to 9999, not '-1'")]
    [InlineData("0.5 touch down 1.5 400 360", "not '1.5'")]
    [InlineData("0.5 touch down 10000 400 360", "not '10000'")]
    [InlineData("0.5 touch down 1 x 360", "x must be a number, not 'x'")]
    [InlineData("0.5 touch down 1 400 NaN", "y must be a number, not 'NaN'")]
    [InlineData("0.5 touch move 1 400 360", "finger 1 moves but is not down")]
    [InlineData("0.5 touch up 0 400 360", "finger 0 is lifted but is not down")]
    public void A_bad_line_is_refused_with_what_is_wrong(string line, string message)
    {
        Assert.False(InputScript.TryParse(line, out var script, out var error));

        Assert.Equal(1, error.Line);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // A refused script is still an object with an empty event list, not null, so a caller can
        // read Events after a failure.
        Assert.Empty(script.Events);
    }

    [Theory]
    [InlineData("14.0 key press K", InputEventKind.KeyPress, KeyCode.K)]
    [InlineData("1 KEY Down return", InputEventKind.KeyDown, KeyCode.Return)]
    [InlineData("2 key up LeftAlt", InputEventKind.KeyUp, KeyCode.LeftAlt)]
    public void A_key_line_reads_as_its_key_event(string line, InputEventKind kind, KeyCode key)
    {
        Assert.True(InputScript.TryParse(line, out var script, out var error), error.ToString());

        var e = Assert.Single(script.Events);
        Assert.Equal(kind, e.Kind);
        Assert.Equal(key, e.Key);
    }

    /// <summary>
    /// A finger id may be anything from 0 to 9999, and a script may end with the finger still down:
    /// these single touch down lines have no matching up.
    /// </summary>
    [Theory]
    [InlineData("14.0 touch down 1 300 360", 14.0, InputEventKind.TouchDown, 1, 300, 360)]
    [InlineData("0 TOUCH Down 0 0 720", 0.0, InputEventKind.TouchDown, 0, 0, 720)]
    [InlineData("2 touch down 9999 -4.5 12.25 # the highest id", 2.0, InputEventKind.TouchDown, 9999, -4.5, 12.25)]
    public void A_touch_line_reads_as_its_finger_event(string line, double time, InputEventKind kind, int finger, float x, float y)
    {
        Assert.True(InputScript.TryParse(line, out var script, out var error), error.ToString());

        var e = Assert.Single(script.Events);
        Assert.Equal(new InputEvent(time, kind, default, new Vector2(x, y), 1) { Finger = finger }, e);
    }

    [Theory]
    [InlineData("1 touch down 1 0 0\n1 touch move 1 5 0\n2 touch up 1 5 0\n2 touch down 1 9 9\n3 touch up 1 9 9", 0, "")]
    [InlineData("1 touch down 1 0 0\n1 touch down 2 0 0\n1 touch up 1 0 0\n1 touch move 2 3 3", 0, "")]
    [InlineData("1 touch down 1 0 0\n2 touch down 1 5 5", 2, "finger 1 is already down")]
    [InlineData("1 touch down 1 0 0\n2 touch up 1 5 5\n3 touch move 1 6 6", 3, "finger 1 moves but is not down")]
    [InlineData("1 touch down 0 0 0\n1 touch down 1 0 0\n1 touch down 2 0 0\n1 touch down 3 0 0\n1 touch down 4 0 0\n1 touch down 5 0 0\n1 touch down 6 0 0\n1 touch down 7 0 0\n1 touch down 8 0 0\n1 touch down 9 0 0\n1 touch down 10 0 0", 11, "more than 10 fingers down at once")]
    public void A_finger_moves_and_lifts_only_while_it_is_down(string text, int line, string message)
    {
        bool ok = InputScript.TryParse(text, out _, out var error);

        Assert.Equal(line == 0, ok);
        Assert.Equal(line, error.Line);
        // Here the message must match in full. A successful parse may leave it null, which is read
        // as the empty string of the good rows.
        Assert.Equal(message, error.Message ?? "");
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_an_error_names_its_line()
    {
        const string good = "# a script\r\n\r\n0.5 down Jump # hold\n   \n0.9 up Jump\n";
        Assert.True(InputScript.TryParse(good, out var script, out _));
        Assert.Equal(new[] { 3, 5 }, script.Events.Select(e => e.Line));

        Assert.False(InputScript.TryParse(good + "# fine\n0.95 up Jupm\n1.0 press Mute\n", out _, out var error));
        Assert.Equal(7, error.Line);
        Assert.StartsWith("line 7: unknown control 'Jupm'", error.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("1.0 down Jump\n0.5 up Jump", 2, "time 0.5 is before the time of the line above (1)")]
    [InlineData("1.0 down Jump\n1.0 up Jump\n0.99 press Mute", 3, "before the time of the line above")]
    public void Times_never_go_back(string text, int line, string message)
    {
        Assert.False(InputScript.TryParse(text, out _, out var error));
        Assert.Equal(line, error.Line);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// At least two decimals are written, so 0.5 becomes 0.50, and at most four, so 31/60 =
    /// 0.51666... is rounded to 0.5167. Frames at 60 a second lie about 0.0167 apart, so four
    /// decimals keep neighbouring frames distinct.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0.00")]
    [InlineData(0.5, "0.50")]
    [InlineData(31.0 / 60, "0.5167")]
    [InlineData(7799.0 / 60, "129.9833")]
    public void Times_are_written_with_two_to_four_decimals(double seconds, string expected)
    {
        Span<char> buffer = stackalloc char[32];
        Assert.True(InputScript.TryFormatTime(seconds, buffer, out int n));
        // Only the first n characters were written; the rest of the buffer is not part of the
        // time.
        Assert.Equal(expected, buffer[..n].ToString());
    }
}
