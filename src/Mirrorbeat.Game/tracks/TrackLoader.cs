using System.Globalization;
using System.Security.Cryptography;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Game.Play;

namespace Mirrorbeat.Game.Tracks;

/// <summary>
/// From a song file to a track a run plays: the file is taken only when it is a regular file of a
/// sane size (a named pipe, a device, a link loop or a 2 GB file is refused before a byte is
/// read), its content hash names its track and its cache entry, the beats come from that entry
/// when it is sound and from a fresh decode and analysis otherwise (then kept), and the chart is
/// written on them. Whatever is wrong with the file ends as one plain line naming it, never a
/// crash, and nothing is kept for a file that was refused.
/// </summary>
public static class TrackLoader
{
    /// <summary>The start of the id of every track from a file; the rest is its content hash.</summary>
    public const string IdPrefix = "file-";

    /// <summary>Rate of a silent stand-in clip: a two-minute song costs a few kilobytes.</summary>
    private const int SilentRate = 100;

    /// <summary>
    /// Opens the song at <paramref name="path"/>. <paramref name="cancel"/> (the player's Back) and
    /// the options' time limit stop it between blocks; <paramref name="progress"/> hears the share
    /// of the song analysed so far, from any thread the caller runs this on.
    /// </summary>
    public static TrackLoad Open(string path, TrackLoadOptions options, CancellationToken cancel, Action<float>? progress)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(options);
        string name = NameOf(path);
        string shown = LogText.Shown(name, 80);
        if (options.ExtraDecoder is not null && TrackDecoder.Extra is null)
        {
            TrackDecoder.Extra = options.ExtraDecoder;
        }
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(options.DecodeLimit);
        try
        {
            return OpenFile(path, name, shown, options, limit.Token, progress);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return Refuse($"{shown}: the song could not be decoded within {options.DecodeLimit.TotalSeconds.ToString("0", CultureInfo.InvariantCulture)} s");
        }
        catch (OperationCanceledException)
        {
            return Refuse($"opening {shown} was cancelled");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A decoder that fails in a way of its own on a crafted file ends here, not in the game.
            return Refuse($"{shown}: the file could not be read ({e.GetType().Name})");
        }
    }

    /// <summary>The name a player reads for the song at <paramref name="path"/>: its file name without the extension.</summary>
    public static string TrackName(string path)
    {
        string name = Path.GetFileNameWithoutExtension(NameOf(path));
        return name.Length == 0 ? NameOf(path) : name;
    }

    private static TrackLoad OpenFile(string path, string name, string shown, TrackLoadOptions options, CancellationToken cancel, Action<float>? progress)
    {
        double started = options.Milliseconds?.Invoke() ?? 0;
        using var stream = RegularFile.OpenForReading(path, options.LargestBytes, out var problem);
        if (stream is null)
        {
            return Refuse($"cannot open {shown}: {Why(problem, options.LargestBytes)}");
        }
        if (stream.Length == 0)
        {
            return Refuse($"{shown}: the file is empty");
        }
        string hash = HashOf(stream, cancel);
        stream.Position = 0;

        double seconds = 0;
        FoundBeats? beats = options.CacheFolder is { } folder ? BeatCache.Read(folder, hash, out seconds) : null;
        bool fromCache = beats is not null;
        MusicTaker? music = null;
        // 104 bits of the hash: no two songs share an id, and it fits where a replay names its track.
        string id = IdPrefix + hash[..26];
        AudioClip? filling = null;
        var musicReady = Task.CompletedTask;
        if (beats is not null && options.Music == TrackMusic.Decoded)
        {
            // The beats are known, so the track is ready now; its music is decoded on a worker into
            // a clip of the song's length, well ahead of any run's start (a song decodes in a small
            // share of its own length), and a part not yet decoded plays as silence.
            var samples = new short[(int)Math.Ceiling(Math.Min(seconds, TrackAnalyser.LongestSeconds) * AudioClip.DefaultSampleRate) + 1];
            filling = new AudioClip(id, samples, AudioClip.DefaultSampleRate);
            var limit = options.LargestBytes;
            var time = options.DecodeLimit;
            musicReady = Task.Run(() => FillMusic(path, shown, samples, limit, time));
        }
        else if (beats is null)
        {
            TrackDecoder decoder;
            try
            {
                decoder = TrackDecoder.Open(stream);
            }
            catch (InvalidDataException e)
            {
                return Refuse($"{shown}: {LogText.Shown(e.Message, 160)}");
            }
            music = new MusicTaker(decoder, options.Music == TrackMusic.Decoded);
            beats = TrackAnalyser.Analyse(music, out string? failure, out double secondsRead, cancel, progress);
            if (beats is null)
            {
                return Refuse(failure is not null && failure.StartsWith("no steady beat found", StringComparison.Ordinal)
                    ? $"no steady beat found in {shown}"
                    : $"{shown}: {failure ?? "no beat found"}");
            }
            seconds = secondsRead;
            if (options.CacheFolder is { } keep)
            {
                BeatCache.Write(keep, hash, beats, seconds);
            }
        }

        var clip = filling ?? music?.Clip(id) ?? new AudioClip(id, new float[Math.Max(1, (int)(seconds * SilentRate))], SilentRate);
        double ms = options.Milliseconds is { } clock ? Math.Max(0, clock() - started) : 0;
        var track = new Track(id, TrackName(path), id, GridOf(beats), ChartWriter.Write(beats), (float)seconds,
            new TrackFacts(beats.Bpm, beats.Beats.Count, beats.BarStarts.Count, ms), clip);
        Log.Info($"Opened the song {shown}: {beats.Bpm.ToString("0.00", CultureInfo.InvariantCulture)} bpm, {beats.Beats.Count} beats"
            + (fromCache ? " (kept from before)" : ""));
        return new TrackLoad(track, null, beats, ms, fromCache) { MusicReady = musicReady };
    }

    /// <summary>Decodes the song at <paramref name="path"/> again into <paramref name="samples"/>; whatever goes wrong leaves the rest silent and is said in the log.</summary>
    private static void FillMusic(string path, string shown, short[] samples, long largest, TimeSpan limit)
    {
        try
        {
            using var cancel = new CancellationTokenSource(limit);
            var stream = RegularFile.OpenForReading(path, largest, out var problem);
            if (stream is null)
            {
                Log.Warning($"The music of {shown} could not be read again ({Why(problem, largest)}); it plays silent");
                return;
            }
            using var music = new MusicTaker(TrackDecoder.Open(stream), samples);
            music.ReadToEnd(cancel.Token);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A file changed or removed since its beats were found: what was decoded plays, the rest is silence.
            Log.Warning($"The music of {shown} could not be decoded to its end ({e.GetType().Name}); the rest plays silent");
        }
    }

    private static TrackLoad Refuse(string line)
    {
        Log.Warning(line);
        return TrackLoad.Failed(line);
    }

    private static string NameOf(string path)
    {
        string name = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
        return name.Length == 0 ? path : name;
    }

    /// <summary>The SHA-256 of the whole file as lower-case hex, read a block at a time.</summary>
    private static string HashOf(Stream stream, CancellationToken cancel)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var block = new byte[1 << 20];
        int n;
        while ((n = stream.Read(block, 0, block.Length)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            sha.AppendData(block, 0, n);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    private static BeatGrid GridOf(FoundBeats beats)
    {
        var times = new float[beats.Beats.Count];
        for (int i = 0; i < times.Length; i++)
        {
            times[i] = (float)beats.Beats[i];
        }
        return BeatGrid.FromTimes(times);
    }

    // Why the guarded open would not give the file, in a few words.
    private static string Why(FileReadResult read, long largest) => read.Status switch
    {
        FileReadStatus.Missing => "there is no such file",
        FileReadStatus.NotRegular => "it is " + read.Detail + ", not a song file",
        FileReadStatus.TooBig => string.Create(CultureInfo.InvariantCulture, $"it is too big for a song ({read.Length / (1024 * 1024)} MB; at most {largest / (1024 * 1024)} MB)"),
        _ => LogText.Shown(read.Detail),
    };

    /// <summary>
    /// A decoder that passes the song on to the analysis while it counts its length and, for the
    /// window, keeps its music as 16-bit mono at the game's rate: one decode serves both.
    /// </summary>
    private sealed class MusicTaker : TrackDecoder
    {
        private readonly TrackDecoder inner;
        private readonly MonoResampler? resampler;
        private short[] samples = Array.Empty<short>();
        private int count;
        private long frames;

        // Filling a clip made beforehand: the samples go into it and never past its end.
        private readonly bool fixedLength;

        public MusicTaker(TrackDecoder inner, bool keep)
        {
            this.inner = inner;
            if (keep && inner.SampleRate > 0 && inner.Channels > 0)
            {
                resampler = new MonoResampler(inner.SampleRate, inner.Channels, AudioClip.DefaultSampleRate, Keep);
                // A song whose file tells its length is held in one array from the start, not grown to it.
                if (inner.Seconds is double told && told <= TrackAnalyser.LongestSeconds)
                {
                    samples = new short[(int)Math.Ceiling(told * AudioClip.DefaultSampleRate) + 1];
                }
            }
        }

        public MusicTaker(TrackDecoder inner, short[] target)
            : this(inner, keep: true)
        {
            samples = target;
            fixedLength = true;
        }

        public override int SampleRate => inner.SampleRate;

        public override int Channels => inner.Channels;

        public override double? Seconds => inner.Seconds;

        public override string Format => inner.Format;

        /// <summary>The length read so far in seconds.</summary>
        public double SecondsRead => SampleRate > 0 ? (double)frames / SampleRate : 0;

        // A song whose music is not kept goes to the analysis alone: it may be mixed down early and
        // read by two readers as the analysis asks. Music kept needs every channel of every frame here.
        public override void ForAnalysis()
        {
            if (resampler is null)
            {
                inner.ForAnalysis();
            }
        }

        internal override TrackDecoder? SecondReaderFrom(long frame) => resampler is null ? inner.SecondReaderFrom(frame) : null;

        public override int Read(Span<float> interleaved)
        {
            int n = inner.Read(interleaved);
            if (n > 0)
            {
                frames += n / Channels;
                resampler?.Add(interleaved[..n]);
            }
            return n;
        }

        /// <summary>Reads the rest of the song for its music alone (its beats are already known), to its last sample.</summary>
        public void ReadToEnd(CancellationToken cancel)
        {
            var block = new float[4096 * Math.Max(1, Channels)];
            long limit = (long)(TrackAnalyser.LongestSeconds * SampleRate);
            while (Read(block) > 0 && frames <= limit)
            {
                cancel.ThrowIfCancellationRequested();
            }
            resampler?.Flush();
            Dispose();
        }

        /// <summary>The music kept, as a clip named <paramref name="name"/>; null when none was kept.</summary>
        public AudioClip? Clip(string name)
        {
            if (resampler is null)
            {
                return null;
            }
            resampler.Flush();
            // A few samples short of the length told are left as silence at the end: trimming them
            // would copy the whole song once more.
            if (samples.Length - count > AudioClip.DefaultSampleRate / 10)
            {
                Array.Resize(ref samples, count);
            }
            return count == 0 ? null : new AudioClip(name, samples, AudioClip.DefaultSampleRate);
        }

        public override void Dispose() => inner.Dispose();

        private void Keep(ReadOnlySpan<float> mono)
        {
            if (fixedLength)
            {
                mono = mono[..Math.Min(mono.Length, samples.Length - count)];
            }
            else if (count + mono.Length > samples.Length)
            {
                Array.Resize(ref samples, Math.Max(count + mono.Length, Math.Max(1 << 16, samples.Length * 2)));
            }
            for (int i = 0; i < mono.Length; i++)
            {
                samples[count + i] = AudioClip.ToPcm16(mono[i]);
            }
            count += mono.Length;
        }
    }
}
