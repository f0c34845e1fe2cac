/*
 * Damages the text of a preference file in many ways and checks which entries a new
 * FilePreferenceStore recovers. Each test gets a good file from WrittenFile, breaks its text or
 * bytes, and works out which keys should survive. Most then hand both to AssertRecovered, which
 * writes the damaged bytes, loads them and compares entries, count, copy and log. EntrySpans
 * locates entries in the written text, so the tests depend on the layout the store writes, down to
 * the space after a colon.
 */
using System.Runtime.Versioning;
using System.Text;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;

namespace Mirrorbeat.Engine.Tests.Persistence;

/// <summary>
/// A preference file whose text itself is broken (a stray byte, a cut, a missing comma, a word
/// after the end): every entry that is still whole survives, and the file as found is kept aside.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class DamagedPreferenceTextTests() : PreferenceFolder("prefs-text")
{
    /// <summary>
    /// Known entries of all three kinds. The text under Name holds braces and quotes on purpose, so
    /// a recovery that looked for entry borders without minding strings would stumble over it. The
    /// texts are plain ASCII, which lets the tests use character positions as byte positions.
    /// </summary>
    private static readonly (string Key, PreferenceEntry Value)[] Stored =
    [
        ("AttemptsTotal", PreferenceEntry.OfInt(314)),
        ("BestScore", PreferenceEntry.OfFloat(42.5f)),
        ("Controls", PreferenceEntry.OfString("Jump=Space,J;Pause=P")),
        ("Ghost", PreferenceEntry.OfInt(1)),
        ("Name", PreferenceEntry.OfString("Ada {the} \"fast\"")),
        ("Volume", PreferenceEntry.OfFloat(0.25f)),
    ];

    /// <summary>The file the game itself writes for <see cref="Stored"/>.</summary>
    private byte[] WrittenFile()
    {
        // Saving through the real store keeps the sample in step with the format it writes. The
        // file is then deleted and the captured log cleared, so that a test starts with an empty
        // path and sees only the lines its own load causes.
        var store = new FilePreferenceStore(FilePath);
        foreach (var (key, value) in Stored)
        {
            Set(store, key, value);
        }
        store.Save();
        byte[] bytes = File.ReadAllBytes(FilePath);
        File.Delete(FilePath);
        Captured.Clear();
        return bytes;
    }

    private static void Set(IPreferenceStore store, string key, PreferenceEntry value)
    {
        // The kind picks the setter, since the store keeps the type with the value and a read of
        // another type would not find it. Text is the default case, and only there is StringValue
        // relied on to be non-null.
        switch (value.Kind)
        {
            case PreferenceKind.Int:
                store.SetInt(key, value.IntValue);
                break;
            case PreferenceKind.Float:
                store.SetFloat(key, value.FloatValue);
                break;
            default:
                store.SetString(key, value.StringValue!);
                break;
        }
    }

    /// <summary>
    /// True only if the key is present with the same kind and an equal value. Exact comparison of
    /// floats is right here, because the store brings them back bit for bit.
    /// </summary>
    private static bool Holds(FilePreferenceStore store, string key, PreferenceEntry value) => value.Kind switch
    {
        PreferenceKind.Int => store.TryGetInt(key, out int i) && i == value.IntValue,
        PreferenceKind.Float => store.TryGetFloat(key, out float f) && f == value.FloatValue,
        _ => store.TryGetString(key, out string s) && s == value.StringValue,
    };

    /// <summary>Where each stored entry's object sits in the written file.</summary>
    private static List<(string Key, int Start, int End)> EntrySpans(byte[] file)
    {
        string text = Encoding.UTF8.GetString(file);
        var spans = new List<(string, int, int)>();
        foreach (var (key, _) in Stored)
        {
            // The search includes the quotes, so a key is not found inside a longer word. The
            // entry's opening brace is then looked for backwards from the key.
            int keyAt = text.IndexOf("\"" + key + "\"", StringComparison.Ordinal);
            int start = text.LastIndexOf('{', keyAt);
            int end = text.IndexOf('}', keyAt);
            spans.Add((key, start, end));
        }
        return spans;
    }

    /// <summary>Loads <paramref name="damaged"/> and checks that exactly the entries in <paramref name="intact"/> came back, the bytes kept aside.</summary>
    private void AssertRecovered(byte[] damaged, ICollection<string> intact)
    {
        File.WriteAllBytes(FilePath, damaged);

        // The constructor does the loading and the recovery, so everything checked below is
        // already settled when it returns.
        var store = new FilePreferenceStore(FilePath);

        foreach (var (key, value) in Stored)
        {
            if (intact.Contains(key))
            {
                Assert.True(Holds(store, key, value), $"'{key}' was lost");
            }
        }
        // The loop above looks only at keys from Stored. The count catches the rest: an entry that
        // should have been dropped but was kept, or an added one such as "Extra" that went
        // missing.
        Assert.Equal(intact.Count, store.Count);
        Assert.Equal(damaged, File.ReadAllBytes(FilePath + ".damaged-1"));
        Assert.True(store.SavesToDisk);
        // Filtered by level because a load may also log warnings about single entries, while the
        // damage as a whole must be reported as exactly one error.
        var error = Assert.Single(Captured.Lines, l => l.Level == LogLevel.Error);
        // The ending follows the count: 0 gives "started with defaults", 1 gives "went on with 1
        // entry that could be read", and 5 gives "went on with 5 entries that could be read".
        Assert.EndsWith(intact.Count == 0 ? "started with defaults" : $"went on with {intact.Count} {(intact.Count == 1 ? "entry" : "entries")} that could be read", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// These texts double as the case labels in the test below. A new one needs its own case there,
    /// otherwise it lands in the default branch and only breaks the version number.
    /// </summary>
    public static TheoryData<string> Triggers => new()
    {
        "ten NUL bytes after the end",
        "a raw control byte inside another entry's text",
        "another entry's value nested 17 lists deep",
        "a word after the last brace",
        "a number with a letter in it",
        "a missing comma between entries",
        "a missing comma inside another entry",
        "a second, empty entry list",
        "a second entry list with another entry",
        "a broken version number",
    };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void Broken_text_beside_the_best_score_costs_only_what_it_breaks(string trigger)
    {
        byte[] file = WrittenFile();
        string text = Encoding.UTF8.GetString(file);
        var all = Stored.Select(s => s.Key).ToList();
        var spans = EntrySpans(file);
        var volume = spans.Single(s => s.Key == "Volume");
        string volumeEntry = text[volume.Start..(volume.End + 1)];
        string damaged;
        // Starts as a copy of all keys, and each case takes out just the entry its damage
        // destroys. Cases that leave it alone expect all six entries back.
        var intact = all.ToList();
        switch (trigger)
        {
            case "ten NUL bytes after the end":
                damaged = text + new string('\0', 10);
                break;
            case "a raw control byte inside another entry's text":
                damaged = text.Replace("Ada {the}", "Ada\u0001 {the}", StringComparison.Ordinal);
                intact.Remove("Name");
                break;
            case "another entry's value nested 17 lists deep":
                // The brackets are balanced, so the nesting alone is the trouble: 17 lists inside
                // the entry, which itself sits inside the entry list and the root object.
                damaged = text.Replace(volumeEntry, "{\"key\":\"Volume\",\"kind\":\"float\",\"value\":" + new string('[', 17) + "0.25" + new string(']', 17) + "}", StringComparison.Ordinal);
                intact.Remove("Volume");
                break;
            case "a word after the last brace":
                damaged = text + "xyz";
                break;
            case "a number with a letter in it":
                damaged = text.Replace("\"value\": 314", "\"value\": 0.4x", StringComparison.Ordinal);
                intact.Remove("AttemptsTotal");
                break;
            case "a missing comma between entries":
                int end = spans.Single(s => s.Key == "Ghost").End;
                // The slice keeps the closing brace at end and skips the one character after it,
                // the comma. Both neighbours stay whole, so no entry may be lost.
                damaged = text[..(end + 1)] + text[(end + 2)..];
                break;
            case "a missing comma inside another entry":
                damaged = text.Replace(volumeEntry, volumeEntry.Replace("\"Volume\",", "\"Volume\"", StringComparison.Ordinal), StringComparison.Ordinal);
                intact.Remove("Volume");
                break;
            case "a second, empty entry list":
                // Cutting the last character removes the root's closing brace, so that a second
                // "entries" property can be added before closing it again. The empty list must not
                // wipe out the entries of the first one.
                damaged = text.TrimEnd()[..^1] + ",\"entries\":[]}";
                break;
            case "a second entry list with another entry":
                // Entries of both lists count, so seven are expected: the six stored ones and
                // "Extra".
                damaged = text.TrimEnd()[..^1] + ",\"entries\":[{\"key\":\"Extra\",\"kind\":\"int\",\"value\":5}]}";
                intact.Add("Extra");
                break;
            default:
                damaged = text.Replace("\"version\": 1", "\"version\": 1x", StringComparison.Ordinal);
                break;
        }
        // Replace returns the text unchanged when it finds no match. Without this check, a change
        // in the writer's spacing would leave a case testing an undamaged file.
        Assert.NotEqual(text, damaged);

        AssertRecovered(Encoding.UTF8.GetBytes(damaged), intact);
    }

    public static TheoryData<int> EntryIndexes() => [.. Enumerable.Range(0, Stored.Length)];

    [Theory]
    [MemberData(nameof(EntryIndexes))]
    public void Each_entry_broken_in_turn_costs_that_entry_alone(int index)
    {
        byte[] file = WrittenFile();
        var span = EntrySpans(file)[index];
        // A raw control byte just inside the entry's key breaks its text for any JSON reader.
        int keyAt = Encoding.UTF8.GetString(file).IndexOf("\"" + span.Key + "\"", span.Start, StringComparison.Ordinal);
        byte[] damaged = file.ToArray();
        // keyAt is the opening quote, so the byte after it is the key's first letter. Overwriting
        // it keeps the file's length and leaves the other entries where they were.
        damaged[keyAt + 1] = 0x01;

        AssertRecovered(damaged, Stored.Select(s => s.Key).Where(k => k != span.Key).ToList());
    }

    public static TheoryData<int> Tenths() => [.. Enumerable.Range(1, 9)];

    [Theory]
    [MemberData(nameof(Tenths))]
    public void A_file_cut_short_keeps_every_entry_before_the_cut(int tenths)
    {
        byte[] file = WrittenFile();
        int cut = file.Length * tenths / 10;
        // The cut keeps the bytes at positions 0 to cut - 1. An entry is counted as whole only if
        // its closing brace lies before the cut, hence the strict comparison.
        var whole = EntrySpans(file).Where(s => s.End < cut).Select(s => s.Key).ToList();

        AssertRecovered(file[..cut], whole);
    }

    [Fact]
    public void The_recovered_entries_are_what_the_next_save_writes_and_the_copy_outlives_it()
    {
        byte[] file = WrittenFile();
        byte[] damaged = [.. file, .. "xyz"u8];
        File.WriteAllBytes(FilePath, damaged);

        var store = new FilePreferenceStore(FilePath);
        // Nothing was set since the load, so this save writes only because a recovery leaves the
        // store with changes due. The reopened store then has to read the result without logging
        // anything.
        store.Save();
        Captured.Clear();
        var reopened = new FilePreferenceStore(FilePath);

        Assert.Empty(Captured.Lines);
        Assert.Equal(Stored.Length, reopened.Count);
        Assert.True(Holds(reopened, "BestScore", PreferenceEntry.OfFloat(42.5f)));
        Assert.Equal(damaged, File.ReadAllBytes(FilePath + ".damaged-1"));
    }
}
