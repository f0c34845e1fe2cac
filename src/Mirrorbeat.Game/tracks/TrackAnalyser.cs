namespace Mirrorbeat.Game.Tracks;

/// <summary>
/// Decodes a song and finds its beat in one pass, a block at a time, so neither the song nor its
/// spectrum is ever held whole: songs over twenty minutes are refused as they decode, a cancel
/// (the player's Back, or a time limit the caller sets) stops it between blocks, and the progress
/// goes out as the share of the song read. Decoding runs on threads of its own, a few blocks ahead
/// of the analysis; a long enough song is decoded by two readers at once, the second taking the
/// later part (<see cref="SecondHalf"/>).
/// </summary>
public static class TrackAnalyser
{
    /// <summary>Longest song taken, in seconds.</summary>
    public const double LongestSeconds = 20 * 60;

    /// <summary>Frames decoded per block.</summary>
    private const int BlockFrames = 8192;

    /// <summary>The beat grid of the song <paramref name="decoder"/> reads (which it then disposes), or null with the reason.</summary>
    public static FoundBeats? Analyse(TrackDecoder decoder, out string? failure, CancellationToken cancel = default, Action<float>? progress = null) =>
        Analyse(decoder, out failure, out _, cancel, progress);

    /// <summary>As <see cref="Analyse(TrackDecoder, out string?, CancellationToken, Action{float}?)"/>, with the song's length as read (both readers' frames).</summary>
    public static FoundBeats? Analyse(TrackDecoder decoder, out string? failure, out double secondsRead, CancellationToken cancel = default, Action<float>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        secondsRead = 0;
        using (decoder)
        {
            int rate = decoder.SampleRate;
            int channels = decoder.Channels;
            if (rate is < 8000 or > 192000 || channels is < 1 or > 8)
            {
                failure = $"a {decoder.Format} song of {rate} Hz and {channels} channels is not taken (8 to 192 kHz, 1 to 8 channels)";
                return null;
            }
            if (decoder.Seconds is double told && told > LongestSeconds)
            {
                failure = $"the song lasts {told / 60:0} minutes; songs of up to {LongestSeconds / 60:0} are taken";
                return null;
            }
            // The analysis mixes to mono anyway: a decoder that can do it sooner saves its work.
            decoder.ForAnalysis();
            channels = decoder.Channels;
            var feed = new Feed(new BeatAnalysis(rate, channels), channels, (long)(LongestSeconds * rate), decoder.Seconds is double s && s > 0 ? s * rate : 0, progress);
            var second = SecondHalf.Start(decoder, feed.Limit);
            try
            {
                long joinAt = ReadFirst(decoder, ref second, feed, cancel, out failure);
                if (second is not null && joinAt >= 0)
                {
                    ReadSecond(second, joinAt, feed, cancel);
                    failure ??= second.Failure;
                }
            }
            finally
            {
                second?.Dispose();
            }
            if (feed.TooLong)
            {
                failure = $"the song lasts over {LongestSeconds / 60:0} minutes; songs of up to {LongestSeconds / 60:0} are taken";
                return null;
            }
            if (failure is not null)
            {
                return null;
            }
            secondsRead = (double)feed.Frames / rate;
            if (feed.Frames < rate / 2)
            {
                failure = feed.Frames == 0 ? "the file holds no sound" : "the song is too short to find a beat in";
                return null;
            }
            return feed.Analysis.Finish(out failure, cancel);
        }
    }

