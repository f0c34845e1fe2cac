using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// Collects the placed sounds of a piece and mixes them, using every core. Each distinct sound
/// is rendered once (in parallel); then the piece is cut into short regions and each region adds
/// up the copies that overlap it (in parallel too). A region only writes its own samples and adds
/// its sounds in a fixed order, so the result is the same however the work is scheduled.
/// </summary>
internal sealed class SoundTimeline
{
    private const int Region = 8192;
    private readonly List<Placement> placements = new();

    public IReadOnlyList<Placement> Placements => placements;

    /// <summary>The sample after the last one any sound reaches.</summary>
    public int End { get; private set; }

    public void Add(int start, Sound sound, float gain = 1f)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        placements.Add(new Placement(start, sound, gain));
        End = Math.Max(End, start + sound.Length);
    }

    /// <summary>Mixes every placed sound into a new buffer of <paramref name="length"/> samples; anything beyond is cut.</summary>
    public float[] Render(int length)
    {
        float[][] rendered = RenderDistinct(out int[] soundOf);
        int[] order = OrderByStart();
        int longest = 0;
        foreach (Placement p in placements)
        {
            longest = Math.Max(longest, p.Sound.Length);
        }

        var buffer = new float[length];
        int regions = (length + Region - 1) / Region;
        Parallel.For(0, regions, r => MixRegion(buffer, r * Region, Math.Min(length, (r + 1) * Region), rendered, soundOf, order, longest));
        return buffer;
    }

    // Start-up code runs once, so the hot loops skip the slow first tier of the JIT.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MixRegion(float[] buffer, int from, int to, float[][] rendered, int[] soundOf, int[] order, int longest)
    {
        for (int k = FirstStartingAtOrAfter(order, from - longest); k < order.Length; k++)
        {
            int index = order[k];
            Placement p = placements[index];
            if (p.Start >= to)
            {
                break;
            }
            float[] source = rendered[soundOf[index]];
            int begin = Math.Max(from, p.Start);
            int end = Math.Min(to, p.Start + source.Length);
            if (end > begin)
            {
                AddScaled(buffer.AsSpan(begin, end - begin), source.AsSpan(begin - p.Start, end - begin), p.Gain);
            }
        }
    }

    private float[][] RenderDistinct(out int[] soundOf)
    {
        var distinct = new Dictionary<Sound, int>();
        var sounds = new List<Sound>();
        soundOf = new int[placements.Count];
        for (int i = 0; i < placements.Count; i++)
        {
            Sound sound = placements[i].Sound;
            if (!distinct.TryGetValue(sound, out int id))
            {
                id = sounds.Count;
                distinct.Add(sound, id);
                sounds.Add(sound);
            }
            soundOf[i] = id;
        }
        // Longest first, so the big renders don't end up last on one core.
        int[] byLength = Enumerable.Range(0, sounds.Count).OrderByDescending(i => sounds[i].Length).ToArray();
        var rendered = new float[sounds.Count][];
        Parallel.For(0, byLength.Length, k =>
        {
            Sound sound = sounds[byLength[k]];
            var samples = new float[sound.Length];
            sound.Render(samples);
            rendered[byLength[k]] = samples;
        });
        return rendered;
    }

    private int[] OrderByStart()
    {
        int[] order = Enumerable.Range(0, placements.Count).ToArray();
        // Stable: equal starts keep the order they were added in.
        Array.Sort(order, (a, b) => placements[a].Start != placements[b].Start
            ? placements[a].Start.CompareTo(placements[b].Start)
            : a.CompareTo(b));
        return order;
    }

    private int FirstStartingAtOrAfter(int[] order, int sample)
    {
        int lo = 0, hi = order.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (placements[order[mid]].Start < sample)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddScaled(Span<float> target, ReadOnlySpan<float> source, float gain)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(gain);
            for (; i <= target.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                var sum = new Vector<float>(target[i..]) + (new Vector<float>(source[i..]) * g);
                sum.CopyTo(target[i..]);
            }
        }
        for (; i < target.Length; i++)
        {
            target[i] += source[i] * gain;
        }
    }
}
