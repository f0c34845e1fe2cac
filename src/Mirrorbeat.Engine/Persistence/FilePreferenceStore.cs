using System.Globalization;
using System.Text.Json;
using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Engine.Persistence;

/// <summary>
/// Preferences kept in one JSON file (the desktop's prefs.json). The file is read once, when the
/// store is made; <see cref="Save"/> replaces it atomically, so a crash or a closed window at any
/// moment leaves either the old file or the new one, never half of one.
/// <para>
/// A file that cannot be understood is not thrown away: it is renamed to
/// <c>prefs.json.damaged-N</c> beside the original (never overwriting an older one), one error is
/// logged, and the store starts empty. A leftover <c>.tmp</c> from an interrupted save is removed.
/// </para>
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    private const string IntKind = "int";
    private const string FloatKind = "float";
    private const string StringKind = "string";

    public FilePreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        Load();
    }

    /// <summary>The preference file.</summary>
    public string FilePath { get; }

    /// <summary>Where a save writes before it replaces <see cref="FilePath"/>.</summary>
    public string TempPath => FilePath + ".tmp";

    /// <summary>The name a damaged file was kept under at load, or null when the file was fine.</summary>
    public string? DamagedCopyPath { get; private set; }

    /// <summary>
    /// Runs after the temporary file has been written and checked, just before it replaces the
    /// real file. Tests throw from it to stand in for a crash at the worst moment.
    /// </summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>
    /// Writes every entry to the temporary file, flushes it to disk, reads it back to make sure it
    /// parses to the same entries, then moves it over the real file. A failure is logged and leaves
    /// the previous file as it was.
    /// </summary>
    public override void Save()
    {
        try
        {
            string? folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            byte[] bytes = Serialize();
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // The rename below is only safe once the new bytes are on the disk, not in a cache.
                stream.Flush(flushToDisk: true);
            }
            VerifyTempFile();
            BeforeReplace?.Invoke(TempPath);
            File.Move(TempPath, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Couldn't save preferences to {FilePath}: {e.Message}");
            TryDelete(TempPath);
        }
    }

    private void Load()
    {
        // A temporary file is only ever complete once it has been moved into place; one still
        // lying here is what an interrupted save left behind.
        TryDelete(TempPath);
        if (!File.Exists(FilePath))
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Couldn't read preferences from {FilePath}: {e.Message}; started with defaults");
            return;
        }
        if (TryParse(bytes, Entries))
        {
            return;
        }
        Entries.Clear();
        KeepDamagedFile();
    }

    private void KeepDamagedFile()
    {
        for (int n = 1; n < 10_000; n++)
        {
            string candidate = $"{FilePath}.damaged-{n.ToString(CultureInfo.InvariantCulture)}";
            if (File.Exists(candidate))
            {
                continue;
            }
            try
            {
                File.Move(FilePath, candidate, overwrite: false);
            }
            catch (IOException) when (File.Exists(candidate))
            {
                continue; // someone took that name in the meantime
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preference file was damaged and couldn't be moved aside ({e.Message}); started with defaults");
                return;
            }
            DamagedCopyPath = candidate;
            Log.Error($"Preference file was damaged; kept it as {Path.GetFileName(candidate)} and started with defaults");
            return;
        }
        Log.Error("Preference file was damaged and no free name was left to keep it under; started with defaults");
    }

    private void VerifyTempFile()
    {
        var readBack = new Dictionary<string, PreferenceEntry>(StringComparer.Ordinal);
        if (!TryParse(File.ReadAllBytes(TempPath), readBack) || readBack.Count != Entries.Count)
        {
            throw new IOException("the written file did not read back");
        }
        foreach (var (key, entry) in Entries)
        {
            if (!readBack.TryGetValue(key, out var back) || !SameEntry(entry, back))
            {
                throw new IOException($"the written file read back a different value for '{key}'");
            }
        }
    }

    private static bool SameEntry(PreferenceEntry a, PreferenceEntry b) =>
        a.Kind == b.Kind && a.Kind switch
        {
            PreferenceKind.Int => a.IntValue == b.IntValue,
            PreferenceKind.Float => BitConverter.SingleToInt32Bits(a.FloatValue) == BitConverter.SingleToInt32Bits(b.FloatValue) || (float.IsNaN(a.FloatValue) && float.IsNaN(b.FloatValue)),
            _ => string.Equals(a.StringValue ?? "", b.StringValue ?? "", StringComparison.Ordinal),
        };

    private byte[] Serialize()
    {
        var file = new PreferenceFileModel { Version = 1, Entries = new List<PreferenceFileEntry>(Entries.Count) };
        // Sorted keys keep the file stable from one save to the next, which makes it diffable.
        var keys = new List<string>(Entries.Keys);
        keys.Sort(StringComparer.Ordinal);
        foreach (string key in keys)
        {
            var e = Entries[key];
            file.Entries.Add(e.Kind switch
            {
                PreferenceKind.Int => new PreferenceFileEntry { Key = key, Kind = IntKind, Value = JsonSerializer.SerializeToElement(e.IntValue, PreferenceJsonContext.Default.Int32) },
                // "R" is the shortest text that parses back to the very same float (NaN and infinities included).
                PreferenceKind.Float => new PreferenceFileEntry { Key = key, Kind = FloatKind, Value = JsonSerializer.SerializeToElement(e.FloatValue.ToString("R", CultureInfo.InvariantCulture), PreferenceJsonContext.Default.String) },
                _ => new PreferenceFileEntry { Key = key, Kind = StringKind, Value = JsonSerializer.SerializeToElement(e.StringValue ?? "", PreferenceJsonContext.Default.String) },
            });
        }
        return JsonSerializer.SerializeToUtf8Bytes(file, PreferenceJsonContext.Default.PreferenceFileModel);
    }

    /// <summary>Reads a whole file into <paramref name="into"/>; false if anything in it is not what a save writes.</summary>
    private static bool TryParse(byte[] bytes, Dictionary<string, PreferenceEntry> into)
    {
        PreferenceFileModel? file;
        try
        {
            file = JsonSerializer.Deserialize(bytes, PreferenceJsonContext.Default.PreferenceFileModel);
        }
        catch (JsonException)
        {
            return false;
        }
        catch (NotSupportedException)
        {
            return false;
        }
        if (file?.Entries is null)
        {
            return false;
        }
        foreach (var item in file.Entries)
        {
            if (item?.Key is null || !TryReadEntry(item, out var entry))
            {
                return false;
            }
            into[item.Key] = entry;
        }
        return true;
    }

    private static bool TryReadEntry(PreferenceFileEntry item, out PreferenceEntry entry)
    {
        entry = default;
        var v = item.Value;
        switch (item.Kind)
        {
            case IntKind when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                entry = PreferenceEntry.OfInt(i);
                return true;
            case FloatKind when v.ValueKind == JsonValueKind.String
                && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                entry = PreferenceEntry.OfFloat(f);
                return true;
            case StringKind when v.ValueKind == JsonValueKind.String:
                entry = PreferenceEntry.OfString(v.GetString() ?? "");
                return true;
            default:
                return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a stale temporary file: the next save overwrites it anyway.
        }
    }
}
