/*
 * Checks what SafeWrite.Replace leaves on disk after a write that works, one that fails partway,
 * one onto a symbolic link, and one with or without a set file mode. Hooks in SafeWriteOptions let
 * the tests see the temporary path or break a chosen step. Each case runs in a fresh folder, so
 * listing it shows any leftover.
 */
using Mirrorbeat.Engine.Persistence;

namespace Mirrorbeat.Engine.Tests.Persistence;

public sealed class SafeWriteTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-safewrite-" + Guid.NewGuid().ToString("N"));

    public SafeWriteTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string File1 => Path.Combine(folder, "best-run.txt");

    [Fact]
    public void A_written_file_replaces_the_old_one_whole_and_leaves_nothing_beside_it()
    {
        File.WriteAllText(File1, "old");
        string? temp = null;

        // The hook hands out the temporary path, which is gone by the time Replace returns, so its
        // folder can still be checked below.
        SafeWrite.Replace(File1, "new"u8, new SafeWriteOptions { TempChosen = t => temp = t });

        Assert.Equal("new", File.ReadAllText(File1));
        Assert.NotNull(temp);
        Assert.Equal(folder, Path.GetDirectoryName(temp));
        Assert.Equal(["best-run.txt"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("verify")]
    [InlineData("before replace")]
    public void A_write_that_fails_keeps_the_old_file_and_removes_its_temporary_one(string failingStep)
    {
        File.WriteAllText(File1, "old");
        // The same exception serves both hooks, and it must reach the caller with its message
        // unchanged.
        Action<string> fail = _ => throw new IOException("refused");
        var options = failingStep == "verify" ? new SafeWriteOptions { Verify = fail } : new SafeWriteOptions { BeforeReplace = fail };

        var e = Assert.Throws<IOException>(() => SafeWrite.Replace(File1, "new"u8, options));

        Assert.Equal("refused", e.Message);
        Assert.Equal("old", File.ReadAllText(File1));
        Assert.Equal(["best-run.txt"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_link_planted_under_the_name_is_replaced_not_written_through()
    {
        // Creating a link on Windows may need extra rights, so the case ends there without
        // checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        string target = Path.Combine(folder, "elsewhere.txt");
        File.WriteAllText(target, "theirs");
        File.CreateSymbolicLink(File1, target);

        SafeWrite.Replace(File1, "ours"u8);

        Assert.Equal("theirs", File.ReadAllText(target));
        Assert.Null(new FileInfo(File1).LinkTarget);
        Assert.Equal("ours", File.ReadAllText(File1));
    }

    [Fact]
    public void The_exact_mode_is_kept_past_the_umask_and_new_files_are_private_otherwise()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        const UnixFileMode shared = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead;

        // The mode is 664 in octal; a common umask of 022 would cut a plainly created file to 644.
        SafeWrite.Replace(File1, "a"u8, new SafeWriteOptions { ExactMode = shared });
        Assert.Equal(shared, File.GetUnixFileMode(File1));

        // The file being replaced still has mode 664 here, so this also shows that the old mode is
        // not inherited.
        SafeWrite.Replace(File1, "b"u8);
        Assert.Equal(RegularFile.PrivateMode, File.GetUnixFileMode(File1));
    }
}
