using System.Globalization;
using System.Text.Json;
using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Engine.Persistence;

/// <summary>
/// Preferences kept in one JSON file (the desktop's prefs.json). The file is read once, when the
/// store is made; <see cref="Save"/> replaces it atomically, so a crash or a closed window at any
/// moment leaves either the old file or the new one, never half of one.
/// <para>
/// Stored data is never thrown away. An entry that cannot be understood is left out on its own
/// (one warning each), text that breaks costs only the entries it breaks, and the file is copied to <c>prefs.json.damaged-N</c> first (never over an
/// older copy); a file of a newer format is read as far as this version understands it and copied
/// to <c>prefs.json.newer-N</c> before the first save replaces it. A file that cannot be read at
/// all (no permission, not a regular file) is left exactly as it is: the run keeps its preferences
/// in memory and never saves over it. A file over <see cref="MaxFileBytes"/> is renamed aside unread.
/// </para>
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    /// <summary>Largest file read. The game's own file is a few hundred bytes; this is ample for any use.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Dropped entries named one by one in the log; the rest are counted.</summary>
    private const int MaxDroppedLines = 20;

    private long savedRevision;
    private byte[]? newerFormatBytes;
    private readonly SaveFailureNotice saveFailures;

    public FilePreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        saveFailures = new SaveFailureNotice($"Couldn't save preferences to {FilePath}", $"Preferences are saved to {FilePath} again");
        Load();
    }

    /// <summary>The preference file.</summary>
    public string FilePath { get; }

    /// <summary>The copy a damaged file was kept as at load, or null when the file was fine.</summary>
    public string? DamagedCopyPath { get; private set; }

    /// <summary>The copy a file of a newer format was kept as before the first save, or null.</summary>
    public string? NewerCopyPath { get; private set; }

    /// <summary>
    /// Why this run keeps its preferences in memory only (the file could not be read or kept
    /// aside), or null when saves go to the file.
    /// </summary>
    public string? MemoryOnlyReason { get; private set; }

    public bool SavesToDisk => MemoryOnlyReason is null;

    public override bool HasUnsavedChanges => SavesToDisk && Revision != savedRevision;

    /// <summary>The temporary file of the latest save (a fresh name each time), for tests.</summary>
    internal string? LastTempPath { get; private set; }

    /// <summary>
    /// Runs after the temporary file has been written and checked, just before it replaces the
    /// real file. Tests throw from it to stand in for a crash at the worst moment.
    /// </summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>
    /// Tries what a save will do in the file's folder (make it when it is missing, create a fresh
    /// file in it, remove that file again) without touching the preferences: null when that
    /// works, else why not (a read-only folder or disk, a folder of another user). Said once in
    /// the log; the saves go on trying, in case the folder becomes writable.
    /// </summary>
    public string? CheckFolderTakesSaves()
    {
        if (!SavesToDisk)
        {
            return MemoryOnlyReason;
        }
        string probe = RegularFile.FreshSibling(FilePath, ".tmp");
        try
        {
            CreateFolder(Path.GetDirectoryName(FilePath) ?? ".");
            RegularFile.CreateNew(probe).Dispose();
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string problem = e.Message.Replace(probe, FilePath + ".tmp", StringComparison.Ordinal);
            Log.Error($"Preferences can't be saved in {Path.GetDirectoryName(FilePath)}: {problem}; this run's scores and settings will be lost when it ends unless the folder takes writes again");
            return problem;
        }
    }

    /// <summary>
    /// Writes every entry to a new temporary file, flushes it to disk, reads it back to make sure it
    /// parses to the same entries, then moves it over the real file, keeping that file's
    /// permissions. A failure is logged (once, until a save works again) and leaves the previous
    /// file as it was. Nothing is written when nothing changed since the last save, so a file is
    /// only ever replaced to store something.
    /// </summary>
    public override void Save()
    {
        if (!HasUnsavedChanges || !KeepNewerFormatAside())
        {
            return;
        }
        try
        {
            CreateFolder(Path.GetDirectoryName(FilePath) ?? ".");
            long revision = Revision;
            byte[] bytes = Serialize();
            if (bytes.Length > MaxFileBytes)
            {
                throw new IOException($"the preferences take {bytes.Length} bytes, more than the {MaxFileBytes} a start reads");
            }
            SafeWrite.Replace(FilePath, bytes, new SafeWriteOptions
            {
                ExactMode = ModeToKeep(),
                TempChosen = temp => LastTempPath = temp,
                Verify = VerifyTempFile,
                BeforeReplace = BeforeReplace,
            });
            savedRevision = revision;
            saveFailures.Succeeded();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a read-only folder fails every save the same way: say it once.
            saveFailures.Failed(e.Message, LastTempPath, FilePath);
        }
    }

    private void Load()
    {
        RemoveLeftoverTempFiles();
        var read = RegularFile.Read(FilePath, MaxFileBytes);
        switch (read.Status)
        {
            case FileReadStatus.Missing:
                return;
            case FileReadStatus.TooBig:
                SetAsideUnread(read.Detail);
                return;
            case FileReadStatus.NotRegular:
                KeepToMemory($"Preference file {FilePath} is {read.Detail}, not a regular file");
                return;
            case FileReadStatus.Unreadable:
                KeepToMemory($"Couldn't read preferences from {FilePath}: {read.Detail}");
                return;
        }
        var contents = PreferenceFileReader.Parse(read.Bytes);
        foreach (var (key, entry) in contents.Entries)
        {
            Entries[key] = entry;
        }
        LogDropped(contents);
        if (contents.Duplicates > 0)
        {
            Log.Warning($"Preference file repeats keys ({Counted(contents.Duplicates, "entry", "entries")} under a key that came before); the last entry of each key was kept");
        }
        if (contents.Version > PreferenceFileReader.CurrentVersion)
        {
            // Whatever this version does not understand belongs to the newer one: keep its file
            // whole until this version has something of its own to save.
            newerFormatBytes = read.Bytes;
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Preference file was written by a newer version (format {contents.Version}); read what this version understands, and the file is kept aside before this version saves"));
        }
        else if (contents.NotAPreferenceFile || contents.Damaged || contents.Dropped.Count > 0)
        {
            KeepDamagedCopy(read.Bytes, contents);
        }
    }

    private static void LogDropped(PreferenceFileContents contents)
    {
        for (int i = 0; i < contents.Dropped.Count && i < MaxDroppedLines; i++)
        {
            Log.Warning("Preference file: left out " + contents.Dropped[i]);
        }
        if (contents.Dropped.Count > MaxDroppedLines)
        {
            Log.Warning($"Preference file: left out {Counted(contents.Dropped.Count - MaxDroppedLines, "more entry", "more entries")}");
        }
    }

    private void KeepDamagedCopy(byte[] bytes, PreferenceFileContents contents)
    {
        string? kept = WriteCopy(bytes, "damaged", out string error);
        if (kept is null)
        {
            KeepToMemory($"Preference file was damaged and couldn't be copied aside ({error})");
            return;
        }
        DamagedCopyPath = kept;
        // The cleaned file is written at the next save, which the change below brings forward.
        Revision++;
        string name = Path.GetFileName(kept);
        string how = "";
        if (contents.DamagedAt >= 0)
        {
            how = string.Create(CultureInfo.InvariantCulture, $" (its text is broken from byte {contents.DamagedAt} on; the whole entries after that were kept)");
        }
        else if (contents.RepeatedEntryLists > 0)
        {
            how = $" (it has {Counted(contents.RepeatedEntryLists + 1, "entry list", "entry lists")}; the entries of all were read)";
        }
        Log.Error(contents.NotAPreferenceFile || contents.Entries.Count == 0
            ? $"Preference file was damaged; kept it as {name} and started with defaults"
            : $"Preference file was damaged{how}; kept it as {name} and went on with {Counted(contents.Entries.Count, "entry", "entries")} that could be read");
    }

    /// <summary>Before the first save over a newer version's file, keeps that file's bytes beside it. False when that failed (nothing is saved then).</summary>
    private bool KeepNewerFormatAside()
    {
        if (newerFormatBytes is null)
        {
            return true;
        }
        string? kept = WriteCopy(newerFormatBytes, "newer", out string error);
        if (kept is null)
        {
            KeepToMemory($"The newer version's preference file couldn't be kept aside ({error})");
            return false;
        }
        newerFormatBytes = null;
        NewerCopyPath = kept;
        Log.Info($"Kept the newer version's preference file as {Path.GetFileName(kept)}");
        return true;
    }

    private void SetAsideUnread(string size)
    {
        string? kept = AsideCopies.MoveAside(FilePath, "damaged", out string error);
        if (kept is null)
        {
            KeepToMemory($"Preference file is too big to read ({size}) and couldn't be moved aside ({error})");
            return;
        }
        DamagedCopyPath = kept;
        Log.Error($"Preference file is too big to read ({size}); kept it unread as {Path.GetFileName(kept)} and started with defaults");
    }

    /// <summary>Writes <paramref name="bytes"/> to the first free numbered name; null (and why) when that failed.</summary>
    private string? WriteCopy(byte[] bytes, string what, out string error) => AsideCopies.Write(FilePath, what, bytes, out error);

    private static string Counted(int n, string one, string many) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);

    /// <summary>From now on this run keeps its preferences in memory, and the file stays exactly as it is.</summary>
    private void KeepToMemory(string reason)
    {
        MemoryOnlyReason = reason;
        Log.Error(reason + "; this run keeps its preferences in memory and leaves the file as it is");
    }

    /// <summary>
    /// A temporary file is only ever complete once it has been moved into place; one still lying
    /// here is what an interrupted save left behind. Removing a planted link removes the link only.
    /// </summary>
    private void RemoveLeftoverTempFiles()
    {
        SafeWrite.TryDelete(FilePath + ".tmp"); // the name earlier versions used
        RegularFile.RemoveLeftoverSiblings(FilePath, ".tmp");
    }

    /// <summary>The permissions the saved file gets: the old file's (its owner keeps reading and writing it), else private.</summary>
    private UnixFileMode ModeToKeep()
    {
        const UnixFileMode Permissions = (UnixFileMode)0x1FF;
        if (OperatingSystem.IsWindows() || !File.Exists(FilePath))
        {
            return RegularFile.PrivateMode;
        }
        try
        {
            return (File.GetUnixFileMode(FilePath) & Permissions) | RegularFile.PrivateMode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return RegularFile.PrivateMode;
        }
    }

    private static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private void VerifyTempFile(string temp)
    {
        var read = RegularFile.Read(temp, MaxFileBytes);
        if (read.Status != FileReadStatus.Read)
        {
            throw new IOException("the written file could not be read back: " + read.Detail);
        }
        var back = PreferenceFileReader.Parse(read.Bytes);
        if (!back.Clean || back.Entries.Count != Entries.Count)
        {
            throw new IOException("the written file did not read back");
        }
        foreach (var (key, entry) in Entries)
        {
            if (!back.Entries.TryGetValue(key, out var readBack) || !PreferenceEntry.SameValue(entry, readBack))
            {
                throw new IOException($"the written file read back a different value for '{PreferenceFileReader.Printable(key)}'");
            }
        }
    }

    private byte[] Serialize()
    {
        var file = new PreferenceFileModel { Version = PreferenceFileReader.CurrentVersion, Entries = new List<PreferenceFileEntry>(Entries.Count) };
        // Sorted keys keep the file stable from one save to the next, which makes it diffable.
        var keys = new List<string>(Entries.Keys);
        keys.Sort(StringComparer.Ordinal);
        foreach (string key in keys)
        {
            var e = Entries[key];
            file.Entries.Add(e.Kind switch
            {
                PreferenceKind.Int => new PreferenceFileEntry { Key = key, Kind = PreferenceFileReader.IntKind, Value = JsonSerializer.SerializeToElement(e.IntValue, PreferenceJsonContext.Default.Int32) },
                // "R" is the shortest text that parses back to the very same float (NaN and infinities included).
                PreferenceKind.Float => new PreferenceFileEntry { Key = key, Kind = PreferenceFileReader.FloatKind, Value = JsonSerializer.SerializeToElement(e.FloatValue.ToString("R", CultureInfo.InvariantCulture), PreferenceJsonContext.Default.String) },
                _ => new PreferenceFileEntry { Key = key, Kind = PreferenceFileReader.StringKind, Value = JsonSerializer.SerializeToElement(e.StringValue ?? "", PreferenceJsonContext.Default.String) },
            });
        }
        return JsonSerializer.SerializeToUtf8Bytes(file, PreferenceJsonContext.Default.PreferenceFileModel);
    }
}
