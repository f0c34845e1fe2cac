using System.Diagnostics;
using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Desktop.Hosting;

/// <summary>
/// Measures the window's frames for the log line written at exit: the time from one presented
/// frame to the next (what the player sees as the frame rate) and the time the game's update and
/// drawing took inside it (what is left before a frame is missed). The first frames are skipped:
/// they carry the JIT, the font and the first texture uploads.
/// </summary>
internal sealed class FrameTiming
{
    public const int WarmUpFrames = 60;

    private readonly FrameTimeStats intervals = new();
    private readonly FrameTimeStats work = new();
    private long frameStart;
    private long lastPresented;
    private int frames;

    public FrameTimeStats Intervals => intervals;

    public FrameTimeStats Work => work;

    public void BeginFrame() => frameStart = Stopwatch.GetTimestamp();

    /// <summary>Update and drawing are done; what follows is the buffer swap and the wait for the next frame.</summary>
    public void EndWork()
    {
        if (frames >= WarmUpFrames)
        {
            work.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
        }
    }

    /// <summary>The frame was presented.</summary>
    public void EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (frames > WarmUpFrames)
        {
            intervals.Add(Stopwatch.GetElapsedTime(lastPresented, now).TotalMilliseconds);
        }
        lastPresented = now;
        frames++;
    }

    public void Report()
    {
        if (intervals.Count == 0)
        {
            return;
        }
        Log.Info(intervals.Describe("Frame time"));
        Log.Info(work.Describe("Update and draw time"));
    }
}
