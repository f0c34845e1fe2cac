using System.Collections.Concurrent;

namespace Mirrorbeat.Game.Tracks;

/// <summary>
/// The song's later part, decoded on a second thread by a second reader while the first reader
/// decodes the start, so a song decodes on two cores. Its samples wait mixed to one channel as
/// 16-bit values, never more than <see cref="BudgetBytes"/> of them (the part's share is cut to
/// that, and a song longer than its file says makes the reader wait for the analysis). A format's
/// reader may land a little off where it is told to start, so the join is found by samples: the
/// first reader's samples around the join are matched against this part's, and where they do not
/// match the part is dropped and the first reader goes on alone.
/// </summary>
internal sealed class SecondHalf : IDisposable
{
    /// <summary>How far the second reader may start from where it was asked to, in frames.</summary>
    public const int Margin = 4608;

    // Frames of the second reader left before the join: its first frames may come out of a
    // decoder still filling its state, and the join must lie inside what it read.
    private const int Lead = Margin + 4096;

    // Frames compared to find the join.
    private const int Compared = 1024;

    // The most the waiting samples take.
    private const long BudgetBytes = 16L << 20;

    // Songs shorter than this are decoded by one reader: a second gains little.
    private const double ShortestSeconds = 45;

    private const int ChunkFrames = 16384;

    private const int StoreFrames = 1 << 18;

    private readonly TrackDecoder reader;
    private readonly int channels;
    private readonly long limit;
    private readonly float[] head;
    private readonly ManualResetEventSlim headReady = new();
    // At most the budget waits: past it (a song longer than its file said) the reader waits for the analysis.
    private readonly BlockingCollection<short[]> chunks = new((int)(BudgetBytes / (2 * StoreFrames)));
    private readonly CancellationTokenSource stop = new();
    private readonly Thread thread;
    private int headFilled;
    private bool disposed;
    // The samples waiting, in large arrays: they outlive many of the decoder's short-lived ones,
    // and in small arrays they would be copied up the collector's generations with those.
    private short[] store;
    private int stored;

    private SecondHalf(TrackDecoder reader, long from, long limit)
    {
        this.reader = reader;
        this.limit = limit;
        channels = reader.Channels;
        JoinFrame = from + Lead;
        head = new float[(Lead + Compared) * channels];
        store = new short[StoreFrames];
        thread = new Thread(Decode) { IsBackground = true, Name = "decode track's second half" };
        thread.Start();
    }

    /// <summary>Where the first reader hands over to this part: the song's frame from which this part's samples are taken.</summary>
    public long JoinFrame { get; }

    /// <summary>The first reader's frames around the join that <see cref="Align"/> compares.</summary>
    public long WindowStart => JoinFrame - Margin;

    public long WindowEnd => JoinFrame + Margin + Compared;

    /// <summary>Why this part's reader stopped before the song's end, once <see cref="Next"/> has returned empty.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// A second reader for the later part of the song <paramref name="first"/> reads, already
    /// decoding, or null where the song is short, its length unknown, or its file or format cannot
    /// be read twice.
    /// </summary>
    public static SecondHalf? Start(TrackDecoder first, long limit)
    {
        if (first.Seconds is not double seconds || seconds < ShortestSeconds)
        {
            return null;
        }
        long frames = (long)(seconds * first.SampleRate);
        long share = Math.Min(frames / 2, BudgetBytes / 2);
        long from = frames - share - Lead;
        TrackDecoder? second;
        try
        {
            second = first.SecondReaderFrom(from);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A file that will not seek is read by one reader.
            return null;
        }
        if (second is null)
        {
            return null;
        }
        if (second.Channels != first.Channels || second.SampleRate != first.SampleRate)
        {
            second.Dispose();
            return null;
        }
        return new SecondHalf(second, from, limit);
    }

    /// <summary>
    /// Where in this part's samples the song's <see cref="JoinFrame"/> is, found by matching
    /// <paramref name="window"/> (the first reader's interleaved samples from
    /// <see cref="WindowStart"/> to <see cref="WindowEnd"/>); -1 when they match nowhere.
    /// </summary>
    public long Align(ReadOnlySpan<float> window, CancellationToken cancel)
    {
        headReady.Wait(cancel);
        if (headFilled < head.Length || window.Length < (2 * Margin + Compared) * channels)
        {
            return -1;
        }
        // This part's frame Lead is the song's frame JoinFrame + shift for the one shift that lines them up.
        ReadOnlySpan<float> mine = head.AsSpan(Lead * channels, Compared * channels);
        for (int shift = -Margin; shift <= Margin; shift++)
        {
            if (Matches(window.Slice((Margin + shift) * channels, Compared * channels), mine))
            {
                return Lead - shift;
            }
        }
        return -1;
    }

    // The decoders are the same code on the same bytes: once past their start-up, their samples agree to rounding.
    private static bool Matches(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double energy = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (Math.Abs(a[i] - b[i]) > 1e-4f)
            {
                return false;
            }
            energy += a[i] * a[i];
        }
        // Silence matches anywhere.
        return energy > 1e-6 * a.Length;
    }

    /// <summary>This part's next samples, mixed to one channel, as 16-bit values, from its first frame on; empty at the end.</summary>
    public ReadOnlySpan<short> Next(CancellationToken cancel) => chunks.TryTake(out var chunk, Timeout.Infinite, cancel) ? chunk : default;

    private void Decode()
    {
        try
        {
            var block = new float[ChunkFrames * channels];
            long frames = 0;
            int n;
            while ((n = Read(block)) > 0)
            {
                stop.Token.ThrowIfCancellationRequested();
                if (headFilled < head.Length)
                {
                    int copy = Math.Min(n, head.Length - headFilled);
                    block.AsSpan(0, copy).CopyTo(head.AsSpan(headFilled));
                    headFilled += copy;
                    if (headFilled == head.Length)
                    {
                        headReady.Set();
                    }
                }
                // Kept as the channels' mean: the analysis mixes them so anyway.
                float scale = 32767f / channels;
                for (int i = 0; i + channels <= n; i += channels)
                {
                    if (stored == store.Length)
                    {
                        chunks.Add(store, stop.Token);
                        store = new short[StoreFrames];
                        stored = 0;
                    }
                    float sum = 0;
                    for (int c = 0; c < channels; c++)
                    {
                        sum += block[i + c];
                    }
                    store[stored++] = (short)Math.Clamp(sum * scale, -32767f, 32767f);
                }
                frames += n / channels;
                if (frames > limit)
                {
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The first reader goes on alone, or the analysis stopped.
        }
        finally
        {
            try
            {
                if (stored > 0)
                {
                    chunks.Add(store[..stored], stop.Token);
                }
            }
            catch (OperationCanceledException)
            {
                // Nobody reads the rest.
            }
            headReady.Set();
            chunks.CompleteAdding();
        }
    }

    private int Read(float[] block)
    {
        try
        {
            return reader.Read(block);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failure = $"the {reader.Format} file could not be decoded past a damaged part ({e.GetType().Name})";
            return 0;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        bool stopped = DecodingThread.Stop(thread, stop, reader.Format);
        reader.Dispose();
        if (stopped)
        {
            // A thread left behind still holds these; it finds the stop when its read comes back.
            stop.Dispose();
            headReady.Dispose();
            chunks.Dispose();
        }
    }
}
