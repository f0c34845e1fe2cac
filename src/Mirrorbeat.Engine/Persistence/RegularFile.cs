using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.Persistence;

/// <summary>What <see cref="RegularFile.Read"/> found.</summary>
public enum FileReadStatus
{
    /// <summary>A regular file, read whole.</summary>
    Read,

    /// <summary>Nothing under that name.</summary>
    Missing,

    /// <summary>A regular file larger than the limit; not read.</summary>
    TooBig,

    /// <summary>A named pipe, a device, a folder or a socket; not opened, or opened without blocking and closed.</summary>
    NotRegular,

    /// <summary>There, but it could not be read (permissions, an input/output error).</summary>
    Unreadable,
}

/// <summary>The outcome of a read: the bytes when there were any, else why not.</summary>
public readonly record struct FileReadResult(FileReadStatus Status, byte[] Bytes, long Length, string Detail)
{
    public static FileReadResult Of(FileReadStatus status, string detail, long length = 0) => new(status, Array.Empty<byte>(), length, detail);
}

/// <summary>
/// File access for the files the game keeps beside its preferences, made for folders where
/// someone may have left a named pipe, a device link, a huge file or a symbolic link: reads open
/// only regular files, never block and never read past a limit; writes create fresh private files
/// under unpredictable names and never follow a link.
/// </summary>
public static class RegularFile
{
    /// <summary>Owner read and write only: preferences and logs are nobody else's business.</summary>
    public const UnixFileMode PrivateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const int FreshDigits = 12;

    /// <summary>
    /// Reads the whole file at <paramref name="path"/> when it is a regular file (a link to one is
    /// fine) of at most <paramref name="maxBytes"/> bytes. Never throws for what is on the disk.
    /// </summary>
    public static FileReadResult Read(string path, int maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            return OperatingSystem.IsLinux() && Native.Available ? ReadOnLinux(path, maxBytes) : ReadPortably(path, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileReadResult.Of(e is FileNotFoundException or DirectoryNotFoundException ? FileReadStatus.Missing : FileReadStatus.Unreadable, e.Message);
        }
    }

