namespace Mirrorbeat.Game.Tracks;

/// <summary>
/// Finds the beat in an onset envelope the way the field does it: the tempo from the envelope's
/// autocorrelation, weighted by a prior that prefers the tempos people tap to; then the beats by
/// dynamic programming, which trades landing on strong onsets against keeping the period (so the
/// beat may drift or change tempo a little); then the bar phase from where the low notes fall, and
/// each bar's loudness.
/// </summary>
public static class BeatFinder
{
    /// <summary>Beats in a bar: the game's charts are laid in four.</summary>
    public const int BeatsPerBar = 4;

    /// <summary>The slowest and fastest tempos considered.</summary>
    public const double SlowestBpm = 40;

    public const double FastestBpm = 240;

    // The prior: a log-normal bump around 120 bpm, an octave wide.
    private const double PriorCentreBpm = 120;
    private const double PriorOctaves = 1.0;

    // How strongly the tracker keeps to the period: the cost of a beat interval off by a factor r
    // is Tightness · ln(r)², against onsets scaled to a standard deviation of 1.
    private const double Tightness = 100;

    // The flux that the strongest twentieth of the frames must reach for the song to have onsets.
    private const double MinimumOnset = 2.0;

    // How far the autocorrelation's peak must stand above its neighbourhood, in units of the spread
    // an envelope without any beat shows there (one over the root of its length). Noise of every
    // colour, a sweep, a swelling hum: at most 5 by their own ac's wobble; the made songs at least 11.
    internal const double MinimumSteadiness = 7;

    // How far the flux at the beats found must rise above the song's ordinary frame, in the units of
    // the flux (log level summed over the bins): a drum or a new note rises by tens; a steady tone
    // whose rounding repeats at some rate, which the autocorrelation takes for a beat, by about one.
    internal const double MinimumBeatRise = 4;

    // The share of the period either side of the autocorrelation's peak its neighbourhood spans.
    private const double Neighbourhood = 0.25;

    // Twice a tempo found is taken for kick and snare in turns only up to here.
    private const double TurnsFastestBpm = 180;

    // The bar phase compares the sound over this many beats before a candidate bar start with as
    // many after it: a bar each side.
    private const int SideBeats = BeatsPerBar;

    // The bands of the harmony (about 150 to 700 Hz): the chord shows there, while the bass line,
    // which moves within the bar, and the drums' tops would only blur it.
    private static readonly Range HarmonyBands = 6..14;


    /// <summary>
    /// The beat grid of <paramref name="envelope"/>, or null with <paramref name="failure"/> saying
    /// why there is none (silence, or nothing steady enough to run to).
    /// </summary>
    public static FoundBeats? Find(OnsetEnvelope envelope, out string? failure, CancellationToken cancel = default) =>
        Find(envelope, out failure, out _, cancel);

    /// <summary>As <see cref="Find(OnsetEnvelope, out string?, CancellationToken)"/>, with the two measures the beat was judged steady by (for the bench's table).</summary>
    internal static FoundBeats? Find(OnsetEnvelope envelope, out string? failure, out BeatConfidence confidence, CancellationToken cancel = default)
    {
        failure = null;
        confidence = default;
        int n = envelope.Count;
        double frameRate = 1 / OnsetEnvelope.FrameSeconds;
        if (n < frameRate * 4)
        {
            failure = "too short to find a beat in";
            return null;
        }
        var onset = Normalised(envelope.Strength, out double spread);
        bool silent = spread <= 0;
        if (silent || !HasOnsets(envelope.Strength))
        {
            failure = "no steady beat found (silence)";
            return null;
        }
        cancel.ThrowIfCancellationRequested();

        double period = EstimatePeriod(onset, frameRate, out double steadiness);
        confidence = new BeatConfidence(steadiness, 0);
        if (period <= 0 || steadiness < MinimumSteadiness)
        {
            failure = "no steady beat found";
            return null;
        }
        cancel.ThrowIfCancellationRequested();

        var frames = Track(onset, period);
        // The autocorrelation cannot tell a beat from every other beat: where the in-between
        // points of the grid found hold onsets nearly as strong as its beats, the beat is twice as fast.
        if (period / 2 >= frameRate * 60 / FastestBpm
            && (IsTwiceAsFast(onset, frames) || IsTakenInTurns(Normalised(envelope.LowStrength, out _), frames, 60 * frameRate / period)))
        {
            period /= 2;
            frames = Track(onset, period);
        }
        double rise = BeatRise(onset, frames) * spread;
        confidence = new BeatConfidence(steadiness, rise);
        if (frames.Count < 8 || rise < MinimumBeatRise)
        {
            failure = "no steady beat found";
            return null;
        }
        var beats = new double[frames.Count];
        for (int i = 0; i < frames.Count; i++)
        {
            beats[i] = OnsetEnvelope.TimeOf(Refine(onset, frames[i]));
        }
        double bpm = 60 / FittedInterval(beats);
        int phase = BarPhase(envelope, frames);
        var barStarts = new List<int>();
        for (int i = phase; i < beats.Length; i += BeatsPerBar)
        {
            barStarts.Add(i);
        }
        var loudness = BarLoudness(envelope.Loudness, frames, barStarts);
        return new FoundBeats(beats, barStarts.ToArray(), bpm, loudness);
    }

