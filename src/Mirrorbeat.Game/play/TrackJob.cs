namespace Mirrorbeat.Game.Play;

/// <summary>
/// One song file being opened on a worker thread. The frame thread only polls it (how far it is,
/// whether it is done) and never waits for it, so the window keeps drawing while a long song is
/// analysed; Back cancels it through its token, and what a cancelled job finds is thrown away.
/// </summary>
public sealed class TrackJob
{
    private readonly CancellationTokenSource cancel = new();
    private readonly Task<TrackOpened> work;
    private float progress;

    // Written by the worker before it finishes; read on the frame thread once the job is done.
    private string? error;

    private TrackJob(string path, ITrackOpener opener)
    {
        Path = path;
        var token = cancel.Token;
        work = Task.Run(() => Run(opener, path, token, p => Volatile.Write(ref progress, Math.Clamp(float.IsFinite(p) ? p : 0, 0, 1)), out error), token);
    }

    /// <summary>The file being opened.</summary>
    public string Path { get; }

    /// <summary>The name a player reads: the file's name without its folder.</summary>
    public string SongName => System.IO.Path.GetFileName(Path) is { Length: > 0 } name ? name : Path;

    /// <summary>How far the opener says it is, 0..1.</summary>
    public float Progress => Volatile.Read(ref progress);

    /// <summary>True once the worker has finished, failed or stopped after a cancel.</summary>
    public bool IsDone => work.IsCompleted;

    /// <summary>What the opener threw, for the log (the player reads only the plain line); null when it threw nothing.</summary>
    public string? Error => work.IsCompleted ? error : null;

    /// <summary>True once <see cref="Cancel"/> was called.</summary>
    public bool IsCancelled => cancel.IsCancellationRequested;

    /// <summary>Starts opening <paramref name="path"/> with <paramref name="opener"/> on a worker.</summary>
    public static TrackJob Start(string path, ITrackOpener opener) => new(path, opener);

    /// <summary>Asks the worker to stop; it is not waited for.</summary>
    public void Cancel() => cancel.Cancel();

    /// <summary>What the job came to once <see cref="IsDone"/>; a cancelled job is a failure that says so.</summary>
    public TrackOpened Result
    {
        get
        {
            if (!work.IsCompleted)
            {
                throw new InvalidOperationException("the track is still being opened");
            }
            if (IsCancelled || work.IsCanceled)
            {
                return TrackOpened.Failed("opening " + SongName + " was cancelled");
            }
            return work.Result;
        }
    }

    // An opener that throws is a bad file, not a crash. The log is written on the frame thread
    // from what is kept here, as the log's sinks are not the worker's to write to.
    private static TrackOpened Run(ITrackOpener opener, string path, CancellationToken token, Action<float> report, out string? error)
    {
        error = null;
        try
        {
            var opened = opener.Open(path, token, report);
            if (opened.Track is null && string.IsNullOrWhiteSpace(opened.Failure))
            {
                return TrackOpened.Failed(System.IO.Path.GetFileName(path) + " could not be opened");
            }
            return opened;
        }
        catch (OperationCanceledException)
        {
            return TrackOpened.Failed("cancelled");
        }
        catch (Exception e)
        {
            error = e.GetType().Name + ": " + e.Message;
            return TrackOpened.Failed(System.IO.Path.GetFileName(path) + " could not be opened");
        }
    }
}
