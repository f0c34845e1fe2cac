/*
 * Checks the list that holds a recorded run's frames and the archive that takes a copy of a
 * finished run. Frame and Varied compute a frame purely from its index, so a test can fill a list
 * with them and later rebuild the expected frame from the index alone. The first two tests stay in
 * memory and cover order, bounds, clearing, copying and exact bits. The last one carries a whole
 * RunReplay through RunArchive to a file and back, in a temporary folder of its own.
 */
using Mirrorbeat.Engine.InputSystem;

namespace Mirrorbeat.Hosting.Tests;

/// <summary>A recorded run's frames kept in blocks, and the archive keeping a copy of a run the recorder goes on reusing.</summary>
public class ReplayFramesTests
{
    private static ReplayFrame Frame(int i) => new()
    {
        Seconds = 1f / 60,
        Focused = i % 3 != 0,
        ReadMusic = i % 2 == 0,
        MusicTime = i * 0.01f,
        InRun = i > 5,
        RunTime = i / 60f,
        TopY = i * 0.5f,
        BottomY = -i * 0.25f,
        TopTurn = i % 360,
        FirstEvent = i,
    };

    /// <summary>
    /// The counts sit just below, at and just above 1024, with 3000 well past it. The last two rows
    /// ask for a capacity far too small and far too large, so capacity may only be a hint and must
    /// not show in Count or in the contents.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(1023, 0)]
    [InlineData(1024, 0)]
    [InlineData(1025, 0)]
    [InlineData(3000, 10)]
    [InlineData(10, 3000)]
    public void Frames_come_back_in_order_across_blocks_and_a_cleared_list_shows_none_of_the_old(int count, int capacity)
    {
        var frames = new ReplayFrames(capacity);
        for (int i = 0; i < count; i++)
        {
            frames.Add(Frame(i));
        }

        Assert.Equal(count, frames.Count);
        Assert.Equal(Enumerable.Range(0, count).Select(Frame), frames);
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(Frame(i), frames[i]);
        }
        // Reading at Count must throw. With a count of 0 this is frames[0] on an empty list.
        Assert.Throws<ArgumentOutOfRangeException>(() => frames[count]);
        var copy = new ReplayFrames();
        copy.CopyFrom(frames);
        Assert.Equal(frames, copy);

        frames.Clear();
        frames.Add(Frame(7));
        Assert.Equal(new[] { Frame(7) }, frames);
        // For the larger counts index 1 held a frame before the Clear, so the bound has to follow
        // the new Count of 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => frames[1]);
        // The copy is its own: clearing the first touched nothing of it.
        Assert.Equal(count, copy.Count);
    }

    // Frames as a run has them: values that hold for a while and then change, a zero that is
    // negative, events that begin where the last frame's ended and some that begin elsewhere
    // (a scene's load clears the list in the middle of a frame).
    private static ReplayFrame Varied(int i) => new()
    {
        Seconds = i % 97 == 0 ? 0.05f : 1f / 60,
        Focused = i % 500 < 480,
        ReadMusic = i % 7 != 0,
        MusicTime = (i / 3) * 0.05f,
        PressTaken = i % 41 == 0,
        InRun = i > 100,
        RunTime = i > 100 ? (i - 100) / 60f : 0,
        TopY = (i / 30) % 2 == 0 ? 0.5f : 0.5f + (i % 30) * 0.1f,
        TopTurn = i % 13 == 0 ? -0f : (i / 30) % 4 * 90,
        BottomY = -((i / 45) % 3),
        BottomTurn = (i / 45) % 3 * -90,
        FirstEvent = i % 333 == 0 ? i / 333 : i / 5,
        EventCount = i % 5 == 4 ? 1 + i % 3 : 0,
    };

    [Fact]
    public void A_packed_frame_reads_back_bit_for_bit_in_any_order()
    {
        // 5000 frames against a capacity of 100 make the list grow while it is filled, and reach
        // past the multiples of 1024 that the jumps below land on.
        const int count = 5000;
        var frames = new ReplayFrames(100);
        for (int i = 0; i < count; i++)
        {
            frames.Add(Varied(i));
        }

        // In order, backwards, and jumping about across the marks a thousand frames apart.
        int[] order = Enumerable.Range(0, count).Concat(Enumerable.Range(0, count).Reverse())
            .Concat(new[] { 4999, 0, 1024, 1023, 2047, 2048, 3500, 17, 4096, 4095 }).ToArray();
        foreach (int i in order)
        {
            Assert.True(Same(Varied(i), frames[i]), $"frame {i}");
        }
        // The walk with foreach is checked apart from the indexer, and the count afterwards
        // catches a walk that stops early.
        int n = 0;
        foreach (var f in frames)
        {
            Assert.True(Same(Varied(n), f), $"frame {n} walked in order");
            n++;
        }
        Assert.Equal(count, n);
    }

    /// <summary>
    /// Compares floats by their bits because == calls -0f and 0f equal, and Varied puts a -0f in
    /// TopTurn at multiples of 13. A field added to ReplayFrame has to be added here and in Varied,
    /// or its loss goes unnoticed.
    /// </summary>
    private static bool Same(ReplayFrame a, ReplayFrame b) =>
        a.Focused == b.Focused && a.ReadMusic == b.ReadMusic && a.PressTaken == b.PressTaken && a.InRun == b.InRun
        && a.FirstEvent == b.FirstEvent && a.EventCount == b.EventCount
        && Bits(a.Seconds) == Bits(b.Seconds) && Bits(a.MusicTime) == Bits(b.MusicTime) && Bits(a.RunTime) == Bits(b.RunTime)
        && Bits(a.TopY) == Bits(b.TopY) && Bits(a.TopTurn) == Bits(b.TopTurn)
        && Bits(a.BottomY) == Bits(b.BottomY) && Bits(a.BottomTurn) == Bits(b.BottomTurn);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    [Fact]
    public void A_kept_run_is_written_as_its_text_and_stays_as_it_was_when_the_recorder_reuses_its_buffer()
    {
        string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-frames-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, RunArchive.FileName);
            // The random state is not all zero, since the reader refuses a replay whose state is.
            // The 2500 frames added below exceed the 1024 asked for here.
            var run = new RunReplay(1024, 8) { Score = 41.5f, Random = (1, 2, 3, 4), Practice = true, OffsetMs = -20 };
            run.Held[(int)Control.Jump] = true;
            for (int i = 0; i < 2500; i++)
            {
                var f = Frame(i);
                // The index is taken before the event is added, so it points at the event this
                // frame is about to get. Events fall on frames 0, 700, 1400 and 2100, four in all.
                f.FirstEvent = run.Events.Count;
                if (i % 700 == 0)
                {
                    run.Events.Add(new ReplayEvent(ReplayEventKind.Click, default, "Canvas/Panel/Button" + i));
                    f.EventCount = 1;
                }
                run.Frames.Add(f);
            }
            // The text is taken before Keep and Clear, as the only record of what the run was.
            string text = run.ToText();
            var archive = new RunArchive(file);

            archive.Keep(run);
            // From here the run is changed as a recorder starting over would change it: frames,
            // events and a held control. If the archive held a reference in place of a copy, Best
            // would change with it.
            run.Clear();
            run.Frames.Add(Frame(1));
            run.Held[(int)Control.Jump] = false;

            Assert.Equal(text, File.ReadAllText(file));
            Assert.Equal(text, archive.Best!.ToText());
            Assert.True(RunReplay.TryRead(File.ReadAllText(file), out var read, out string problem), problem);
            Assert.Equal(text, read.ToText());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
