using System.Collections.Concurrent;

namespace Mirrorbeat.Game.Tracks;

/// <summary>
/// Decodes a song on its own thread into a few blocks that are handed over in order and come
/// back to be filled again, so decoding and the analysis each keep a core busy while only these
/// blocks are ever held. The decoder stops at the song's end, at the first damaged part (with the
/// reason), or when the reader gives up (<see cref="Dispose"/>).
/// </summary>
internal sealed class DecodedBlocks : IDisposable
{
    private const int Blocks = 4;

    private readonly TrackDecoder decoder;
    private readonly float[][] blocks = new float[Blocks][];
    private readonly BlockingCollection<int> free = new(Blocks);
    // A block's index and how many samples it holds; a count of 0 is the end.
    private readonly BlockingCollection<(int Block, int Count)> full = new(Blocks + 1);
    private readonly CancellationTokenSource stop = new();
    private readonly Thread thread;
    private int lent = -1;

    public DecodedBlocks(TrackDecoder decoder, int frames)
    {
        this.decoder = decoder;
        int samples = Math.Max(1, frames) * decoder.Channels;
        for (int i = 0; i < Blocks; i++)
        {
            blocks[i] = new float[samples];
            free.Add(i);
        }
        thread = new Thread(Decode) { IsBackground = true, Name = "decode track" };
        thread.Start();
    }

    /// <summary>Why decoding stopped before the song's end, once <see cref="Next"/> has returned 0.</summary>
    public string? Failure { get; private set; }

    /// <summary>The next block of interleaved samples (valid until the next call), or empty at the end.</summary>
    public ReadOnlySpan<float> Next(CancellationToken cancel)
    {
        if (lent >= 0)
        {
            free.Add(lent);
            lent = -1;
        }
        var (block, count) = full.Take(cancel);
        if (count == 0)
        {
            return default;
        }
        lent = block;
        return blocks[block].AsSpan(0, count);
    }

    private void Decode()
    {
        try
        {
            while (true)
            {
                int block = free.Take(stop.Token);
                int count = Read(blocks[block]);
                full.Add((block, count), stop.Token);
                if (count == 0)
                {
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The reader stopped early: nothing more is wanted.
        }
    }

    private int Read(float[] block)
    {
        try
        {
            return decoder.Read(block);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failure = $"the {decoder.Format} file could not be decoded past a damaged part ({e.GetType().Name})";
            return 0;
        }
    }

    /// <summary>
    /// Stops the decoding thread and waits for it, so the decoder may then be disposed. A thread
    /// stuck inside one read is left behind with what it uses (it finds the stop when it comes back).
    /// </summary>
    public void Dispose()
    {
        if (!DecodingThread.Stop(thread, stop, decoder.Format))
        {
            return;
        }
        stop.Dispose();
        free.Dispose();
        full.Dispose();
    }
}
