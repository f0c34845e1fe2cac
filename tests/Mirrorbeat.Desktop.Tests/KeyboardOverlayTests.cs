/*
 * Draws the overlay into a plain DrawList and inspects the recorded commands, so no window is
 * needed. The overlay holds the same keyboard object the tests open, and AppendTo draws from its
 * current state. Commands pile up in the list, so a test that compares two frames clears it
 * between them.
 */
using Mirrorbeat.Desktop.Platform;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>The window's card for the typed-text keyboard: drawn only while the keyboard is open, over everything else.</summary>
public sealed class KeyboardOverlayTests
{
    private readonly TypedTextKeyboard keyboard = new();
    private readonly KeyboardOverlay overlay;
    private readonly DrawList list = new();

    public KeyboardOverlayTests() => overlay = new KeyboardOverlay(keyboard);

    [Fact]
    public void Nothing_is_drawn_while_the_keyboard_is_closed()
    {
        overlay.AppendTo(list, 1280, 720, 0f);
        var session = keyboard.Open("ABC");
        session.Finish();
        // The list is not cleared after the first call, so one count covers both a keyboard never
        // opened and one already finished.
        overlay.AppendTo(list, 1280, 720, 0f);

        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void The_open_keyboard_dims_the_screen_and_shows_the_text_with_a_blinking_caret_and_what_is_left()
    {
        keyboard.Open("ZOQ");

        // The last argument drives the blink: the caret shows at 0.1 and is gone at 0.6.
        overlay.AppendTo(list, 1280, 720, 0.1f);
        var shown = Texts();
        list.Clear();
        overlay.AppendTo(list, 1280, 720, 0.6f);
        var blinked = Texts();

        Assert.Equal(DrawCommandKind.BeginTarget, list[0].Kind);
        Assert.Null(list[0].Target);
        // The rectangle over the whole window comes right after BeginTarget, so the card is
        // painted on top of it.
        Assert.Equal(DrawList.RectTransform(new Rect(0, 0, 1280, 720)), list[1].Transform);
        // 24 characters at most less the 3 typed leaves 21; the caret is not counted.
        Assert.Equal(new[] { KeyboardOverlay.Prompt, "ZOQ_", "21 characters left" }, shown);
        Assert.Equal(new[] { KeyboardOverlay.Prompt, "ZOQ", "21 characters left" }, blinked);
        Assert.Equal(DrawCommandKind.EndTarget, list[list.Count - 1].Kind);
    }

    [Fact]
    public void The_card_is_sized_from_the_window_height()
    {
        keyboard.Open("");

        overlay.AppendTo(list, 1280, 720, 0f);
        // The first text drawn is the prompt, so its font size stands for the card's scale.
        float small = list.Commands.ToArray().First(c => c.Kind == DrawCommandKind.Text).FontSize;
        list.Clear();
        overlay.AppendTo(list, 2560, 1440, 0f);
        float large = list.Commands.ToArray().First(c => c.Kind == DrawCommandKind.Text).FontSize;

        Assert.Equal(2 * small, large, 3);
    }

    [Fact]
    public void A_name_too_wide_for_the_field_is_drawn_smaller_to_fit_it()
    {
        // A narrow window: the card is as tall as ever, its field narrower than 24 wide letters.
        keyboard.Open("ZOQ");
        overlay.AppendTo(list, 800, 720, 0f);
        var usual = list.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Text && c.Text == "ZOQ_");
        list.Clear();
        // Opened again without finishing the first session; the overlay must now show the new
        // text.
        keyboard.Open(new string('W', TypedTextKeyboard.MaxCharacters));
        overlay.AppendTo(list, 800, 720, 0f);
        var wide = list.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Text && c.Text!.StartsWith('W'));

        Assert.True(wide.FontSize < usual.FontSize);
        // Width per unit of font size times the font size is the drawn width; 0.01 allows for
        // float rounding.
        Assert.True(FontAtlas.Current.LineWidthPerSize(wide.Text) * wide.FontSize <= wide.Rect.Width + 0.01f);
        // The field keeps its rectangle, so the fit comes from the font alone.
        Assert.Equal(usual.Rect, wide.Rect);
    }

    private string[] Texts() => list.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text!).ToArray();
}
