/*
 * Exercises FilePreferenceStore against real files in a temporary folder: types and values across
 * a restart, failed and interrupted saves, damaged or newer files, and paths that cannot be read.
 * A test usually sets values, calls Save, and opens a second store on the same path, since loading
 * happens in the constructor. The BeforeReplace hook stops a save between writing the temporary
 * file and putting it in place. Captured collects the log lines, which many tests compare word for
 * word, so changing a message means changing the tests.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;

namespace Mirrorbeat.Engine.Tests.Persistence;

// Permissions, named pipes and links are what these tests are about: they are written for Unix.
[UnsupportedOSPlatform("windows")]
public sealed class FilePreferenceStoreTests() : PreferenceFolder("prefs")
{
    /// <summary>
    /// The C library's call for making a named pipe. It returns 0 on success, which the caller
    /// asserts, so a failure to set up the case does not pass for a result.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string FilePath, uint mode);

    /// <summary>Files beside prefs.json that only a save in progress should ever have made.</summary>
    private string[] TempFiles() => Directory.GetFiles(Folder).Where(f => f.EndsWith(".tmp", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Entries_keep_their_type_across_a_restart()
    {
        var store = new FilePreferenceStore(FilePath);
        store.SetInt("best", 42);
        store.SetFloat("volume", 0.1f);
        store.SetString("name", "Ada");
        store.SetInt("changed", 7);
        store.SetString("changed", "now text"); // the later type replaces the earlier one
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Save();

        var reopened = new FilePreferenceStore(FilePath);

        // Four keys are left: best, volume, name and changed. The type change replaced an entry
        // rather than adding a second one, and the deleted key did not come back.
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
        Assert.Empty(Captured.Lines);
    }

    [Fact]
    public void The_file_keeps_the_layout_the_released_version_reads()
    {
        var store = new FilePreferenceStore(FilePath);
        store.SetFloat("BestScore", 12.5f);
        store.SetInt("Runs", 3);
        store.SetString("Name", "Ada");
        store.Save();

        // Read with a plain JSON parser instead of the store, because a store whose writer and
        // reader had changed together would still understand itself.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(FilePath));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        var entries = doc.RootElement.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("key").GetString()!, e.GetProperty("kind").GetString()!, e.GetProperty("value").ToString()))
            .ToArray();
        // Entries come out sorted by key, although Runs was set before Name. ToString gives 12.5
        // whether the value is a JSON number or a string, so this line does not fix which of the
        // two is written.
        Assert.Equal(new[] { ("BestScore", "float", "12.5"), ("Name", "string", "Ada"), ("Runs", "int", "3") }, entries);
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
        var store = new FilePreferenceStore(FilePath);
        store.SetFloat("f", value);
        store.Save();

        Assert.True(new FilePreferenceStore(FilePath).TryGetFloat("f", out float back));
        // NaN is unequal to itself and has many bit patterns, so only its being NaN is checked.
        if (float.IsNaN(value))
        {
            Assert.True(float.IsNaN(back));
        }
        else
        {
            // Comparing bits tells -0 from 0, which == treats as equal, and leaves no room for a
            // rounding difference in the last digit.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
        }
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    public void Int_extremes_come_back(int value)
    {
        var store = new FilePreferenceStore(FilePath);
        store.SetInt("i", value);
        store.Save();

        Assert.True(new FilePreferenceStore(FilePath).TryGetInt("i", out int back));
        Assert.Equal(value, back);
    }

    // Written with escapes, unescaped in the test: the test runner would mend a lone surrogate
    // into U+FFFD on its way through the theory's data.
    public static TheoryData<string, bool> AwkwardTexts => new()
    {
        { "", true },
        { "line1\\nline2\\t\\u0022quoted\\u0022 \\\\ back, ünïcødé ✓ \\u0001 end", true },
        { "\\u0000nul inside\\u0000", true },
        { "emoji \\ud83c\\udfb5 and a pair at the end \\ud83d\\ude00", true },
        { "\\ufeffbyte-order mark, \\ufffe and \\uffff, \\u2028 line separator", true },
        { "<script>\\u00e9</script> & ' \\u007f", true },
        { "lone high \\ud800 in the middle", false },
        { "lone low \\udc00 in the middle", false },
        { "ends on a high half \\ud83c", false },
        { "\\udc00\\ud800 a pair the wrong way round", false },
    };

    [Theory]
    [MemberData(nameof(AwkwardTexts))]
    public void Any_text_the_store_accepts_comes_back_equal_and_one_it_refuses_blocks_no_later_save(string escaped, bool storable)
    {
        // Turns the escapes into the real characters, lone surrogate halves included. The
        // backslashes in the data are doubled so that they reach this point as escapes.
        string text = System.Text.RegularExpressions.Regex.Unescape(escaped);
        var store = new FilePreferenceStore(FilePath);
        store.SetFloat("BestScore", 10);
        store.Save();

        // The setters return whether the value was accepted. The text is tried as a value, as a
        // key, and as part of an int's key, since a bad key would spoil the file just as a bad
        // value would.
        bool asValue = store.SetString("value", text);
        bool asKey = store.SetString(text, "as a key");
        // The added # makes this a key of its own, so the int does not replace the text entry
        // stored just above. A lone half stays alone in front of it.
        bool asIntKey = store.SetInt(text + "#", 1);
        store.SetFloat("BestScore", 20);
        store.Save();

        Assert.Equal(storable, asValue);
        Assert.Equal(storable, asKey);
        Assert.Equal(storable, asIntKey);
        var reopened = new FilePreferenceStore(FilePath);
        Assert.True(reopened.TryGetFloat("BestScore", out float best));
        Assert.Equal(20, best); // the save after a refused write went through
        if (storable)
        {
            Assert.True(reopened.TryGetString("value", out string back));
            Assert.Equal(text, back);
            Assert.True(reopened.TryGetString(text, out string underKey));
            Assert.Equal("as a key", underKey);
            Assert.Empty(Captured.Lines);
        }
        else
        {
            // Only BestScore is in the file. The refused writes left nothing behind, neither in
            // the file nor in the running store.
            Assert.Equal(1, reopened.Count);
            Assert.False(store.HasKey(text));
            Assert.Equal(3, Captured.Count(LogLevel.Error)); // one line for each refused write, none for the saves
            Assert.All(Captured.Lines, l => Assert.StartsWith("Refused to store the preference", l.Message, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_previous_file_readable()
    {
        var store = new FilePreferenceStore(FilePath);
        store.SetInt("best", 10);
        store.SetString("name", "before");
        store.Save();

        store.SetInt("best", 99);
        store.SetString("name", "after");
        // The hook runs once the temporary file is written and before it replaces the real one.
        // Save handles an IOException itself, so another exception type is used to break out of it
        // as a crash would, leaving the temporary file uncleaned.
        store.BeforeReplace = _ => throw new InvalidOperationException("process died here");
        Assert.Throws<InvalidOperationException>(store.Save);
        Assert.True(File.Exists(store.LastTempPath), "the crash should leave the temporary file behind");

        // Opening a store on the path stands for the next start of the game. It must read the old
        // file and remove the leftover.
        var reopened = new FilePreferenceStore(FilePath);

        Assert.True(reopened.TryGetInt("best", out int best));
        Assert.Equal(10, best);
        Assert.True(reopened.TryGetString("name", out string name));
        Assert.Equal("before", name);
        Assert.Empty(TempFiles()); // the leftover is cleaned at load
        Assert.Empty(Captured.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // as the system words it: each save's temporary file has a fresh name
    public void A_save_error_is_logged_once_and_once_more_when_saving_works_again(bool namesTheTemporaryFile)
    {
        var store = new FilePreferenceStore(FilePath);
        store.SetInt("best", 10);
        store.Save();
        byte[] before = File.ReadAllBytes(FilePath);

        // An IOException stands for a disk error that Save is expected to handle. In the second
        // variant the message contains the temporary path, which differs at every save, so
        // comparing raw messages would make each failure look new.
        store.BeforeReplace = temp => throw new IOException(namesTheTemporaryFile ? $"No space left on device : '{temp}'" : "No space left on device");
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("best", 11 + i);
            store.Save(); // must not throw into the game
        }

        // After five failed saves the file still holds its old bytes, no temporary file remains,
        // and there is one log line in all.
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Empty(TempFiles());
        var error = Assert.Single(Captured.Lines);
        // The varying temporary name is reported as the fixed "prefs.json.tmp", which is what
        // makes repeated failures recognisable as the same one.
        string said = namesTheTemporaryFile ? $"No space left on device : '{FilePath}.tmp'" : "No space left on device";
        Assert.Equal((LogLevel.Error, $"Couldn't save preferences to {FilePath}: {said}"), error);
        Assert.True(store.HasUnsavedChanges);

        store.BeforeReplace = null;
        // The first save succeeds and logs the recovery, and the second has nothing to say. That
        // makes two lines in total, and the value on disk is the last one set, 11 + 4 = 15.
        store.Save();
        store.Save();

        Assert.Equal(2, Captured.Lines.Count);
        Assert.Equal((LogLevel.Info, $"Preferences are saved to {FilePath} again"), Captured.Lines[1]);
        Assert.False(store.HasUnsavedChanges);
        Assert.True(new FilePreferenceStore(FilePath).TryGetInt("best", out int best));
        Assert.Equal(15, best);
    }

    [Fact]
    public void A_save_into_a_folder_that_cannot_exist_is_logged_once_not_thrown()
    {
        // A regular file stands where the parent folder should be, so the folder cannot be created
        // whoever runs the test, root included.
        string blocker = Path.Combine(Folder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");
        var store = new FilePreferenceStore(Path.Combine(blocker, "prefs.json"));
        store.SetInt("best", 1);

        store.Save();
        store.Save();

        Assert.Equal(1, Captured.Count(LogLevel.Error));
    }

    [Fact]
    public void A_missing_file_and_folder_start_empty_quietly_and_the_first_save_creates_them_private()
    {
        string nested = Path.Combine(Folder, "new", "mirrorbeat", "prefs.json");
        var store = new FilePreferenceStore(nested);
        // A missing file is the normal first start. It is not damage, so nothing is logged, and
        // nothing is due to be saved until a value is set.
        Assert.Equal(0, store.Count);
        Assert.False(store.HasUnsavedChanges);

        store.SetInt("best", 3);
        Assert.True(store.HasUnsavedChanges);
        store.Save();

        Assert.False(store.HasUnsavedChanges);
        Assert.True(new FilePreferenceStore(nested).TryGetInt("best", out int best));
        Assert.Equal(3, best);
        // The file must be 0600 and the folder holding it 0700, so other users of the machine can
        // neither read the preferences nor look into the folder.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(nested));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(nested)!));
        Assert.Empty(Captured.Lines);
    }

    [Fact]
    public void Only_a_write_that_changes_something_counts_as_unsaved()
    {
        var store = new FilePreferenceStore(FilePath);
        store.SetFloat("volume", 0.5f);
        store.SetInt("best", 4);
        store.Save();

        // Setting equal values and deleting an absent key leave the store unchanged. Counting them
        // as changes would cause needless writes to the disk.
        store.SetFloat("volume", 0.5f);
        store.SetInt("best", 4);
        store.DeleteKey("never there");
        Assert.False(store.HasUnsavedChanges);

        store.SetFloat("volume", -0f);
        Assert.True(store.HasUnsavedChanges);
        store.Save();
        // The store still holds two entries here, so clearing it is a real change that has to
        // reach the file.
        store.DeleteAll();
        Assert.True(store.HasUnsavedChanges);
    }

    [Theory]
    [InlineData(0b110_000_000, 0b110_000_000)] // 0600 stays private
    [InlineData(0b110_100_100, 0b110_100_100)] // 0644 stays as the player set it
    [InlineData(0b110_100_000, 0b110_100_000)] // 0640
    [InlineData(0b100_000_000, 0b110_000_000)] // 0400: the owner must still be able to read and write it
    public void A_save_keeps_the_old_files_permissions(int before, int after)
    {
        var store = new FilePreferenceStore(FilePath);
        store.SetInt("best", 1);
        store.Save();
        // The literals group the bits as in octal: owner, group, others. A save puts a new file in
        // place of the old one, so the mode has to be carried over, with owner read and write
        // added where missing: 0400 becomes 0600.
        File.SetUnixFileMode(FilePath, (UnixFileMode)before);

        store.SetInt("best", 2);
        store.Save();

        Assert.Equal((UnixFileMode)after, File.GetUnixFileMode(FilePath));
    }

    /// <summary>Builds file bytes from text in which «XX» stands for the raw byte 0xXX (for bytes that are not UTF-8).</summary>
    private static byte[] Bytes(string text)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '«')
            {
                // The two characters after the mark are read as hexadecimal, so «FF» gives the
                // byte 255. Adding 3 here and 1 in the loop steps over all four characters.
                bytes.Add(Convert.ToByte(text.Substring(i + 1, 2), 16));
                i += 3;
            }
            else
            {
                // Each character is encoded on its own, so the text must not contain surrogate
                // pairs: their halves would each turn into a replacement character.
                bytes.AddRange(Encoding.UTF8.GetBytes(text[i].ToString()));
            }
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Puts the bad entry between two good ones, which is why the expected messages speak of entry
    /// 2. The good entry after it shows that reading goes on past the damage.
    /// </summary>
    private static string WithBest(string badEntry) =>
        "{\"version\":1,\"entries\":[{\"key\":\"BestScore\",\"kind\":\"float\",\"value\":\"42.5\"}," + badEntry + ",{\"key\":\"Volume\",\"kind\":\"float\",\"value\":\"0.25\"}]}";

    /// <summary>
    /// Each row pairs a file with the end of the warning it must cause. The key is named only when
    /// it is readable, and a line break in it is shown as an escape. In «C3»( the first byte
    /// announces a two-byte character that the bracket cannot complete, so the key is not valid
    /// UTF-8.
    /// </summary>
    public static TheoryData<string, string> DamagedEntries => new()
    {
        { WithBest("{\"key\":\"n\",\"kind\":\"colour\",\"value\":\"red\"}"), "entry 2 ('n'): a kind this version does not know ('colour')" },
        { WithBest("{\"key\":\"Runs\",\"kind\":\"int\",\"value\":\"4\"}"), "entry 2 ('Runs'): an int that is not a whole number from -2147483648 to 2147483647" },
        { WithBest("{\"key\":\"Runs\",\"kind\":\"int\",\"value\":1e309}"), "entry 2 ('Runs'): an int that is not a whole number from -2147483648 to 2147483647" },
        { WithBest("{\"key\":\"Runs\",\"kind\":\"int\",\"value\":1.5}"), "entry 2 ('Runs'): an int that is not a whole number from -2147483648 to 2147483647" },
        { WithBest("{\"key\":\"v\",\"kind\":\"float\",\"value\":\"loud\"}"), "entry 2 ('v'): a float that is not a number" },
        { WithBest("{\"key\":\"n\",\"kind\":\"string\",\"value\":3}"), "entry 2 ('n'): a text entry whose value is not text" },
        { WithBest("{\"key\":\"n\",\"kind\":\"string\",\"value\":\"\\ud800\"}"), "entry 2 ('n'): text that is not valid Unicode" },
        { WithBest("{\"key\":\"\\udc00x\",\"kind\":\"int\",\"value\":1}"), "entry 2: a key that is not valid text" },
        { WithBest("{\"key\":\"n\",\"kind\":\"string\",\"value\":\"caf«FF»\"}"), "entry 2 ('n'): text that is not valid Unicode" },
        { WithBest("{\"key\":\"«C3»(\",\"kind\":\"int\",\"value\":1}"), "entry 2: a key that is not valid text" },
        { WithBest("{\"key\":\"n\",\"kind\":\"str«FF»ng\",\"value\":\"x\"}"), "entry 2 ('n'): a kind this version does not know ('')" },
        { WithBest("null"), "entry 2: not an entry" },
        { WithBest("7"), "entry 2: not an entry" },
        { WithBest("{\"kind\":\"int\",\"value\":3}"), "entry 2: no key" },
        { WithBest("{\"key\":4,\"kind\":\"int\",\"value\":3}"), "entry 2: no key" },
        { WithBest("{\"key\":\"n\",\"kind\":\"int\"}"), "entry 2 ('n'): no value" },
        { WithBest("{\"key\":\"line\\nbreak\",\"kind\":\"int\"}"), "entry 2 ('line\\u000abreak'): no value" },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void A_damaged_entry_costs_only_itself_and_the_file_is_kept_aside(string text, string dropped)
    {
        byte[] damaged = Bytes(text);
        File.WriteAllBytes(FilePath, damaged);

        var store = new FilePreferenceStore(FilePath);

        Assert.True(store.TryGetFloat("BestScore", out float best));
        Assert.Equal(42.5f, best);
        Assert.True(store.TryGetFloat("Volume", out float volume));
        Assert.Equal(0.25f, volume);
        Assert.Equal(2, store.Count);
        // The order matters too: first the warning that names the entry left out, then a single
        // error for the file as a whole.
        Assert.Equal(
            new[]
            {
                (LogLevel.Warning, "Preference file: left out " + dropped),
                (LogLevel.Error, "Preference file was damaged; kept it as prefs.json.damaged-1 and went on with 2 entries that could be read"),
            },
            Captured.Lines);
        string kept = FilePath + ".damaged-1";
        Assert.Equal(kept, store.DamagedCopyPath);
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.True(store.SavesToDisk);

        // The cleaned file is due at once, and the copy outlives it.
        Assert.True(store.HasUnsavedChanges);
        store.Save();
        var reopened = new FilePreferenceStore(FilePath);
        Assert.Equal(2, reopened.Count);
        // DamagedCopyPath tells what this load did, not what lies in the folder. The rewritten
        // file is sound, so the reopened store reports no copy although the earlier one is still
        // there.
        Assert.Null(reopened.DamagedCopyPath);
        Assert.Equal(damaged, File.ReadAllBytes(kept));
    }

    /// <summary>
    /// No entry can be recovered from any of these. Among them are an empty file, valid JSON of the
    /// wrong shape, and "{}", where the entry list is missing altogether: only a list that is
    /// present may be empty without counting as damage.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "this is not json",
        "",
        "{\"entries\":[{\"key\":\"best\",\"kind\":\"int\",\"value\":4", // cut off
        "{}",
        "[]",
        "null",
        "{\"entries\":null}",
        "{\"entries\":{\"best\":4}}",
        "{\"entries\":[]} trailing",
        "{\"entries\":[]}«FF»",
        "«FF»«FE»{\"entries\":[]}", // a UTF-16 byte-order mark: not what any version writes
        "{\"entries\":" + new string('[', 100) + new string(']', 100) + "}",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_file_that_is_not_a_preference_file_is_kept_aside_logged_once_and_replaced_by_defaults(string text)
    {
        byte[] damaged = Bytes(text);
        File.WriteAllBytes(FilePath, damaged);

        var store = new FilePreferenceStore(FilePath);

        Assert.Equal(0, store.Count);
        // One line in all: with nothing to recover there are no warnings about single entries,
        // just the error for the file.
        var line = Assert.Single(Captured.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal("Preference file was damaged; kept it as prefs.json.damaged-1 and started with defaults", line.Message);
        string kept = FilePath + ".damaged-1";
        Assert.Equal(kept, store.DamagedCopyPath);
        Assert.Equal(damaged, File.ReadAllBytes(kept));

        // The game goes on with a working store, and the damaged copy survives the next save.
        store.SetInt("best", 5);
        store.Save();
        Assert.True(new FilePreferenceStore(FilePath).TryGetInt("best", out int best));
        Assert.Equal(5, best);
        Assert.Equal(damaged, File.ReadAllBytes(kept));
    }

    [Fact]
    public void An_older_damaged_copy_or_a_link_under_the_next_name_is_never_written_over()
    {
        byte[] older = Encoding.UTF8.GetBytes("older damage");
        string target = Path.Combine(Folder, "target");
        File.WriteAllBytes(FilePath + ".damaged-1", older);
        File.CreateSymbolicLink(FilePath + ".damaged-2", target); // dangling: creating through it would make the target
        File.WriteAllText(FilePath, "{ new damage");

        var store = new FilePreferenceStore(FilePath);

        // Number 1 is taken by a file and number 2 by a link, so the copy gets number 3. A link
        // counts as taken even though its target does not exist.
        Assert.Equal(FilePath + ".damaged-3", store.DamagedCopyPath);
        Assert.Equal("{ new damage", File.ReadAllText(FilePath + ".damaged-3"));
        Assert.Equal(older, File.ReadAllBytes(FilePath + ".damaged-1"));
        Assert.False(File.Exists(target));
        Assert.Equal(1, Captured.Count(LogLevel.Error));
    }

    [Fact]
    public void A_byte_order_mark_comments_and_trailing_commas_are_read_without_a_word()
    {
        // The bytes EF BB BF are the UTF-8 byte-order mark. The file also has a comment, an
        // unknown "note" field, a trailing comma, and floats both as text and as a number, which
        // an edit by hand may leave behind and the store must accept.
        File.WriteAllBytes(FilePath, Bytes("«EF»«BB»«BF»{ // edited by hand\n\"version\":1,\"entries\":[{\"key\":\"BestScore\",\"kind\":\"float\",\"value\":\"7.5\",\"note\":\"mine\"},{\"key\":\"Vol\",\"kind\":\"float\",\"value\":0.5},]}"));

        var store = new FilePreferenceStore(FilePath);

        Assert.True(store.TryGetFloat("BestScore", out float best));
        Assert.Equal(7.5f, best);
        Assert.True(store.TryGetFloat("Vol", out float volume));
        Assert.Equal(0.5f, volume);
        Assert.Empty(Captured.Lines);
        Assert.Null(store.DamagedCopyPath);
        // Nothing is due, so a player's comments are not lost merely because the game was started.
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void With_duplicate_keys_the_last_wins_with_one_warning()
    {
        // BestScore appears three times and Other twice, so 2 + 1 = 3 entries repeat an earlier
        // key. For Other the last entry also has a different kind, and that kind wins along with
        // the value.
        File.WriteAllText(FilePath, "{\"version\":1,\"entries\":[" +
            "{\"key\":\"BestScore\",\"kind\":\"float\",\"value\":\"1\"}," +
            "{\"key\":\"Other\",\"kind\":\"int\",\"value\":1}," +
            "{\"key\":\"BestScore\",\"kind\":\"float\",\"value\":\"2\"}," +
            "{\"key\":\"Other\",\"kind\":\"string\",\"value\":\"now text\"}," +
            "{\"key\":\"BestScore\",\"kind\":\"float\",\"value\":\"3\"}]}");

        var store = new FilePreferenceStore(FilePath);

        Assert.True(store.TryGetFloat("BestScore", out float best));
        Assert.Equal(3, best);
        Assert.True(store.TryGetString("Other", out string other));
        Assert.Equal("now text", other);
        var line = Assert.Single(Captured.Lines);
        Assert.Equal((LogLevel.Warning, "Preference file repeats keys (3 entries under a key that came before); the last entry of each key was kept"), line);
        Assert.Null(store.DamagedCopyPath);
    }

    [Fact]
    public void A_file_of_a_newer_format_is_read_as_far_as_it_goes_and_kept_aside_before_the_first_save()
    {
        // Version 2 with things this reader does not know: a kind, a field inside an entry, and a
        // property at the root. What it understands must still load.
        byte[] newer = Encoding.UTF8.GetBytes("{\"version\":2,\"entries\":[" +
            "{\"key\":\"BestScore\",\"kind\":\"float\",\"value\":\"31.5\"}," +
            "{\"key\":\"Skin\",\"kind\":\"colour\",\"value\":[1,0,0]}," +
            "{\"key\":\"Runs\",\"kind\":\"int\",\"value\":12,\"synced\":true}]," +
            "\"profiles\":{\"p1\":{}}}");
        File.WriteAllBytes(FilePath, newer);

        var store = new FilePreferenceStore(FilePath);

        Assert.True(store.TryGetFloat("BestScore", out float best));
        Assert.Equal(31.5f, best);
        Assert.True(store.TryGetInt("Runs", out int runs));
        Assert.Equal(12, runs);
        Assert.Equal(2, store.Count);
        Assert.Contains((LogLevel.Warning, "Preference file: left out entry 2 ('Skin'): a kind this version does not know ('colour')"), Captured.Lines);
        Assert.Contains(Captured.Lines, l => l.Message.StartsWith("Preference file was written by a newer version (format 2)", StringComparison.Ordinal));
        // In a version 1 file an unknown kind counts as damage. Here it is expected of a newer
        // format, so the entry is left out with a warning but the file is not treated as damaged.
        Assert.Null(store.DamagedCopyPath);
        Assert.False(store.HasUnsavedChanges); // nothing to write: the newer file stays as it is
        Assert.Equal(newer, File.ReadAllBytes(FilePath));

        store.SetFloat("BestScore", 40);
        store.Save();

        // The copy is made by the save that is about to replace the newer file, so the data this
        // version could not read is not lost.
        Assert.Equal(FilePath + ".newer-1", store.NewerCopyPath);
        Assert.Equal(newer, File.ReadAllBytes(FilePath + ".newer-1"));
        Assert.True(new FilePreferenceStore(FilePath).TryGetFloat("BestScore", out float saved));
        Assert.Equal(40, saved);
        store.SetFloat("BestScore", 41);
        store.Save();
        Assert.False(File.Exists(FilePath + ".newer-2")); // kept once, not at every save
    }

    [Fact]
    public void Without_a_write_a_newer_file_is_never_touched()
    {
        byte[] newer = Encoding.UTF8.GetBytes("{\"version\":3,\"entries\":[{\"key\":\"BestScore\",\"kind\":\"float\",\"value\":\"5\"}]}");
        File.WriteAllBytes(FilePath, newer);

        // With nothing changed since the load, Save must write nothing and make no copy.
        new FilePreferenceStore(FilePath).Save();

        Assert.Equal(newer, File.ReadAllBytes(FilePath));
        Assert.False(File.Exists(FilePath + ".newer-1"));
    }

    /// <summary>Names of files the game cannot read as a preference file, and how each is made.</summary>
    public static TheoryData<string> UnreadableFiles()
    {
        // Loading these through a plain read would fail, wait for a writer, or never reach an end,
        // since the two devices deliver bytes without limit.
        var data = new TheoryData<string> { "folder", "named pipe", "link to /dev/zero", "link to /dev/urandom", "link loop" };
        // Root reads a file whatever its permissions, so this case only means something for a user.
        if (!string.Equals(Environment.UserName, "root", StringComparison.Ordinal))
        {
            data.Add("mode 000");
        }
        return data;
    }

    private void Make(string kind)
    {
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(FilePath);
                break;
            case "named pipe":
                // Opening a pipe for reading normally waits until someone opens it for writing.
                // Nobody does here, so a store that just opened the path would hang the test.
                Assert.Equal(0, MakeFifo(FilePath, 0b110_000_000));
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(FilePath, "/dev/zero");
                break;
            case "link to /dev/urandom":
                File.CreateSymbolicLink(FilePath, "/dev/urandom");
                break;
            case "link loop":
                // The two links point at each other, so following the path never arrives at a file
                // and the system reports an error.
                File.CreateSymbolicLink(FilePath, FilePath + ".loop");
                File.CreateSymbolicLink(FilePath + ".loop", FilePath);
                break;
            default:
                // The content is sound and holds a score of 99. Only the permissions keep it from
                // being read, and replacing it would lose that score.
                File.WriteAllText(FilePath, "{\"version\":1,\"entries\":[{\"key\":\"BestScore\",\"kind\":\"float\",\"value\":\"99\"}]}");
                File.SetUnixFileMode(FilePath, UnixFileMode.None);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void A_file_that_cannot_be_read_is_never_replaced_and_the_run_keeps_to_memory(string kind)
    {
        Make(kind);
        var before = new FileInfo(FilePath);
        string? linkBefore = before.LinkTarget;

        var store = new FilePreferenceStore(FilePath);
        store.SetFloat("BestScore", 12);
        store.Save();
        store.Save();

        Assert.False(store.SavesToDisk);
        Assert.NotNull(store.MemoryOnlyReason);
        // A store that keeps to memory has nothing due for the disk, even after a value was set,
        // so a caller that saves while changes are pending is not kept trying.
        Assert.False(store.HasUnsavedChanges);
        Assert.True(store.TryGetFloat("BestScore", out float best)); // the run itself still has its score
        Assert.Equal(12, best);
        // Neither the set nor the two saves add a line: the problem is reported once, at the load.
        var line = Assert.Single(Captured.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.EndsWith("; this run keeps its preferences in memory and leaves the file as it is", line.Message, StringComparison.Ordinal);
        var after = new FileInfo(FilePath);
        Assert.Equal(linkBefore, after.LinkTarget);
        Assert.Equal(before.Attributes, after.Attributes);
        Assert.Empty(TempFiles());
        // The file was not judged damaged, only unreadable, so it must not be copied or moved
        // aside either.
        Assert.DoesNotContain(Directory.GetFiles(Folder), f => f.Contains(".damaged-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_huge_file_is_set_aside_unread()
    {
        using (var huge = new FileStream(FilePath, FileMode.CreateNew))
        {
            // 3 << 30 is 3221225472, the size named in the expected message. The L is needed
            // because the value does not fit in an int.
            huge.SetLength(3L << 30); // 3 GB, sparse: takes no room on the disk
        }

        var store = new FilePreferenceStore(FilePath);

        Assert.Equal(0, store.Count);
        // Unlike an unreadable path, a file that is too big can be set aside. The name is then
        // free, and the store goes on saving to disk.
        Assert.True(store.SavesToDisk);
        Assert.Equal(FilePath + ".damaged-1", store.DamagedCopyPath);
        Assert.Equal(3L << 30, new FileInfo(FilePath + ".damaged-1").Length);
        Assert.Equal(
            (LogLevel.Error, "Preference file is too big to read (3221225472 bytes); kept it unread as prefs.json.damaged-1 and started with defaults"),
            Assert.Single(Captured.Lines));
        store.SetInt("best", 1);
        store.Save();
        Assert.True(new FilePreferenceStore(FilePath).TryGetInt("best", out _));
    }

    [Fact]
    public void A_file_just_over_the_limit_is_too_big_and_one_at_it_is_read()
    {
        string entry = "{\"key\":\"BestScore\",\"kind\":\"float\",\"value\":\"8\"}";
        string head = "{\"version\":1,\"entries\":[" + entry + "]}";
        // Spaces after the last brace are valid JSON and the text is ASCII, so the padding brings
        // the file to exactly MaxFileBytes without changing its meaning.
        File.WriteAllText(FilePath, head + new string(' ', FilePreferenceStore.MaxFileBytes - head.Length));
        Assert.True(new FilePreferenceStore(FilePath).TryGetFloat("BestScore", out _));

        // One more byte crosses the limit, although the content is still valid.
        File.AppendAllText(FilePath, " ");
        var store = new FilePreferenceStore(FilePath);
        Assert.Equal(0, store.Count);
        Assert.Equal(FilePath + ".damaged-1", store.DamagedCopyPath);
    }

    [Fact]
    public void A_save_too_big_for_the_next_start_to_read_is_refused_and_the_file_before_it_stays()
    {
        var store = new FilePreferenceStore(FilePath);
        store.SetFloat("BestScore", 8);
        store.Save();
        byte[] before = File.ReadAllBytes(FilePath);

        // Written, it would be set aside unread at the next start, and every setting with it.
        store.SetString("name", new string('a', FilePreferenceStore.MaxFileBytes));
        store.Save();

        // The refusal comes before the old file is replaced, so the best score survives on disk.
        // The oversized value stays in the running store as an unsaved change.
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.True(store.HasUnsavedChanges);
        Assert.Empty(TempFiles());
        var error = Assert.Single(Captured.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("Couldn't save preferences to " + FilePath, error.Message, StringComparison.Ordinal);
        Assert.True(new FilePreferenceStore(FilePath).TryGetFloat("BestScore", out float best) && best == 8);
    }

    [Fact]
    public void A_planted_link_where_a_temporary_file_goes_is_never_written_through()
    {
        string target = Path.Combine(Folder, "victim");
        File.WriteAllText(target, "precious");
        File.CreateSymbolicLink(FilePath + ".tmp", target); // the fixed name earlier versions wrote through
        var store = new FilePreferenceStore(FilePath);
        // Creating this link would fail if the first one were still there, so the line also shows
        // that the constructor removed it. The second link is in place when the save runs, which
        // the first could not be.
        File.CreateSymbolicLink(FilePath + ".tmp", target);

        store.SetInt("best", 1);
        store.Save();

        Assert.Equal("precious", File.ReadAllText(target));
        // The preference file itself must be a regular file. A save that had moved the planted
        // link into place would leave a link here.
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        Assert.True(new FilePreferenceStore(FilePath).TryGetInt("best", out _));
        Assert.Equal("precious", File.ReadAllText(target)); // cleaning the leftover removes the link, not its target
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void DeleteAll_is_stored_by_the_next_save()
    {
        var store = new FilePreferenceStore(FilePath);
        store.SetInt("a", 1);
        store.SetFloat("b", 2);
        store.Save();

        store.DeleteAll();
        // The save has to write a file with an empty entry list. Skipping it because the store is
        // empty would bring the deleted entries back at the next start.
        store.Save();

        Assert.Equal(0, new FilePreferenceStore(FilePath).Count);
        Assert.Empty(Captured.Lines);
    }
}
