/*
 * Checks the enciphering preference layer from both sides: through its own calls, and through the
 * raw text those calls leave in the store. A test writes with EncryptedPlayerPrefs and inspects
 * Store, or plants text with PlayerPrefs and reads it back through the enciphering layer. Sink
 * holds the log lines, and since many tests compare its whole content, setup that logs is followed
 * by a Clear. The password, the salt and useSecure are static state, so a call to Initialize or a
 * change of useSecure affects every later call in the same test.
 */
using System.Globalization;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Prefs;

/// <summary>The enciphered stored form, the pair's lifecycle and every fallback.</summary>
public sealed class EncryptedPlayerPrefsTests : PrefsTestBase
{
    /// <summary>
    /// Compared in full with the logged message, so a change of wording there must be repeated
    /// here.
    /// </summary>
    private const string PasswordWarning = "Set Your Own Password & Salt!!!";

    // Base64 of the 24 bytes of the default salt: the first 32 characters of every stored name and value.
    private const string DefaultSaltBase64 = "Qk9MVEVkVW5IYU0hIVBlcHBlcnBsYW5r";

    // Known stored forms under the default pair, computed outside this code base:
    //   key  = python3 -c "import hashlib; print(hashlib.pbkdf2_hmac('sha1',
    //            b'TQMslowly47!Door!HatBasket', b'BOLTEdUnHaM!!Pepperplank', 555, 8).hex())"
    //        -> 1c1d3fa3301c97cb;  IV = first 8 salt bytes = 424f4c544564556e
    //   each text: printf '%s' TEXT | openssl enc -des-cbc -K 1c1d3fa3301c97cb -iv 424f4c544564556e
    //              -provider legacy -provider default
    //   stored = Base64(salt bytes + the openssl output), done in python3 with base64.b64encode.
    public static TheoryData<string, string, string, string> KnownVectors => new()
    {
        // kind, key, stored name, stored value
        { "text", "PlayerName", DefaultSaltBase64 + "wf57pAT+tANMhhG4f+xT/Q==", DefaultSaltBase64 + "nPr67CWAic/H8UAiWdlyFA==" },
        { "int", "HighScoreInt", DefaultSaltBase64 + "ZsSNKNUTMnWPkoKGiYt0sg==", DefaultSaltBase64 + "ACdcKUqCFug=" },
        { "float", "Speed", DefaultSaltBase64 + "5rTory7u3D0=", DefaultSaltBase64 + "MFaUuRusQZo=" },
    };

    /// <summary>
    /// Pins the writing direction. Salt, key and IV are fixed for a given pair, so the same input
    /// gives the same stored text on each run. The float row expects a decimal point, so it needs a
    /// current culture that writes one.
    /// </summary>
    [Theory]
    [MemberData(nameof(KnownVectors))]
    public void Values_are_stored_exactly_as_independently_computed(string kind, string key, string storedName, string storedValue)
    {
        // Values: text "Mirror Runner", int -1234, float 0.75 (texts "-1234" and "0.75").
        switch (kind)
        {
            // The vectors encipher these exact values, so changing one means computing its stored
            // form again.
            case "text": EncryptedPlayerPrefs.SetString(key, "Mirror Runner"); break;
            case "int": EncryptedPlayerPrefs.SetInt(key, -1234); break;
            case "float": EncryptedPlayerPrefs.SetFloat(key, 0.75f); break;
        }

        // Comparing the whole key list also proves that no entry is left under the plain name.
        Assert.Equal([storedName], Store.Keys);
        Assert.Equal(storedValue, Store.RawText(storedName));
    }

    /// <summary>
    /// Pins the reading direction separately. A write followed by a read would still pass if both
    /// directions changed in the same way, whereas a planted entry would not.
    /// </summary>
    [Theory]
    [MemberData(nameof(KnownVectors))]
    public void Independently_computed_entries_read_back(string kind, string key, string storedName, string storedValue)
    {
        // PlayerPrefs stores the text as given, which puts the entry beneath the enciphering
        // layer.
        PlayerPrefs.SetString(storedName, storedValue);

        // Each default differs from the stored value, so a silent fallback cannot pass as a
        // successful read.
        switch (kind)
        {
            case "text": Assert.Equal("Mirror Runner", EncryptedPlayerPrefs.GetString(key, "other default")); break;
            case "int": Assert.Equal(-1234, EncryptedPlayerPrefs.GetInt(key, 5)); break;
            case "float": Assert.Equal(0.75f, EncryptedPlayerPrefs.GetFloat(key, 5f)); break;
        }
        // The read runs on the default pair, which accounts for the one warning. A failed decipher
        // would add a second line.
        Assert.Equal([(LogLevel.Warning, PasswordWarning)], Sink.Lines);
    }

