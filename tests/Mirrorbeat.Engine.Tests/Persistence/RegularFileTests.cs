/*
 * Checks the two halves of the temporary-file naming against each other: names made by
 * FreshSibling must be recognised by IsFreshSibling, and look-alikes must not.
 */
using Mirrorbeat.Engine.Persistence;

namespace Mirrorbeat.Engine.Tests.Persistence;

public sealed class RegularFileTests
{
    [Fact]
    public void Fresh_siblings_differ_and_are_recognised_as_such_so_leftovers_can_be_cleared()
    {
        var names = Enumerable.Range(0, 200).Select(_ => RegularFile.FreshSibling("/config/prefs.json", ".tmp")).ToList();

        Assert.Equal(names.Count, names.Distinct().Count());
        // IsFreshSibling takes bare file names, so the folder is cut off first.
        Assert.All(names, n => Assert.True(RegularFile.IsFreshSibling(Path.GetFileName(n), "prefs.json", ".tmp"), n));
    }

    /// <summary>
    /// The form expected is the file's name, a dot, twelve lower-case hex digits and the suffix.
    /// </summary>
    [Theory]
    [InlineData("prefs.json.tmp")]
    [InlineData("prefs.json.0123456789ab")]        // no suffix
    [InlineData("prefs.json.0123456789AB.tmp")]    // not ours: we write lower case
    [InlineData("prefs.json.0123456789a.tmp")]     // one digit short
    [InlineData("other.json.0123456789ab.tmp")]
    public void Other_names_are_not_taken_for_fresh_siblings(string name)
    {
        Assert.False(RegularFile.IsFreshSibling(name, "prefs.json", ".tmp"));
    }
}
