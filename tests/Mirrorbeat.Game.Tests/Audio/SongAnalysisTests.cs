/*
 * Checks the rendered song against the characters of BeatChart.Code, where the tests take '1' as a
 * flip, '3' as a rain toggle and runs of '0' as quiet passages. The samples and the onset analysis
 * come from the shared GeneratedSounds fixture, which the tests only read. The timing tests ask
 * the onset detector what lies near a step's time; the others turn steps into sample positions
 * with StepSample and compare energies there.
 */
using Mirrorbeat.Game.Core;

namespace Mirrorbeat.Game.Tests.Audio;

/// <summary>
/// Listens to the generated song the way a player would: finds its hits, and checks that they
/// sit on the chart's steps, that flips sound brighter, that rain changes the colour and that the
/// quiet passages are quiet.
/// </summary>
[Collection(GeneratedSoundsCollection.Name)]
public sealed class SongAnalysisTests
{
    private const double StepSeconds = 0.37;
    private const double Tolerance = 0.010;

    private readonly GeneratedSounds sounds;

    public SongAnalysisTests(GeneratedSounds sounds) => this.sounds = sounds;

    private int Rate => sounds.Song.SampleRate;

    private float[] Samples => sounds.SongSamples;

    /// <summary>The steps whose start the picture reacts to with a pulse or a flip (step 0 never fires).</summary>
    private static IEnumerable<int> HitSteps() =>
        Enumerable.Range(1, BeatChart.Length - 1).Where(i => BeatChart.Code[i] != '3');

    /// <summary>
    /// Rounds from the start of the song rather than adding up rounded steps, so errors don't build
    /// up. At 44100 Hz step 1 is sample 16317 and step 2 is 32634.
    /// </summary>
    private static int StepSample(int step, int rate) => (int)Math.Round(step * StepSeconds * rate);

    [Fact]
    public void Chart_has_one_known_character_per_step()
    {
        Assert.Equal(BeatChart.Length, BeatChart.Code.Length);
        // Ties the chart to the 0.37 s step used in this class: 328 steps make 121.36 s.
        Assert.Equal(121.36, BeatChart.Length * BeatChart.StepSeconds, 3);
        Assert.All(BeatChart.Code, c => Assert.Contains(c, "0123"));
    }

    [Fact]
    public void Song_lasts_at_least_the_whole_chart()
    {
        Assert.True(sounds.Song.Length >= 121.36f, $"song is {sounds.Song.Length:F2} s");
        Assert.True(Samples.Length >= StepSample(BeatChart.Length, Rate));
    }

    [Fact]
    public void Every_pulse_and_flip_step_has_an_onset_within_10_ms()
    {
        OnsetDetector onsets = sounds.SongOnsets;
        var misses = new List<string>();
        foreach (int step in HitSteps())
        {
            double time = step * StepSeconds;
            OnsetDetector.Onset? onset = onsets.Near(time, Tolerance);
            // Half a step each way takes in one step's worth of frames. The hit fills few of them,
            // so their median stays near the music around it.
            double background = onsets.BackgroundNear(time, StepSeconds / 2);
            // A hit has to stand well out of the music around it, not just be a ripple.
            if (onset is null || onset.Value.Strength < 3 * background)
            {
                misses.Add($"step {step} ('{BeatChart.Code[step]}') at {time:F2} s");
            }
        }
        Assert.Empty(misses);
    }

    [Fact]
    public void Hits_are_not_late_on_average()
    {
        // The 10 ms window would let every hit sit 8 ms late; the attacks start on their step sample.
        OnsetDetector onsets = sounds.SongOnsets;
        // The error is signed, late being positive, so early and late hits cancel out. Near drops
        // the step number, but an onset within 10 ms of a step is nearest to that same step, so
        // rounding finds it again. Steps without an onset are left out here; the test above
        // reports them.
        double meanError = HitSteps()
            .Select(step => onsets.Near(step * StepSeconds, Tolerance))
            .Where(onset => onset != null)
            .Select(onset => onset!.Value.Time - (Math.Round(onset.Value.Time / StepSeconds) * StepSeconds))
            .Average();
        Assert.InRange(meanError, -0.003, 0.003);
    }

    [Fact]
    public void No_strong_onset_falls_between_steps()
    {
        OnsetDetector onsets = sounds.SongOnsets;
        // A median keeps a few very strong flips from raising the bar that strays are measured
        // against.
        double typicalHit = Median(HitSteps()
            .Select(step => onsets.Near(step * StepSeconds, Tolerance))
            .Where(onset => onset != null)
            .Select(onset => onset!.Value.Strength));

        // Hats and arpeggio notes between the beats are allowed; anything hitting like a beat is not.
        var strays = onsets.Peaks
            .Where(p => p.Strength >= 0.6 * typicalHit)
            .Where(p => Math.Abs(p.Time - (Math.Round(p.Time / StepSeconds) * StepSeconds)) > Tolerance)
            .Select(p => $"{p.Time:F3} s (step {p.Time / StepSeconds:F2}, {p.Strength / typicalHit:P0} of a typical hit)")
            .ToList();
        Assert.Empty(strays);
    }

