/*
 * Pins the text form in which ExpandedPlayerPrefs stores its values. A block is the Base64 of a
 * tag byte and little-endian data, where a bool array has a 4-byte count before its packed bits. A
 * text array is a Base64 header holding the tag and one length per text, then a separator and the
 * joined texts. Tests write with a Set call, check the raw text in Store or the value from the
 * matching Get call, and often require Sink to be empty, because a rejected read logs an error.
 */
using System.Numerics;
using Mirrorbeat.Engine.Persistence;
using ZOQ;
using Color = Mirrorbeat.Engine.Rendering.Color;

namespace Mirrorbeat.Game.Tests.Prefs;

/// <summary>The stored block format, byte for byte, and lossless round trips of every kind.</summary>
public sealed class ExpandedPlayerPrefsBlockTests : PrefsTestBase
{
    private const string Key = "k";

    /// <summary>
    /// Each row pairs a label with its expected stored text. The labels are matched literally by
    /// both switches in the test below, so the spelling must agree in all three places.
    /// </summary>
    public static TheoryData<string, string> WorkedExamples => new()
    {
        { "int array [1]", "AQEAAAA=" },
        { "int array [-2, 300]", "Af7///8sAQAA" },
        { "float array [1.0]", "AAAAgD8=" },
        { "empty float array", "AA==" },
        { "2D vector (1, 2)", "AAAAgD8AAABA" },
        { "2D vector array [(1, 2)]", "BAAAgD8AAABA" },
        { "bool array [true, false, true]", "AgMAAAAF" },
        { "empty bool array", "AgAAAAA=" },
        { "text array [ab, c]", "AwIB|abc" },
        { "empty text array", "Aw==|" },
    };

    /// <summary>
    /// Checks each format in both directions, so a change to writer and reader together still fails
    /// against the fixed text.
    /// </summary>
    [Theory]
    [MemberData(nameof(WorkedExamples))]
    public void Worked_example_is_stored_exactly_and_reads_back(string example, string stored)
    {
        // The label picks the call because the values have different types. A new row needs an arm
        // here and a case in the read switch below, which has no default.
        bool written = example switch
        {
            "int array [1]" => ExpandedPlayerPrefs.SetIntArray(Key, [1]),
            "int array [-2, 300]" => ExpandedPlayerPrefs.SetIntArray(Key, [-2, 300]),
            "float array [1.0]" => ExpandedPlayerPrefs.SetFloatArray(Key, [1f]),
            "empty float array" => ExpandedPlayerPrefs.SetFloatArray(Key, []),
            "2D vector (1, 2)" => ExpandedPlayerPrefs.SetVector2(Key, new Vector2(1, 2)),
            "2D vector array [(1, 2)]" => ExpandedPlayerPrefs.SetVector2Array(Key, [new Vector2(1, 2)]),
            "bool array [true, false, true]" => ExpandedPlayerPrefs.SetBoolArray(Key, [true, false, true]),
            "empty bool array" => ExpandedPlayerPrefs.SetBoolArray(Key, []),
            "text array [ab, c]" => ExpandedPlayerPrefs.SetStringArray(Key, ["ab", "c"]),
            "empty text array" => ExpandedPlayerPrefs.SetStringArray(Key, []),
            _ => throw new ArgumentOutOfRangeException(nameof(example)),
        };

        Assert.True(written);
        Assert.Equal(stored, Store.RawText(Key));

        // Read back from a store that holds only the text, as another build would find it.
        PlayerPrefs.DeleteAll();
        PlayerPrefs.SetString(Key, stored);
        switch (example)
        {
            case "int array [1]": Assert.Equal([1], ExpandedPlayerPrefs.GetIntArray(Key)); break;
            case "int array [-2, 300]": Assert.Equal([-2, 300], ExpandedPlayerPrefs.GetIntArray(Key)); break;
            case "float array [1.0]": Assert.Equal([1f], ExpandedPlayerPrefs.GetFloatArray(Key)); break;
            case "empty float array": Assert.Empty(ExpandedPlayerPrefs.GetFloatArray(Key)); break;
            case "2D vector (1, 2)": Assert.Equal(new Vector2(1, 2), ExpandedPlayerPrefs.GetVector2(Key)); break;
            case "2D vector array [(1, 2)]": Assert.Equal([new Vector2(1, 2)], ExpandedPlayerPrefs.GetVector2Array(Key)); break;
            case "bool array [true, false, true]": Assert.Equal([true, false, true], ExpandedPlayerPrefs.GetBoolArray(Key)); break;
            case "empty bool array": Assert.Empty(ExpandedPlayerPrefs.GetBoolArray(Key)); break;
            case "text array [ab, c]": Assert.Equal(["ab", "c"], ExpandedPlayerPrefs.GetStringArray(Key)); break;
            case "empty text array": Assert.Empty(ExpandedPlayerPrefs.GetStringArray(Key)); break;
        }
        // The empty arrays must be read without complaint too, since an empty array is a valid
        // entry.
        Assert.Empty(Sink.Lines);
    }