    [Fact]
    public void Every_stored_name_and_value_starts_with_the_salt()
    {
        // An empty text is enciphered too, so it must not be stored as an empty value.
        EncryptedPlayerPrefs.SetString("a", "");
        EncryptedPlayerPrefs.SetInt("b", 1);
        EncryptedPlayerPrefs.SetBool("c", true);

        Assert.Equal(3, Store.Count);
        // The 24 salt bytes are exactly eight groups of three, so their Base64 form is 32
        // characters without padding and does not depend on the bytes that follow. That makes a
        // plain prefix comparison valid.
        Assert.All(Store.Keys, name =>
        {
            Assert.StartsWith(DefaultSaltBase64, name, StringComparison.Ordinal);
            Assert.StartsWith(DefaultSaltBase64, Store.RawText(name), StringComparison.Ordinal);
        });
    }

    /// <summary>
    /// Padding is added even when the text already fills its blocks: 7 bytes grow to 8, but 8 bytes
    /// grow to 16, and an empty text still takes one block of 8.
    /// </summary>
    [Theory]
    [InlineData("", 8)]
    [InlineData("1234567", 8)]
    [InlineData("12345678", 16)]
    [InlineData("é234567", 16)] // 8 UTF-8 bytes in 7 characters
    public void The_cipher_text_is_always_padded_to_whole_blocks(string value, int cipherBytes)
    {
        EncryptedPlayerPrefs.SetString("k", value);

        string name = Assert.Single(Store.Keys);
        // The 24 is the length of the default salt that precedes the cipher text.
        Assert.Equal(24 + cipherBytes, Convert.FromBase64String(Store.RawText(name)).Length);
        Assert.Equal(value, EncryptedPlayerPrefs.GetString("k", "x"));
    }

    /// <summary>
    /// Four operations share one warning, because it belongs to the run and not to the call.
    /// </summary>
    [Fact]
    public void The_password_warning_is_logged_once_and_only_without_Initialize()
    {
        EncryptedPlayerPrefs.SetString("a", "1");
        EncryptedPlayerPrefs.GetString("a", "");
        EncryptedPlayerPrefs.HasKey("a");
        EncryptedPlayerPrefs.Save();
        Assert.Equal([(LogLevel.Warning, PasswordWarning)], Sink.Lines);

        // Forgets the pair and the fact that the warning was given. Without this, the silence
        // checked below could come from the warning having been logged already.
        EncryptedPlayerPrefs.ResetForTests();
        Sink.Clear();
        EncryptedPlayerPrefs.Initialize("mine", "my own salt");
        EncryptedPlayerPrefs.SetString("a", "1");
        Assert.Equal("1", EncryptedPlayerPrefs.GetString("a", ""));
        Assert.Empty(Sink.Lines);
    }

    /// <summary>
    /// The defaults are unlike the usual empty, zero or false results, so each assertion shows that
    /// the argument itself came back.
    /// </summary>
    [Fact]
    public void A_missing_key_reads_as_the_default()
    {
        Assert.Equal("fallback ✓", EncryptedPlayerPrefs.GetString("never", "fallback ✓"));
        Assert.Equal("", EncryptedPlayerPrefs.GetString("never", ""));
        Assert.Equal(-7, EncryptedPlayerPrefs.GetInt("never", -7));
        Assert.Equal(2.5f, EncryptedPlayerPrefs.GetFloat("never", 2.5f));
        Assert.True(EncryptedPlayerPrefs.GetBool("never", true));
        Assert.False(EncryptedPlayerPrefs.HasKey("never"));
        // Reading must not write the default into the store.
        Assert.Equal(0, Store.Count);
        Assert.Single(Sink.Lines); // the password warning only
    }

