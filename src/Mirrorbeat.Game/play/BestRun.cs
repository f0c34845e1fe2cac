using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// What the game knows of the best run the host keeps (recorded, stored beside the preferences):
/// its runners' path for the ghost, and how to watch it again. The host fills both in; the game
/// only shows them.
/// </summary>
public static class BestRun
{
    private static GhostPath? ghost;
    private static IBestRunViewer? watch;
    private static IBestRunKeeper? keeper;

    static BestRun() => ClassState.Register(typeof(BestRun), () => (ghost, watch, keeper) = (null, null, null), nameof(ghost), nameof(watch), nameof(keeper));

    /// <summary>The best run's runners, run time by run time; null while there is no best run.</summary>
    public static GhostPath? Ghost
    {
        get => ghost;
        set => ghost = value;
    }

    /// <summary>Plays the best run again from the start of its scene; null where the host cannot.</summary>
    public static IBestRunViewer? Viewer
    {
        get => watch;
        set => watch = value;
    }

    /// <summary>Keeps the run the host recorded as the best run when the game judges it the new best; null where nothing records runs.</summary>
    public static IBestRunKeeper? Keeper
    {
        get => keeper;
        set => keeper = value;
    }

    /// <summary>Watches the best run, when there is one and a way to.</summary>
    public static void Watch()
    {
        if (CanWatch)
        {
            watch!.Watch();
        }
    }

    /// <summary>True when there is a best run and a way to watch it.</summary>
    public static bool CanWatch => watch is not null && ghost is not null;
}

/// <summary>What the host does when a run ends as the new best.</summary>
public interface IBestRunKeeper
{
    /// <summary>
    /// The run the game is playing has just ended, as decided once. When it is the new best (its
    /// score already stored as the best) the host keeps the run it recorded as the best run, so
    /// the two always describe one run.
    /// </summary>
    void RunEnded(RunEnded run);
}

/// <summary>What the host offers for the title's WATCH BEST RUN.</summary>
public interface IBestRunViewer
{
    /// <summary>Plays the best run again from a fresh load of the game scene; the title comes back after it.</summary>
    void Watch();
}

/// <summary>
/// The path both runners of a recorded run took, one point a frame of the run: the run time,
/// each runner's height in its lane and its turn (degrees). Read forward with a cursor, as a run
/// plays, so finding where the ghost is costs nothing per frame.
/// </summary>
public sealed class GhostPath
{
    private readonly float[] times;
    private readonly float[] top;
    private readonly float[] bottom;
    private readonly float[] topTurn;
    private readonly float[] bottomTurn;

    public GhostPath(float[] times, float[] top, float[] bottom, float[] topTurn, float[] bottomTurn)
    {
        int n = Math.Min(times.Length, Math.Min(Math.Min(top.Length, bottom.Length), Math.Min(topTurn.Length, bottomTurn.Length)));
        this.times = times[..n];
        this.top = top[..n];
        this.bottom = bottom[..n];
        this.topTurn = topTurn[..n];
        this.bottomTurn = bottomTurn[..n];
    }

    /// <summary>Points in the path.</summary>
    public int Count => times.Length;

    /// <summary>Run time of the last point: how long the run lasted.</summary>
    public float Length => times.Length == 0 ? 0 : times[^1];

    /// <summary>
    /// Where the runners were at <paramref name="runTime"/>: the last point at or before it. The
    /// <paramref name="cursor"/> remembers where the last look ended (start it at 0; a time before
    /// the last one looked at starts over). False before the first point and past the last.
    /// </summary>
    public bool TryAt(float runTime, ref int cursor, out float topY, out float bottomY, out float topDegrees, out float bottomDegrees)
    {
        topY = bottomY = topDegrees = bottomDegrees = 0;
        if (times.Length == 0 || runTime < times[0] || runTime > times[^1])
        {
            return false;
        }
        if (cursor < 0 || cursor >= times.Length || times[cursor] > runTime)
        {
            cursor = 0;
        }
        while (cursor + 1 < times.Length && times[cursor + 1] <= runTime)
        {
            cursor++;
        }
        topY = top[cursor];
        bottomY = bottom[cursor];
        topDegrees = topTurn[cursor];
        bottomDegrees = bottomTurn[cursor];
        return true;
    }
}
