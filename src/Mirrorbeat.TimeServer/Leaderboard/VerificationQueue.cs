using System.Collections.Concurrent;
using Mirrorbeat.Hosting;

namespace Mirrorbeat.TimeServer.Leaderboard;

/// <summary>
/// The runs waiting for their replay: a bounded queue in front of one worker thread (the engine
/// replays one run at a time in a process, see <see cref="RunVerifier"/>). When the queue is full a
/// run is turned away at once rather than left to wait behind an ever longer line.
/// </summary>
public sealed class VerificationQueue : IDisposable
{
    private readonly BlockingCollection<Job> waiting;
    private readonly Thread worker;
    private readonly Func<RunReplay, Verdict> verify;
    private readonly bool prepare;

    public VerificationQueue(int capacity, Func<RunReplay, Verdict>? verify = null)
    {
        waiting = new BlockingCollection<Job>(Math.Max(1, capacity));
        this.verify = verify ?? RunVerifier.Verify;
        prepare = verify is null;
        worker = new Thread(Work) { IsBackground = true, Name = "run replays" };
        worker.Start();
    }

    /// <summary>The run's verdict, or null at once when the queue is full.</summary>
    public Task<Verdict>? TryVerify(RunReplay run)
    {
        var job = new Job(run, new TaskCompletionSource<Verdict>(TaskCreationOptions.RunContinuationsAsynchronously));
        try
        {
            return waiting.TryAdd(job) ? job.Done.Task : null;
        }
        catch (InvalidOperationException)
        {
            // Shutting down: no more replays.
            return null;
        }
    }

    public void Dispose()
    {
        waiting.CompleteAdding();
        worker.Join(TimeSpan.FromSeconds(30));
        waiting.Dispose();
    }

    private void Work()
    {
        if (prepare)
        {
            RunVerifier.Prepare();
        }
        foreach (var job in waiting.GetConsumingEnumerable())
        {
            try
            {
                job.Done.SetResult(verify(job.Run));
            }
            catch (Exception e)
            {
                // A run that breaks the replay is refused; the worker goes on with the next.
                job.Done.SetResult(Verdict.Refused("the run could not be replayed (" + e.GetType().Name + ")"));
            }
        }
    }

    private readonly record struct Job(RunReplay Run, TaskCompletionSource<Verdict> Done);
}
