/*
 * Checks the two halves of TextLayout: Split, which cuts a text into UTF-8 lines held in a reused
 * buffer, and the static functions that place a block of lines in a box. Line reads what the
 * latest Split left behind, so the tests call Split first. None of it needs a window or a font, as
 * line widths are passed in as numbers.
 */
using System.Text;
using Mirrorbeat.Desktop.Platform;
using Mirrorbeat.Engine.Rendering;

namespace Mirrorbeat.Desktop.Tests;

public sealed class TextLayoutTests
{
    private readonly TextLayout layout = new();

    [Theory]
    [InlineData("one line", new[] { "one line" })]
    [InlineData("a\nb", new[] { "a", "b" })]
    [InlineData("a\r\nb\r\n", new[] { "a", "b", "" })] // Windows line ends; a last break leaves an empty line
    [InlineData("gap\n\nafter", new[] { "gap", "", "after" })]
    [InlineData("pr\u00e4mie \u20ac\n\u266a", new[] { "pr\u00e4mie \u20ac", "\u266a" })] // several bytes a character
    public void A_text_becomes_its_lines_as_UTF8(string text, string[] expected)
    {
        int count = layout.Split(text);

        Assert.Equal(expected.Length, count);
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(expected[i], Encoding.UTF8.GetString(layout.Line(i)));
        }
    }

    [Fact]
    public void A_text_longer_than_the_buffer_is_laid_out_whole_and_a_second_one_reuses_the_buffer()
    {
        string longText = new string('x', 3000) + "\n" + new string('\u00e9', 2000);

        Assert.Equal(2, layout.Split(longText));
        Assert.Equal(3000, layout.Line(0).Length);
        Assert.Equal(4000, layout.Line(1).Length);

        var buffer = layout.Bytes;
        layout.Split("short");
        // The same array object, so a shorter text does not cause a new allocation.
        Assert.Same(buffer, layout.Bytes);
        Assert.Equal("short", Encoding.UTF8.GetString(layout.Line(0)));
    }

    [Fact]
    public void Lines_past_the_most_a_text_may_have_are_dropped()
    {
        // Each line's text is its own index, so the last line kept must read MaxLines - 1; the
        // five after it are gone.
        string text = string.Join("\n", Enumerable.Range(0, TextLayout.MaxLines + 5));

        Assert.Equal(TextLayout.MaxLines, layout.Split(text));
        Assert.Equal((TextLayout.MaxLines - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Encoding.UTF8.GetString(layout.Line(TextLayout.MaxLines - 1)));
    }

    [Theory]
    // box 10,20 100x50; two lines at size 10 are 22 high; a line 30 wide
    [InlineData(TextAnchor.UpperLeft, 20f, 10f)]
    [InlineData(TextAnchor.UpperCenter, 20f, 45f)]
    [InlineData(TextAnchor.UpperRight, 20f, 80f)]
    [InlineData(TextAnchor.MiddleLeft, 34f, 10f)]
    [InlineData(TextAnchor.MiddleCenter, 34f, 45f)]
    [InlineData(TextAnchor.MiddleRight, 34f, 80f)]
    [InlineData(TextAnchor.LowerLeft, 48f, 10f)]
    [InlineData(TextAnchor.LowerCenter, 48f, 45f)]
    [InlineData(TextAnchor.LowerRight, 48f, 80f)]
    public void The_block_sits_in_its_box_as_the_anchor_says(TextAnchor anchor, float top, float left)
    {
        // The spare room is 100 - 30 = 70 across and 50 - 22 = 28 down. Centre adds half of it (10
        // + 35 = 45, 20 + 14 = 34), and right or lower adds all of it (80 and 48).
        var box = new Rect(10, 20, 100, 50);

        Assert.Equal(top, TextLayout.FirstLineTop(anchor, box, 10f, lines: 2), 4);
        Assert.Equal(left, TextLayout.LineLeft(anchor, box, 30f), 4);
    }
}
