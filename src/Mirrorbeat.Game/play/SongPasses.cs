namespace Mirrorbeat.Game.Play;

/// <summary>
/// Counts the passes of the looping song that a run has completed. The song has looped when its
/// time falls back by more than half a pass from one frame to the next: smaller steps back are the
/// clock's own corrections, never a loop.
/// </summary>
public sealed class SongPasses
{
    private float last = -1;

    /// <summary>Passes completed in this run.</summary>
    public int Completed { get; private set; }

    /// <summary>A run begins: no pass completed, no song time seen.</summary>
    public void Begin()
    {
        last = -1;
        Completed = 0;
    }

    /// <summary>Takes this frame's song time; true when the song looped since the last one.</summary>
    public bool Observe(float songTime, float passSeconds)
    {
        bool looped = last >= 0 && passSeconds > 0 && songTime < last - (passSeconds / 2);
        last = songTime;
        if (looped && Completed < int.MaxValue)
        {
            Completed++;
        }
        return looped;
    }
}
