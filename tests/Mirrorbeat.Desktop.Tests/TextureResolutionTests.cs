using Mirrorbeat.Desktop.Platform;

namespace Mirrorbeat.Desktop.Tests;

public sealed class TextureResolutionTests
{
    [Theory]
    [InlineData(0.5f, 1f)] // shown smaller than its logical size: never below one texel a pixel
    [InlineData(1f, 1f)]
    [InlineData(1.0001f, 1f)] // layout rounding does not cost a whole quarter more
    [InlineData(1.1f, 1.25f)]
    [InlineData(1.46f, 1.5f)] // the game picture full screen at 1920x1080
    [InlineData(1.5f, 1.5f)]
    [InlineData(1.53f, 1.75f)] // the same during a beat pulse
    [InlineData(2.9f, 3f)]
    [InlineData(6f, 3f)] // a huge window stops at the cap
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void The_factor_is_the_shown_scale_rounded_up_to_a_quarter_within_its_bounds(float shown, float factor)
    {
        Assert.Equal(factor, TextureResolution.FactorFor(shown));
    }

    [Fact]
    public void A_texture_never_shown_starts_from_the_guess_and_then_follows_what_it_is_shown_at()
    {
        var r = new TextureResolution();

        Assert.True(r.Choose(0f, firstGuess: 1.5f));
        Assert.Equal(1.5f, r.Factor);
        Assert.False(r.Choose(0f, 1.5f)); // a frame it was not shown in changes nothing
        Assert.True(r.Choose(2.2f, 1.5f)); // shown larger: at once
        Assert.Equal(2.25f, r.Factor);
    }

    [Fact]
    public void A_beating_picture_keeps_its_size_and_one_shown_smaller_for_good_shrinks_once_to_the_largest_asked()
    {
        var r = new TextureResolution();
        r.Choose(1.55f, 1f);
        Assert.Equal(1.75f, r.Factor);

        // The pulse: mostly 1.46, every half second up to 1.55. Never a recreation.
        for (int frame = 0; frame <= 600; frame++)
        {
            Assert.False(r.Choose(frame % 30 == 0 ? 1.55f : 1.46f, 1f), $"frame {frame}");
        }

        // The window went back to 1280x720, with a small pulse of its own.
        int changes = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            if (r.Choose(frame % 30 == 0 ? 1.04f : 1f, 1f))
            {
                changes++;
            }
        }
        Assert.Equal(1, changes);
        Assert.Equal(1.25f, r.Factor);
    }

    [Theory]
    [InlineData(1280, 1.5f, 1920)]
    [InlineData(720, 1.5f, 1080)]
    [InlineData(641, 1.25f, 801)]
    [InlineData(0, 1f, 1)] // an empty texture still gets one texel
    [InlineData(6000, 3f, 8192)] // within what GL holds
    public void The_texels_are_the_logical_size_times_the_factor(int logical, float factor, int texels)
    {
        Assert.Equal(texels, GpuTextures.TexelsFor(logical, factor));
    }
}
