using Mirrorbeat.Desktop.Startup;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>
/// The files the command line names: an input script that is no regular file is refused with one
/// line and never waited on or read for ever, a recording that cannot be written is one line after
/// the run, and a huge word in a replay makes a short complaint.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class InputFilesTests() : FreshGameFolder("inputs")
{
    [Theory]
    [InlineData("a named pipe", "it is a named pipe")] // opening it would wait for a writer for ever
    [InlineData("a link to /dev/zero", "it is a character device")] // reading it would never end
    [InlineData("a huge sparse file", "it is too big")]
    [InlineData("a folder", "it is a folder")]
    [InlineData("nothing", "there is no such file")]
    public void An_input_script_that_is_no_regular_file_of_sensible_size_is_refused_with_one_line(string planted, string why)
    {
        string script = Path.Combine(Folder, "script.txt");
        switch (planted)
        {
            case "a named pipe":
                UnixFiles.MakeFifo(script);
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(script, "/dev/zero");
                break;
            case "a huge sparse file":
                using (var huge = File.Create(script))
                {
                    huge.SetLength(3L << 30);
                }
                break;
            case "a folder":
                Directory.CreateDirectory(script);
                break;
        }
        var parsed = CommandLineParser.Parse(["--headless", "--input", script]);

        Assert.False(InputFiles.TryOpen(parsed.Options!, "", out _, out string? problem));

        Assert.StartsWith($"{script}: cannot read the input script: {why}", problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', problem!);
    }

    [Fact]
    public void A_recording_onto_a_full_device_ends_the_run_normally_and_says_so_in_one_line_after_it()
    {
        var parsed = CommandLineParser.Parse(["--headless", "--seconds", "3", "--seed", "3", "--autoplay", "--record", "/dev/full"]);
        Assert.True(InputFiles.TryOpen(parsed.Options!, "", out var inputs, out string? problem), problem);
        var stdout = new StringWriter();
        string? failure;
        using (inputs)
        {
            Assert.Equal(0, HeadlessMode.Run(parsed.Options!, inputs, stdout));
            failure = inputs.FinishRecording();
        }

        Assert.Contains("state: ", stdout.ToString(), StringComparison.Ordinal); // the summary came out whole
        Assert.NotNull(failure);
        Assert.StartsWith("/dev/full: cannot write the recording: ", failure, StringComparison.Ordinal);
        Assert.Contains("No space left on device", failure, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_that_could_be_written_reports_nothing()
    {
        string record = Path.Combine(Folder, "run.txt");
        var parsed = CommandLineParser.Parse(["--headless", "--seconds", "1", "--seed", "3", "--record", record]);
        Assert.True(InputFiles.TryOpen(parsed.Options!, "", out var inputs, out _));
        using (inputs)
        {
            HeadlessMode.Run(parsed.Options!, inputs, new StringWriter());
            Assert.Null(inputs.FinishRecording());
        }
        Assert.StartsWith("# Mirrorbeat input script", File.ReadAllText(record), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("replay", "mirrorbeat-run 1\nstart {0}\n", 50_000, "more characters)")] // the word is cut in the complaint
    [InlineData("input script", "0 {0} Jump\n", 50_000, "more characters)")]
    [InlineData("replay", "mirrorbeat-run 1\nstart {0}\n", 5 * 1024 * 1024, "characters long")] // the line is refused before it is split
    [InlineData("input script", "0 {0} Jump\n", 5 * 1024 * 1024, "characters long")]
    public void A_huge_word_makes_a_complaint_of_one_short_line(string kind, string template, int wordLength, string complaint)
    {
        string file = Path.Combine(Folder, "damaged.txt");
        File.WriteAllText(file, string.Format(System.Globalization.CultureInfo.InvariantCulture, template, "\u001b[2J" + new string('w', wordLength)));
        string[] args = kind == "replay" ? ["--headless", "--replay", file] : ["--headless", "--input", file];

        Assert.False(InputFiles.TryOpen(CommandLineParser.Parse(args).Options!, "", out _, out string? problem));

        Assert.InRange(problem!.Length, 1, file.Length + 400);
        Assert.Contains(complaint, problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\u001b', problem);
    }
}
