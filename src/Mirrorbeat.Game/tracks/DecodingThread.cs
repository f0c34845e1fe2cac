using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Game.Tracks;

/// <summary>
/// Stopping a thread that decodes a song. It is told to stop and waited for a moment: a read of
/// one block takes milliseconds, so a thread that has not come back by then is inside a read that
/// may never end (a crafted file can send a decoder round a loop). Such a thread is left behind
/// rather than waited for, since waiting would hang the opening with it; it is a background thread,
/// so it keeps no process alive, and the caller then leaves alone whatever it still touches.
/// </summary>
internal static class DecodingThread
{
    /// <summary>How long a thread told to stop is waited for.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromMilliseconds(500);

    /// <summary>Cancels <paramref name="stop"/> and waits for <paramref name="thread"/>; false (with a warning) when it is left behind.</summary>
    public static bool Stop(Thread thread, CancellationTokenSource stop, string format)
    {
        stop.Cancel();
        if (thread.Join(Grace))
        {
            return true;
        }
        Log.Warning($"A {format} decoder has not come back from a read; its thread ({thread.Name}) is left behind");
        return false;
    }
}
