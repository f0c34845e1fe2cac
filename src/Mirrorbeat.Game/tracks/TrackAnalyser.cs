namespace Mirrorbeat.Game.Tracks;

/// <summary>
/// Decodes a song and finds its beat in one pass, a block at a time (decoding on a thread of its
/// own, a few blocks ahead of the analysis), so neither the song nor its spectrum is ever held whole: songs over twenty minutes are refused as they decode, a cancel
/// (the player's Back, or a time limit the caller sets) stops it between blocks, and the progress
/// goes out as the share of the song read.
/// </summary>
public static class TrackAnalyser
{
    /// <summary>Longest song taken, in seconds.</summary>
    public const double LongestSeconds = 20 * 60;

    /// <summary>Frames decoded per block.</summary>
    private const int BlockFrames = 8192;

    /// <summary>The beat grid of the song <paramref name="decoder"/> reads (which it then disposes), or null with the reason.</summary>
    public static FoundBeats? Analyse(TrackDecoder decoder, out string? failure, CancellationToken cancel = default, Action<float>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(decoder);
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
            var analysis = new BeatAnalysis(rate, channels);
            long frames = 0;
            long limit = (long)(LongestSeconds * rate);
            double expected = decoder.Seconds is double s && s > 0 ? s * rate : 0;
            bool tooLong = false;
            void Feed(ReadOnlySpan<float> samples, bool mono = false)
            {
                if (samples.IsEmpty || tooLong)
                {
                    return;
                }
                if (mono)
                {
                    analysis.AddMono(samples);
                    frames += samples.Length;
                }
                else
                {
                    analysis.Add(samples);
                    frames += samples.Length / channels;
                }
                tooLong = frames > limit;
                if (expected > 0)
                {
                    progress?.Invoke((float)Math.Min(1, frames / expected));
                }
            }

            var second = SecondHalf.Start(decoder, limit);
            try
            {
                // The first reader's samples around the join, to find where the second reader's line up.
                float[] window = second is null ? [] : new float[(second.WindowEnd - second.WindowStart) * channels];
                long read = 0;
                long joinAt = -1;
                using (var blocks = new DecodedBlocks(decoder, BlockFrames))
                {
                    ReadOnlySpan<float> block;
                    while (!tooLong && !(block = blocks.Next(cancel)).IsEmpty)
                    {
                        cancel.ThrowIfCancellationRequested();
                        long at = read;
                        read += block.Length / channels;
                        if (second is null)
                        {
                            Feed(block);
                            continue;
                        }
                        Feed(block[..(int)(Math.Clamp(second.JoinFrame - at, 0, read - at) * channels)]);
                        long from = Math.Max(at, second.WindowStart);
                        long to = Math.Min(read, second.WindowEnd);
                        if (to > from)
                        {
                            block.Slice((int)(from - at) * channels, (int)(to - from) * channels).CopyTo(window.AsSpan((int)(from - second.WindowStart) * channels));
                        }
                        if (read >= second.WindowEnd)
                        {
                            joinAt = second.Align(window, cancel);
                            if (joinAt >= 0)
                            {
                                break;
                            }
                            // They do not line up: the first reader goes on alone from the join.
                            Feed(window.AsSpan(SecondHalf.Margin * channels));
                            Feed(block[(int)((second.WindowEnd - at) * channels)..]);
                            second.Dispose();
                            second = null;
                        }
                    }
                    failure = blocks.Failure;
                }
                if (second is not null && joinAt < 0 && read > second.JoinFrame)
                {
                    // The song ended before the second reader could take over.
                    Feed(window.AsSpan(SecondHalf.Margin * channels, (int)(Math.Min(read, second.WindowEnd) - second.JoinFrame) * channels));
                }
                if (second is not null && joinAt >= 0)
                {
                    long skip = joinAt;
                    var samples = new float[BlockFrames];
                    ReadOnlySpan<short> chunk;
                    while (!tooLong && !(chunk = second.Next(cancel)).IsEmpty)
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
                            Feed(samples.AsSpan(0, n), mono: true);
                        }
                    }
                    failure ??= second.Failure;
                }
            }
            finally
            {
                second?.Dispose();
            }
            if (tooLong)
            {
                failure = $"the song lasts over {LongestSeconds / 60:0} minutes; songs of up to {LongestSeconds / 60:0} are taken";
                return null;
            }
            if (failure is not null)
            {
                return null;
            }
            if (frames < rate / 2)
            {
                failure = frames == 0 ? "the file holds no sound" : "the song is too short to find a beat in";
                return null;
            }
            return analysis.Finish(out failure, cancel);
        }
    }
}