    /// <summary>
    /// Covers text beyond ASCII, including a surrogate pair, and the int with the longest decimal
    /// form.
    /// </summary>
    [Fact]
    public void Written_values_read_back_whatever_default_is_passed()
    {
        EncryptedPlayerPrefs.SetString("t", "héllo | wörld 🎵");
        EncryptedPlayerPrefs.SetInt("i", int.MinValue);
        EncryptedPlayerPrefs.SetBool("b", true);

        Assert.Equal("héllo | wörld 🎵", EncryptedPlayerPrefs.GetString("t", "zzz"));
        Assert.Equal(int.MinValue, EncryptedPlayerPrefs.GetInt("i", 3));
        Assert.True(EncryptedPlayerPrefs.GetBool("b", false));
        Assert.True(EncryptedPlayerPrefs.HasKey("t"));
        EncryptedPlayerPrefs.DeleteKey("t");
        Assert.False(EncryptedPlayerPrefs.HasKey("t"));
    }

    /// <summary>
    /// These values survive because their text form is short enough to lose nothing. Floats needing
    /// more digits are covered by the next test.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.75f)]
    [InlineData(-1234.5f)]
    [InlineData(1e-10f)]
    [InlineData(3.4e38f)]
    [InlineData(-0f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void Floats_of_up_to_six_significant_digits_round_trip_exactly(float value)
    {
        EncryptedPlayerPrefs.SetFloat("f", value);

        // Bits are compared because 0 and -0 count as equal, so a lost sign would otherwise go
        // unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(EncryptedPlayerPrefs.GetFloat("f", 42f)));
    }

    /// <summary>
    /// Switching useSecure off leaves the number text readable in the store, so its digits can be
    /// checked directly.
    /// </summary>
    [Fact]
    public void Floats_are_stored_with_at_most_seven_significant_digits()
    {
        EncryptedPlayerPrefs.useSecure = false;

        EncryptedPlayerPrefs.SetFloat("third", 1f / 3);
        // A float cannot hold 16777217. The literal becomes 16777216, which seven digits round to
        // 1.677722E+07.
        EncryptedPlayerPrefs.SetFloat("big", 16777217f);

        Assert.Equal("0.3333333", Store.RawText("third"));
        Assert.Equal("1.677722E+07", Store.RawText("big"));
        // The seventh digit is rounded, so the value read back may differ slightly and needs a
        // tolerance.
        Assert.Equal(1f / 3, EncryptedPlayerPrefs.GetFloat("third", 0), 1e-7f);
    }

    [Fact]
    public void Numbers_follow_the_current_culture_and_a_foreign_decimal_point_falls_back()
    {
        EncryptedPlayerPrefs.useSecure = false;
        // Writing and reading both use this culture, so 1.5 is stored with a comma and still reads
        // back.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");

        EncryptedPlayerPrefs.SetFloat("f", 1.5f);
        Assert.Equal("1,5", Store.RawText("f"));
        Assert.Equal(1.5f, EncryptedPlayerPrefs.GetFloat("f", 0));

        // Written under a "." culture: not misread as 15 through the German group separator.
        PlayerPrefs.SetString("g", "1.5");
        Assert.Equal(-1f, EncryptedPlayerPrefs.GetFloat("g", -1f));
    }

    /// <summary>
    /// Numbers are stored as text, so SetString can plant a bad one under a key that GetInt later
    /// reads. The last row has only digits but exceeds the int range, and it falls back like the
    /// others instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1.0")]
    [InlineData("")]
    [InlineData("99999999999")]
    public void A_text_that_is_not_a_decimal_int_reads_as_the_default(string text)
    {
        EncryptedPlayerPrefs.SetString("n", text);

        Assert.Equal(7, EncryptedPlayerPrefs.GetInt("n", 7));
        // GetBool falls back on the same texts as GetInt.
        Assert.True(EncryptedPlayerPrefs.GetBool("n", true));
    }

    /// <summary>
    /// The text 2 is a valid int, so the default of true is not used, and being other than 1 it
    /// reads as false.
    /// </summary>
    [Fact]
    public void GetBool_is_true_only_for_the_text_1()
    {
        EncryptedPlayerPrefs.SetString("b", "2");

        Assert.False(EncryptedPlayerPrefs.GetBool("b", true));
    }

    [Fact]
    public void A_wrong_password_falls_back_to_defaults_with_a_decrypt_warning()
    {
        // Stored under the default pair, because Initialize has not been called yet.
        EncryptedPlayerPrefs.SetInt("Lives", 3);
        string oldValue = Store.RawText(Assert.Single(Store.Keys));

        // Under another password the name enciphers differently; plant the old value under the new name.
        EncryptedPlayerPrefs.Initialize("another password", EncryptedPlayerPrefs.DefaultSalt);
        // This write only creates an entry under the new enciphered name. Its value is replaced
        // below.
        EncryptedPlayerPrefs.SetInt("Lives", 0);
        string newName = Assert.Single(Store.Keys, k => Store.RawText(k) != oldValue);
        PlayerPrefs.SetString(newName, oldValue);
        // Drops the password warning from the first write, so that only the reads are counted.
        Sink.Clear();

        // The failed decipher hands back the stored text, which is no int, so GetInt returns its
        // default while GetString returns that text. These fixed inputs fail the padding check,
        // but another password could by chance pass it, so changing it may change the outcome.
        Assert.Equal(9, EncryptedPlayerPrefs.GetInt("Lives", 9));
        Assert.Equal(oldValue, EncryptedPlayerPrefs.GetString("Lives", "d"));

        Assert.Equal(2, Warnings.Count());
        Assert.All(Sink.Lines, l => Assert.StartsWith("Decrypt Exception: ", l.Message, StringComparison.Ordinal));
        AssertNoSecretLogged("another password");
    }

    [Fact]
    public void A_value_is_deciphered_with_the_salt_it_carries()
    {
        // Both salts are 11 bytes long, so salt and cipher text are split at the same place under
        // either one.
        EncryptedPlayerPrefs.Initialize("same password", "salt-A-1234");
        EncryptedPlayerPrefs.SetString("k", "carried");
        string valueUnderA = Store.RawText(Assert.Single(Store.Keys));

        // Same length of salt, so only the travelling salt can key the cipher correctly.
        EncryptedPlayerPrefs.Initialize("same password", "salt-B-1234");
        EncryptedPlayerPrefs.SetString("k", "x");
        // Puts the value made under the first salt beneath the name made under the second.
        PlayerPrefs.SetString(Assert.Single(Store.Keys, k => Store.RawText(k) != valueUnderA), valueUnderA);

        Assert.Equal("carried", EncryptedPlayerPrefs.GetString("k", "d"));
        Assert.Empty(Sink.Lines);
    }

    /// <summary>
    /// Names are enciphered as well, so a new pair looks for a different name and finds nothing.
    /// </summary>
    [Fact]
    public void Entries_under_an_earlier_pair_are_not_found_after_Initialize()
    {
        EncryptedPlayerPrefs.SetString("k", "v");

        EncryptedPlayerPrefs.Initialize("new password", "a different salt");

        Assert.False(EncryptedPlayerPrefs.HasKey("k"));
        Assert.Equal("d", EncryptedPlayerPrefs.GetString("k", "d"));
    }

    [Theory]
    [InlineData("AAAA")] // 3 bytes: shorter than the 24-byte salt
    [InlineData(DefaultSaltBase64)] // the salt and no cipher text
    [InlineData("not Base64 at all")]
    [InlineData(DefaultSaltBase64 + "AAAAAAAAAA==")] // 7 cipher bytes: not a whole block
    public void An_undecipherable_stored_value_is_returned_unchanged_with_a_warning(string stored)
    {
        // Creates the enciphered name, whose value is then overwritten with the damaged text.
        EncryptedPlayerPrefs.SetString("k", "v");
        PlayerPrefs.SetString(Assert.Single(Store.Keys), stored);
        Sink.Clear();

        Assert.Equal(stored, EncryptedPlayerPrefs.GetString("k", "d"));
        // None of the planted texts is an int, so the unchanged text leads GetInt to its default.
        Assert.Equal(5, EncryptedPlayerPrefs.GetInt("k", 5));

        Assert.Equal(2, Warnings.Count());
        Assert.All(Sink.Lines, l => Assert.StartsWith("Decrypt Exception: ", l.Message, StringComparison.Ordinal));
        AssertNoSecretLogged();
    }

    /// <summary>
    /// The IV takes 8 salt bytes and this salt has 5, so enciphering fails and the text is stored
    /// as it came.
    /// </summary>
    [Fact]
    public void A_salt_shorter_than_a_block_stores_in_plain_text_with_encrypt_warnings()
    {
        EncryptedPlayerPrefs.Initialize("Pw-Secret-123", "Xq7zz");

        EncryptedPlayerPrefs.SetString("k", "v");

        Assert.Equal("v", Store.RawText("k"));
        // One warning is for the name and one for the value.
        Assert.Equal(2, Warnings.Count());
        Assert.All(Sink.Lines, l => Assert.StartsWith("Encrypt Exception: ", l.Message, StringComparison.Ordinal));
        AssertNoSecretLogged("Pw-Secret-123", "Xq7zz");
    }

    [Fact]
    public void With_useSecure_off_keys_and_values_are_plain_and_the_modes_do_not_mix()
    {
        EncryptedPlayerPrefs.SetString("secure", "s");
        EncryptedPlayerPrefs.useSecure = false;

        EncryptedPlayerPrefs.SetString("name", "Ann");
        EncryptedPlayerPrefs.SetInt("lives", -3);

        Assert.Equal("Ann", PlayerPrefs.GetString("name"));
        Assert.Equal("-3", PlayerPrefs.GetString("lives"));
        Assert.Equal("Ann", EncryptedPlayerPrefs.GetString("name", ""));
        // With useSecure off the lookup uses the plain name, and only an enciphered one was
        // stored.
        Assert.False(EncryptedPlayerPrefs.HasKey("secure"));

        EncryptedPlayerPrefs.useSecure = true;
        Assert.False(EncryptedPlayerPrefs.HasKey("name"));
        Assert.Equal("s", EncryptedPlayerPrefs.GetString("secure", ""));
    }

    [Fact]
    public void DeleteKey_as_the_first_operation_of_a_run_removes_an_earlier_run_s_entry()
    {
        EncryptedPlayerPrefs.SetString("k", "v");
        // Store keeps its entries across this call, as saved preferences would survive a restart.
        EncryptedPlayerPrefs.ResetForTests(); // a new run
        Sink.Clear();

        // DeleteKey has to set up the default pair by itself, or it would not arrive at the
        // enciphered name.
        EncryptedPlayerPrefs.DeleteKey("k");

        Assert.Equal(0, Store.Count);
        Assert.Equal([(LogLevel.Warning, PasswordWarning)], Sink.Lines);
    }

    /// <summary>
    /// SetBool turns the exception into false, while SetString lets it through to the caller.
    /// </summary>
    [Fact]
    public void SetBool_reports_a_failing_store_as_false()
    {
        Store.FailWritesWith = new IOException("full");

        Assert.False(EncryptedPlayerPrefs.SetBool("b", true));
        Assert.Throws<IOException>(() => EncryptedPlayerPrefs.SetString("s", "v"));

        // Null ends the simulated failure, so the same call now succeeds.
        Store.FailWritesWith = null;
        Assert.True(EncryptedPlayerPrefs.SetBool("b", true));
    }

    [Fact]
    public void DeleteAll_clears_plain_and_enciphered_entries()
    {
        PlayerPrefs.SetInt("plain", 1);
        EncryptedPlayerPrefs.SetInt("hidden", 1);

        EncryptedPlayerPrefs.DeleteAll();

        Assert.Equal(0, Store.Count);
    }

    /// <summary>
    /// Checks the lines held in Sink at this moment, so call it before any Clear. The default
    /// password and salt are always included, and callers add only the ones they set.
    /// </summary>
    private void AssertNoSecretLogged(params string[] more)
    {
        foreach (string secret in more.Append(EncryptedPlayerPrefs.DefaultPassword).Append(EncryptedPlayerPrefs.DefaultSalt))
        {
            Assert.DoesNotContain(Sink.Lines, l => l.Message.Contains(secret, StringComparison.Ordinal));
        }
    }
}
