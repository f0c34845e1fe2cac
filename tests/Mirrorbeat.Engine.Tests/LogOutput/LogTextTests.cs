/*
 * Checks how text from outside is made printable before it reaches a log. LogText.Shown escapes
 * control characters, line breaks among them, and cuts text past a limit, while
 * LogText.ForTerminal keeps line feeds so that a stack trace stays readable. The last test sends
 * lines through a TextWriterLogSink into the nested FailingWriter, whose Full switch turns a
 * working output into one that throws and back, to pin down what the sink does after its first
 * failed write.
 */
using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Engine.Tests.LogOutput;

/// <summary>Outside text in a log line: nothing in it can start a line, steer the terminal or fill the disk.</summary>
public class LogTextTests
{
    [Theory]
    [InlineData("BestScore", "BestScore")]
    [InlineData("東京 🎵 café", "東京 🎵 café")]
    [InlineData("20\nERROR: forged", "20\\u000aERROR: forged")]
    [InlineData("a\r\nb", "a\\u000d\\u000ab")]
    [InlineData("\u001b]0;owned\u0007\u001b[2J", "\\u001b]0;owned\\u0007\\u001b[2J")]
    [InlineData("tab\there\u007f\u0085", "tab\\u0009here\\u007f\\u0085")]
    [InlineData("line\u2028sep", "line\\u2028sep")]
    [InlineData("evil\u202egnp.exe", "evil\\u202egnp.exe")]
    public void Unsafe_characters_are_shown_as_escapes_and_the_rest_as_it_is(string text, string shown)
    {
        Assert.Equal(shown, LogText.Shown(text));
    }

    [Fact]
    public void Half_of_a_surrogate_pair_is_shown_as_an_escape_too()
    {
        // Built here: an attribute's text cannot carry half a pair.
        Assert.Equal("half \\ud800 pair", LogText.Shown("half " + (char)0xD800 + " pair"));
        Assert.Equal("\\udc00", LogText.Shown(((char)0xDC00).ToString()));
        Assert.Equal("\\udc00\\ud800", LogText.ForTerminal(new string([(char)0xDC00, (char)0xD800])));
    }

    [Fact]
    public void A_long_text_is_cut_saying_how_much_more_there_was()
    {
        // The text is 5 * 1024 * 1024 = 5242880 characters long. The expected 5242680 left over
        // therefore also pins DefaultMaxShown at 200, and changing that constant means changing
        // the number below.
        string word = new('x', 5 * 1024 * 1024);

        string shown = LogText.Shown(word);

        Assert.Equal(new string('x', LogText.DefaultMaxShown) + "... (5242680 more characters)", shown);
    }

    [Theory]
    [InlineData(5, "abc🎵", "abc🎵")] // exactly the limit (the pair is two characters): nothing cut
    [InlineData(3, "ab🎵d", "ab... (3 more characters)")] // the pair is left out whole, never split
    [InlineData(2, "\u001b\u001b\u001b", "\\u001b\\u001b... (1 more characters)")] // the limit counts the text's characters, not the escapes
    public void The_cut_counts_characters_of_the_text_and_never_splits_a_pair(int max, string text, string shown)
    {
        // For "ab🎵d" with a limit of 3, a cut after three characters would fall between the halves
        // of the pair. It moves back to 2, and 5 - 2 = 3 characters are reported as left out.
        Assert.Equal(shown, LogText.Shown(text, max));
    }

    [Fact]
    public void A_whole_line_keeps_its_line_breaks_and_loses_its_escape_codes()
    {
        string trace = "The game stopped on an error: boom\n   at Somewhere()\u001b[2J";

        Assert.Equal("The game stopped on an error: boom\n   at Somewhere()\\u001b[2J", LogText.ForTerminal(trace));
    }

    [Fact]
    public void The_sink_writes_no_raw_control_character_and_never_throws_at_the_game()
    {
        var output = new FailingWriter();
        var failures = new List<Exception>();
        // The callback collects what the sink reports instead of throwing, so the test can count
        // the reports.
        var sink = new TextWriterLogSink(output, failures.Add);

        sink.Write(LogLevel.Info, "from the server: \u001b]0;owned\u0007");
        output.Full = true;
        sink.Write(LogLevel.Error, "lost to a full disk");
        sink.Write(LogLevel.Error, "and this one");
        output.Full = false;
        sink.Write(LogLevel.Info, "after the failure");

        // Only the first line is expected. "after the failure" is missing although the writer
        // works again by then, because one failed write silences the sink for good.
        Assert.Equal("INFO: from the server: \\u001b]0;owned\\u0007" + Environment.NewLine, output.Written.ToString());
        Assert.True(sink.Failed);
        Assert.IsType<IOException>(Assert.Single(failures)); // said once, and the sink is silent after
    }

    private sealed class FailingWriter : TextWriter
    {
        public bool Full { get; set; }

        public System.Text.StringBuilder Written { get; } = new();

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        /// <summary>
        /// TextWriter's other Write and WriteLine overloads end up here by default, one character
        /// at a time, so this single override both records the output and makes it fail.
        /// </summary>
        public override void Write(char value)
        {
            if (Full)
            {
                throw new IOException("No space left on device");
            }
            Written.Append(value);
        }
    }
}
