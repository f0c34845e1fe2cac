namespace Mirrorbeat.Engine.Persistence;

/// <summary>
/// The process-wide preference store that game code reads and writes. The host installs the
/// backing store (a file on the desktop, memory in tests) with <see cref="Use"/>.
/// </summary>
public static class PlayerPrefs
{
    private static IPreferenceStore store = new MemoryPreferenceStore();

    /// <summary>The store currently in use.</summary>
    public static IPreferenceStore Store => store;

    /// <summary>Replaces the backing store.</summary>
    public static void Use(IPreferenceStore newStore) => store = newStore ?? throw new ArgumentNullException(nameof(newStore));

    public static int GetInt(string key, int defaultValue = 0) => store.TryGetInt(key, out int v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) => store.TryGetFloat(key, out float v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue = "") => store.TryGetString(key, out string v) ? v : defaultValue;

    public static void SetInt(string key, int value) => store.SetInt(key, value);

    public static void SetFloat(string key, float value) => store.SetFloat(key, value);

    public static void SetString(string key, string value) => store.SetString(key, value);

    public static bool HasKey(string key) => store.HasKey(key);

    public static void DeleteKey(string key) => store.DeleteKey(key);

    public static void DeleteAll() => store.DeleteAll();

    public static void Save() => store.Save();
}
