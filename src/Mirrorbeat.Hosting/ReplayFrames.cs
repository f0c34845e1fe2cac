using System.Buffers.Binary;
using System.Collections;

namespace Mirrorbeat.Hosting;

/// <summary>
/// The frames of a recorded run, packed as bytes: each frame keeps its flags and only the values
/// that changed since the frame before it (a frame's length, the song time, the run time and each
/// runner's height and turn), exactly, bit for bit. A frame of a run takes some 10 to 26 bytes
/// instead of the 44 of a <see cref="ReplayFrame"/>, so an hour's run keeps a few megabytes.
/// The bytes go into blocks of a fixed size (never large enough for the large-object heap, and a
/// cleared list keeps them for the next run); every 1,024th frame notes where it starts and the
/// frame before it, so any frame is found by unpacking at most that many.
/// </summary>
public sealed class ReplayFrames : IReadOnlyList<ReplayFrame>
{
    private const int BlockBytes = 16 * 1024;

    // The most bytes one frame packs into: flags, five varint bytes twice, seven floats.
    private const int MaxFrameBytes = 2 + 5 + 5 + 7 * 4;

    private const int MarkShift = 10;

    private const ushort Focused = 1 << 0;
    private const ushort ReadMusic = 1 << 1;
    private const ushort PressTaken = 1 << 2;
    private const ushort InRun = 1 << 3;
    private const ushort NewSeconds = 1 << 4;
    private const ushort NewMusicTime = 1 << 5;
    private const ushort NewRunTime = 1 << 6;
    private const ushort NewTop = 1 << 7;
    private const ushort NewBottom = 1 << 8;
    private const ushort Events = 1 << 9;

    private readonly List<byte[]> blocks = new();
    private readonly List<Mark> marks = new();

    // Where the next frame is packed, and the last frame packed (what the next is told apart from).
    private int writeBlock;
    private int writeAt;
    private ReplayFrame last;

    // The last frame read, so reading in order (or the same frame again) unpacks one frame at most.
    private Reader cursor;