    /// <summary>
    /// Every component has a different value, so a swapped order or a reversed byte order shows up
    /// in the text. For example, 1.0 has the bits 3F800000 and is stored as 0000803F.
    /// </summary>
    [Fact]
    public void Components_are_stored_little_endian_in_their_documented_order()
    {
        ExpandedPlayerPrefs.SetColorArray(Key, [new Color(1, 2, 3, 4)]);
        Assert.Equal("07 0000803F 00000040 00004040 00008040", Hex(Store.RawText(Key)));

        ExpandedPlayerPrefs.SetQuaternionArray(Key, [new Quaternion(1, 2, 3, 4)]);
        Assert.Equal("06 0000803F 00000040 00004040 00008040", Hex(Store.RawText(Key)));

        // A single vector carries the float tag 00 and not the vector array tag, so only its
        // length of three floats tells what it holds.
        ExpandedPlayerPrefs.SetVector3(Key, new Vector3(1, 2, 3));
        Assert.Equal("00 0000803F 00000040 00004040", Hex(Store.RawText(Key)));

        // Here int.MinValue, 80000000 in hex, becomes 00000080, and 01020304 becomes 04030201.
        ExpandedPlayerPrefs.SetIntArray(Key, [int.MinValue, 0x01020304]);
        Assert.Equal("01 00000080 04030201", Hex(Store.RawText(Key)));
    }

    [Fact]
    public void Float_arrays_keep_every_bit_pattern()
    {
        // The last value is a NaN with extra low bits set, which would be lost if the floats
        // passed through text or were normalised.
        float[] values = [0f, -0f, 1.5f, -3.25e-5f, float.Epsilon, float.MaxValue, float.MinValue,
            float.PositiveInfinity, float.NegativeInfinity, float.NaN, BitConverter.Int32BitsToSingle(0x7FC12345)];

        Assert.True(ExpandedPlayerPrefs.SetFloatArray(Key, values));

        // Compared as bits, because -0 equals 0 as a float and one NaN cannot be told from
        // another.
        Assert.Equal(values.Select(BitConverter.SingleToInt32Bits), ExpandedPlayerPrefs.GetFloatArray(Key).Select(BitConverter.SingleToInt32Bits));
    }

    /// <summary>
    /// Each array has its own key, so all five entries are in the store together when they are
    /// read.
    /// </summary>
    [Fact]
    public void Every_array_kind_round_trips()
    {
        int[] ints = [int.MinValue, -1, 0, 1, int.MaxValue];
        Vector2[] v2 = [new(1, -2), new(0.5f, 1e30f)];
        Vector3[] v3 = [new(1, 2, 3), new(-4, 5.5f, -6e-10f)];
        Quaternion[] quats = [Quaternion.Identity, new(0.1f, -0.2f, 0.3f, 0.9f)];
        Color[] colors = [Color.White, new(0.25f, 0.5f, 0.75f, 0.125f)];

        Assert.True(ExpandedPlayerPrefs.SetIntArray("i", ints));
        Assert.True(ExpandedPlayerPrefs.SetVector2Array("v2", v2));
        Assert.True(ExpandedPlayerPrefs.SetVector3Array("v3", v3));
        Assert.True(ExpandedPlayerPrefs.SetQuaternionArray("q", quats));
        Assert.True(ExpandedPlayerPrefs.SetColorArray("c", colors));

        Assert.Equal(ints, ExpandedPlayerPrefs.GetIntArray("i"));
        Assert.Equal(v2, ExpandedPlayerPrefs.GetVector2Array("v2"));
        Assert.Equal(v3, ExpandedPlayerPrefs.GetVector3Array("v3"));
        Assert.Equal(quats, ExpandedPlayerPrefs.GetQuaternionArray("q"));
        Color[] readColors = ExpandedPlayerPrefs.GetColorArray("c");
        // Comparing the four components as tuples keeps the check independent of how Color defines
        // equality.
        Assert.Equal(colors.Select(c => (c.r, c.g, c.b, c.a)), readColors.Select(c => (c.r, c.g, c.b, c.a)));
        Assert.Empty(Sink.Lines);
    }

