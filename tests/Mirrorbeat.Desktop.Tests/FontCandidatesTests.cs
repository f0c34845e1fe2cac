/*
 * Pins the order and filtering of font files for the renderer, with the disk replaced by a set of
 * paths and the folder search by a fixed answer, so the result doesn't depend on the machine's
 * fonts.
 */
using Mirrorbeat.Desktop.Platform;

namespace Mirrorbeat.Desktop.Tests;

public sealed class FontCandidatesTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Liberation = "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf";
    private const string Noto = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";

    /// <summary>
    /// A path must end in .ttf and exist: the .pcf.gz and the .ttc are dropped, the latter although
    /// it exists, and Noto is dropped when no file does. A path offered by several sources, like
    /// DejaVu in the second row, is listed once.
    /// </summary>
    [Theory]
    // fontconfig's answer, files that exist, first .ttf in the font folder, expected order
    [InlineData(Noto, new[] { Noto, DejaVu }, null, new[] { Noto, DejaVu })]
    [InlineData(DejaVu, new[] { DejaVu, Liberation }, DejaVu, new[] { DejaVu, Liberation })]
    [InlineData("/usr/share/fonts/X11/misc/6x13.pcf.gz", new[] { Liberation }, null, new[] { Liberation })]
    [InlineData("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", new[] { "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc" }, null, new string[0])]
    [InlineData(Noto, new string[0], null, new string[0])]
    [InlineData(null, new[] { "/usr/share/fonts/truetype/other/Other.ttf" }, "/usr/share/fonts/truetype/other/Other.ttf", new[] { "/usr/share/fonts/truetype/other/Other.ttf" })]
    public void Fontconfig_comes_first_then_the_usual_files_and_only_readable_TrueType_files_are_tried(
        string? fontconfig, string[] existing, string? firstUnderFolder, string[] expected)
    {
        var files = new HashSet<string>(existing);

        var candidates = RaylibRenderer.FontFileCandidates(fontconfig, files.Contains, _ => firstUnderFolder);

        Assert.Equal(expected, candidates);
    }
}
