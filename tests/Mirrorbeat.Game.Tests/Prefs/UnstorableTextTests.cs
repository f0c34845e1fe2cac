/*
 * Checks that a lone surrogate in a key or a text makes the write fail cleanly. Write maps a case
 * name to one typed writer, and the theory compares the store and the log after it with the state
 * before. A second test covers writers that return nothing, where only the store and the log can
 * show the refusal.
 */
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Prefs;

/// <summary>
/// Text the preference file cannot keep (half of a surrogate pair) is refused at the write, and
/// the typed writers that report failures report this one, leaving the earlier entry as it was.
/// </summary>
public sealed class UnstorableTextTests : PrefsTestBase
{
    /// <summary>
    /// The first half of a surrogate pair on its own: legal in a C# string, but without a valid
    /// UTF-8 form.
    /// </summary>
    private const string LoneHigh = "\ud800";

    public static TheoryData<string> Writers => new() { "string array text", "string array key", "int array key", "bool key", "colour key" };

    private static bool Write(string writer) => writer switch
    {
        "string array text" => ExpandedPlayerPrefs.SetStringArray("k", ["fine", "half " + LoneHigh]),
        "string array key" => ExpandedPlayerPrefs.SetStringArray("k" + LoneHigh, ["fine"]),
        "int array key" => ExpandedPlayerPrefs.SetIntArray("k" + LoneHigh, [1, 2]),
        "bool key" => ExpandedPlayerPrefs.SetBool("k" + LoneHigh, true),
        _ => ExpandedPlayerPrefs.SetColor("k" + LoneHigh, new Mirrorbeat.Engine.Rendering.Color(1, 0, 0, 1)),
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_refused_write_reports_false_logs_one_error_and_keeps_the_earlier_entry(string writer)
    {
        // The array text case writes to this same key and so could overwrite the entry; the others
        // use a different, broken key, where the unchanged count shows that nothing was added.
        ExpandedPlayerPrefs.SetStringArray("k", ["earlier"]);
        int before = Store.Count;

        Assert.False(Write(writer));

        Assert.Equal(["earlier"], ExpandedPlayerPrefs.GetStringArray("k"));
        Assert.Equal(before, Store.Count);
        Assert.StartsWith("Refused to store the preference", Assert.Single(Sink.Lines, l => l.Level == LogLevel.Error).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_plain_writers_store_nothing_for_such_text()
    {
        ExpandedPlayerPrefs.SetString("name", "ok" + LoneHigh);
        PlayerPrefs.SetInt(LoneHigh, 1);

        Assert.Equal("default", ExpandedPlayerPrefs.GetString("name", "default"));
        Assert.Equal(0, Store.Count);
        Assert.Equal(2, Errors.Count());
    }
}