    [Fact]
    public void Every_flip_step_carries_a_bright_accent()
    {
        var band = new BandEnergy(2048);
        double Brightness(int step) => band.Above(Samples, StepSample(step, Rate), 6000, Rate);

        // HitSteps has already dropped '3', so with the flips gone too, '0' and '2' are left as
        // the pulses.
        var pulses = HitSteps().Where(step => BeatChart.Code[step] != '1').Select(Brightness).ToList();
        // The loudest pulse sets the bar for all flips, so one bright pulse is enough to fail many
        // of them.
        double brightestPulse = pulses.Max();
        var dull = HitSteps()
            .Where(step => BeatChart.Code[step] == '1')
            .Select(step => (step, energy: Brightness(step)))
            .Where(f => f.energy < 4 * brightestPulse)
            .Select(f => $"step {f.step}: {f.energy:F0} against pulses up to {brightestPulse:F0}")
            .ToList();
        Assert.Empty(dull);
    }

    [Fact]
    public void Rain_darkens_the_bass_and_pads()
    {
        bool[] raining = RainByStep();
        double clear = MidShare(raining, wanted: false);
        double rain = MidShare(raining, wanted: true);
        Assert.True(rain < 0.7 * clear, $"150 Hz-2 kHz share: {rain:P1} in the rain, {clear:P1} without");
    }

    [Fact]
    public void Quiet_passages_are_quieter_than_the_groove_after_them()
    {
        string code = BeatChart.Code;
        var passages = new List<(int From, int To)>();
        for (int i = 0; i < code.Length;)
        {
            int end = i;
            while (end < code.Length && code[end] == '0')
            {
                end++;
            }
            // The end is exclusive: zeros at steps 3 to 7 give (3, 8). Runs under four steps don't
            // count as a passage, and one with fewer than eight steps after it has no full groove
            // to compare with.
            if (end - i >= 4 && end + 8 <= code.Length)
            {
                passages.Add((i, end));
            }
            // On a character other than '0' end equals i, so i + 1 is what keeps the loop moving.
            i = Math.Max(end, i + 1);
        }

        Assert.NotEmpty(passages);
        Assert.All(passages, p =>
        {
            double quiet = Rms(StepSample(p.From, Rate), StepSample(p.To, Rate));
            double after = Rms(StepSample(p.To, Rate), StepSample(p.To + 8, Rate));
            Assert.True(quiet < 0.7 * after, $"steps {p.From}-{p.To - 1}: RMS {quiet:F3}, the groove after {after:F3}");
        });
    }

    private static bool[] RainByStep()
    {
        var raining = new bool[BeatChart.Length];
        bool rain = false;
        for (int i = 0; i < raining.Length; i++)
        {
            // Each '3' flips the state, and the toggle step already has the new weather: "0303"
            // gives false, true, true, false.
            rain ^= BeatChart.Code[i] == '3';
            raining[i] = rain;
        }
        return raining;
    }

    /// <summary>
    /// Share of 150 Hz-2 kHz in the energy between the hits of plain steps (no flip, toggle or
    /// quiet passage nearby) with the given weather.
    /// </summary>
    private double MidShare(bool[] raining, bool wanted)
    {
        var fft = new Fft(4096);
        double[] window = Fft.Hann(4096);
        var magnitudes = new double[2049];
        var re = new double[4096];
        var im = new double[4096];
        double mid = 0, total = 0;
        string code = BeatChart.Code;
        // These bounds keep step - 1 and step + 1 inside the chart.
        for (int step = 16; step < BeatChart.Length - 1; step++)
        {
            // Asking for the same weather at step + 1 also rules out a toggle there, so the
            // measured stretch isn't next to a change.
            bool plain = raining[step] == wanted && raining[step + 1] == wanted
                && "13".IndexOf(code[step]) < 0 && "13".IndexOf(code[step - 1]) < 0
                && !(code[step] == '0' && code[step - 1] == '0' && code[step + 1] == '0');
            if (!plain)
            {
                continue;
            }
            // Starts 6000 samples after the step to get past its attack. At 44100 Hz the block
            // ends 10096 samples in, well before the next step at 16317.
            fft.Magnitudes(Samples.AsSpan(StepSample(step, Rate) + 6000, 4096), window, magnitudes, re, im);
            // Bin 0 is the constant offset, not sound, so it stays out of the total.
            for (int k = 1; k < magnitudes.Length; k++)
            {
                double hz = k * Rate / 4096.0;
                double power = magnitudes[k] * magnitudes[k];
                total += power;
                if (hz >= 150 && hz < 2000)
                {
                    mid += power;
                }
            }
        }
        // The sums run over all chosen steps, so louder ones weigh more. If no step qualified this
        // would be 0 / 0, and the NaN would fail the caller's comparison rather than pass it.
        return mid / total;
    }

    private double Rms(int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++)
        {
            sum += Samples[i] * (double)Samples[i];
        }
        // An empty range gives NaN; the callers pass at least four steps.
        return Math.Sqrt(sum / (to - from));
    }

    private static double Median(IEnumerable<double> values)
    {
        double[] sorted = values.OrderBy(v => v).ToArray();
        // Takes the upper of the two middle values for an even count, and throws if there are
        // none.
        return sorted[sorted.Length / 2];
    }
}
