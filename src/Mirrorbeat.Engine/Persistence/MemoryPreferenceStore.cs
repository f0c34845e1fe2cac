using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Engine.Persistence;

/// <summary>
/// Preferences held in memory. The base of the file store, and the store tests use.
/// A read of one type never sees an entry of another type: an int stored under "a" is not a float.
/// Keys and texts must be well-formed Unicode: a lone half of a surrogate pair cannot be written to
/// the preference file and read back as it was, so every store refuses it the same way.
/// </summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected Dictionary<string, PreferenceEntry> Entries { get; } = new(StringComparer.Ordinal);

    /// <summary>When set, every write throws this exception (used to test full or broken stores).</summary>
    public Exception? FailWritesWith { get; set; }

    public int Count => Entries.Count;

    /// <summary>Goes up by one at every write that changed what the store holds.</summary>
    protected long Revision { get; set; }

    public virtual bool HasUnsavedChanges => false;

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

    public bool SetInt(string key, int value) => Put(key, PreferenceEntry.OfInt(value));

    public bool SetFloat(string key, float value) => Put(key, PreferenceEntry.OfFloat(value));

    public bool SetString(string key, string value) => Put(key, PreferenceEntry.OfString(value ?? ""));

    public bool HasKey(string key) => Entries.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (Entries.Remove(key))
        {
            Revision++;
        }
    }

    public void DeleteAll()
    {
        if (Entries.Count > 0)
        {
            Entries.Clear();
            Revision++;
        }
    }

    public virtual void Save()
    {
    }

    /// <summary>The raw entry under a key, for tests and diagnostics.</summary>
    public bool TryGetEntry(string key, out PreferenceEntry entry) => Entries.TryGetValue(key, out entry);

    private bool Put(string key, PreferenceEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (FailWritesWith is { } failure)
        {
            throw failure;
        }
        if (!PreferenceText.IsStorable(key) || (entry.StringValue is { } text && !PreferenceText.IsStorable(text)))
        {
            Log.Error($"Refused to store the preference '{PreferenceFileReader.Printable(key)}': its key or text holds half of a surrogate pair, which the preference file cannot keep");
            return false;
        }
        if (Entries.TryGetValue(key, out var old) && PreferenceEntry.SameValue(old, entry))
        {
            return true;
        }
        Entries[key] = entry;
        Revision++;
        return true;
    }
}