    /// <summary>
    /// The first reader's blocks into the analysis: all of them, or, with a second reader, those
    /// up to the join and the few after it that find where the second reader's samples line up.
    /// Returns where the song's join frame is in the second reader's samples, or -1 when the first
    /// reader read to the end (the second then dropped).
    /// </summary>
    private static long ReadFirst(TrackDecoder decoder, ref SecondHalf? second, Feed feed, CancellationToken cancel, out string? failure)
    {
        int channels = feed.Channels;
        // The first reader's samples around the join, to find where the second reader's line up.
        float[] window = second is null ? [] : new float[(second.WindowEnd - second.WindowStart) * channels];
        long read = 0;
        using (var blocks = new DecodedBlocks(decoder, BlockFrames))
        {
            ReadOnlySpan<float> block;
            while (!feed.TooLong && !(block = blocks.Next(cancel)).IsEmpty)
            {
                cancel.ThrowIfCancellationRequested();
                long at = read;
                read += block.Length / channels;
                if (second is null)
                {
                    feed.Add(block);
                    continue;
                }
                feed.Add(block[..(int)(Math.Clamp(second.JoinFrame - at, 0, read - at) * channels)]);
                long from = Math.Max(at, second.WindowStart);
                long to = Math.Min(read, second.WindowEnd);
                if (to > from)
                {
                    block.Slice((int)(from - at) * channels, (int)(to - from) * channels).CopyTo(window.AsSpan((int)(from - second.WindowStart) * channels));
                }
                if (read >= second.WindowEnd)
                {
                    long joinAt = second.Align(window, cancel);
                    if (joinAt >= 0)
                    {
                        failure = blocks.Failure;
                        return joinAt;
                    }
                    // They do not line up: the first reader goes on alone from the join.
                    feed.Add(window.AsSpan(SecondHalf.Margin * channels));
                    feed.Add(block[(int)((second.WindowEnd - at) * channels)..]);
                    second.Dispose();
                    second = null;
                }
            }
            failure = blocks.Failure;
        }
        if (second is not null && read > second.JoinFrame)
        {
            // The song ended before the second reader could take over.
            feed.Add(window.AsSpan(SecondHalf.Margin * channels, (int)(Math.Min(read, second.WindowEnd) - second.JoinFrame) * channels));
        }
        second?.Dispose();
        second = null;
        return -1;
    }

    /// <summary>The second reader's samples from the join on into the analysis.</summary>
    private static void ReadSecond(SecondHalf second, long joinAt, Feed feed, CancellationToken cancel)
    {
        long skip = joinAt;
        var samples = new float[BlockFrames];
        ReadOnlySpan<short> chunk;
        while (!feed.TooLong && !(chunk = second.Next(cancel)).IsEmpty)
        {
            cancel.ThrowIfCancellationRequested();
            int start = (int)Math.Min(chunk.Length, skip);
            skip -= start;
            for (int i = start; i < chunk.Length; i += BlockFrames)
            {
                int n = Math.Min(BlockFrames, chunk.Length - i);
                for (int k = 0; k < n; k++)
                {
                    samples[k] = chunk[i + k] * (1f / 32767);
                }
                feed.AddMono(samples.AsSpan(0, n));
            }
        }
    }

    /// <summary>The analysis fed in the song's order, with the frames counted against the longest song taken and the progress told.</summary>
    private sealed class Feed(BeatAnalysis analysis, int channels, long limit, double expected, Action<float>? progress)
    {
        public BeatAnalysis Analysis => analysis;

        public int Channels => channels;

        public long Limit => limit;

        public long Frames { get; private set; }

        /// <summary>Whether more than the longest song taken came; nothing more goes in then.</summary>
        public bool TooLong { get; private set; }

        public void Add(ReadOnlySpan<float> interleaved)
        {
            if (!interleaved.IsEmpty && !TooLong)
            {
                analysis.Add(interleaved);
                Counted(interleaved.Length / channels);
            }
        }

        public void AddMono(ReadOnlySpan<float> mono)
        {
            if (!mono.IsEmpty && !TooLong)
            {
                analysis.AddMono(mono);
                Counted(mono.Length);
            }
        }

        private void Counted(int frames)
        {
            Frames += frames;
            TooLong = Frames > limit;
            if (expected > 0)
            {
                progress?.Invoke((float)Math.Min(1, Frames / expected));
            }
        }
    }
}
