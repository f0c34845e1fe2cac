using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.Persistence;

/// <summary>
/// The process-wide preference store that game code reads and writes. The host installs the
/// backing store (a file on the desktop, memory in tests) with <see cref="Use"/>.
/// </summary>
public static class PlayerPrefs
{
    static PlayerPrefs() => ClassState.Register(typeof(PlayerPrefs), ResetAutoSave, nameof(nextAutoSave));

    /// <summary>
    /// Shortest time between two saves made because a value changed. A single change (a new best
    /// score) is saved on the frame it is made; a stream of them (a dragged slider) once a second.
    /// </summary>
    public const float AutoSaveSeconds = 1f;

    [ProcessWide("the store the host chose at start-up (a file, or memory); an engine reset keeps it, and a test installs its own")]
    private static IPreferenceStore store = new MemoryPreferenceStore();
    private static float nextAutoSave = float.NegativeInfinity;

    /// <summary>The store currently in use.</summary>
    public static IPreferenceStore Store => store;

    /// <summary>Replaces the backing store.</summary>
    public static void Use(IPreferenceStore newStore)
    {
        store = newStore ?? throw new ArgumentNullException(nameof(newStore));
        nextAutoSave = float.NegativeInfinity;
    }

    public static int GetInt(string key, int defaultValue = 0) => store.TryGetInt(key, out int v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) => store.TryGetFloat(key, out float v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue = "") => store.TryGetString(key, out string v) ? v : defaultValue;

    public static bool SetInt(string key, int value) => store.SetInt(key, value);

    public static bool SetFloat(string key, float value) => store.SetFloat(key, value);

    public static bool SetString(string key, string value) => store.SetString(key, value);

    public static bool HasKey(string key) => store.HasKey(key);

    public static void DeleteKey(string key) => store.DeleteKey(key);

    public static void DeleteAll() => store.DeleteAll();

    public static void Save() => store.Save();

    /// <summary>
    /// Saves when something changed and the last automatic save is at least
    /// <see cref="AutoSaveSeconds"/> old. The engine calls it at the end of every frame, on the
    /// main thread, so a stored value reaches the disk without waiting for a scene change or the
    /// exit, which a crash or a kill never reaches.
    /// </summary>
    public static void SaveIfChanged(float unscaledTime)
    {
        if (unscaledTime < nextAutoSave || !store.HasUnsavedChanges)
        {
            return;
        }
        nextAutoSave = unscaledTime + AutoSaveSeconds;
        store.Save();
    }

    /// <summary>Forgets the pacing of automatic saves (the engine's clock starts again at 0).</summary>
    internal static void ResetAutoSave() => nextAutoSave = float.NegativeInfinity;
}
