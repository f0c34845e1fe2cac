using System.Runtime.InteropServices;

namespace Mirrorbeat.Desktop.Audio;

/// <summary>
/// A fixed-size first-in first-out queue between exactly one writing thread and one reading
/// thread, without locks: the game's main loop hands the sound thread its commands through one,
/// and neither side ever waits for the other. A full ring refuses the write (the writer decides
/// what to do with what did not fit); nothing is overwritten and nothing is allocated after
/// construction.
/// <para>
/// The writer owns the tail, the reader the head; each publishes its own index with a release
/// write after touching the slot, and reads the other's with an acquire read, so a slot is read
/// only after it was written in full, and written again only after it was read.
/// </para>
/// </summary>
internal sealed class SpscRing<T>
    where T : struct
{
    private readonly T[] slots;
    private readonly long mask;
    private RingIndices indices;

    /// <param name="capacity">Slots in the ring: a power of two, at least 2.</param>
    public SpscRing(int capacity)
    {
        if (capacity < 2 || (capacity & (capacity - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "The capacity must be a power of two, at least 2.");
        }
        slots = new T[capacity];
        mask = capacity - 1;
    }

    public int Capacity => slots.Length;

    /// <summary>Items written and not yet read (exact from either side; a snapshot from any other thread).</summary>
    public int Count => (int)(Volatile.Read(ref indices.Tail) - Volatile.Read(ref indices.Head));

    /// <summary>Writer only: queues a copy of <paramref name="item"/>; false, and nothing queued, when the ring is full.</summary>
    public bool TryWrite(in T item)
    {
        long tail = indices.Tail;
        if (tail - Volatile.Read(ref indices.Head) >= slots.Length)
        {
            return false;
        }
        slots[tail & mask] = item;
        Volatile.Write(ref indices.Tail, tail + 1);
        return true;
    }

    /// <summary>Reader only: takes the oldest item; false when the ring is empty.</summary>
    public bool TryRead(out T item)
    {
        long head = indices.Head;
        if (head == Volatile.Read(ref indices.Tail))
        {
            item = default;
            return false;
        }
        long slot = head & mask;
        item = slots[slot];
        // The slot lets go of what it referred to (a clip), so the ring keeps nothing alive.
        slots[slot] = default;
        Volatile.Write(ref indices.Head, head + 1);
        return true;
    }
}

/// <summary>A ring's two indices on cache lines of their own, so the two threads do not slow each other down.</summary>
[StructLayout(LayoutKind.Explicit, Size = 192)]
internal struct RingIndices
{
    /// <summary>The next slot to read; written by the reader only.</summary>
    [FieldOffset(64)]
    public long Head;

    /// <summary>The next slot to write; written by the writer only.</summary>
    [FieldOffset(128)]
    public long Tail;
}
