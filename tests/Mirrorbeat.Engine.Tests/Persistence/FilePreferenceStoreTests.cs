using System.Text;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;

namespace Mirrorbeat.Engine.Tests.Persistence;

public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly string folder;
    private readonly string path;
    private readonly CapturingLogSink log = new();

    public FilePreferenceStoreTests()
    {
        Log.ClearSinks();
        Log.AddSink(log);
        folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, "prefs.json");
    }

    public void Dispose()
    {
        Log.ClearSinks();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Entries_keep_their_type_across_a_restart()
    {
        var store = new FilePreferenceStore(path);
        store.SetInt("best", 42);
        store.SetFloat("volume", 0.1f);
        store.SetString("name", "Ada");
        store.SetInt("changed", 7);
        store.SetString("changed", "now text"); // the later type replaces the earlier one
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Save();

        var reopened = new FilePreferenceStore(path);

        Assert.Equal(4, reopened.Count);
        Assert.True(reopened.TryGetInt("best", out int best));
        Assert.Equal(42, best);
        Assert.True(reopened.TryGetFloat("volume", out float volume));
        Assert.Equal(0.1f, volume);
        Assert.True(reopened.TryGetString("name", out string name));
        Assert.Equal("Ada", name);
        Assert.True(reopened.TryGetString("changed", out string changed));
        Assert.Equal("now text", changed);
        Assert.False(reopened.HasKey("gone"));

        // No read of one type sees an entry of another.
        Assert.False(reopened.TryGetFloat("best", out _));
        Assert.False(reopened.TryGetString("best", out _));
        Assert.False(reopened.TryGetInt("volume", out _));
        Assert.False(reopened.TryGetInt("changed", out _));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-float.MaxValue)]
    [InlineData(-0f)]
    [InlineData(123456.789f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void Floats_come_back_bit_for_bit(float value)
    {
        var store = new FilePreferenceStore(path);
        store.SetFloat("f", value);
        store.Save();

        Assert.True(new FilePreferenceStore(path).TryGetFloat("f", out float back));
        if (float.IsNaN(value))
        {
            Assert.True(float.IsNaN(back));
        }
        else
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
        }
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    public void Int_extremes_come_back(int value)
    {
        var store = new FilePreferenceStore(path);
        store.SetInt("i", value);
        store.Save();

        Assert.True(new FilePreferenceStore(path).TryGetInt("i", out int back));
        Assert.Equal(value, back);
    }

    [Fact]
    public void Awkward_texts_and_keys_come_back_unchanged()
    {
        string text = "line1\nline2\t\"quoted\" \\ back, ünïcødé ✓ \u0001 end";
        var store = new FilePreferenceStore(path);
        store.SetString("", "empty key");
        store.SetString("key with \"quotes\" and spaces", text);
        store.SetString("empty", "");
        store.Save();

        var reopened = new FilePreferenceStore(path);
        Assert.True(reopened.TryGetString("", out string a));
        Assert.Equal("empty key", a);
        Assert.True(reopened.TryGetString("key with \"quotes\" and spaces", out string b));
        Assert.Equal(text, b);
        Assert.True(reopened.TryGetString("empty", out string c));
        Assert.Equal("", c);
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_previous_file_readable()
    {
        var store = new FilePreferenceStore(path);
        store.SetInt("best", 10);
        store.SetString("name", "before");
        store.Save();

        store.SetInt("best", 99);
        store.SetString("name", "after");
        store.BeforeReplace = _ => throw new InvalidOperationException("process died here");
        Assert.Throws<InvalidOperationException>(store.Save);
        Assert.True(File.Exists(store.TempPath), "the crash should leave the temporary file behind");

        var reopened = new FilePreferenceStore(path);

        Assert.True(reopened.TryGetInt("best", out int best));
        Assert.Equal(10, best);
        Assert.True(reopened.TryGetString("name", out string name));
        Assert.Equal("before", name);
        Assert.False(File.Exists(reopened.TempPath), "the leftover temporary file should be cleaned at load");
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_failed_save_is_logged_and_keeps_the_old_file()
    {
        var store = new FilePreferenceStore(path);
        store.SetInt("best", 10);
        store.Save();
        byte[] before = File.ReadAllBytes(path);

        store.SetInt("best", 11);
        store.BeforeReplace = _ => throw new IOException("disk full");
        store.Save(); // must not throw into the game

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.False(File.Exists(store.TempPath));
        Assert.Equal(1, log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_save_into_a_folder_that_cannot_exist_is_logged_not_thrown()
    {
        string blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");
        var store = new FilePreferenceStore(Path.Combine(blocker, "prefs.json"));
        store.SetInt("best", 1);

        store.Save();

        Assert.Equal(1, log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_missing_file_and_folder_start_empty_quietly_and_the_first_save_creates_them()
    {
        string nested = Path.Combine(folder, "new", "mirrorbeat", "prefs.json");
        var store = new FilePreferenceStore(nested);
        Assert.Equal(0, store.Count);

        store.SetInt("best", 3);
        store.Save();

        Assert.True(new FilePreferenceStore(nested).TryGetInt("best", out int best));
        Assert.Equal(3, best);
        Assert.Empty(log.Lines);
    }

    public static TheoryData<string> DamagedFiles => new()
    {
        "this is not json",
        "",
        "{\"entries\":[{\"key\":\"best\",\"kind\":\"int\",\"value\":4", // cut off mid-write
        "{}",
        "[]",
        "null",
        "{\"entries\":null}",
        "{\"entries\":[null]}",
        "{\"entries\":{\"best\":4}}",
        "{\"entries\":[{\"key\":\"best\",\"kind\":\"int\",\"value\":\"4\"}]}",
        "{\"entries\":[{\"key\":\"best\",\"kind\":\"int\",\"value\":1e20}]}",
        "{\"entries\":[{\"key\":\"best\",\"kind\":\"int\",\"value\":1.5}]}",
        "{\"entries\":[{\"key\":\"v\",\"kind\":\"float\",\"value\":\"loud\"}]}",
        "{\"entries\":[{\"key\":\"n\",\"kind\":\"string\",\"value\":3}]}",
        "{\"entries\":[{\"key\":\"n\",\"kind\":\"colour\",\"value\":\"red\"}]}",
        "{\"entries\":[{\"kind\":\"int\",\"value\":3}]}",
        "{\"entries\":[{\"key\":\"n\",\"kind\":\"int\"}]}",
        "{\"entries\":[]} trailing",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_logged_once_and_replaced_by_defaults(string contents)
    {
        byte[] damaged = Encoding.UTF8.GetBytes(contents);
        File.WriteAllBytes(path, damaged);

        var store = new FilePreferenceStore(path);

        Assert.Equal(0, store.Count);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal("Preference file was damaged; kept it as prefs.json.damaged-1 and started with defaults", line.Message);
        string kept = path + ".damaged-1";
        Assert.Equal(kept, store.DamagedCopyPath);
        Assert.Equal(damaged, File.ReadAllBytes(kept));

        // The game goes on with a working store, and the damaged copy survives the next save.
        store.SetInt("best", 5);
        store.Save();
        Assert.True(new FilePreferenceStore(path).TryGetInt("best", out int best));
        Assert.Equal(5, best);
        Assert.Equal(damaged, File.ReadAllBytes(kept));
    }

    [Fact]
    public void An_older_damaged_copy_is_never_overwritten()
    {
        byte[] older = Encoding.UTF8.GetBytes("older damage");
        File.WriteAllBytes(path + ".damaged-1", older);
        File.WriteAllBytes(path + ".damaged-2", older);
        File.WriteAllText(path, "{ new damage");

        var store = new FilePreferenceStore(path);

        Assert.Equal(path + ".damaged-3", store.DamagedCopyPath);
        Assert.Equal("{ new damage", File.ReadAllText(path + ".damaged-3"));
        Assert.Equal(older, File.ReadAllBytes(path + ".damaged-1"));
        Assert.Equal(older, File.ReadAllBytes(path + ".damaged-2"));
        Assert.Equal(1, log.Count(LogLevel.Error));
    }

    [Fact]
    public void DeleteAll_is_stored_by_the_next_save()
    {
        var store = new FilePreferenceStore(path);
        store.SetInt("a", 1);
        store.SetFloat("b", 2);
        store.Save();

        store.DeleteAll();
        store.Save();

        Assert.Equal(0, new FilePreferenceStore(path).Count);
        Assert.Empty(log.Lines);
    }
}
