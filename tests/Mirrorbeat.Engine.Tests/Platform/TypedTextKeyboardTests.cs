using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Engine.Tests.Platform;

/// <summary>The desktop keyboard: what the window's typed characters and keys make of the text while it is open.</summary>
public class TypedTextKeyboardTests
{
    private readonly TypedTextKeyboard keyboard = new();
    private readonly Typist typist = new();

    public TypedTextKeyboardTests()
    {
        Engine.ResetForTests();
        PlatformServices.Keyboard = keyboard;
        Input.Source = typist;
    }

    [Theory]
    // Each frame's typing, "<" standing for a Backspace in that frame (after its characters).
    [InlineData("", new[] { "Z", "O", "Q" }, "ZOQ")]
    [InlineData("", new[] { "ZO", "Q<" }, "ZO")]
    [InlineData("AB", new[] { "<", "<", "<" }, "")]                                  // nothing left to remove is fine
    [InlineData("", new[] { "a\tb\u0007c\r" }, "abc")]                                // control characters never pass
    [InlineData("", new[] { "\u00e9\u20ac", "\ud83c\udfb5", "<" }, "\u00e9\u20ac")]  // a Backspace removes a whole character
    [InlineData("", new[] { "ABCDEFGHIJKLMNOPQRSTUVWX", "YZ" }, "ABCDEFGHIJKLMNOPQRSTUVWX")]
    [InlineData("", new[] { "ABCDEFGHIJKLMNOPQRSTUVWXYZ", "<", "!" }, "ABCDEFGHIJKLMNOPQRSTUVW!")]
    [InlineData("\u0001start\u0002", new string[0], "start")]                           // the initial text is cleaned too
    public void Typed_characters_and_backspaces_build_the_text(string initial, string[] frames, string expected)
    {
        var session = keyboard.Open(initial);
        foreach (string frame in frames)
        {
            typist.Type(frame.Replace("<", "", StringComparison.Ordinal), backspace: frame.Contains('<'));
            Engine.Frame(Time.DefaultFrameSeconds);
        }

        Assert.Equal(expected, session.Text);
        Assert.True(session.IsOpen);
    }

    [Fact]
    public void Half_of_a_broken_pair_is_not_text()
    {
        // Built here: a lone surrogate does not survive the trip through a theory's data.
        var session = keyboard.Open(new string('\ud83c', 1) + "a");
        typist.Type("b" + new string('\udfb5', 1));
        Engine.Frame(Time.DefaultFrameSeconds);

        Assert.Equal("ab", session.Text);
    }

    [Fact]
    public void The_longest_text_has_24_characters_even_when_they_are_two_units_each()
    {
        var session = keyboard.Open("");
        typist.Type(string.Concat(Enumerable.Repeat("\ud83c\udfb5", 30)));
        Engine.Frame(Time.DefaultFrameSeconds);

        Assert.Equal(TypedTextKeyboard.MaxCharacters, session.Text.EnumerateRunes().Count());
    }

    [Fact]
    public void Enter_finishes_with_what_was_typed_in_that_frame_and_the_game_does_not_see_the_keys()
    {
        var session = keyboard.Open("");
        Assert.True(PlatformServices.DialogOpen);
        typist.Type("AB");
        typist.Press(KeyCode.Space);
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
        Assert.False(Input.GetControl(Control.Jump));

        typist.Type("C");
        typist.Press(KeyCode.Return);
        Engine.Frame(Time.DefaultFrameSeconds);

        Assert.True(session.IsDone);
        Assert.Equal("ABC", session.Text);
        Assert.False(Input.GetKeyDown(KeyCode.Return));
        Assert.False(Input.GetControlDown(Control.Confirm));
        Assert.Null(keyboard.Current);
        Assert.False(PlatformServices.DialogOpen);

        // Closed, it no longer takes anything.
        typist.Type("D");
        typist.Press(KeyCode.Return);
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.Equal("ABC", session.Text);
        Assert.True(Input.GetKeyDown(KeyCode.Return));
        Assert.True(Input.GetControlDown(Control.Confirm));
    }

    [Theory]
    // A name and its Enter in one frame, where the frame's text is held in two pieces: the name
    // fills the first exactly, so the Enter comes alone in the second.
    [InlineData("ABCDEFGHIJKLMNOP", KeyCode.Return)]
    [InlineData("\ud83d\udc68\u200d\ud83d\udc69\u200d\ud83d\udc67 \ud83d\ude00 \u2764\ufe0f", KeyCode.Return)]
    [InlineData("ABCDEFGHIJKLMNOP", KeyCode.Escape)]
    public void A_name_typed_whole_in_the_frame_that_closes_the_keyboard_is_kept(string name, KeyCode closing)
    {
        var session = keyboard.Open("");
        typist.Type(name, fillsTheBuffer: true);
        typist.Press(closing);
        Engine.Frame(Time.DefaultFrameSeconds);

        Assert.False(session.IsOpen);
        Assert.Equal(name, session.Text);
    }

    [Fact]
    public void Escape_dismisses_without_finishing_and_keeps_the_text_typed_so_far()
    {
        var session = keyboard.Open("");
        typist.Type("AB");
        Engine.Frame(Time.DefaultFrameSeconds);
        typist.Press(KeyCode.Escape);
        typist.Press(KeyCode.Return);
        Engine.Frame(Time.DefaultFrameSeconds);

        Assert.True(session.WasDismissed);
        Assert.False(session.IsDone);
        Assert.Equal("AB", session.Text);
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
    }

    [Fact]
    public void Opening_another_keyboard_dismisses_the_first_and_starts_from_its_own_text()
    {
        var first = keyboard.Open("one");
        var second = keyboard.Open("two");
        typist.Type("!");
        Engine.Frame(Time.DefaultFrameSeconds);

        Assert.True(first.WasDismissed);
        Assert.Equal("one", first.Text);
        Assert.Equal("two!", second.Text);
        Assert.Same(second, keyboard.Current);
    }

    /// <summary>Types into the next frame: its characters, a Backspace, and key presses.</summary>
    private sealed class Typist : IInputSource
    {
        private readonly List<KeyCode> presses = new();
        private string text = "";
        private bool backspace;
        private bool fillsTheBuffer;

        /// <summary>Types <paramref name="typed"/>; <paramref name="fillsTheBuffer"/> makes the frame's text buffer just that long, so what comes after it starts a new piece.</summary>
        public void Type(string typed, bool backspace = false, bool fillsTheBuffer = false)
        {
            text += typed;
            this.backspace |= backspace;
            this.fillsTheBuffer |= fillsTheBuffer;
        }

        public void Press(KeyCode key) => presses.Add(key);

        public void Sample(InputState state)
        {
            if (fillsTheBuffer)
            {
                state.TypedText.Capacity = text.Length;
                fillsTheBuffer = false;
            }
            state.TypedText.Append(text);
            state.KeyDown[(int)KeyCode.Backspace] = backspace;
            foreach (var key in presses)
            {
                state.KeyDown[(int)key] = true;
                state.KeyHeld[(int)key] = true;
            }
            presses.Clear();
            text = "";
            backspace = false;
        }
    }
}
