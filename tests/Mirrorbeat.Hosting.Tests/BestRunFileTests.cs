/*
 * Puts something awkward where the best run is kept, then has a RunArchive load it and keep a new
 * best, and checks what is left on the disk and in the log. Each test works in a temporary folder
 * of its own, which Dispose removes. The new best is one short headless run, recorded on first use
 * and shared by all cases. Recording it clears the log sinks, so it matters whether that happens
 * before or after a test adds its own.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Game;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Hosting.Tests;

/// <summary>
/// What the game finds where it keeps the best run: a file it cannot read or that is no regular
/// file is never replaced; a replay it refuses is kept aside before the next best replaces it.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class BestRunFileTests : IDisposable
{
    // One short run of the player's, kept as each case's new best.
    private static readonly Lazy<RunReplay> NewBest = new(RecordOne);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-bestfile-" + Guid.NewGuid().ToString("N"));
    private readonly string file;
    private readonly CapturingLogSink log = new();

    /// <summary>
    /// Only the folder is made; what stands at the file's path is up to each test.
    /// </summary>
    public BestRunFileTests()
    {
        Directory.CreateDirectory(folder);
        file = Path.Combine(folder, RunArchive.FileName);
    }

    public void Dispose()
    {
        // Log is static, so a sink left in place would go on collecting lines from later tests.
        Log.ClearSinks();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// .NET has no call that makes a named pipe at a path of one's choice, so this asks libc, which
    /// returns 0 on success.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// Plays 180 frames from a fixed seed with an archive that has no file. The recorder is
    /// attached and the scenes are registered before Boot, so the run is recorded from its start.
    /// Finish then ends the run, which makes it the archive's best.
    /// </summary>
    private static RunReplay RecordOne()
    {
        Log.ClearSinks();
        if (!SoundBank.IsLoaded)
        {
            SoundBank.Use(SoundBank.CreateStandIns());
        }
        var game = new GameOptions { Headless = true, StartRun = true };
        var host = HeadlessHost.Start(new HeadlessSetup { Seed = 7, RecordAudioRequests = false });
        var archive = new RunArchive(null);
        using var recorder = new RunRecorder(game, archive);
        host.Runs = recorder;
        GameEntry.RegisterScenes(game);
        host.Boot();
        host.Frames(3 * 60);
        recorder.Finish();
        return archive.Best!;
    }

    /// <summary>A run's text with one line changed.</summary>
    private static string WithLine(int index, string line)
    {
        // Lines count from 0, so index 0 is the one that carries the magic word and the version.
        var lines = NewBest.Value.ToText().Split('\n');
        lines[index] = line;
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Describes what stands at the path without opening it, since reading a pipe could block and
    /// /dev/zero never ends. The link is asked about first because Directory.Exists follows links;
    /// its target is read from the link itself, so a loop or a dangling link works too.
    /// </summary>
    private static string Fingerprint(string path)
    {
        var info = new FileInfo(path);
        return info.LinkTarget is { } target ? "link to " + target
            : Directory.Exists(path) ? "folder"
            : info.Attributes.ToString() + " " + info.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static TheoryData<string> SpecialFiles => ["named pipe", "link to /dev/zero", "link loop", "link to nothing", "folder"];

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void A_file_that_cannot_be_read_or_is_no_regular_file_is_never_replaced(string kind)
    {
        // Recorded now because RecordOne clears the log sinks, which would drop the one added
        // further down.
        _ = NewBest.Value;
        switch (kind)
        {
            case "named pipe":
                // The mode is octal 600: the owner may read and write.
                Assert.Equal(0, MakeFifo(file, 0b110_000_000));
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(file, "/dev/zero");
                break;
            case "link loop":
                // The two links point at each other, so neither ever resolves to a file.
                File.CreateSymbolicLink(file, file + ".loop");
                File.CreateSymbolicLink(file + ".loop", file);
                break;
            case "link to nothing":
                File.CreateSymbolicLink(file, Path.Combine(folder, "gone"));
                break;
            default:
                Directory.CreateDirectory(file);
                break;
        }
        string before = Fingerprint(file);
        Log.AddSink(log);

        var archive = new RunArchive(file);
        archive.Load();
        archive.Keep(NewBest.Value);

        Assert.Equal(before, Fingerprint(file));
        // Writing through the dangling link would have created its target.
        Assert.False(File.Exists(Path.Combine(folder, "gone")));
        Assert.NotNull(archive.LeftAloneReason);
        Assert.NotNull(archive.Best); // the new best is the ghost and can be watched, for this run
        // One warning covers both calls: Keep must not repeat what Load has said.
        var warning = Assert.Single(log.Lines);
        Assert.Contains("left as it is", warning.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    /// <summary>
    /// The second value is the word that goes into the name of the copy kept aside.
    /// </summary>
    public static TheoryData<string, string> RefusedFiles()
    {
        var data = new TheoryData<string, string>
        {
            { "a newer version", "newer" },
            { "a cut", "damaged" },
            { "bytes that are not text", "damaged" },
            { "escape codes in a line", "damaged" },
            { "a 20 MB line", "damaged" },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_replay_the_game_refuses_is_kept_aside_before_the_next_best_replaces_it(string kind, string copy)
    {
        string good = NewBest.Value.ToText();
        // The cut keeps the first half of a good replay. 0xFF cannot occur in UTF-8, and the long
        // line holds 20 << 20, or 20,971,520, letters.
        byte[] bytes = kind switch
        {
            "a newer version" => Encoding.UTF8.GetBytes(WithLine(0, RunReplay.Magic + " 2") + "a line only version 2 knows\n"),
            "a cut" => Encoding.UTF8.GetBytes(good[..(good.Length / 2)]),
            "bytes that are not text" => [.. Encoding.UTF8.GetBytes(good[..40]), 0xFF, 0xFE, 0xC3, 0x28],
            "escape codes in a line" => Encoding.UTF8.GetBytes(WithLine(1, "start \u001b]0;owned\u0007\u001b[2J")),
            _ => Encoding.UTF8.GetBytes(WithLine(1, "start " + new string('x', 20 << 20))),
        };
        File.WriteAllBytes(file, bytes);
        // The name imitates a temporary file: "a cut" has 5 letters, which gives
        // "000000000005.tmp". Load has to clear it away.
        File.WriteAllBytes(file + "." + kind.Length.ToString("000000000000", System.Globalization.CultureInfo.InvariantCulture) + ".tmp", [1, 2, 3]); // a save a kill cut short
        Log.AddSink(log);

        var archive = new RunArchive(file);
        archive.Load();

        Assert.Null(archive.Best);
        string aside = file + "." + copy + "-1";
        Assert.Equal(aside, archive.AsideCopyPath);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        var warning = Assert.Single(log.Lines);
        Assert.Contains("kept it as " + Path.GetFileName(aside), warning.Message, StringComparison.Ordinal);

        archive.Keep(NewBest.Value);

        Assert.Equal(good, File.ReadAllText(file));
        // Keeping the new best must leave the copy as it was, byte for byte.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_best_run_that_cannot_be_written_is_said_once_and_once_more_when_it_can()
    {
        // A file where the folder should be fails each write, each with its fresh temporary name in the message.
        string blocked = Path.Combine(folder, "config");
        File.WriteAllText(blocked, "not a folder");
        Log.AddSink(log);
        var archive = new RunArchive(Path.Combine(blocked, RunArchive.FileName));
        archive.Load();

        // Three failed writes may log only one error between them.
        for (int i = 0; i < 3; i++)
        {
            archive.Keep(NewBest.Value);
        }
        File.Delete(blocked);
        Directory.CreateDirectory(blocked);
        // The first write that works logs the single Info line; the second must add nothing.
        archive.Keep(NewBest.Value);
        archive.Keep(NewBest.Value);

        Assert.Equal([LogLevel.Error, LogLevel.Info], log.Lines.Select(l => l.Level));
        Assert.StartsWith("Couldn't keep the best run in ", log.Lines[0].Message, StringComparison.Ordinal);
        Assert.Equal(NewBest.Value.ToText(), File.ReadAllText(archive.File!));
    }

    [Fact]
    public void A_file_too_big_to_be_a_replay_is_moved_aside_unread_and_an_older_copy_is_never_written_over()
    {
        // Takes the first number, so the huge file has to become "damaged-2".
        File.WriteAllText(file + ".damaged-1", "an older copy");
        using (var huge = File.Create(file))
        {
            huge.SetLength(300L << 20); // sparse: no disk is filled
        }
        Log.AddSink(log);

        var archive = new RunArchive(file);
        archive.Load();
        archive.Keep(NewBest.Value);

        Assert.Equal("an older copy", File.ReadAllText(file + ".damaged-1"));
        // 300 << 20 is 314,572,800 bytes; comparing the length alone avoids reading them all.
        Assert.Equal(300L << 20, new FileInfo(file + ".damaged-2").Length);
        Assert.Equal(NewBest.Value.ToText(), File.ReadAllText(file));
        Assert.Single(log.Lines);
    }
}
