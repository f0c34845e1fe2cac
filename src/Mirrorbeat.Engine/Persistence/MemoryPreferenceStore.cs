namespace Mirrorbeat.Engine.Persistence;

/// <summary>
/// Preferences held in memory. The base of the file store, and the store tests use.
/// A read of one type never sees an entry of another type: an int stored under "a" is not a float.
/// </summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected Dictionary<string, PreferenceEntry> Entries { get; } = new(StringComparer.Ordinal);

    /// <summary>When set, every write throws this exception (used to test full or broken stores).</summary>
    public Exception? FailWritesWith { get; set; }

    public int Count => Entries.Count;

    public bool TryGetInt(string key, out int value)
    {
        if (Entries.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Int)
        {
            value = e.IntValue;
            return true;
        }
        value = 0;
        return false;
    }

    public bool TryGetFloat(string key, out float value)
    {
        if (Entries.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Float)
        {
            value = e.FloatValue;
            return true;
        }
        value = 0;
        return false;
    }

    public bool TryGetString(string key, out string value)
    {
        if (Entries.TryGetValue(key, out var e) && e.Kind == PreferenceKind.String)
        {
            value = e.StringValue ?? "";
            return true;
        }
        value = "";
        return false;
    }

    public void SetInt(string key, int value) => Put(key, PreferenceEntry.OfInt(value));

    public void SetFloat(string key, float value) => Put(key, PreferenceEntry.OfFloat(value));

    public void SetString(string key, string value) => Put(key, PreferenceEntry.OfString(value ?? ""));

    public bool HasKey(string key) => Entries.ContainsKey(key);

    public void DeleteKey(string key) => Entries.Remove(key);

    public void DeleteAll() => Entries.Clear();

    public virtual void Save()
    {
    }

    /// <summary>The raw entry under a key, for tests and diagnostics.</summary>
    public bool TryGetEntry(string key, out PreferenceEntry entry) => Entries.TryGetValue(key, out entry);

    private void Put(string key, PreferenceEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (FailWritesWith is { } failure)
        {
            throw failure;
        }
        Entries[key] = entry;
    }
}
