/*
 * Pins how ExpandedPlayerPrefs answers when an entry is missing, carries another tag or is
 * damaged, and when the store refuses a write. A rejected read does not throw: it logs one error
 * and returns an empty array, so most tests check both the result and the log. The theories call
 * readers by name through PrefReaders.All, where a rejected read is expected to give 0. A missing
 * key is a different case, because it gives a fallback without any message.
 */
using System.Numerics;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using ZOQ;
using Color = Mirrorbeat.Engine.Rendering.Color;

namespace Mirrorbeat.Game.Tests.Prefs;

/// <summary>Rejected reads, their messages and fallbacks; defaulted readers; failing stores.</summary>
public sealed class ExpandedPlayerPrefsRejectionTests : PrefsTestBase
{
    /// <summary>
    /// The expected messages in this class spell this key out as k, so changing it means changing
    /// them as well.
    /// </summary>
    private const string Key = "k";
    /// <summary>
    /// One message serves for bad Base64, wrong lengths and broken text arrays alike. A wrong tag
    /// has its own message, naming the kind that was wanted.
    /// </summary>
    private const string Corrupt = "Corrupt preference file for k";

    /// <summary>
    /// Two floats would fill exactly one 2D vector, so the refusal rests on the tag alone.
    /// </summary>
    [Fact]
    public void A_single_vector_is_a_float_block_not_a_vector_array()
    {
        ExpandedPlayerPrefs.SetVector2(Key, new Vector2(1, 2));

        Assert.Empty(ExpandedPlayerPrefs.GetVector2Array(Key));
        AssertOnlyError("k is not a Vector2 array");
        // The same entry is valid for the float reader, so the failed read has not altered it.
        Assert.Equal([1f, 2f], ExpandedPlayerPrefs.GetFloatArray(Key));
    }

    /// <summary>
    /// The wording differs between messages: the bool reader says boolean, where ShowArrayType says
    /// Bool. The last row shows that a default does not hide a wrong tag when the key is present.
    /// </summary>
    [Theory]
    [InlineData("GetIntArray", "k is not a Int32 array")]
    [InlineData("GetVector2Array", "k is not a Vector2 array")]
    [InlineData("GetVector3Array", "k is not a Vector3 array")]
    [InlineData("GetQuaternionArray", "k is not a Quaternion array")]
    [InlineData("GetColorArray", "k is not a Color array")]
    [InlineData("GetBoolArray", "k is not a boolean array")]
    [InlineData("GetIntArray+default", "k is not a Int32 array")]
    public void A_reader_meeting_another_tag_names_the_tag_it_wanted(string reader, string message)
    {
        // 12 floats: a whole number of elements for every numeric kind, so only the tag is wrong.
        ExpandedPlayerPrefs.SetFloatArray(Key, new float[12]);

        Assert.Equal(0, PrefReaders.All[reader](Key));
        AssertOnlyError(message);
    }

    [Fact]
    public void The_float_reader_rejects_an_int_block_and_the_text_reader_a_float_header()
    {
        ExpandedPlayerPrefs.SetIntArray(Key, [1, 2]);
        Assert.Empty(ExpandedPlayerPrefs.GetFloatArray(Key));
        AssertOnlyError("k is not a Float array");

        // Without this the first error would still be in the log and AssertOnlyError would see
        // two.
        Sink.Clear();
        // The header is valid Base64 and a separator follows, so the float tag is the only thing
        // wrong.
        PlayerPrefs.SetString(Key, "AAAAgD8=|text");
        Assert.Empty(ExpandedPlayerPrefs.GetStringArray(Key));
        AssertOnlyError("k is not a string array");
    }

    /// <summary>
    /// In the first row the tag is wrong as well, yet the message is the one for corruption, so the
    /// length is judged before the tag. The count of a bool block is signed, so FFFFFFFF means -1.
    /// The huge count must be refused instead of being used as an array size.
    /// </summary>
    [Theory]
    [InlineData("GetVector2Array", "00 0000803F 00000040 00004040")] // 3 floats: not whole 2D vectors
    [InlineData("GetVector3Array", "05 0000803F 00000040")] // right tag, too short
    [InlineData("GetFloatArray", "00 0000803F 0000")] // half a float
    [InlineData("GetIntArray", "")] // no tag byte at all
    [InlineData("GetBoolArray", "02 030000")] // count cut short
    [InlineData("GetBoolArray", "")]
    [InlineData("GetBoolArray", "02 FFFFFFFF 00")] // negative count
    [InlineData("GetBoolArray", "02 FFFFFF7F 00")] // a count of 2^31 - 1 backed by one byte
    public void A_block_of_the_wrong_length_is_corrupt(string reader, string hex)
    {
        StoreBlock(Key, hex);

        Assert.Equal(0, PrefReaders.All[reader](Key));
        AssertOnlyError(Corrupt);
    }