    /// <summary>A list with room for about <paramref name="capacity"/> frames of a run made up front.</summary>
    public ReplayFrames(int capacity = 0)
    {
        // Room at the size a frame of a run usually packs to.
        for (long made = 0; made < (long)capacity * 16; made += BlockBytes)
        {
            blocks.Add(new byte[BlockBytes]);
        }
        Clear();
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
            if (cursor.Index != index)
            {
                if (cursor.Index < 0 || cursor.Index > index || index - cursor.Index > (1 << MarkShift))
                {
                    cursor = ReaderAt(marks[index >> MarkShift], (index >> MarkShift) << MarkShift);
                }
                while (cursor.Index < index)
                {
                    cursor.Next(this);
                }
            }
            return cursor.Frame;
        }
    }

    public void Add(in ReplayFrame frame)
    {
        if ((Count & ((1 << MarkShift) - 1)) == 0)
        {
            marks.Add(new Mark(writeBlock, writeAt, last));
        }
        if (writeAt + MaxFrameBytes > BlockBytes)
        {
            writeBlock++;
            writeAt = 0;
        }
        if (writeBlock == blocks.Count)
        {
            blocks.Add(new byte[BlockBytes]);
        }
        var bytes = blocks[writeBlock].AsSpan();
        int at = writeAt + 2;
        ushort flags = 0;
        flags |= frame.Focused ? Focused : (ushort)0;
        flags |= frame.ReadMusic ? ReadMusic : (ushort)0;
        flags |= frame.PressTaken ? PressTaken : (ushort)0;
        flags |= frame.InRun ? InRun : (ushort)0;
        if (Changed(frame.Seconds, last.Seconds))
        {
            flags |= NewSeconds;
            PutFloat(bytes, ref at, frame.Seconds);
        }
        if (Changed(frame.MusicTime, last.MusicTime))
        {
            flags |= NewMusicTime;
            PutFloat(bytes, ref at, frame.MusicTime);
        }
        if (Changed(frame.RunTime, last.RunTime))
        {
            flags |= NewRunTime;
            PutFloat(bytes, ref at, frame.RunTime);
        }
        if (Changed(frame.TopY, last.TopY) || Changed(frame.TopTurn, last.TopTurn))
        {
            flags |= NewTop;
            PutFloat(bytes, ref at, frame.TopY);
            PutFloat(bytes, ref at, frame.TopTurn);
        }
        if (Changed(frame.BottomY, last.BottomY) || Changed(frame.BottomTurn, last.BottomTurn))
        {
            flags |= NewBottom;
            PutFloat(bytes, ref at, frame.BottomY);
            PutFloat(bytes, ref at, frame.BottomTurn);
        }
        // A frame's events usually begin where the last frame's ended; only a frame that has
        // events, or that begins elsewhere, says so.
        int expectedFirst = last.FirstEvent + last.EventCount;
        if (frame.EventCount != 0 || frame.FirstEvent != expectedFirst)
        {
            flags |= Events;
            PutCount(bytes, ref at, (uint)frame.EventCount);
            PutCount(bytes, ref at, ZigZag(frame.FirstEvent - expectedFirst));
        }
        BinaryPrimitives.WriteUInt16LittleEndian(bytes[writeAt..], flags);
        writeAt = at;
        last = frame;
        Count++;
    }

    /// <summary>Forgets the frames, keeping the blocks.</summary>
    public void Clear()
    {
        Count = 0;
        writeBlock = 0;
        writeAt = 0;
        last = default;
        marks.Clear();
        cursor = new Reader { Index = -1 };
    }

    /// <summary>Replaces these frames with a copy of <paramref name="other"/>'s.</summary>
    public void CopyFrom(ReplayFrames other)
    {
        Clear();
        for (int b = 0; other.Count > 0 && b <= other.writeBlock; b++)
        {
            if (b == blocks.Count)
            {
                blocks.Add(new byte[BlockBytes]);
            }
            int n = b < other.writeBlock ? BlockBytes : other.writeAt;
            Array.Copy(other.blocks[b], blocks[b], n);
        }
        marks.AddRange(other.marks);
        writeBlock = other.writeBlock;
        writeAt = other.writeAt;
        last = other.last;
        Count = other.Count;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<ReplayFrame> IEnumerable<ReplayFrame>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private Reader ReaderAt(Mark mark, int index) => new()
    {
        Block = mark.Block,
        At = mark.At,
        Frame = mark.Before,
        Index = index - 1,
    };

    private static bool Changed(float a, float b) => BitConverter.SingleToInt32Bits(a) != BitConverter.SingleToInt32Bits(b);

    private static void PutFloat(Span<byte> bytes, ref int at, float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(bytes[at..], value);
        at += 4;
    }

    private static void PutCount(Span<byte> bytes, ref int at, uint value)
    {
        while (value >= 0x80)
        {
            bytes[at++] = (byte)(value | 0x80);
            value >>= 7;
        }
        bytes[at++] = (byte)value;
    }

    private static uint ZigZag(int value) => (uint)((value << 1) ^ (value >> 31));

    private static int UnZigZag(uint value) => (int)(value >> 1) ^ -(int)(value & 1);

    /// <summary>Where a run of 1,024 frames begins in the bytes, and the frame before it.</summary>
    private readonly record struct Mark(int Block, int At, ReplayFrame Before);

    /// <summary>Unpacks the frames one after another from a place in the bytes.</summary>
    private struct Reader
    {
        public int Block;
        public int At;
        public int Index;
        public ReplayFrame Frame;

        public void Next(ReplayFrames frames)
        {
            if (At + MaxFrameBytes > BlockBytes)
            {
                Block++;
                At = 0;
            }
            ReadOnlySpan<byte> bytes = frames.blocks[Block];
            ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(bytes[At..]);
            int at = At + 2;
            var f = Frame;
            int expectedFirst = f.FirstEvent + f.EventCount;
            f.Focused = (flags & Focused) != 0;
            f.ReadMusic = (flags & ReadMusic) != 0;
            f.PressTaken = (flags & PressTaken) != 0;
            f.InRun = (flags & InRun) != 0;
            if ((flags & NewSeconds) != 0)
            {
                f.Seconds = TakeFloat(bytes, ref at);
            }
            if ((flags & NewMusicTime) != 0)
            {
                f.MusicTime = TakeFloat(bytes, ref at);
            }
            if ((flags & NewRunTime) != 0)
            {
                f.RunTime = TakeFloat(bytes, ref at);
            }
            if ((flags & NewTop) != 0)
            {
                f.TopY = TakeFloat(bytes, ref at);
                f.TopTurn = TakeFloat(bytes, ref at);
            }
            if ((flags & NewBottom) != 0)
            {
                f.BottomY = TakeFloat(bytes, ref at);
                f.BottomTurn = TakeFloat(bytes, ref at);
            }
            if ((flags & Events) != 0)
            {
                f.EventCount = (int)TakeCount(bytes, ref at);
                f.FirstEvent = expectedFirst + UnZigZag(TakeCount(bytes, ref at));
            }
            else
            {
                f.EventCount = 0;
                f.FirstEvent = expectedFirst;
            }
            At = at;
            Frame = f;
            Index++;
        }

        private static float TakeFloat(ReadOnlySpan<byte> bytes, ref int at)
        {
            float value = BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]);
            at += 4;
            return value;
        }

        private static uint TakeCount(ReadOnlySpan<byte> bytes, ref int at)
        {
            uint value = 0;
            int shift = 0;
            byte b;
            do
            {
                b = bytes[at++];
                value |= (uint)(b & 0x7F) << shift;
                shift += 7;
            }
            while ((b & 0x80) != 0 && shift < 35);
            return value;
        }
    }

    /// <summary>Walks the frames in order without allocating.</summary>
    public struct Enumerator : IEnumerator<ReplayFrame>
    {
        private readonly ReplayFrames frames;
        private Reader reader;

        internal Enumerator(ReplayFrames frames)
        {
            this.frames = frames;
            reader = new Reader { Index = -1 };
        }

        public readonly ReplayFrame Current => reader.Frame;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (reader.Index + 1 >= frames.Count)
            {
                return false;
            }
            reader.Next(frames);
            return true;
        }

        public void Reset() => reader = new Reader { Index = -1 };

        public readonly void Dispose()
        {
        }
    }
}
