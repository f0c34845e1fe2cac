using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.Play;

namespace Mirrorbeat.Game.Scenes;

/// <summary>
/// How fast the runners run on a song from a file, so that its spike slots pass under them on its
/// beats. The lanes lay their slots every <see cref="LaneTemplates.SlotSpacing"/> units from the first
/// spiked structure on, whatever the song; here each slot is given a beat (every beat, every other
/// one, or every half beat: whichever keeps the runners nearest their usual speed), and the speed at
/// each moment is the one that reaches the next slot on its beat, corrected by how far the runners
/// stand from where they should be (the physics steps and the song's clock never tick quite alike).
/// The built-in song has none: its runners keep their one speed, as they always have.
/// </summary>
public sealed class BeatPace : IRunnerPace
{
    /// <summary>The runners' usual speed, units a second.</summary>
    public const float UsualSpeed = IRunnerPace.UsualSpeed;

    /// <summary>
    /// The slowest and fastest a song may make them run. Above the top a jump for one slot lands
    /// after the take-off for the next one; the band spans a factor of two, so halving or doubling
    /// the beats a slot takes always finds a speed inside it.
    /// </summary>
    public const float SlowestSpeed = 10.25f;
    public const float FastestSpeed = 20.5f;

    /// <summary>Units a second of speed added for each unit the runners lag behind where the song has them.</summary>
    public const float Catch = 2f;

    /// <summary>
    /// Distance from the runners' start to the first spike slot of the first structure after the
    /// opening floor: the opening structure starts at x -2 and is 31.25 long, the runners start at x -2.
    /// </summary>
    public static readonly float FirstSlotDistance = -2f + 31.25f + LaneTemplates.FirstSlot - LaneWorld.RunnerStart.X;

    private readonly double[] times;

    // Where the song loops, between its last slot and the first one of the next pass: slots with
    // no beat of their own, as many as fit at the song's slot pace, so the lanes' slots run on evenly.
    private readonly int loopSlots;
    private readonly double loopSeconds;

    private BeatPace(double[] times, double passSeconds)
    {
        this.times = times;
        double interval = (times[^1] - times[0]) / (times.Length - 1);
        loopSeconds = passSeconds - times[^1] + times[0];
        loopSlots = Math.Max(1, (int)Math.Round(loopSeconds / interval));
    }

    /// <summary>Slots in one pass of the song, those of the loop included.</summary>
    public int SlotsPerPass => times.Length - 1 + loopSlots;

    /// <summary>
    /// The song time at which slot <paramref name="slot"/> (counted from the first of the run, every
    /// pass after the first going on from the one before) passes on its beat; false for a slot of a
    /// loop, which has none.
    /// </summary>
    public bool TryBeatOfSlot(int slot, out double songTime)
    {
        int n = slot % SlotsPerPass;
        songTime = n < times.Length ? times[n] : 0;
        return n < times.Length;
    }

    [Mirrorbeat.Engine.Statics.ProcessWide("the pace of the one track a process plays at a time, made once per track")]
    private static (Track Track, BeatPace? Pace) made;

    /// <summary>The pace of <paramref name="track"/>: null for a track on a constant grid (the built-in song).</summary>
    public static BeatPace? Of(Track track)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (!ReferenceEquals(made.Track, track))
        {
            made = (track, track.Grid.StepSeconds > 0 || track.Grid.Beats.Count < 2 ? null : Build(track.Grid.Beats, track.PassSeconds));
        }
        return made.Pace;
    }

    private static ReadOnlySpan<double> SlotBeats => [0.25, 0.5, 1, 2, 4];

    /// <summary>How many beats a slot takes at a beat of <paramref name="beatSeconds"/>: 1/4, 1/2, 1, 2 or 4, the nearest the usual speed within the band.</summary>
    public static double BeatsPerSlot(double beatSeconds)
    {
        double best = 1;
        double bestMiss = double.MaxValue;
        foreach (double k in SlotBeats)
        {
            double speed = LaneTemplates.SlotSpacing / (k * beatSeconds);
            double miss = Math.Abs(Math.Log(speed / UsualSpeed));
            if (speed >= SlowestSpeed && speed <= FastestSpeed && miss < bestMiss)
            {
                best = k;
                bestMiss = miss;
            }
        }
        return best;
    }

    /// <summary>The song times at which slot 0, 1, 2... pass under the runners.</summary>
    public IReadOnlyList<double> SlotTimes => times;

    /// <summary>Where the runners should be, in units from their start, at <paramref name="songTime"/> of a run that has been through <paramref name="passes"/> passes of the song.</summary>
    public double DistanceAt(double songTime, int passes)
    {
        double spacing = LaneTemplates.SlotSpacing;
        double passStart = FirstSlotDistance + (double)passes * SlotsPerPass * spacing;
        double slots;
        if (songTime < times[0])
        {
            if (passes == 0)
            {
                // The walk in from the start to the first slot.
                return FirstSlotDistance * Math.Max(0, songTime) / times[0];
            }
            // The last of the loop's slots, from the pass before.
            slots = -(times[0] - songTime) / loopSeconds * loopSlots;
        }
        else if (songTime >= times[^1])
        {
            slots = times.Length - 1 + (songTime - times[^1]) / loopSeconds * loopSlots;
        }
        else
        {
            int i = Array.BinarySearch(times, songTime);
            i = i >= 0 ? i : ~i - 1;
            slots = i + (songTime - times[i]) / (times[i + 1] - times[i]);
        }
        return passStart + slots * spacing;
    }

    /// <summary>The speed that keeps a runner <paramref name="distanceRun"/> from its start on the song's slots at <paramref name="songTime"/>.</summary>
    public float SpeedAt(double songTime, int passes, double distanceRun)
    {
        double here = DistanceAt(songTime, passes);
        double speed = (DistanceAt(songTime + 0.05, passes) - here) / 0.05 + Catch * (here - distanceRun);
        // Before the first slot nothing needs jumping: a song whose beat starts late may walk its runners in.
        double slowest = songTime < times[0] - 1 ? 0 : SlowestSpeed;
        return (float)Math.Clamp(speed, slowest, FastestSpeed);
    }

    private static BeatPace? Build(IReadOnlyList<float> beats, float passSeconds)
    {
        var gaps = new double[beats.Count - 1];
        for (int i = 0; i < gaps.Length; i++)
        {
            gaps[i] = beats[i + 1] - beats[i];
        }
        Array.Sort(gaps);
        double beat = gaps[gaps.Length / 2];
        double k = BeatsPerSlot(beat);

        // Every slot on a beat (or a half or a quarter of one), the first one late enough that the
        // runners need not rush to it from their start.
        var slots = new List<double>();
        double earliest = FirstSlotDistance / UsualSpeed;
        int step = k >= 1 ? (int)k : 1;
        int split = k >= 1 ? 1 : (int)Math.Round(1 / k);
        for (int i = 0; i + 1 < beats.Count; i += step)
        {
            for (int part = 0; part < split; part++)
            {
                double t = beats[i] + (beats[i + 1] - beats[i]) * part / split;
                if (t >= earliest)
                {
                    slots.Add(t);
                }
            }
        }
        return slots.Count < 2 ? null : new BeatPace(slots.ToArray(), Math.Max(passSeconds, beats[^1]));
    }
}