    /// <summary>
    /// A header needs at least four characters, the shortest Base64 text that holds a tag byte. The
    /// lengths in it must also fit the text behind the separator: AwIB asks for 2 + 1 characters,
    /// so ab is one short.
    /// </summary>
    [Theory]
    [InlineData("abc")] // no separator
    [InlineData("Aw|ab")] // separator before position 4
    [InlineData("|")]
    [InlineData("AwU=|abc")] // a length of 5 runs past the end
    [InlineData("AwIB|ab")] // the second text is missing
    [InlineData("A?w=|ab")] // header not Base64
    [InlineData("    |ab")] // a header of only white space decodes to no bytes
    public void A_damaged_text_array_is_corrupt(string stored)
    {
        PlayerPrefs.SetString(Key, stored);

        Assert.Empty(ExpandedPlayerPrefs.GetStringArray(Key));
        AssertOnlyError(Corrupt);
    }

    /// <summary>
    /// The names come from the same class as the table of calls, so a reader added there is covered
    /// by the three theories below.
    /// </summary>
    public static TheoryData<string> Readers => PrefReaders.Names();

    [Theory]
    [MemberData(nameof(Readers))]
    public void Text_that_is_not_Base64_is_a_rejected_read(string reader)
    {
        // The text has neither valid Base64 nor a separator, so block readers and the text array
        // reader both reject it.
        PlayerPrefs.SetString(Key, "not Base64!");

        Assert.Equal(0, PrefReaders.All[reader](Key));
        AssertOnlyError(Corrupt);
    }

    [Theory]
    [MemberData(nameof(Readers))]
    public void An_int_entry_under_the_key_is_a_rejected_read(string reader)
    {
        // The store keeps types apart: the key exists but holds no text.
        PlayerPrefs.SetInt(Key, 5);

        Assert.Equal(0, PrefReaders.All[reader](Key));
        if (reader == "ShowArrayType")
        {
            Assert.Empty(Sink.Lines); // the empty text decodes to an empty block: nothing to show
        }
        else
        {
            // An empty text has no tag byte for the block readers and no separator for the text
            // array reader.
            AssertOnlyError(Corrupt);
        }
    }

    /// <summary>
    /// Only the silence is checked. The result is left out because a reader with a default may
    /// return filled elements, and those values are checked in the tests of the defaulted readers.
    /// </summary>
    [Theory]
    [MemberData(nameof(Readers))]
    public void A_missing_key_reads_quietly(string reader)
    {
        PrefReaders.All[reader](Key);

        Assert.Empty(Sink.Lines);
    }

    /// <summary>
    /// Zero data bytes are a whole number of elements of any size, so they pass the length check.
    /// </summary>
    [Fact]
    public void Empty_arrays_of_every_numeric_kind_read_back_without_a_message()
    {
        ExpandedPlayerPrefs.SetFloatArray("f", []);
        ExpandedPlayerPrefs.SetIntArray("i", []);
        ExpandedPlayerPrefs.SetVector2Array("v2", []);
        ExpandedPlayerPrefs.SetVector3Array("v3", []);
        ExpandedPlayerPrefs.SetQuaternionArray("q", []);
        ExpandedPlayerPrefs.SetColorArray("c", []);

        // An empty array is stored as its tag alone, which keeps it distinct from a missing key.
        Assert.Equal("Bw==", Store.RawText("c"));
        Assert.Empty(ExpandedPlayerPrefs.GetFloatArray("f"));
        Assert.Empty(ExpandedPlayerPrefs.GetIntArray("i"));
        Assert.Empty(ExpandedPlayerPrefs.GetVector2Array("v2"));
        Assert.Empty(ExpandedPlayerPrefs.GetVector3Array("v3"));
        Assert.Empty(ExpandedPlayerPrefs.GetQuaternionArray("q"));
        Assert.Empty(ExpandedPlayerPrefs.GetColorArray("c"));
        Assert.Empty(Sink.Lines);
    }