    /// <summary>
    /// Whether anything in the song starts at all: a held tone or a hum wavers a little from frame to
    /// frame, which normalised would look like onsets; real ones rise by whole units of log level.
    /// </summary>
    private static bool HasOnsets(IReadOnlyList<float> strength)
    {
        var sorted = strength.ToArray();
        Array.Sort(sorted);
        return sorted[(int)(sorted.Length * 0.95)] >= MinimumOnset;
    }

    /// <summary>
    /// The median over the beats of the strongest onset beside each, less the median frame's: how
    /// far the beats stand out of the song, in the units of <paramref name="onset"/>.
    /// </summary>
    private static double BeatRise(double[] onset, List<int> frames)
    {
        if (frames.Count == 0)
        {
            return 0;
        }
        var atBeats = new double[frames.Count];
        for (int i = 0; i < frames.Count; i++)
        {
            atBeats[i] = Peak(onset, frames[i]);
        }
        Array.Sort(atBeats);
        var all = (double[])onset.Clone();
        Array.Sort(all);
        return atBeats[atBeats.Length / 2] - all[all.Length / 2];
    }

    /// <summary>The envelope over its standard deviation (<paramref name="spread"/>, 0 for silence), floored at 0.</summary>
    private static double[] Normalised(IReadOnlyList<float> values, out double spread)
    {
        int n = values.Count;
        double mean = 0;
        for (int i = 0; i < n; i++)
        {
            mean += values[i];
        }
        mean /= Math.Max(1, n);
        double variance = 0;
        for (int i = 0; i < n; i++)
        {
            double d = values[i] - mean;
            variance += d * d;
        }
        double sd = Math.Sqrt(variance / Math.Max(1, n));
        spread = sd < 1e-6 ? 0 : sd;
        var result = new double[n];
        if (spread <= 0)
        {
            return result;
        }
        for (int i = 0; i < n; i++)
        {
            result[i] = Math.Max(0, values[i] / sd);
        }
        return result;
    }

