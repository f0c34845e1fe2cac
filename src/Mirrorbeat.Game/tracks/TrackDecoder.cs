using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Statics;
using NLayer;
using NVorbis;

namespace Mirrorbeat.Game.Tracks;

/// <summary>
/// A song file read a block at a time as interleaved samples in -1..1, whatever its format: WAV
/// (the engine's reader), Ogg Vorbis (NVorbis) and MP3 (NLayer), told apart by their first bytes,
/// not by the file's name. Other formats can be added by the host (the desktop brings FLAC).
/// </summary>
public abstract class TrackDecoder : IDisposable
{
    [ProcessWide("the host's decoder of further formats, installed once at its start")]
    private static Func<Stream, ReadOnlyMemory<byte>, TrackDecoder?>? extra;

    /// <summary>Opens a decoder for another format, or returns null when the bytes are not that format; installed by a host.</summary>
    public static Func<Stream, ReadOnlyMemory<byte>, TrackDecoder?>? Extra
    {
        get => extra;
        set => extra = value;
    }

    public abstract int SampleRate { get; }

    public abstract int Channels { get; }

    /// <summary>The song's length when the file says, in seconds.</summary>
    public abstract double? Seconds { get; }

    /// <summary>The format's name, for messages.</summary>
    public abstract string Format { get; }

    /// <summary>
    /// Opens <paramref name="stream"/> (which it then owns). Throws <see cref="InvalidDataException"/>
    /// when the bytes are no format it reads.
    /// </summary>
    public static TrackDecoder Open(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var head = new byte[12];
        int n = 0;
        while (n < head.Length)
        {
            int got = stream.Read(head, n, head.Length - n);
            if (got <= 0)
            {
                break;
            }
            n += got;
        }
        if (n == 0)
        {
            stream.Dispose();
            throw new InvalidDataException("the file is empty");
        }
        // The decoders read from the start again: a file seeks back (the Ogg and MP3 readers need
        // to seek to find a song's length); anything else gets the first bytes handed back first.
        Stream whole;
        if (stream.CanSeek)
        {
            stream.Position = 0;
            whole = stream;
        }
        else
        {
            whole = new PrefixedStream(head.AsMemory(0, n), stream);
        }
        ReadOnlySpan<byte> h = head.AsSpan(0, n);
        try
        {
            if (h.Length >= 12 && h[..4].SequenceEqual("RIFF"u8) && h[8..12].SequenceEqual("WAVE"u8))
            {
                return new Wav(new WavReader(whole));
            }
            if (h.Length >= 4 && h[..4].SequenceEqual("OggS"u8))
            {
                return new Vorbis(new VorbisReader(whole, closeOnDispose: true), Reopener(whole));
            }
            if ((h.Length >= 3 && h[..3].SequenceEqual("ID3"u8)) || (h.Length >= 2 && h[0] == 0xFF && (h[1] & 0xE0) == 0xE0))
            {
                return new Mpeg(new MpegFile(whole), Reopener(whole));
            }
            if (Extra?.Invoke(whole, head.AsMemory(0, n)) is { } other)
            {
                return other;
            }
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            whole.Dispose();
            throw new InvalidDataException("the file could not be decoded (" + e.GetType().Name + ")", e);
        }
        whole.Dispose();
        throw new InvalidDataException("not a song file this game reads (WAV, Ogg Vorbis, MP3 or FLAC)");
    }

    /// <summary>Reads up to <paramref name="interleaved"/>'s length in whole frames; 0 at the end.</summary>
    public abstract int Read(Span<float> interleaved);

    /// <summary>
    /// Tells the reader that from the next read on its samples only go to the beat analysis, so it
    /// may do what is cheaper for that: mix the channels to their mean in its own work
    /// (<see cref="Channels"/> then says 1) and leave samples a little past -1..1 unclipped.
    /// </summary>
    public virtual void ForAnalysis()
    {
    }

