using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// Collects the placed sounds of a piece and mixes them, using every core, in little memory.
/// Each distinct sound is rendered once, mixed in at every place it plays, and let go: a few are
/// rendered side by side into buffers that are used again for the next few, so however long the
/// piece, only the piece and those few buffers are held (keeping every rendered sound until the
/// end took three times the memory of the piece itself). The mixing is spread over regions of the
/// piece; every sample adds its sounds in one fixed order (the sounds longest first, then each one's
/// places by start), so the result is the same however the work is scheduled and however many
/// cores there are.
/// </summary>
internal sealed class SoundTimeline
{
    private const int Region = 1 << 16;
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
    public float[] Render(int length) => Render(length, new MixBuffers());

    /// <summary>
    /// Mixes every placed sound into the first <paramref name="length"/> samples of the buffer
    /// returned, which is <paramref name="buffers"/>' mix (it may be longer: samples past
    /// <paramref name="length"/> are not part of the piece).
    /// </summary>
    public float[] Render(int length, MixBuffers buffers)
    {
        var buffer = buffers.Mix(length);
        List<Sound> sounds = Distinct(out List<int[]> placesOf);
        // Longest first: the sounds rendered side by side are then of about one length, and none waits long for the others.
        int[] byLength = Enumerable.Range(0, sounds.Count).OrderByDescending(i => sounds[i].Length).ToArray();
        // At most four side by side: each holds a buffer as long as the longest sound (1 MB), and
        // eight at once was no faster on fifteen cores, since every region's mixing is spread over all of them anyway.
        int side = Math.Clamp(Environment.ProcessorCount, 2, 4);
        int longest = byLength.Length > 0 ? sounds[byLength[0]].Length : 0;
        var stems = buffers.Stems(Math.Min(side, byLength.Length), longest);
        var batch = new int[stems.Length];
        int regions = (length + Region - 1) / Region;
        for (int first = 0; first < byLength.Length; first += stems.Length)
        {
            int count = Math.Min(stems.Length, byLength.Length - first);
            Array.Copy(byLength, first, batch, 0, count);
            Parallel.For(0, count, k =>
            {
                Span<float> target = stems[k].AsSpan(0, sounds[batch[k]].Length);
                target.Clear();
                sounds[batch[k]].Render(target);
            });
            Parallel.For(0, regions, r =>
            {
                int from = r * Region;
                int to = Math.Min(length, from + Region);
                for (int k = 0; k < count; k++)
                {
                    MixRegion(buffer, from, to, stems[k], sounds[batch[k]].Length, placesOf[batch[k]]);
                }
            });
        }
        return buffer;
    }

    /// <summary>Adds one rendered sound at each of its places (sorted by start) that reaches into samples <paramref name="from"/>..<paramref name="to"/>.</summary>
    // Start-up code runs once, so the hot loops skip the slow first tier of the JIT.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MixRegion(float[] buffer, int from, int to, float[] stem, int stemLength, int[] places)
    {
        for (int k = FirstStartingAtOrAfter(places, from - stemLength); k < places.Length; k++)
        {
            Placement p = placements[places[k]];
            if (p.Start >= to)
            {
                break;
            }
            int begin = Math.Max(from, p.Start);
            int end = Math.Min(to, p.Start + stemLength);
            if (end > begin)
            {
                AddScaled(buffer.AsSpan(begin, end - begin), stem.AsSpan(begin - p.Start, end - begin), p.Gain);
            }
        }
    }

    /// <summary>The distinct sounds in the order they were first placed, and for each the indices of its placements by start.</summary>
    private List<Sound> Distinct(out List<int[]> placesOf)
    {
        var distinct = new Dictionary<Sound, int>();
        var sounds = new List<Sound>();
        var places = new List<List<int>>();
        foreach (int index in OrderByStart())
        {
            Sound sound = placements[index].Sound;
            if (!distinct.TryGetValue(sound, out int id))
            {
                id = sounds.Count;
                distinct.Add(sound, id);
                sounds.Add(sound);
                places.Add(new List<int>());
            }
            places[id].Add(index);
        }
        placesOf = places.Select(l => l.ToArray()).ToList();
        return sounds;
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