    /// <summary>
    /// The beat period in frames (fractional), and how steady the envelope is at it: how far the
    /// autocorrelation's peak stands above the mean of its neighbourhood (the lags a quarter of the
    /// period either side, less the peak's own flanks), in units of 1/√n, the spread of an
    /// autocorrelation of n frames without any beat. A beat makes a narrow peak far above that;
    /// noise only wobbles by it, and a slow swell or a sweep lifts the whole neighbourhood with the peak.
    /// </summary>
    internal static double EstimatePeriod(double[] onset, double frameRate, out double steadiness)
    {
        int n = onset.Length;
        int minLag = (int)Math.Floor(frameRate * 60 / FastestBpm);
        int maxLag = (int)Math.Ceiling(frameRate * 60 / SlowestBpm);
        steadiness = 0;
        if (maxLag + 2 >= n)
        {
            return 0;
        }
        // The lags measured: the tempos considered and the neighbourhoods of their peaks.
        int lowest = Math.Max(1, (int)Math.Floor(minLag * (1 - Neighbourhood)) - 1);
        int highest = Math.Min(n - 1, (int)Math.Ceiling(maxLag * (1 + Neighbourhood)) + 1);
        double mean = 0;
        for (int i = 0; i < n; i++)
        {
            mean += onset[i];
        }
        mean /= n;
        var centred = new double[n];
        double energy = 0;
        for (int i = 0; i < n; i++)
        {
            centred[i] = onset[i] - mean;
            energy += centred[i] * centred[i];
        }
        var ac = new double[highest + 1];
        for (int lag = lowest; lag <= highest; lag++)
        {
            double sum = 0;
            for (int i = 0; i + lag < n; i++)
            {
                sum += centred[i] * centred[i + lag];
            }
            // Unbiased: longer lags overlap less of the song.
            ac[lag] = sum / (n - lag) * n / Math.Max(energy, 1e-12);
        }
        int best = -1;
        double bestScore = double.NegativeInfinity;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            if (ac[lag] < ac[lag - 1] || ac[lag] < ac[lag + 1])
            {
                continue;
            }
            double bpm = 60 * frameRate / lag;
            double octaves = Math.Log2(bpm / PriorCentreBpm) / PriorOctaves;
            double score = ac[lag] * Math.Exp(-0.5 * octaves * octaves);
            if (score > bestScore)
            {
                bestScore = score;
                best = lag;
            }
        }
        if (best < 0)
        {
            return 0;
        }
        steadiness = Prominence(ac, best, lowest, highest) * Math.Sqrt(n);
        // The peak between whole frames.
        double a = ac[best - 1];
        double b = ac[best];
        double c = ac[best + 1];
        double bend = a - 2 * b + c;
        double shift = bend < 0 ? 0.5 * (a - c) / bend : 0;
        return best + Math.Clamp(shift, -0.5, 0.5);
    }

    /// <summary>How far ac[peak] stands above the mean of the lags a quarter of the period either side, its own flanks left out.</summary>
    private static double Prominence(double[] ac, int peak, int lowest, int highest)
    {
        int from = Math.Max(lowest, (int)Math.Round(peak * (1 - Neighbourhood)));
        int to = Math.Min(highest, (int)Math.Round(peak * (1 + Neighbourhood)));
        // A peak is a few frames wide (the frames overlap, a drifting beat smears it): its flanks are the peak's, not the neighbourhood's.
        double flank = Math.Max(3, 0.1 * peak);
        double sum = 0;
        int count = 0;
        for (int lag = from; lag <= to; lag++)
        {
            if (Math.Abs(lag - peak) > flank)
            {
                sum += ac[lag];
                count++;
            }
        }
        return count == 0 ? 0 : ac[peak] - sum / count;
    }

    /// <summary>The beat frames by dynamic programming over the smoothed envelope.</summary>
    internal static List<int> Track(double[] onset, double period)
    {
        int n = onset.Length;
        var local = Smoothed(onset, period);
        var score = new double[n];
        var back = new int[n];
        int far = (int)Math.Round(2 * period);
        int near = Math.Max(1, (int)Math.Round(period / 2));
        // The transition cost depends only on the gap: computed once.
        var cost = new double[far + 1];
        for (int gap = near; gap <= far; gap++)
        {
            double r = Math.Log(gap / period);
            cost[gap] = -Tightness * r * r;
        }
        for (int t = 0; t < n; t++)
        {
            double best = double.NegativeInfinity;
            int from = -1;
            for (int gap = near; gap <= far && gap <= t; gap++)
            {
                double s = score[t - gap] + cost[gap];
                if (s > best)
                {
                    best = s;
                    from = t - gap;
                }
            }
            if (from < 0 || best < 0)
            {
                // Nothing worth joining: a new chain may start here.
                score[t] = local[t];
                back[t] = -1;
            }
            else
            {
                score[t] = local[t] + best;
                back[t] = from;
            }
        }

        // The chain ends at the best score in the last period's frames.
        int end = -1;
        double top = double.NegativeInfinity;
        for (int t = Math.Max(0, n - (int)Math.Ceiling(period)); t < n; t++)
        {
            if (score[t] > top)
            {
                top = score[t];
                end = t;
            }
        }
        var beats = new List<int>();
        for (int t = end; t >= 0; t = back[t])
        {
            beats.Add(t);
        }
        beats.Reverse();
        TrimWeakEnds(beats, local);
        return beats;
    }

    /// <summary>
    /// Whether the beat is really twice as fast as the grid found: the autocorrelation cannot tell a
    /// beat from every other beat. The grid's halfway points are beats too when they hold onsets
    /// nearly as strong as its beats, or when they are strong and the quarter points between them
    /// are busy as well (a half-time groove over a faster pulse: the halfway points have their own
    /// off-beats); halfway onsets over empty quarter points are only the beat's off-beats.
    /// </summary>
    internal static bool IsTwiceAsFast(double[] onset, List<int> frames)
    {
        double halfway = PointRatio(onset, frames, 0.5);
        double quarters = PointRatio(onset, frames, 0.25, 0.75);
        return halfway > 0.5 || (halfway > 0.25 && quarters > 0.5 * halfway);
    }

    /// <summary>
    /// Whether the grid's halfway points are beats of another drum: kick and snare taking turns with
    /// nothing between them put the snare's broad hit on the grid and the kick halfway, where it is
    /// weak in the whole envelope but the stronger one in the lows. Only where twice the tempo found
    /// is still one people tap to, so a fast song's off-beat kicks do not double it.
    /// </summary>
    internal static bool IsTakenInTurns(double[] low, List<int> frames, double bpm) =>
        bpm * 2 <= TurnsFastestBpm && PointRatio(low, frames, 0.5) > 1;

    /// <summary>Mean onset strength at the given fractions of the way between beats, over the mean strength at the beats.</summary>
    internal static double PointRatio(double[] onset, List<int> frames, params double[] fractions)
    {
        double atBeats = 0;
        double between = 0;
        for (int i = 0; i + 1 < frames.Count; i++)
        {
            atBeats += Peak(onset, frames[i]);
            int gap = frames[i + 1] - frames[i];
            foreach (double f in fractions)
            {
                between += Peak(onset, frames[i] + (int)Math.Round(gap * f)) / fractions.Length;
            }
        }
        return atBeats <= 0 ? 0 : between / atBeats;
    }

    private static double Peak(double[] onset, int frame)
    {
        double peak = 0;
        for (int i = Math.Max(0, frame - 2); i <= Math.Min(onset.Length - 1, frame + 2); i++)
        {
            peak = Math.Max(peak, onset[i]);
        }
        return peak;
    }

    /// <summary>The envelope under a Gaussian a sixteenth of the period wide: what a beat may land near.</summary>
    private static double[] Smoothed(double[] onset, double period)
    {
        int n = onset.Length;
        double sigma = Math.Max(0.5, period / 32);
        int reach = (int)Math.Ceiling(3 * sigma);
        var kernel = new double[2 * reach + 1];
        for (int k = -reach; k <= reach; k++)
        {
            kernel[k + reach] = Math.Exp(-0.5 * (k / sigma) * (k / sigma));
        }
        var result = new double[n];
        for (int t = 0; t < n; t++)
        {
            double sum = 0;
            for (int k = -reach; k <= reach; k++)
            {
                int i = t + k;
                if (i >= 0 && i < n)
                {
                    sum += onset[i] * kernel[k + reach];
                }
            }
            result[t] = sum;
        }
        return result;
    }

    /// <summary>Drops beats at either end that land on nothing (the silence before the song starts or after it ends).</summary>
    private static void TrimWeakEnds(List<int> beats, double[] local)
    {
        if (beats.Count == 0)
        {
            return;
        }
        double sumSquares = 0;
        foreach (int b in beats)
        {
            sumSquares += local[b] * local[b];
        }
        double threshold = 0.1 * Math.Sqrt(sumSquares / beats.Count);
        int start = 0;
        while (start < beats.Count && local[beats[start]] < threshold)
        {
            start++;
        }
        int end = beats.Count - 1;
        while (end > start && local[beats[end]] < threshold)
        {
            end--;
        }
        beats.RemoveRange(end + 1, beats.Count - end - 1);
        beats.RemoveRange(0, start);
    }

    /// <summary>A beat's frame moved to the onset peak beside it, between whole frames.</summary>
    private static double Refine(double[] onset, int frame)
    {
        int n = onset.Length;
        int peak = frame;
        for (int i = Math.Max(1, frame - 2); i <= Math.Min(n - 2, frame + 2); i++)
        {
            if (onset[i] > onset[peak])
            {
                peak = i;
            }
        }
        if (peak <= 0 || peak >= n - 1)
        {
            return peak;
        }
        double a = onset[peak - 1];
        double b = onset[peak];
        double c = onset[peak + 1];
        double bend = a - 2 * b + c;
        return bend < 0 ? peak + Math.Clamp(0.5 * (a - c) / bend, -0.5, 0.5) : peak;
    }

    /// <summary>The mean beat interval by least squares over all beats (seconds).</summary>
    private static double FittedInterval(double[] beats)
    {
        int n = beats.Length;
        double meanI = (n - 1) / 2.0;
        double meanT = beats.Average();
        double num = 0;
        double den = 0;
        for (int i = 0; i < n; i++)
        {
            num += (i - meanI) * (beats[i] - meanT);
            den += (i - meanI) * (i - meanI);
        }
        return num / den;
    }

    /// <summary>
    /// Which beat of four starts the bars: the one where the harmony of the bar after it differs
    /// most from the bar before it (chords change at bar starts; each side is a whole bar's mean
    /// spectrum, so the notes that move within a bar average out), and where the lows strike
    /// hardest (the kick and the bass note that open a bar).
    /// </summary>
    private static int BarPhase(OnsetEnvelope envelope, List<int> frames)
    {
        int bands = OnsetEnvelope.BandCount;
        var levels = envelope.Bands;
        // The mean spectrum over each beat, then running sums over beats for the bar-long sides.
        int beats = frames.Count - 1;
        var perBeat = new double[Math.Max(0, beats) * bands];
        for (int i = 0; i < beats; i++)
        {
            int from = frames[i];
            int to = Math.Max(from + 1, frames[i + 1]);
            for (int f = from; f < to; f++)
            {
                for (int b = 0; b < bands; b++)
                {
                    perBeat[i * bands + b] += levels[f * bands + b];
                }
            }
            for (int b = 0; b < bands; b++)
            {
                perBeat[i * bands + b] /= to - from;
            }
        }
        var changes = new List<double>[BeatsPerBar];
        for (int p = 0; p < BeatsPerBar; p++)
        {
            changes[p] = new List<double>();
        }
        for (int i = SideBeats; i + SideBeats <= beats; i++)
        {
            double change = 0;
            for (int b = HarmonyBands.Start.Value; b < HarmonyBands.End.Value; b++)
            {
                double before = 0;
                double after = 0;
                for (int k = 0; k < SideBeats; k++)
                {
                    before += perBeat[(i - 1 - k) * bands + b];
                    after += perBeat[(i + k) * bands + b];
                }
                double d = (after - before) / SideBeats;
                change += d * d;
            }
            changes[i % BeatsPerBar].Add(Math.Sqrt(change));
        }
        // Two cues, each as a share of its mean over the four phases so neither outweighs the other
        // by its units: the harmony's change, and how hard the lows (kick, bass note) strike.
        var harmony = new double[BeatsPerBar];
        var lows = new double[BeatsPerBar];
        for (int p = 0; p < BeatsPerBar; p++)
        {
            harmony[p] = changes[p].Count == 0 ? 0 : changes[p].Average();
        }
        var low = envelope.LowStrength;
        for (int i = 0; i < frames.Count; i++)
        {
            double strongest = 0;
            for (int k = Math.Max(0, frames[i] - 1); k <= Math.Min(low.Count - 1, frames[i] + 1); k++)
            {
                strongest = Math.Max(strongest, low[k]);
            }
            lows[i % BeatsPerBar] += strongest;
        }
        double harmonyMean = harmony.Average();
        double lowMean = lows.Average();
        var score = new double[BeatsPerBar];
        for (int p = 0; p < BeatsPerBar; p++)
        {
            score[p] = (harmonyMean > 0 ? harmony[p] / harmonyMean : 0) + (lowMean > 0 ? lows[p] / lowMean : 0);
        }
        int best = 0;
        for (int p = 1; p < BeatsPerBar; p++)
        {
            if (score[p] > score[best])
            {
                best = p;
            }
        }
        return best;
    }

    private static float[] BarLoudness(IReadOnlyList<float> loudness, List<int> frames, List<int> barStarts)
    {
        int bars = barStarts.Count;
        var level = new double[bars];
        for (int b = 0; b < bars; b++)
        {
            int from = frames[barStarts[b]];
            int to = b + 1 < bars ? frames[barStarts[b + 1]] : Math.Min(loudness.Count, from + (from - frames[Math.Max(0, barStarts[b] - BeatsPerBar)]));
            double sum = 0;
            int count = 0;
            for (int f = from; f < Math.Max(from + 1, to) && f < loudness.Count; f++)
            {
                sum += loudness[f];
                count++;
            }
            level[b] = 10 * Math.Log10(Math.Max(1e-10, sum / Math.Max(1, count)));
        }
        var smooth = new float[bars];
        double min = double.PositiveInfinity;
        double max = double.NegativeInfinity;
        for (int b = 0; b < bars; b++)
        {
            double l = level[Math.Max(0, b - 1)] * 0.25 + level[b] * 0.5 + level[Math.Min(bars - 1, b + 1)] * 0.25;
            smooth[b] = (float)l;
            min = Math.Min(min, l);
            max = Math.Max(max, l);
        }
        for (int b = 0; b < bars; b++)
        {
            smooth[b] = max - min < 1e-6 ? 0.5f : (float)((smooth[b] - min) / (max - min));
        }
        return smooth;
    }
}

/// <summary>
/// How steady a song's beat was judged: its autocorrelation peak's prominence over the spread of
/// a beatless envelope, and how far the beats found rise above the song's ordinary frame.
/// </summary>
internal readonly record struct BeatConfidence(double Steadiness, double BeatRise);
