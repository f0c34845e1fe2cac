/*
 * Covers how a text font is found and which characters are drawn from it. Candidate files come
 * from fontconfig's answer, a list of usual paths and a search of the font folder, in that order.
 * The ordering is tested with injected lookups, the folder search on a real temporary folder, and
 * the failure paths with names that don't exist.
 */
using Mirrorbeat.Desktop.Platform;

namespace Mirrorbeat.Desktop.Tests;

public sealed class FontDiscoveryTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Liberation = "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf";
    private const string Noto = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";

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
        // The set stands in for the disk: its Contains method is the existence check, so a path
        // missing from the row counts as a missing file.
        var files = new HashSet<string>(existing);

        var candidates = FontDiscovery.FontFileCandidates(fontconfig, files.Contains, _ => firstUnderFolder);

        Assert.Equal(expected, candidates);
    }

    [Fact]
    public void The_first_TrueType_file_is_found_however_deep_it_lies_and_other_font_files_are_passed_over()
    {
        string root = Directory.CreateTempSubdirectory("mirrorbeat-fonts-").FullName;
        try
        {
            Assert.Null(FontDiscovery.FirstTrueTypeUnder(root)); // an empty folder
            Directory.CreateDirectory(Path.Combine(root, "X11", "misc"));
            // Neither the .pcf.gz nor the .otf may be returned, so the answer stays null with font
            // files present.
            File.WriteAllText(Path.Combine(root, "X11", "misc", "6x13.pcf.gz"), "");
            File.WriteAllText(Path.Combine(root, "Face.otf"), "");
            Assert.Null(FontDiscovery.FirstTrueTypeUnder(root));

            string deep = Path.Combine(root, "truetype", "some", "Face.ttf");
            Directory.CreateDirectory(Path.GetDirectoryName(deep)!);
            // The file is empty, so the search can only be going by name, not content.
            File.WriteAllText(deep, "");

            Assert.Equal(deep, FontDiscovery.FirstTrueTypeUnder(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_missing_font_folder_or_a_machine_without_fontconfig_means_no_answer_not_an_error()
    {
        Assert.Null(FontDiscovery.FirstTrueTypeUnder("/no/such/folder/for/fonts"));
        // The argument is the program to run; a name that can't be started has to give null, not
        // an exception.
        Assert.Null(FontDiscovery.AskFontconfig("mirrorbeat-no-such-fc-match"));
    }

    [Fact]
    public void Every_character_the_interface_texts_use_is_rasterised()
    {
        var codepoints = new HashSet<int>(FontDiscovery.Codepoints());

        // The escapes are ä ö ü ß, the euro sign, a right arrow, an eighth note and an en dash, so
        // the set must reach beyond Latin-1.
        foreach (char ch in "score:  12.34 best \u00e4\u00f6\u00fc\u00df \u20ac \u2192 \u266a \u2013")
        {
            Assert.Contains(ch, codepoints);
        }
        Assert.Equal(codepoints.Count, FontDiscovery.Codepoints().Length); // none twice: each costs a glyph
    }
}