    /// <summary>
    /// The entry is an intact float block, so having too few values is no corruption and nothing is
    /// logged. Two floats are short of the three for a vector and the four for a quaternion.
    /// </summary>
    [Fact]
    public void Single_value_readers_fall_back_when_too_few_floats_are_stored()
    {
        ExpandedPlayerPrefs.SetVector2("v2", new Vector2(1, 2));

        Assert.Equal(Vector3.Zero, ExpandedPlayerPrefs.GetVector3("v2"));
        // A quaternion falls back to the identity, not to zeros as the vectors and the colour do.
        Assert.Equal(Quaternion.Identity, ExpandedPlayerPrefs.GetQuaternion("v2"));
        Assert.Equal(Quaternion.Identity, ExpandedPlayerPrefs.GetQuaternion("missing"));
        Color c = ExpandedPlayerPrefs.GetColor("missing");
        Assert.Equal((0f, 0f, 0f, 0f), (c.r, c.g, c.b, c.a));
        Assert.Equal(Vector2.Zero, ExpandedPlayerPrefs.GetVector2("missing"));
        Assert.Empty(Sink.Lines);
    }

    [Fact]
    public void Defaulted_single_value_readers_use_the_default_only_for_a_missing_key()
    {
        var fallback = new Vector3(7, 8, 9);
        Assert.Equal(fallback, ExpandedPlayerPrefs.GetVector3(Key, fallback));
        Assert.Equal(new Vector2(5, 6), ExpandedPlayerPrefs.GetVector2(Key, new Vector2(5, 6)));
        Assert.Equal(new Quaternion(1, 2, 3, 4), ExpandedPlayerPrefs.GetQuaternion(Key, new Quaternion(1, 2, 3, 4)));
        Assert.Equal(Color.White, ExpandedPlayerPrefs.GetColor(Key, Color.White));

        ExpandedPlayerPrefs.SetVector2(Key, new Vector2(1, 2));
        // The key now exists with two floats, so the built-in zero is returned and the caller's
        // fallback is ignored.
        Assert.Equal(Vector3.Zero, ExpandedPlayerPrefs.GetVector3(Key, fallback));
        Assert.Equal(new Vector2(1, 2), ExpandedPlayerPrefs.GetVector2(Key, new Vector2(5, 6)));
    }

    [Fact]
    public void Defaulted_array_readers_fill_a_missing_key_and_pass_a_present_one_through()
    {
        // The arguments after the key are the filler value and the number of elements.
        Assert.Equal([7, 7, 7], ExpandedPlayerPrefs.GetIntArray(Key, 7, 3));
        Assert.Equal([0.5f, 0.5f], ExpandedPlayerPrefs.GetFloatArray(Key, 0.5f, 2));
        Assert.Equal([true, true], ExpandedPlayerPrefs.GetBoolArray(Key, true, 2));
        Assert.Equal(["d", "d", "d", "d"], ExpandedPlayerPrefs.GetStringArray(Key, "d", 4));
        Assert.Equal([Vector2.One], ExpandedPlayerPrefs.GetVector2Array(Key, Vector2.One, 1));
        Assert.Equal([Vector3.UnitZ, Vector3.UnitZ], ExpandedPlayerPrefs.GetVector3Array(Key, Vector3.UnitZ, 2));
        Assert.Equal([Quaternion.Identity], ExpandedPlayerPrefs.GetQuaternionArray(Key, Quaternion.Identity, 1));
        Assert.Equal([Color.Black, Color.Black], ExpandedPlayerPrefs.GetColorArray(Key, Color.Black, 2));
        // A count of zero or below gives an empty array instead of an exception.
        Assert.Empty(ExpandedPlayerPrefs.GetIntArray(Key, 7, 0));
        Assert.Empty(ExpandedPlayerPrefs.GetIntArray(Key, 7, -3));
        Assert.Empty(Sink.Lines);

        ExpandedPlayerPrefs.SetIntArray(Key, [1, 2]);
        // The stored length wins: two elements come back although five were asked for.
        Assert.Equal([1, 2], ExpandedPlayerPrefs.GetIntArray(Key, 7, 5));

        // A present but rejected entry gives an empty array, not the default.
        ExpandedPlayerPrefs.SetFloatArray(Key, [1f]);
        Assert.Empty(ExpandedPlayerPrefs.GetIntArray(Key, 7, 3));
        AssertOnlyError("k is not a Int32 array");
    }