    /// <summary>
    /// Creates a new file for writing that did not exist before: a link or anything else already
    /// under that name makes it fail instead of being written through. New files are private unless
    /// asked otherwise (the process's umask applies to <paramref name="mode"/>). With
    /// <paramref name="preallocate"/>, that much room is reserved on the disk first (the file's
    /// length stays 0), and a disk without it makes the creation fail and leaves no file behind.
    /// </summary>
    public static FileStream CreateNew(string path, UnixFileMode mode = PrivateMode, long preallocate = 0)
    {
        // Sharing "delete" lets Windows rename a file still open, as the log is once it is in place.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.Read | FileShare.Delete, PreallocationSize = preallocate };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = mode;
        }
        return new FileStream(path, options);
    }

    /// <summary>
    /// A name beside <paramref name="path"/> nobody can guess ahead of time, for a file that is
    /// written whole and then renamed into place. The random part comes from the system's secure
    /// generator, not the game's sequence, which must stay the same for a given seed: a new GUID's
    /// random digits, which .NET draws from it directly (arc4random, getrandom or the Windows
    /// generator). The cryptography library's generator gives the same, but loading OpenSSL only
    /// to name a file cost the window 5 MB.
    /// </summary>
    public static string FreshSibling(string path, string suffix) =>
        path + "." + Guid.NewGuid().ToString("N")[..FreshDigits] + suffix;

    /// <summary>True when <paramref name="fileName"/> is a name <see cref="FreshSibling"/> made for a file called <paramref name="ofName"/>.</summary>
    public static bool IsFreshSibling(string fileName, string ofName, string suffix)
    {
        if (fileName.Length != ofName.Length + 1 + FreshDigits + suffix.Length
            || !fileName.StartsWith(ofName + ".", StringComparison.Ordinal)
            || !fileName.EndsWith(suffix, StringComparison.Ordinal))
        {
            return false;
        }
        foreach (char c in fileName.AsSpan(ofName.Length + 1, FreshDigits))
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Removes what an interrupted write left beside <paramref name="path"/>: files named as
    /// <see cref="FreshSibling"/> names them. Such a file is only ever complete once renamed into
    /// place, so one still lying there is a leftover; removing a planted link removes the link only.
    /// </summary>
    public static void RemoveLeftoverSiblings(string path, string suffix)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        string name = Path.GetFileName(path);
        try
        {
            foreach (string leftover in Directory.EnumerateFiles(folder, "*" + suffix))
            {
                if (IsFreshSibling(Path.GetFileName(leftover), name, suffix))
                {
                    try
                    {
                        File.Delete(leftover);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // Cleaned again at the next start.
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No folder yet, or one we may not list: nothing to clean then.
        }
    }

    /// <summary>True when anything at all is under that name, a dangling link included.</summary>
    public static bool Occupied(string path)
    {
        try
        {
            return File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading as a stream when it is a regular file (a link to one
    /// is fine) of at most <paramref name="maxBytes"/> bytes, for a file too large to read whole (a
    /// song). A named pipe or a device is refused without waiting on it, as <see cref="Read"/> does.
    /// Returns null with why in <paramref name="problem"/>; never throws for what is on the disk.
    /// </summary>
    public static FileStream? OpenForReading(string path, long maxBytes, out FileReadResult problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            return OperatingSystem.IsLinux() && Native.Available ? OpenOnLinux(path, maxBytes, out problem) : OpenPortably(path, maxBytes, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = FileReadResult.Of(e is FileNotFoundException or DirectoryNotFoundException ? FileReadStatus.Missing : FileReadStatus.Unreadable, e.Message);
            return null;
        }
    }

    /// <summary>
    /// Makes a rename inside <paramref name="folder"/> durable: until the folder itself reaches the
    /// disk, a power cut can bring back the file the rename replaced. Best effort, Linux only.
    /// </summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsLinux() && Native.Available)
        {
            Native.SyncFolder(folder);
        }
    }

    private static FileReadResult ReadOnLinux(string path, int maxBytes)
    {
        // Look before opening: opening a named pipe waits for a writer, and opening a device can
        // have effects of its own. The open below does not block either, in case the name changed
        // hands in between, and the open file is checked again.
        var found = Native.StatPath(path);
        if (found.Status != FileReadStatus.Read)
        {
            return found;
        }
        if (found.Length > maxBytes)
        {
            return FileReadResult.Of(FileReadStatus.TooBig, $"{found.Length} bytes", found.Length);
        }
        var (opened, handle) = Native.OpenForReading(path);
        if (handle is null)
        {
            return opened;
        }
        using (handle)
        {
            var again = Native.StatHandle(handle);
            if (again.Status != FileReadStatus.Read)
            {
                return again;
            }
            return again.Length > maxBytes
                ? FileReadResult.Of(FileReadStatus.TooBig, $"{again.Length} bytes", again.Length)
                : ReadAll(handle, maxBytes);
        }
    }

    private static FileStream? OpenOnLinux(string path, long maxBytes, out FileReadResult problem)
    {
        problem = Native.StatPath(path);
        if (problem.Status != FileReadStatus.Read)
        {
            return null;
        }
        if (problem.Length > maxBytes)
        {
            problem = FileReadResult.Of(FileReadStatus.TooBig, $"{problem.Length} bytes", problem.Length);
            return null;
        }
        var (opened, handle) = Native.OpenForReading(path);
        if (handle is null)
        {
            problem = opened;
            return null;
        }
        var again = Native.StatHandle(handle);
        if (again.Status != FileReadStatus.Read || again.Length > maxBytes)
        {
            handle.Dispose();
            problem = again.Status != FileReadStatus.Read ? again : FileReadResult.Of(FileReadStatus.TooBig, $"{again.Length} bytes", again.Length);
            return null;
        }
        problem = again;
        return new FileStream(handle, FileAccess.Read, 64 * 1024);
    }

    private static FileStream? OpenPortably(string path, long maxBytes, out FileReadResult problem)
    {
        if (!File.Exists(path))
        {
            problem = Directory.Exists(path)
                ? FileReadResult.Of(FileReadStatus.NotRegular, "a folder")
                : FileReadResult.Of(FileReadStatus.Missing, "no such file");
            return null;
        }
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 64 * 1024);
        if (stream.Length > maxBytes)
        {
            problem = FileReadResult.Of(FileReadStatus.TooBig, $"{stream.Length} bytes", stream.Length);
            stream.Dispose();
            return null;
        }
        problem = new FileReadResult(FileReadStatus.Read, Array.Empty<byte>(), stream.Length, "");
        return stream;
    }

    /// <summary>
    /// Elsewhere (Windows, macOS) a name is looked at and then opened as usual: enough against
    /// links and huge files, though a named pipe swapped in between could still make the open wait.
    /// </summary>
    private static FileReadResult ReadPortably(string path, int maxBytes)
    {
        if (!File.Exists(path))
        {
            return Directory.Exists(path)
                ? FileReadResult.Of(FileReadStatus.NotRegular, "a folder")
                : FileReadResult.Of(FileReadStatus.Missing, "no such file");
        }
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes)
        {
            return FileReadResult.Of(FileReadStatus.TooBig, $"{length} bytes", length);
        }
        return ReadAll(handle, maxBytes);
    }

    /// <summary>Reads to the end, but never more than one byte past the limit (a file can grow, a device never ends).</summary>
    private static FileReadResult ReadAll(SafeFileHandle handle, int maxBytes)
    {
        var buffer = new byte[Math.Min(maxBytes + 1L, 64 * 1024)];
        long total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    return FileReadResult.Of(FileReadStatus.TooBig, $"more than {maxBytes} bytes", total);
                }
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan((int)total), total);
            if (n == 0)
            {
                break;
            }
            total += n;
        }
        Array.Resize(ref buffer, (int)total);
        return new FileReadResult(FileReadStatus.Read, buffer, total, "");
    }

    /// <summary>
    /// The few C library calls .NET has no managed form of: a non-blocking open, the type of a file
    /// behind a name or an open handle (statx, whose layout is the same on every Linux
    /// architecture), and a folder's fsync.
    /// </summary>
    private static class Native
    {
        private const int OpenReadOnly = 0;
        private const int OpenNonBlocking = 0x800;
        private const int OpenCloseOnExec = 0x80000;
        private const int CurrentFolder = -100;
        private const int EmptyPath = 0x1000;
        private const uint WantType = 0x1;
        private const uint WantSize = 0x200;
        private const int StatxBytes = 256;
        private const int ModeOffset = 28;
        private const int SizeOffset = 40;
        private const int TypeMask = 0xF000;
        private const int RegularType = 0x8000;
        private const int NoSuchFile = 2;
        private const int NotAFolder = 20;

        [ProcessWide("whether the system offers the call: the same answer for the whole process")]
        private static int probed;

        /// <summary>False on a C library without statx (glibc before 2.28) or where it is refused: the portable path is used then.</summary>
        public static bool Available
        {
            get
            {
                if (probed == 0)
                {
                    probed = Probe() ? 1 : -1;
                }
                return probed > 0;
            }
        }

        /// <summary>The type behind a name, links followed: <see cref="FileReadStatus.Read"/> with the size for a regular file.</summary>
        public static FileReadResult StatPath(string path)
        {
            var buffer = new byte[StatxBytes];
            return Statx(CurrentFolder, path, 0, buffer) == 0 ? Classify(buffer) : Failure();
        }

        /// <summary>The same for a file already open.</summary>
        public static FileReadResult StatHandle(SafeFileHandle handle)
        {
            var buffer = new byte[StatxBytes];
            return Statx((int)handle.DangerousGetHandle(), "", EmptyPath, buffer) == 0 ? Classify(buffer) : Failure();
        }

        public static (FileReadResult Result, SafeFileHandle? Handle) OpenForReading(string path)
        {
            int fd = Open(path, OpenReadOnly | OpenNonBlocking | OpenCloseOnExec);
            return fd < 0 ? (Failure(), null) : (default, new SafeFileHandle(fd, ownsHandle: true));
        }

        public static void SyncFolder(string folder)
        {
            int fd = Open(folder, OpenReadOnly | OpenCloseOnExec);
            if (fd >= 0)
            {
                _ = Fsync(fd);
                _ = Close(fd);
            }
        }

        private static FileReadResult Classify(byte[] statx)
        {
            int type = BitConverter.ToUInt16(statx, ModeOffset) & TypeMask;
            long size = (long)BitConverter.ToUInt64(statx, SizeOffset);
            return type == RegularType
                ? new FileReadResult(FileReadStatus.Read, Array.Empty<byte>(), size, "")
                : FileReadResult.Of(FileReadStatus.NotRegular, TypeName(type));
        }

        private static string TypeName(int type) => type switch
        {
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x4000 => "a folder",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };

        private static FileReadResult Failure()
        {
            int errno = Marshal.GetLastPInvokeError();
            string message = Marshal.GetPInvokeErrorMessage(errno);
            return FileReadResult.Of(errno is NoSuchFile or NotAFolder ? FileReadStatus.Missing : FileReadStatus.Unreadable, message);
        }

        private static bool Probe()
        {
            try
            {
                // Any failure here (no such call, or a sandbox that refuses it) means the portable
                // path: a refusal later would otherwise read as an unreadable file at every start.
                var buffer = new byte[StatxBytes];
                return Statx(CurrentFolder, "/", 0, buffer) == 0;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                return false;
            }
        }

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        private static int Statx(int folder, string path, int flags, byte[] buffer) => Statx(folder, path, flags, WantType | WantSize, buffer);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        private static extern int Fsync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        private static extern int Close(int fd);
    }
}
