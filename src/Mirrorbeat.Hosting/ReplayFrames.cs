using System.Collections;

namespace Mirrorbeat.Hosting;

/// <summary>
/// The frames of a recorded run, kept in blocks of a fixed size: a long run adds a block now and
/// then instead of copying everything into an array twice as big, no block is large enough for
/// the large-object heap, and a cleared list keeps its blocks for the next run.
/// </summary>
public sealed class ReplayFrames : IReadOnlyList<ReplayFrame>
{
    // 1024 frames of 44 bytes: a block stays under the large-object threshold.
    private const int BlockShift = 10;
    private const int BlockSize = 1 << BlockShift;

    private readonly List<ReplayFrame[]> blocks = new();

    /// <summary>A list with room for <paramref name="capacity"/> frames made up front.</summary>
    public ReplayFrames(int capacity = 0)
    {
        for (int made = 0; made < capacity; made += BlockSize)
        {
            blocks.Add(new ReplayFrame[BlockSize]);
        }
    }

    public int Count { get; private set; }

    public ReplayFrame this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }
            return blocks[index >> BlockShift][index & (BlockSize - 1)];
        }
    }

    public void Add(in ReplayFrame frame)
    {
        int block = Count >> BlockShift;
        if (block == blocks.Count)
        {
            blocks.Add(new ReplayFrame[BlockSize]);
        }
        blocks[block][Count & (BlockSize - 1)] = frame;
        Count++;
    }

    /// <summary>Forgets the frames, keeping the blocks.</summary>
    public void Clear() => Count = 0;

    /// <summary>Replaces these frames with a copy of <paramref name="other"/>'s.</summary>
    public void CopyFrom(ReplayFrames other)
    {
        Clear();
        for (int b = 0; b * BlockSize < other.Count; b++)
        {
            if (b == blocks.Count)
            {
                blocks.Add(new ReplayFrame[BlockSize]);
            }
            int n = Math.Min(BlockSize, other.Count - b * BlockSize);
            Array.Copy(other.blocks[b], blocks[b], n);
        }
        Count = other.Count;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<ReplayFrame> IEnumerable<ReplayFrame>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the frames in order without allocating.</summary>
    public struct Enumerator : IEnumerator<ReplayFrame>
    {
        private readonly ReplayFrames frames;
        private int index;

        internal Enumerator(ReplayFrames frames)
        {
            this.frames = frames;
            index = -1;
        }

        public readonly ReplayFrame Current => frames.blocks[index >> BlockShift][index & (BlockSize - 1)];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++index < frames.Count;

        public void Reset() => index = -1;

        public readonly void Dispose()
        {
        }
    }
}
