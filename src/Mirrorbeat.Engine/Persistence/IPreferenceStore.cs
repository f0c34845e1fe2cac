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
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes the entries to durable storage, if the store has any.</summary>
    void Save();
}