    [Fact]
    public void Single_vectors_quaternions_and_colours_round_trip()
    {
        Assert.True(ExpandedPlayerPrefs.SetVector2("v2", new Vector2(3, -4)));
        Assert.True(ExpandedPlayerPrefs.SetVector3("v3", new Vector3(1, 2, 3)));
        Assert.True(ExpandedPlayerPrefs.SetQuaternion("q", new Quaternion(0.5f, 0.5f, -0.5f, 0.5f)));
        Assert.True(ExpandedPlayerPrefs.SetColor("c", new Color(0.1f, 0.2f, 0.3f, 0.4f)));

        Assert.Equal(new Vector2(3, -4), ExpandedPlayerPrefs.GetVector2("v2"));
        Assert.Equal(new Vector3(1, 2, 3), ExpandedPlayerPrefs.GetVector3("v3"));
        Assert.Equal(new Quaternion(0.5f, 0.5f, -0.5f, 0.5f), ExpandedPlayerPrefs.GetQuaternion("q"));
        Color c = ExpandedPlayerPrefs.GetColor("c");
        // Exact equality is right here, as the float bits are stored directly and no rounding
        // takes place.
        Assert.Equal((0.1f, 0.2f, 0.3f, 0.4f), (c.r, c.g, c.b, c.a));
        // A single value is a Float block, so it reads as the plain float array too.
        Assert.Equal([0.5f, 0.5f, -0.5f, 0.5f], ExpandedPlayerPrefs.GetFloatArray("q"));
    }

    /// <summary>
    /// The lengths lie on and around whole bytes, where an error in rounding or bit position would
    /// appear.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(1000)]
    public void Bool_arrays_of_any_length_round_trip_in_one_entry(int count)
    {
        // The pattern does not repeat every eight values, so bits in the wrong byte are noticed.
        // It starts true, true, false, true, false, false, true, false, true.
        bool[] values = Enumerable.Range(0, count).Select(i => i % 3 == 0 || i % 7 == 1).ToArray();

        Assert.True(ExpandedPlayerPrefs.SetBoolArray(Key, values));

        Assert.Equal(1, Store.Count);
        // The 5 is the tag byte plus the 4-byte count, and the bits are rounded up to whole bytes.
        // Nine values take (9 + 7) / 8 = 2 bytes, 7 in total.
        Assert.Equal(5 + (count + 7) / 8, Convert.FromBase64String(Store.RawText(Key)).Length);
        Assert.Equal(values, ExpandedPlayerPrefs.GetBoolArray(Key));
    }

    [Fact]
    public void Nine_booleans_take_two_data_bytes_with_the_unused_bits_clear()
    {
        ExpandedPlayerPrefs.SetBoolArray(Key, Enumerable.Repeat(true, 9).ToArray());

        // Bits are filled from the lowest upwards, so the ninth value is the lowest bit of the
        // second byte and gives 01.
        Assert.Equal("02 09000000 FF01", Hex(Store.RawText(Key)));
    }

    /// <summary>
    /// The count is 12 but one data byte supplies only 8 bits. Byte 05 yields true, false, true and
    /// five times false, and the last four values are filled in. A shortfall like this is not
    /// treated as damage.
    /// </summary>
    [Fact]
    public void A_bool_count_beyond_the_stored_bits_is_filled_with_false()
    {
        StoreBlock(Key, "02 0C000000 05");

        Assert.Equal([true, false, true, false, false, false, false, false, false, false, false, false], ExpandedPlayerPrefs.GetBoolArray(Key));
        Assert.Empty(Sink.Lines);
    }