    /// <summary>
    /// Tags 0 to 7 have names, and any other tag is shown as its number, as with 8 and 255. For a
    /// text array the first separator ends the header, so the one inside the texts does no harm.
    /// </summary>
    [Theory]
    [InlineData("AAAAgD8=", "k is a Float array")]
    [InlineData("AQEAAAA=", "k is a Int32 array")]
    [InlineData("AgMAAAAF", "k is a Bool array")]
    [InlineData("AwIB|a|bc", "k is a String array")]
    [InlineData("Aw==|", "k is a String array")]
    [InlineData("BA==", "k is a Vector2 array")]
    [InlineData("BQ==", "k is a Vector3 array")]
    [InlineData("Bg==", "k is a Quaternion array")]
    [InlineData("Bw==", "k is a Color array")]
    [InlineData("CA==", "k is a 8 array")]
    [InlineData("/w==", "k is a 255 array")]
    public void ShowArrayType_names_the_stored_tag(string stored, string message)
    {
        PlayerPrefs.SetString(Key, stored);

        ExpandedPlayerPrefs.ShowArrayType(Key);

        // This is an information line, not an error, because showing the type is what the caller
        // asked for.
        Assert.Equal([(LogLevel.Info, message)], Sink.Lines);
    }

    [Fact]
    public void Writers_that_catch_store_failures_return_false_and_keep_the_earlier_value()
    {
        ExpandedPlayerPrefs.SetIntArray("i", [1]);
        ExpandedPlayerPrefs.SetBoolArray("b", [true]);
        ExpandedPlayerPrefs.SetStringArray("s", ["x"]);
        ExpandedPlayerPrefs.SetVector3("v", Vector3.One);
        ExpandedPlayerPrefs.SetBool("flag", true);
        // Set only after the first values are stored, as every write from here on fails.
        Store.FailWritesWith = new IOException("disk full");

        Assert.False(ExpandedPlayerPrefs.SetIntArray("i", [2]));
        Assert.False(ExpandedPlayerPrefs.SetBoolArray("b", [false]));
        Assert.False(ExpandedPlayerPrefs.SetStringArray("s", ["y"]));
        Assert.False(ExpandedPlayerPrefs.SetVector3("v", Vector3.Zero));
        // Nothing was stored under this key before, so a failed first write is reported in the
        // same way as a failed overwrite.
        Assert.False(ExpandedPlayerPrefs.SetColorArray("c", [Color.White]));
        Assert.False(ExpandedPlayerPrefs.SetBool("flag", false));

        // The failure concerns writing only, so the earlier values can still be read and must be
        // unchanged.
        Assert.Equal([1], ExpandedPlayerPrefs.GetIntArray("i"));
        Assert.Equal([true], ExpandedPlayerPrefs.GetBoolArray("b"));
        Assert.Equal(["x"], ExpandedPlayerPrefs.GetStringArray("s"));
        Assert.Equal(Vector3.One, ExpandedPlayerPrefs.GetVector3("v"));
        Assert.True(ExpandedPlayerPrefs.GetBool("flag"));
    }

    /// <summary>
    /// These writers let the exception reach the caller, unlike SetBool and the array and vector
    /// writers above.
    /// </summary>
    [Fact]
    public void Scalar_text_float_and_int_writers_pass_a_store_failure_on()
    {
        Store.FailWritesWith = new IOException("disk full");

        // Assert.Throws accepts only this exact exception type, so wrapping the store's exception
        // in another would fail the test.
        Assert.Throws<IOException>(() => ExpandedPlayerPrefs.SetString(Key, "v"));
        Assert.Throws<IOException>(() => ExpandedPlayerPrefs.SetFloat(Key, 1f));
        Assert.Throws<IOException>(() => ExpandedPlayerPrefs.SetInt(Key, 1));
    }
}
