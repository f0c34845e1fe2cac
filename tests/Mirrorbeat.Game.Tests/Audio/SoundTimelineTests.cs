using Mirrorbeat.Game.Content.Audio;

namespace Mirrorbeat.Game.Tests.Audio;

/// <summary>A piece mixed part by part holds exactly the samples of the piece mixed whole.</summary>
public sealed class SoundTimelineTests
{
    private const int Rate = 8000;

    // Overlapping sounds of different lengths, one placed twice with different gains, so every
    // sample's order of additions matters down to the last bit of a float.
    private static SoundTimeline Piece()
    {
        var timeline = new SoundTimeline();
        timeline.Add(0, new LeadSound(Rate, 3000, 440f), 0.7f);
        timeline.Add(500, new ClapSound(Rate, 3));
        timeline.Add(2500, new HatSound(Rate, 5), 0.3f);
        timeline.Add(2600, new LeadSound(Rate, 3000, 440f), 1.3f);
        timeline.Add(9000, new ClapSound(Rate, 3), 0.5f);
        return timeline;
    }

    [Theory]
    [InlineData(1)] // one sample, then the rest
    [InlineData(2600)] // where a sound starts, inside two others
    [InlineData(2999)] // inside the lead's first place, a sample before its end
    [InlineData(7000)] // where no sound reaches
    [InlineData(9000)] // the last sound's first sample
    public void Two_parts_join_into_the_whole_mix_bit_for_bit(int split)
    {
        SoundTimeline piece = Piece();
        int length = piece.End;
        float[] whole = piece.Render(length);

        var buffers = new MixBuffers();
        float[] first = piece.RenderPart(0, split, buffers).AsSpan(0, split).ToArray();
        float[] second = piece.RenderPart(split, length, buffers).AsSpan(0, length - split).ToArray();

        Assert.Equal(whole, first.Concat(second).ToArray());
    }

    [Fact]
    public void A_part_no_sound_reaches_is_silent_even_in_a_buffer_used_before()
    {
        SoundTimeline piece = Piece();
        var buffers = new MixBuffers();
        piece.RenderPart(0, 4000, buffers);

        float[] gap = piece.RenderPart(7000, 8000, buffers);

        Assert.All(gap.AsSpan(0, 1000).ToArray(), s => Assert.Equal(0f, s));
    }
}
