/*
 * Follows typed text through input scripts in both directions: InputScript.TryParse turns a text
 * line into a Text event, while EscapeText and InputRecorder turn typed characters back into such
 * lines. The theories cover parsing, refusals and the round trip on their own. The last test joins
 * the parts: a Window source feeds the engine, the recorder observes the input state after the
 * frame, and the parsed recording drives a second host whose keyboard must end with the same name.
 */
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Platform;

namespace Mirrorbeat.Hosting.Tests;

/// <summary>Text lines of an input script: what they type, how a recording writes what was typed into the keyboard, and its replay.</summary>
public class TypedTextScriptTests
{
    public TypedTextScriptTests() => Log.ClearSinks();

    /// <summary>
    /// Doubled backslashes are C# escapes: the parser sees a backslash sequence, while the expected
    /// string holds the character itself. An unescaped # takes the spaces before it into the
    /// comment, but trailing spaces with no comment after them are typed.
    /// </summary>
    [Theory]
    [InlineData("16.0 text ZOQ", "ZOQ")]
    [InlineData("16.0 text Zo\\u00eb Q", "Zo\u00eb Q")]
    [InlineData("1 text a b   # the spaces before a comment are not typed", "a b")]
    [InlineData("1 text \\s\\s # escaped ones are", "  ")]
    [InlineData("1 text trailing  ", "trailing  ")]
    [InlineData("1 text \\b\\n\\e", "\b\n\u001b")]
    [InlineData("1 text \\#1 \\\\", "#1 \\")]
    [InlineData("1 TEXT  two", " two")]   // one space follows the verb; the next is typed
    [InlineData("1 text \\ud83c\\udfb5!", "\ud83c\udfb5!")]
    public void A_text_line_types_its_characters(string line, string expected)
    {
        Assert.True(InputScript.TryParse(line, out var script, out var error), error.ToString());

        var e = Assert.Single(script.Events);
        Assert.Equal(InputEventKind.Text, e.Kind);
        Assert.Equal(expected, e.Text);
    }

    /// <summary>
    /// The messages are fragments, matched with Contains. In the second case the spaces belong to
    /// the comment, so nothing is left to type; the last case is two lines whose times run
    /// backwards.
    /// </summary>
    [Theory]
    [InlineData("1 text", "'text' needs the characters typed")]
    [InlineData("1 text    # only a comment", "'text' needs the characters typed")]
    [InlineData("1 text a\\q", "unknown escape '\\q'")]
    [InlineData("1 text a\\", "lone '\\'")]
    [InlineData("1 text \\u12", "four hexadecimal digits")]
    [InlineData("1 text \\uzzzz", "four hexadecimal digits")]
    [InlineData("x text a", "expected a time in seconds at the start, not 'x'")]
    [InlineData("2 press Mute\n1 text a", "before the time of the line above")]
    public void A_bad_text_line_is_refused_with_what_is_wrong(string text, string message)
    {
        Assert.False(InputScript.TryParse(text, out _, out var error));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData(" lead and trail ")]
    [InlineData("#hash \\ slash")]
    [InlineData("Zo\u00eb\b\b\n")]
    [InlineData("\u001b\u0007\t")]
    [InlineData("\ud83c\udfb5 pair")]
    public void What_a_recording_escapes_reads_back_as_it_was(string typed)
    {
        // EscapeText returns the number of characters written; only that part of the buffer is
        // valid. Escaping can lengthen the text, so the buffer is far larger than the samples.
        var into = new char[256];
        int n = InputScript.EscapeText(typed, into);

        // The comment added at the end makes the test strict: a trailing space left unescaped
        // would be dropped along with it, and an unescaped # would cut the text short.
        Assert.True(InputScript.TryParse("0.5 text " + new string(into, 0, n) + "  # a comment", out var script, out var error), error.ToString());
        Assert.Equal(typed, Assert.Single(script.Events).Text);
    }

    [Fact]
    public void A_name_typed_into_the_keyboard_is_recorded_as_text_and_a_replay_types_the_same_name()
    {
        HeadlessHost.Start();
        var keyboard = (TypedTextKeyboard)PlatformServices.Keyboard;
        var window = new Window();
        Input.AddSource(window);
        var written = new StringWriter();
        using var recorder = new InputRecorder(written);

        // The engine frame must come first, as it samples the window into the state that the
        // recorder then reads. The recorded time is the one passed in, not the sum of the frame
        // lengths.
        void Frame(double at)
        {
            Engine.Engine.Frame(1f / 60);
            recorder.Observe(Input.State, at);
        }

        window.Next = "m"; // typed while no keyboard is open: not the recording's business
        Frame(0.0);
        var session = keyboard.Open("");
        window.Next = "Zo";
        Frame(0.1);
        // Character and Backspace arrive in the same frame, and the character counts first: "Zo"
        // becomes "Zox", then "Zo" again. The other order would give "Zx" and a wrong final name.
        window.Next = "x";
        window.Backspace = true;
        Frame(0.2);
        window.Next = "\u00eb Q";
        // Enter ends the session, and the recording holds it as a newline at the end of the text,
        // not as a separate press of Confirm.
        window.Enter = true;
        Frame(0.3);
        Assert.True(session.IsDone);
        Assert.Equal("Zo\u00eb Q", session.Text);

        string recording = written.ToString();
        Assert.DoesNotContain("Confirm", recording, StringComparison.Ordinal);
        Assert.DoesNotContain(" m", recording, StringComparison.Ordinal);
        Assert.True(InputScript.TryParse(recording, out var script, out var error), error.ToString());
        Assert.Equal(new[] { "Zo", "x\b", "\u00eb Q\n" }, script.Events.Select(e => e.Text));

        // The replay: a fresh host plays the script, the keyboard opened at the same moment.
        var replay = HeadlessHost.Start(new HeadlessSetup { Input = script });
        var again = (TypedTextKeyboard)PlatformServices.Keyboard;
        // One frame passes before the keyboard opens, as in the recording, and it must be open
        // before the first text at 0.1 is played.
        replay.Frame();
        var replayed = again.Open("");
        // The frames must carry the replay past the last text, at 0.3, whose newline finishes the
        // session.
        replay.Frames(30);
        Assert.True(replayed.IsDone);
        Assert.Equal("Zo\u00eb Q", replayed.Text);
    }

    /// <summary>Characters and keys as the window delivers them, for the next frame.</summary>
    private sealed class Window : IInputSource
    {
        public string Next { get; set; } = "";

        public bool Backspace { get; set; }

        public bool Enter { get; set; }

        /// <summary>
        /// Delivers what was set and then clears it, so a character or key press reaches one frame
        /// only and a test must set it again for the next.
        /// </summary>
        public void Sample(InputState state)
        {
            state.TypedText.Append(Next);
            state.KeyDown[(int)KeyCode.Backspace] = Backspace;
            state.KeyDown[(int)KeyCode.Return] = Enter;
            state.KeyHeld[(int)KeyCode.Return] = Enter;
            Next = "";
            Backspace = Enter = false;
        }
    }
}
