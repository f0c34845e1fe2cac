namespace Mirrorbeat.Engine.Persistence;

/// <summary>
/// A key-value store of int, float and text entries. One key holds one entry of one type;
/// writing another type under the same key replaces it.
/// </summary>
public interface IPreferenceStore
{
    bool TryGetInt(string key, out int value);
    bool TryGetFloat(string key, out float value);
    bool TryGetString(string key, out string value);

    /// <summary>Stores the value; false (with one logged error) when the store refused the key.</summary>
    bool SetInt(string key, int value);

    /// <summary>Stores the value; false (with one logged error) when the store refused the key.</summary>
    bool SetFloat(string key, float value);

    /// <summary>Stores the text; false (with one logged error) when the store cannot hold the key or the text faithfully.</summary>
    bool SetString(string key, string value);

    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes the entries to durable storage, if the store has any.</summary>
    void Save();

    /// <summary>True when an entry changed since the last successful <see cref="Save"/> and saving would store it.</summary>
    bool HasUnsavedChanges => false;
}