    /// <summary>
    /// A second reader of the same bytes, set as <see cref="ForAnalysis"/> left this one, that
    /// starts near <paramref name="frame"/> (where exactly is for the caller to find by comparing
    /// samples: a format's seeking may land a little off), or null where the file cannot be read
    /// twice at once or its format cannot seek.
    /// </summary>
    internal virtual TrackDecoder? SecondReaderFrom(long frame) => null;

    // A way to read the file's bytes again, apart from the first reader: a file on disk through its
    // handle, bytes in memory as they are. A pipe cannot.
    private static Func<Stream>? Reopener(Stream stream) => stream switch
    {
        FileStream file when file.CanSeek => () => new SharedFileStream(file.SafeFileHandle, file.Length),
        MemoryStream memory when memory.TryGetBuffer(out var bytes) => () => new MemoryStream(bytes.Array!, bytes.Offset, bytes.Count, writable: false),
        _ => null,
    };

    // A length the file does not tell (or that its reader cannot find) is no length.
    private static double? Known(Func<TimeSpan> length)
    {
        try
        {
            double s = length().TotalSeconds;
            return s > 0 && double.IsFinite(s) ? s : null;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidDataException or IOException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    public abstract void Dispose();

    private sealed class Wav(WavReader reader) : TrackDecoder
    {
        public override int SampleRate => reader.SampleRate;

        public override int Channels => reader.Channels;

        public override double? Seconds => reader.Frames is long frames ? (double)frames / reader.SampleRate : null;

        public override string Format => "WAV";

        public override int Read(Span<float> interleaved) => reader.Read(interleaved);

        public override void Dispose() => reader.Dispose();
    }

    private sealed class Vorbis(VorbisReader reader, Func<Stream>? reopen) : TrackDecoder
    {
        public override int SampleRate => reader.SampleRate;

        public override int Channels => reader.Channels;

        public override double? Seconds => Known(() => reader.TotalTime);

        public override string Format => "Ogg Vorbis";

        // Clipping every sample costs time and changes nothing the analysis keeps.
        public override void ForAnalysis() => reader.ClipSamples = false;

        internal override TrackDecoder? SecondReaderFrom(long frame)
        {
            if (reopen is null)
            {
                return null;
            }
            var second = new VorbisReader(reopen(), closeOnDispose: true) { ClipSamples = reader.ClipSamples };
            second.SamplePosition = frame;
            return new Vorbis(second, null);
        }

        public override int Read(Span<float> interleaved)
        {
            int whole = interleaved.Length / Channels * Channels;
            return whole == 0 ? 0 : reader.ReadSamples(interleaved[..whole]);
        }

        public override void Dispose() => reader.Dispose();
    }

    private sealed class Mpeg(MpegFile file, Func<Stream>? reopen) : TrackDecoder
    {
        private float[] buffer = Array.Empty<float>();
        private bool mono;

        public override int SampleRate => file.SampleRate;

        public override int Channels => mono ? 1 : file.Channels;

        public override double? Seconds => Known(() => file.Duration);

        public override string Format => "MP3";

        // The reader mixes before its synthesis filters, which then run once instead of per channel.
        public override void ForAnalysis()
        {
            if (file.Channels > 1)
            {
                file.StereoMode = StereoMode.DownmixToMono;
                mono = true;
            }
        }

        internal override TrackDecoder? SecondReaderFrom(long frame)
        {
            if (reopen is null)
            {
                return null;
            }
            var second = new MpegFile(reopen());
            if (mono)
            {
                second.StereoMode = StereoMode.DownmixToMono;
            }
            second.Time = TimeSpan.FromSeconds((double)frame / file.SampleRate);
            return new Mpeg(second, null) { mono = mono };
        }

        public override int Read(Span<float> interleaved)
        {
            int whole = interleaved.Length / Channels * Channels;
            if (buffer.Length < whole)
            {
                buffer = new float[whole];
            }
            int n = file.ReadSamples(buffer, 0, whole);
            n = n / Channels * Channels;
            buffer.AsSpan(0, n).CopyTo(interleaved);
            return n;
        }

        public override void Dispose() => file.Dispose();
    }
}