    /// <summary>
    /// All 16 stored bits are set, yet the count of 2 decides how many are returned.
    /// </summary>
    [Fact]
    public void A_bool_count_below_the_stored_bits_cuts_the_sequence()
    {
        StoreBlock(Key, "02 02000000 FFFF");

        Assert.Equal([true, true], ExpandedPlayerPrefs.GetBoolArray(Key));
    }

    /// <summary>
    /// Texts are cut by the lengths in the header, so a separator inside a text is ordinary
    /// content. Only the first one ends the header, which works because Base64 never contains that
    /// character.
    /// </summary>
    [Fact]
    public void Texts_round_trip_including_separators_empty_texts_and_surrogate_pairs()
    {
        string[] texts = ["a|b", "|", "", "||x|", "Bär 🎵", "plain"];

        Assert.True(ExpandedPlayerPrefs.SetStringArray(Key, texts));

        Assert.Equal(texts, ExpandedPlayerPrefs.GetStringArray(Key));
        Assert.Empty(Sink.Lines);
    }

    [Fact]
    public void A_text_of_255_code_units_is_stored_and_one_of_256_is_refused()
    {
        // 254 letters and a surrogate pair: the limit counts UTF-16 code units, not characters.
        string longest = new string('x', 253) + "🎵";
        // The 253 letters and the pair's two code units make 255, the most that a one-byte length
        // can express.
        Assert.Equal(255, longest.Length);
        Assert.True(ExpandedPlayerPrefs.SetStringArray(Key, ["a", longest]));
        Assert.Equal(["a", longest], ExpandedPlayerPrefs.GetStringArray(Key));
        string before = Store.RawText(Key);

        // The text that is too long comes second, so this also shows that the array is refused as
        // a whole, not stored up to that point.
        Assert.False(ExpandedPlayerPrefs.SetStringArray(Key, ["b", longest + "y"]));

        AssertOnlyError("Strings cannot be longer than 255 characters when setting " + Key);
        Assert.Equal(before, Store.RawText(Key));
    }

    /// <summary>
    /// The null stands between two valid texts, and neither of them may be written.
    /// </summary>
    [Fact]
    public void A_null_text_is_refused_and_the_earlier_entry_kept()
    {
        ExpandedPlayerPrefs.SetStringArray(Key, ["keep"]);

        Assert.False(ExpandedPlayerPrefs.SetStringArray(Key, ["a", null, "c"]));

        AssertOnlyError("Can't save null entries in the string array when setting " + Key);
        Assert.Equal(["keep"], ExpandedPlayerPrefs.GetStringArray(Key));
    }

    [Fact]
    public void Characters_after_the_last_text_are_ignored()
    {
        // The header lengths are 2 and 1, so reading stops after three characters and the rest is
        // never looked at.
        PlayerPrefs.SetString(Key, "AwIB|abcTRAILING");

        Assert.Equal(["ab", "c"], ExpandedPlayerPrefs.GetStringArray(Key));
        Assert.Empty(Sink.Lines);
    }

    /// <summary>
    /// Makes a stored block readable in assertions. It needs at least one byte, because the tag is
    /// taken without a length check, and it does not suit text arrays, whose separator is not
    /// Base64.
    /// </summary>
    private static string Hex(string base64)
    {
        string hex = Convert.ToHexString(Convert.FromBase64String(base64));
        // Group as tag, then 4-byte words (bool blocks: tag, count, then the data bytes).
        var parts = new List<string> { hex[..2] };
        // Starts after the two tag digits and takes eight digits, or 4 bytes, at a time.
        for (int i = 2; i < hex.Length; i += 8)
        {
            // The last group may be shorter, as with the two data bytes FF01 of a nine-value bool
            // array.
            parts.Add(hex.Substring(i, Math.Min(8, hex.Length - i)));
        }
        return string.Join(" ", parts);
    }
}
