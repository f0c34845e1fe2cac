/*
 * Pins how the diagnostics text is wrapped: each row gives one line, a width in characters and the
 * exact pieces that must come back.
 */
using Mirrorbeat.Desktop.Diagnostics;

namespace Mirrorbeat.Desktop.Tests;

public sealed class DiagnosticsInfoTests
{
    /// <summary>
    /// Continuation pieces start with four spaces that count towards the width; a word too long for
    /// it, like the font path at 20, stays whole.
    /// </summary>
    [Theory]
    [InlineData("audio: ALSA, 44100 Hz", 30, new[] { "audio: ALSA, 44100 Hz" })]
    [InlineData("audio: miniaudio | ALSA, 44100 Hz mono float, 1024-frame buffers, software mixer", 50,
        new[] { "audio: miniaudio | ALSA, 44100 Hz mono float,", "    1024-frame buffers, software mixer" })]
    [InlineData("renderer: llvmpipe (LLVM 15.0.6 256 bits)", 20,
        new[] { "renderer: llvmpipe", "    (LLVM 15.0.6 256", "    bits)" })]
    [InlineData("font: /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 20,
        new[] { "font:", "    /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" })]
    public void Long_lines_break_after_a_comma_or_a_space_and_never_inside_a_word(string line, int maxChars, string[] expected)
    {
        Assert.Equal(expected, DiagnosticsInfo.Wrap(new[] { line }, maxChars));
    }
}
