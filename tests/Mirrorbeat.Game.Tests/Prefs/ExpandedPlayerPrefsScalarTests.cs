/*
 * Exercises the scalar setters and getters of ExpandedPlayerPrefs on two paths: plain, where a
 * value is the PlayerPrefs entry of the same key, and encrypted, where the key name is enciphered
 * along with the value. The tests mostly write on one side and check on the other, through
 * PlayerPrefs, the Store and the log Sink that PrefsTestBase renews for each test. A last test
 * pins the texts of the shared key names.
 */
using Mirrorbeat.Engine.Persistence;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Prefs;

/// <summary>Scalars and key operations, plain and through the encrypted store.</summary>
public sealed class ExpandedPlayerPrefsScalarTests : PrefsTestBase
{
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    public void GetBool_is_true_exactly_for_a_stored_1(int stored, bool defaultValue, bool expected)
    {
        // The key exists in all four cases, so the default must not show through: 2 with a default
        // of true still reads as false, because only 1 counts as true.
        PlayerPrefs.SetInt("b", stored);

        Assert.Equal(expected, ExpandedPlayerPrefs.GetBool("b", defaultValue));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SetBool_reports_a_failing_store_as_false_on_both_paths(bool encrypted)
    {
        Store.FailWritesWith = new IOException("disk full");

        Assert.False(ExpandedPlayerPrefs.SetBool("b", true, encrypted));

        // The same write must succeed once the failure is lifted, which shows that the false above
        // came from the store and that the failed attempt leaves nothing behind to block a retry.
        Store.FailWritesWith = null;
        Assert.True(ExpandedPlayerPrefs.SetBool("b", true, encrypted));
        Assert.True(ExpandedPlayerPrefs.GetBool("b", false, encrypted));
    }

    [Fact]
    public void Bools_are_plain_ints_and_a_missing_key_gives_the_default()
    {
        Assert.True(ExpandedPlayerPrefs.SetBool("on", true));
        Assert.True(ExpandedPlayerPrefs.SetBool("off", false));

        // The default of -1 tells a stored 0 from a missing key, which a default of 0 would hide.
        Assert.Equal(1, PlayerPrefs.GetInt("on", -1));
        Assert.Equal(0, PlayerPrefs.GetInt("off", -1));
        Assert.True(ExpandedPlayerPrefs.GetBool("missing", true));
        Assert.False(ExpandedPlayerPrefs.GetBool("missing"));
    }

    [Fact]
    public void Plain_scalars_are_the_store_s_own_entries()
    {
        ExpandedPlayerPrefs.SetString("s", "text");
        ExpandedPlayerPrefs.SetFloat("Volume", 0.25f);
        ExpandedPlayerPrefs.SetInt("PreviousDay", 42);

        Assert.Equal("text", PlayerPrefs.GetString("s"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("Volume"));
        Assert.Equal(42, PlayerPrefs.GetInt("PreviousDay"));
        Assert.Equal("d", ExpandedPlayerPrefs.GetString("none", "d"));
        Assert.Equal(1f, ExpandedPlayerPrefs.GetFloat("none", 1f));
        Assert.Equal(0, ExpandedPlayerPrefs.GetInt("none"));
        Assert.True(ExpandedPlayerPrefs.HasKey("s", false));

        ExpandedPlayerPrefs.DeleteKey("s");
        Assert.False(ExpandedPlayerPrefs.HasKey("s", false));
        ExpandedPlayerPrefs.DeleteAll();
        // Volume and PreviousDay were still stored after the single delete, so only DeleteAll can
        // bring the count to zero.
        Assert.Equal(0, Store.Count);
        Assert.Empty(Sink.Lines);
    }

    [Fact]
    public void The_encryption_flag_routes_through_the_encrypted_store()
    {
        EncryptedPlayerPrefs.Initialize("test password", "test salt 1234");

        ExpandedPlayerPrefs.SetString("name", "Ann", shouldEncryptValue: true);
        ExpandedPlayerPrefs.SetInt("lives", 3, shouldEncryptValue: true);
        ExpandedPlayerPrefs.SetFloat("speed", 1.25f, shouldEncryptValue: true);
        Assert.True(ExpandedPlayerPrefs.SetBool("hard", true, shouldEncryptValue: true));

        Assert.False(PlayerPrefs.HasKey("name"));
        Assert.Equal(4, Store.Count);
        // The salt has 14 bytes. Base64 turns 3 bytes into 4 characters, so the first 12 bytes
        // always give the same 16 characters, while the last two share a group with the byte that
        // follows and cannot be predicted.
        string saltPrefix = Convert.ToBase64String("test salt 12"u8.ToArray()); // the whole 3-byte groups of the salt
        Assert.All(Store.Keys, k => Assert.True(k.StartsWith(saltPrefix, StringComparison.Ordinal) && Store.RawText(k).StartsWith(saltPrefix, StringComparison.Ordinal)));
        Assert.Equal("Ann", ExpandedPlayerPrefs.GetString("name", "", valueWasEncrypted: true));
        Assert.Equal(3, ExpandedPlayerPrefs.GetInt("lives", 0, valueWasEncrypted: true));
        Assert.Equal(1.25f, ExpandedPlayerPrefs.GetFloat("speed", 0, valueWasEncrypted: true));
        Assert.True(ExpandedPlayerPrefs.GetBool("hard", false, valueWasEncrypted: true));
        Assert.True(ExpandedPlayerPrefs.HasKey("name", true));
        // The same key asked for on the plain path is absent, since the entry sits under its
        // enciphered name.
        Assert.False(ExpandedPlayerPrefs.HasKey("name", false));

        ExpandedPlayerPrefs.DeleteKey("name", valueWasEncrypted: true);
        Assert.False(ExpandedPlayerPrefs.HasKey("name", true));
        Assert.Equal(3, Store.Count);
        Assert.Empty(Sink.Lines);
    }

    [Fact]
    public void The_shared_key_names_are_the_game_s()
    {
        // The lists are compared by position, so both must keep the same order. Changing a
        // constant would leave values already saved under the old name unread.
        Assert.Equal(
            ["Music", "SFX", "FirstLaunch", "GameMode", "Initials", "HighScore", "Subtitles", "Language"],
            [
                CommonKeysForPlayerPrefs.MUSIC_KEY, CommonKeysForPlayerPrefs.SFX_KEY, CommonKeysForPlayerPrefs.FIRST_LAUNCH_KEY,
                CommonKeysForPlayerPrefs.GAME_MODE_KEY, CommonKeysForPlayerPrefs.INITIALS_FOR_HIGH_SCORE_KEY,
                CommonKeysForPlayerPrefs.SCORE_FOR_HIGH_SCORE_KEY, CommonKeysForPlayerPrefs.SUBTITLES_KEY, CommonKeysForPlayerPrefs.LANGUAGE_KEY,
            ]);
    }
}
