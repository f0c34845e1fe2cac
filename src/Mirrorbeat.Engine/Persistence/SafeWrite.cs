namespace Mirrorbeat.Engine.Persistence;

/// <summary>How <see cref="SafeWrite"/> writes one file.</summary>
public sealed class SafeWriteOptions
{
    /// <summary>The mode the new file is created with (the process's umask applies); private by default.</summary>
    public UnixFileMode CreateMode { get; init; } = RegularFile.PrivateMode;

    /// <summary>A mode set on the new file exactly, past the umask (to keep the mode of the file it replaces), or null.</summary>
    public UnixFileMode? ExactMode { get; init; }

    /// <summary>Told the temporary file's name as soon as it is chosen (for a message that names it).</summary>
    public Action<string>? TempChosen { get; init; }

    /// <summary>Reads the written temporary file back before it replaces anything; throws an <see cref="IOException"/> when it is wrong.</summary>
    public Action<string>? Verify { get; init; }

    /// <summary>Runs just before the rename (tests use it to stand in for a rival writer).</summary>
    public Action<string>? BeforeReplace { get; init; }
}

/// <summary>
/// The one way the game replaces a file: the bytes go whole into a fresh file beside it (created
/// new, so a link planted under any name is never written through), onto the disk, optionally
/// read back, then renamed over the old name, and the folder is synced so the rename lasts. A
/// crash at any point leaves the old file or the new one, never half of either.
/// </summary>
public static class SafeWrite
{
    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>. A failure throws the
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> it met, with the
    /// temporary file already removed and the old file as it was.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, SafeWriteOptions? options = null)
    {
        byte[] whole = bytes.ToArray();
        Replace(path, stream => stream.Write(whole), options);
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> writes into the new file
    /// (a long text streamed as it is made, never held whole). Failures as the other overload.
    /// </summary>
    public static void Replace(string path, Action<Stream> write, SafeWriteOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        options ??= Defaults;
        string temp = RegularFile.FreshSibling(path, ".tmp");
        options.TempChosen?.Invoke(temp);
        try
        {
            using (var stream = RegularFile.CreateNew(temp, options.CreateMode))
            {
                write(stream);
                if (options.ExactMode is { } mode && !OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(stream.SafeFileHandle, mode);
                }
                // The rename below is only safe once the new bytes are on the disk, not in a cache.
                stream.Flush(flushToDisk: true);
            }
            options.Verify?.Invoke(temp);
            options.BeforeReplace?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
        RegularFile.SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
    }

    /// <summary>Removes <paramref name="path"/> if it can; a file that stays is a stale temporary one, cleaned again at the next start.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: whoever wrote it has already reported what went wrong.
        }
    }

    private static readonly SafeWriteOptions Defaults = new();
}
