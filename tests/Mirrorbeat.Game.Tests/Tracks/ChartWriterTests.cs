using Mirrorbeat.Game.Tracks;

namespace Mirrorbeat.Game.Tests.Tracks;

/// <summary>Charts written on found beats, in the built-in chart's language.</summary>
public sealed class ChartWriterTests
{
    /// <summary>Beats every half second, two pickup beats, then bars of four with the loudness given.</summary>
    private static FoundBeats Song(params float[] barLoudness) => Song(2, barLoudness);

    private static FoundBeats Song(int pickup, float[] barLoudness)
    {
        var beats = Enumerable.Range(0, pickup + barLoudness.Length * 4).Select(i => 0.5 + i * 0.5).ToArray();
        var bars = Enumerable.Range(0, barLoudness.Length).Select(b => pickup + b * 4).ToArray();
        return new FoundBeats(beats, bars, 120, barLoudness);
    }

    [Fact]
    public void Pulses_on_every_beat_flips_on_phrases_and_rain_through_the_loud_sections_only()
    {
        // Bars: 4 quiet, 6 loud, 2 quiet, 1 loud on its own, 3 quiet.
        float q = 0.1f, l = 0.9f;
        var song = Song(q, q, q, q, l, l, l, l, l, l, q, q, l, q, q, q);

        string chart = ChartWriter.Write(song);

        Assert.Equal(song.Beats.Count, chart.Length);
        int Bar(int b) => song.BarStarts[b];
        // The loud section: rain on at its first bar (the phrase boundary there is taken by it), off at the bar after it.
        Assert.Equal('3', chart[Bar(4)]);
        Assert.Equal('3', chart[Bar(10)]);
        // A single loud bar is no section: the phrase boundary on it flips.
        Assert.Equal('1', chart[Bar(8)]);
        Assert.Equal('1', chart[Bar(12)]);
        Assert.Equal(2, chart.Count(c => c == '3'));
        Assert.Equal(2, chart.Count(c => c == '1'));
        // Everything else pulses: '2' in the loud bars, '0' elsewhere, the pickup beats included.
        Assert.Equal("00", chart[..2]);
        Assert.Equal("222", chart[(Bar(5) + 1)..(Bar(5) + 4)]);
        Assert.Equal("000", chart[(Bar(1) + 1)..(Bar(1) + 4)]);
    }

    [Theory]
    [InlineData(0, new[] { 0.9f, 0.9f, 0.9f, 0.1f }, 0)] // loud from the first beat: step 0 never fires, so a toggle there would invert the rest
    [InlineData(2, new[] { 0.9f, 0.9f, 0.9f, 0.1f }, 2)] // the same after two pickup beats: on, then off
    [InlineData(2, new[] { 0.1f, 0.9f, 0.9f, 0.9f }, 1)] // loud to the end: rain on, and it stops with the song
    [InlineData(2, new[] { 0.5f, 0.5f, 0.5f, 0.5f }, 0)] // nothing loud
    public void The_rain_toggles_only_where_a_section_starts_inside_the_song(int pickup, float[] loudness, int toggles)
    {
        string chart = ChartWriter.Write(Song(pickup, loudness));

        Assert.Equal(toggles, chart.Count(c => c == '3'));
        Assert.All(chart, c => Assert.Contains(c, "0123"));
    }
}
