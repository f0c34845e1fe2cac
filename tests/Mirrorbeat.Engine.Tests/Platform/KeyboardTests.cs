/*
 * Checks the life of a text input session against a scripted keyboard. The constructor resets the
 * engine and installs the keyboard, a test queues an answer or a dismissal before Open, and
 * Engine.Frame then carries it out. A session ends either done or dismissed, and one without a
 * script stays open until another takes its place.
 */
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Engine.Tests.Platform;

public class KeyboardTests
{
    private readonly ScriptedKeyboard keyboard = new();

    public KeyboardTests()
    {
        Engine.ResetForTests();
        PlatformServices.Keyboard = keyboard;
    }

    [Fact]
    public void A_scripted_answer_is_typed_and_finished_at_the_next_frame()
    {
        keyboard.AnswerNext("ZOQ");

        var session = PlatformServices.Keyboard.Open("AAA");
        Assert.True(session.IsOpen);
        Assert.Equal("AAA", session.Text);
        Engine.Frame(Time.DefaultFrameSeconds);

        Assert.True(session.IsDone);
        Assert.False(session.WasDismissed);
        Assert.Equal("ZOQ", session.Text);
        Assert.Equal(new[] { "AAA" }, keyboard.Openings);
    }

    [Fact]
    public void A_dismissed_keyboard_never_reports_finished_input_and_keeps_what_was_typed()
    {
        keyboard.DismissNext();

        var session = keyboard.Open("");
        session.Type("AB");
        Engine.Frame(Time.DefaultFrameSeconds);
        // The session was already dismissed in the frame above, so neither Finish nor the later
        // Type may alter it: the text stays "AB".
        session.Finish();
        session.Type("ABC");

        Assert.True(session.WasDismissed);
        Assert.False(session.IsDone);
        Assert.Equal("AB", session.Text);
    }

    [Fact]
    public void Without_a_script_nobody_types_and_opening_another_keyboard_dismisses_the_first()
    {
        var first = keyboard.Open("first");
        for (int i = 0; i < 10; i++)
        {
            Engine.Frame(Time.DefaultFrameSeconds);
        }
        Assert.True(first.IsOpen);

        var second = keyboard.Open("second");

        Assert.True(first.WasDismissed);
        Assert.True(second.IsOpen);
        Assert.Same(second, keyboard.Current);
    }

    [Fact]
    public void Only_the_next_opening_takes_the_script()
    {
        keyboard.AnswerNext("ONE");

        var answered = keyboard.Open("");
        Engine.Frame(Time.DefaultFrameSeconds);
        // The script was spent on the first opening, so this session is still open after its own
        // frame.
        var unanswered = keyboard.Open("");
        Engine.Frame(Time.DefaultFrameSeconds);

        Assert.Equal("ONE", answered.Text);
        Assert.True(unanswered.IsOpen);
    }
}
