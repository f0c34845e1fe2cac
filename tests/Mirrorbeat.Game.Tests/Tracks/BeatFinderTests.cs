/*
 * Checks the beat analysis on sound whose answer is known beforehand. Songs with known beats must
 * give a grid with matching beats and tempo, while noise, tones and clips that are too short must
 * give a null grid and a failure text that starts with the expected reason. One further test feeds
 * the same song at several sample rates and channel counts and compares the result with a mono
 * reference. The theories pass only names as test data, and each test makes the samples again from
 * the name.
 */
using Mirrorbeat.Game.Content.Audio;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Tracks;

namespace Mirrorbeat.Game.Tests.Tracks;

/// <summary>
/// The beat finder against songs whose beats are known: the made set (every tempo, swing, a ramp,
/// a quiet intro, noise as loud as the music, syncopation, half-time drums) and the game's own song,
/// whose chart steps are its beats.
/// </summary>
public sealed class BeatFinderTests
{
    public static TheoryData<string> Songs()
    {
        var data = new TheoryData<string>();
        // Only the names are used, and they don't depend on the length, so one-second songs keep
        // listing the cases cheap. The test makes its song again at the default 30 seconds.
        foreach (var song in BeatTestSet.All(seconds: 1))
        {
            data.Add(song.Name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_beats_of_a_made_song_are_found_with_its_tempo_and_its_bars(string name)
    {
        var song = BeatTestSet.All().Single(s => s.Name == name);

        var grid = BeatAnalysis.Of(song.Samples, BeatTestSet.Rate, 1, out string? failure);

        Assert.True(grid is not null, failure);
        // Scoring ignores beats before five seconds and matches within 0.07 s, so a finder may
        // settle in late without losing marks.
        double f = BeatTestSet.FMeasure(song.Beats, grid.Beats);
        Assert.True(f >= 0.95, $"F-measure {f:0.000}");
        // Only the ramp song is not steady. Its tempo moves from 99 to 121 bpm, so no single
        // figure is checked for it.
        if (song.Steady)
        {
            Assert.InRange(grid.Bpm, song.Bpm * 0.98, song.Bpm * 1.02);
        }
        // Every bar start found while the music plays is a true one.
        foreach (double bar in grid.BarTimes.Where(b => b < song.Beats[^1] + 0.07))
        {
            // This works one way: a bar placed on the wrong beat fails, but a true bar that was
            // missed does not.
            Assert.True(song.Bars.Min(b => Math.Abs(b - bar)) < 0.07, $"a bar starts at {bar:0.000} s, between the true ones");
        }
    }

    [Fact]
    public void In_the_game_s_own_song_the_beats_are_its_chart_steps_and_the_bars_start_with_its_phrases()
    {
        short[] pcm = SongComposer.Render(22050, new MixBuffers());
        var samples = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            // Scales 16-bit samples into the range -1 up to just under 1.
            samples[i] = pcm[i] / 32768f;
        }

        var grid = BeatAnalysis.Of(samples, 22050, 1, out string? failure);

        Assert.True(grid is not null, failure);
        double step = Math.Round((double)BeatChart.StepSeconds, 6);
        Assert.InRange(grid.Bpm, 60 / step * 0.997, 60 / step * 1.003);
        // Each beat is measured to the nearest multiple of the step. The list is sorted, so its
        // middle entry is the median, and a few stray beats can't fail the check.
        var distances = grid.Beats.Select(b => Math.Abs(b - Math.Round(b / step) * step)).Order().ToList();
        Assert.True(distances[distances.Count / 2] <= 0.010, $"median distance {distances[distances.Count / 2] * 1000:0.0} ms");
        Assert.True(grid.Beats.Count >= BeatChart.Length - 2, $"{grid.Beats.Count} beats");
        // The harmony changes every eight steps from the first: bars of four start on steps 0, 4, 8...
        Assert.All(grid.BarTimes, t => Assert.Equal(0, (int)Math.Round(t / step) % BeatFinder.BeatsPerBar));
    }

    [Theory]
    [InlineData("silence", 30, "no steady beat found")]
    [InlineData("noise", 30, "no steady beat found")]
    [InlineData("tone", 30, "no steady beat found")]
    [InlineData("half a second", 0.5, "too short")]
    public void Audio_without_a_beat_is_refused_with_the_reason(string kind, double seconds, string reason)
    {
        int n = (int)(seconds * 22050);
        var samples = new float[n];
        var random = new System.Random(3);
        for (int i = 0; i < n; i++)
        {
            // Silence has no arm of its own and takes the default of zeros. The half-second case
            // is the same noise as "noise", so only its 11,025 samples can bring the different
            // reason.
            samples[i] = kind switch
            {
                "noise" => (float)(random.NextDouble() * 2 - 1) * 0.5f,
                "tone" => 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 22050f),
                "half a second" => (float)(random.NextDouble() * 2 - 1) * 0.5f,
                _ => 0,
            };
        }

        var grid = BeatAnalysis.Of(samples, 22050, 1, out string? failure);

        Assert.Null(grid);
        Assert.StartsWith(reason, failure);
    }

    public static TheoryData<string, double> BeatlessSounds()
    {
        var data = new TheoryData<string, double>();
        // Three lengths of seven sounds give 21 cases.
        foreach (double seconds in new[] { 12.0, 30, 120 })
        {
            foreach (var (name, _) in BeatTestSet.Beatless(1))
            {
                data.Add(name, seconds);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BeatlessSounds))]
    public void Sound_that_only_wobbles_or_drifts_is_refused_as_having_no_steady_beat(string name, double seconds)
    {
        // Three draws of each: noise finds a tempo by chance in some draws and not in others.
        foreach (int seed in new[] { 1, 2, 3 })
        {
            // The noises draw in turn from one generator, so the seed changes them. The tone,
            // chord and sweep don't use it and come out alike for all three seeds.
            var samples = BeatTestSet.Beatless(seconds, seed).Single(s => s.Name == name).Samples;

            var grid = BeatAnalysis.Of(samples, BeatTestSet.Rate, 1, out string? failure);

            // The message is built even when the check passes, so the grid must be read with a
            // null-conditional here.
            Assert.True(grid is null, $"seed {seed}: found {grid?.Bpm:0.0} bpm");
            Assert.StartsWith("no steady beat found", failure);
        }
    }

    [Theory]
    [InlineData(8000, 1)]
    [InlineData(44100, 2)]
    [InlineData(48000, 6)]
    [InlineData(96000, 8)]
    [InlineData(192000, 2)]
    public void Any_rate_and_channel_count_finds_the_same_beats(int rate, int channels)
    {
        var song = BeatTestSet.Make("steady 128", 128, 20);
        var reference = BeatAnalysis.Of(song.Samples, BeatTestSet.Rate, 1, out _)!;
        // The same song at another rate (held samples) and in every channel, one of them silent.
        int frames = (int)((long)song.Samples.Length * rate / BeatTestSet.Rate);
        var interleaved = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            // The product needs a long: 20 s at 192,000 Hz is 3,840,000 frames, and times 22,050
            // that is far beyond an int. At 44,100 Hz each sample is held for two frames, while at
            // 8,000 Hz some are skipped.
            float s = song.Samples[(int)((long)i * BeatTestSet.Rate / rate)];
            for (int c = 0; c < channels; c++)
            {
                // The second channel is the silent one. With one channel the index stays 0, so the
                // mono case keeps its sound.
                interleaved[i * channels + c] = c == 1 ? 0 : s;
            }
        }

        var grid = BeatAnalysis.Of(interleaved, rate, channels, out string? failure);

        Assert.True(grid is not null, failure);
        Assert.InRange(grid.Bpm, reference.Bpm * 0.995, reference.Bpm * 1.005);
        Assert.True(BeatTestSet.FMeasure(song.Beats, grid.Beats) >= 0.95);
    }
}
