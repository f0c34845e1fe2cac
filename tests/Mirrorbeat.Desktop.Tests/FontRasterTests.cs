/*
 * Tests the path from a list of font files to a glyph atlas, and the wait for that list. Rasterise
 * tries the paths in order, collects the unusable ones in Failed and reports the face it used in
 * Path. The atlas, rectangles and glyphs are native memory that the caller must free. FacesFound
 * takes a background task's list, or builds one itself when the task gives none in time.
 */
using Mirrorbeat.Desktop.Platform;
using Mirrorbeat.Engine.Logging;
using Raylib_cs;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>
/// Rasterising the text font with Raylib's CPU-side font code (no window or GL context is needed).
/// The second test needs a TrueType face on the machine; where there is none it has nothing to check.
/// </summary>
public sealed unsafe class FontRasterTests
{
    [Fact]
    public void Faces_that_cannot_be_read_are_passed_over_in_order_and_none_left_means_no_face()
    {
        string folder = Directory.CreateTempSubdirectory("mirrorbeat-fonts").FullName;
        try
        {
            // Three ways to be unreadable: no file, a file that isn't a font, and one with no
            // bytes. Each must be listed in Failed, in the order tried.
            string missing = Path.Combine(folder, "missing.ttf");
            string notAFont = Path.Combine(folder, "notes.ttf");
            File.WriteAllText(notAFont, "these are words, not glyph outlines");
            string empty = Path.Combine(folder, "empty.ttf");
            File.WriteAllBytes(empty, []);

            var raster = FontRaster.Rasterise([missing, notAFont, empty], 32, FontDiscovery.Codepoints());

            Assert.Null(raster.Path);
            Assert.Equal([missing, notAFont, empty], raster.Failed);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_face_gives_every_glyph_an_atlas_place_with_its_coverage_and_mipmaps_and_no_image_of_its_own()
    {
        if (FontDiscovery.FirstTrueTypeUnder(FontDiscovery.FontFolder) is not { } face)
        {
            return;
        }
        int[] codepoints = FontDiscovery.Codepoints();
        // The first path doesn't exist, so success also shows that a failure doesn't end the
        // search.
        var raster = FontRaster.Rasterise(["/nonexistent/first.ttf", face], 32, codepoints);
        try
        {
            Assert.Equal(face, raster.Path);
            Assert.Equal(["/nonexistent/first.ttf"], raster.Failed);
            Assert.Equal(codepoints.Length, raster.GlyphCount);
            Assert.True(raster.Atlas.Mipmaps > 1, "the mipmaps are made with the atlas");
            // Where the GL can swizzle, one grey byte per texel is enough; otherwise the texel
            // carries grey and alpha.
            var format = GlFunctions.CanSwizzle ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha;
            Assert.Equal(format, raster.Atlas.Format);
            for (int i = 0; i < raster.GlyphCount; i++)
            {
                // Coverage belongs in the atlas only, so the per-glyph images must be gone by now.
                Assert.True(raster.Glyphs[i].Image.Data == null, $"glyph {i} keeps an image of its own");
            }
            // A letter covers part of its place in the atlas; a space covers none of it.
            Assert.InRange(Coverage(raster, Array.IndexOf(codepoints, 'A')), 0.1, 0.9);
            Assert.Equal(0.0, Coverage(raster, Array.IndexOf(codepoints, ' ')));
        }
        finally
        {
            // These free unmanaged memory that the garbage collector doesn't see, also when an
            // assertion above throws.
            Raylib.UnloadImage(raster.Atlas);
            Raylib.MemFree(raster.Recs);
            Raylib.UnloadFontData(raster.Glyphs, raster.GlyphCount);
        }
    }

    /// <summary>The mean coverage of a glyph's place in the atlas's largest level, 0 to 1.</summary>
    private static double Coverage(FontRaster raster, int glyph)
    {
        var rect = raster.Recs[glyph];
        // In the two-byte format with an atlas 512 wide, texel (3, 1) has its alpha at (512 + 3) *
        // 2 + 1 = 1031.
        int bytesPerTexel = raster.Atlas.Format == PixelFormat.UncompressedGrayscale ? 1 : 2;
        var texels = (byte*)raster.Atlas.Data;
        long sum = 0;
        int count = 0;
        for (int y = (int)rect.Y; y < (int)(rect.Y + rect.Height); y++)
        {
            for (int x = (int)rect.X; x < (int)(rect.X + rect.Width); x++)
            {
                // Alpha is the last byte of a texel in either format.
                sum += texels[(((y * raster.Atlas.Width) + x) * bytesPerTexel) + bytesPerTexel - 1];
                count++;
            }
        }
        // A rectangle without texels counts as uncovered, which avoids dividing by zero.
        return count == 0 ? 0 : sum / (255.0 * count);
    }
}

/// <summary>
/// Covers the wait for the background font search: a late or failed task falls back to the usual
/// files with a warning, and a finished one is taken as it is.
/// </summary>
public sealed class FontFacesWaitTests
{
    [Theory]
    [InlineData("no answer")]
    [InlineData("failed")]
    public void Without_fontconfig_s_answer_the_usual_files_are_tried_and_the_start_goes_on(string how)
    {
        // The second task never completes, so with a zero timeout the wait ends at once.
        var worker = how == "failed"
            ? Task.FromException<List<string>>(new InvalidOperationException("no such program"))
            : new TaskCompletionSource<List<string>>().Task;
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            var faces = RaylibText.FacesFound(worker, TimeSpan.Zero);

            // The expected list comes from the real disk with a null fontconfig answer, so the
            // test holds whatever fonts the machine has.
            Assert.Equal(FontDiscovery.FontFileCandidates(null, File.Exists, FontDiscovery.FirstTrueTypeUnder), faces);
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("usual folders"));
        }
        finally
        {
            // The log is shared by the whole process, so the sink must not outlive the test.
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void The_worker_s_answer_is_used_as_it_is()
    {
        var found = new List<string> { "/fonts/a.ttf", "/fonts/b.ttf" };
        // Assert.Same demands the very list object, neither a copy nor a re-sorted one.
        Assert.Same(found, RaylibText.FacesFound(Task.FromResult(found), TimeSpan.Zero));
    }
}
