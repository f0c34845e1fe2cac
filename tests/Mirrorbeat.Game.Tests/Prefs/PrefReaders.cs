/*
 * Gathers the block readers of ExpandedPlayerPrefs behind one signature, from key to count, so
 * that a test can run them in a loop or as theory cases. All maps a name to a reader, and Names
 * turns the same names into theory data. The counts are only a rough sign that something was read;
 * array readers give the length, single-value readers give 0 or 1.
 */
using System.Numerics;
using ZOQ;
using Color = Mirrorbeat.Engine.Rendering.Color;

namespace Mirrorbeat.Game.Tests.Prefs;

/// <summary>Every reader of stored blocks, by name, each returning the number of values read.</summary>
internal static class PrefReaders
{
    /// <summary>
    /// The index form of the initializer replaces an entry whose name is repeated instead of
    /// throwing, so a copied line with an unchanged name would silently drop a reader. Single-value
    /// readers compare with a neutral value: a stored zero vector counts as 0, like an empty
    /// result. The "+default" variants pass a default that differs from that neutral value, so
    /// getting the default back counts as 1.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<string, int>> All = new Dictionary<string, Func<string, int>>
    {
        ["GetFloatArray"] = k => ExpandedPlayerPrefs.GetFloatArray(k).Length,
        ["GetIntArray"] = k => ExpandedPlayerPrefs.GetIntArray(k).Length,
        ["GetBoolArray"] = k => ExpandedPlayerPrefs.GetBoolArray(k).Length,
        ["GetStringArray"] = k => ExpandedPlayerPrefs.GetStringArray(k).Length,
        ["GetVector2Array"] = k => ExpandedPlayerPrefs.GetVector2Array(k).Length,
        ["GetVector3Array"] = k => ExpandedPlayerPrefs.GetVector3Array(k).Length,
        ["GetQuaternionArray"] = k => ExpandedPlayerPrefs.GetQuaternionArray(k).Length,
        ["GetColorArray"] = k => ExpandedPlayerPrefs.GetColorArray(k).Length,
        ["GetFloatArray+default"] = k => ExpandedPlayerPrefs.GetFloatArray(k, 1f, 2).Length,
        ["GetIntArray+default"] = k => ExpandedPlayerPrefs.GetIntArray(k, 1, 2).Length,
        ["GetBoolArray+default"] = k => ExpandedPlayerPrefs.GetBoolArray(k, true, 2).Length,
        ["GetStringArray+default"] = k => ExpandedPlayerPrefs.GetStringArray(k, "d", 2).Length,
        ["GetVector2Array+default"] = k => ExpandedPlayerPrefs.GetVector2Array(k, Vector2.One, 2).Length,
        ["GetVector3Array+default"] = k => ExpandedPlayerPrefs.GetVector3Array(k, Vector3.One, 2).Length,
        ["GetQuaternionArray+default"] = k => ExpandedPlayerPrefs.GetQuaternionArray(k, Quaternion.Identity, 2).Length,
        ["GetColorArray+default"] = k => ExpandedPlayerPrefs.GetColorArray(k, Color.White, 2).Length,
        ["GetVector2"] = k => ExpandedPlayerPrefs.GetVector2(k) == Vector2.Zero ? 0 : 1,
        ["GetVector3"] = k => ExpandedPlayerPrefs.GetVector3(k) == Vector3.Zero ? 0 : 1,
        ["GetQuaternion"] = k => ExpandedPlayerPrefs.GetQuaternion(k) == Quaternion.Identity ? 0 : 1,
        ["GetColor"] = k => ExpandedPlayerPrefs.GetColor(k) == new Color(0, 0, 0, 0) ? 0 : 1,
        ["GetVector2+default"] = k => ExpandedPlayerPrefs.GetVector2(k, Vector2.One) == Vector2.Zero ? 0 : 1,
        ["GetVector3+default"] = k => ExpandedPlayerPrefs.GetVector3(k, Vector3.One) == Vector3.Zero ? 0 : 1,
        ["GetQuaternion+default"] = k => ExpandedPlayerPrefs.GetQuaternion(k, new Quaternion(1, 1, 1, 1)) == Quaternion.Identity ? 0 : 1,
        ["GetColor+default"] = k => ExpandedPlayerPrefs.GetColor(k, Color.White) == new Color(0, 0, 0, 0) ? 0 : 1,
        ["ShowArrayType"] = k =>
        {
            // There is no value to count here, so the result is a fixed 0 and the call matters
            // only for what it logs or throws.
            ExpandedPlayerPrefs.ShowArrayType(k);
            return 0;
        },
    };

    public static TheoryData<string> Names()
    {
        // Only names go into the rows, as plain strings that show up readably in test results; the
        // reader is found again by looking the name up in All.
        var data = new TheoryData<string>();
        foreach (string name in All.Keys)
        {
            data.Add(name);
        }
        return data;
    }
}
