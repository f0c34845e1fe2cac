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
        Assert.Throws<ArgumentOutOfRangeException>(() => frames[count]);
        var copy = new ReplayFrames();
        copy.CopyFrom(frames);
        Assert.Equal(frames, copy);

        frames.Clear();
        frames.Add(Frame(7));
        Assert.Equal(new[] { Frame(7) }, frames);
        Assert.Throws<ArgumentOutOfRangeException>(() => frames[1]);
        // The copy is its own: clearing the first touched nothing of it.
        Assert.Equal(count, copy.Count);
    }

    [Fact]
    public void A_kept_run_is_written_as_its_text_and_stays_as_it_was_when_the_recorder_reuses_its_buffer()
    {
        string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-frames-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, RunArchive.FileName);
            var run = new RunReplay(1024, 8) { Score = 41.5f, Random = (1, 2, 3, 4), Practice = true, OffsetMs = -20 };
            run.Held[(int)Control.Jump] = true;
            for (int i = 0; i < 2500; i++)
            {
                var f = Frame(i);
                f.FirstEvent = run.Events.Count;
                if (i % 700 == 0)
                {
                    run.Events.Add(new ReplayEvent(ReplayEventKind.Click, default, "Canvas/Panel/Button" + i));
                    f.EventCount = 1;
                }
                run.Frames.Add(f);
            }
            string text = run.ToText();
            var archive = new RunArchive(file);

            archive.Keep(run);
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
