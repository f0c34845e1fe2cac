using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mirrorbeat.Game.Tracks;

namespace Mirrorbeat.Desktop.Audio;

/// <summary>
/// A song decoded by the system's sound-file library, which reads its bytes from the stream the
/// game opened (the library's virtual I/O), so the file is opened once, by the game's own guarded
/// open, and the library never sees its name. Each read decodes at most the frames asked for, so
/// the loader's time limit and the player's Back stop it between blocks as with the other formats.
/// Nothing the library or the stream does reaches the game as more than an
/// <see cref="InvalidDataException"/>: the calls back from the library catch everything, and the
/// library's own state is closed only once no thread is inside it.
/// </summary>
internal sealed unsafe class SoundFileDecoder : TrackDecoder
{
    private readonly SoundFileLibrary.Calls calls;
    private readonly Source source;
    private readonly SoundFileLibrary.Info info;
    private readonly Lock gate = new();
    private GCHandle handle;
    private SoundFileLibrary.VirtualIo* io;
    private nint file;
    private bool reading;
    private bool disposed;

    private SoundFileDecoder(SoundFileLibrary.Calls calls, Source source, GCHandle handle, SoundFileLibrary.VirtualIo* io, nint file, SoundFileLibrary.Info info, string format)
    {
        this.calls = calls;
        this.source = source;
        this.handle = handle;
        this.io = io;
        this.file = file;
        this.info = info;
        Format = format;
    }

    public override int SampleRate => info.SampleRate;

    public override int Channels => info.Channels;

    // The library says "as many frames as there are" with the largest count when the file does not tell.
    public override double? Seconds => info.Frames > 0 && info.Frames < long.MaxValue && info.SampleRate > 0 ? (double)info.Frames / info.SampleRate : null;

    public override string Format { get; }

    /// <summary>
    /// Opens <paramref name="stream"/> (which it then owns) as a file of the library's
    /// <paramref name="type"/> (its SF_FORMAT_ major type), named <paramref name="format"/> in
    /// messages; throws <see cref="InvalidDataException"/> with the library's reason when it will not.
    /// </summary>
    public static SoundFileDecoder Open(SoundFileLibrary.Calls calls, Stream stream, int type, string format)
    {
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new InvalidDataException($"a {format} song is read from a file, not from a stream that cannot seek");
        }
        var source = new Source(stream);
        var handle = GCHandle.Alloc(source);
        var io = (SoundFileLibrary.VirtualIo*)NativeMemory.Alloc((nuint)sizeof(SoundFileLibrary.VirtualIo));
        *io = new SoundFileLibrary.VirtualIo
        {
            Length = &LengthOf,
            Seek = &SeekTo,
            Read = &ReadInto,
            Write = &Refuse,
            Tell = &Where,
        };
        SoundFileLibrary.Info info = default;
        nint file = calls.OpenVirtual(io, SoundFileLibrary.ReadMode, &info, GCHandle.ToIntPtr(handle));
        string? why = file == 0 ? calls.Why(0)
            : (info.Format & SoundFileLibrary.TypeMask) != type ? "the sound-file library read it as another format"
            : null;
        if (why is not null)
        {
            if (file != 0)
            {
                calls.Close(file);
            }
            handle.Free();
            NativeMemory.Free(io);
            stream.Dispose();
            throw new InvalidDataException($"the {format} file could not be read ({why})");
        }
        return new SoundFileDecoder(calls, source, handle, io, file, info, format);
    }

    public override int Read(Span<float> interleaved)
    {
        int channels = Channels;
        long frames = channels > 0 ? interleaved.Length / channels : 0;
        if (frames == 0)
        {
            return 0;
        }
        lock (gate)
        {
            if (disposed)
            {
                return 0;
            }
            reading = true;
        }
        long got;
        string? why = null;
        try
        {
            fixed (float* into = interleaved)
            {
                got = calls.ReadFramesFloat(file, into, frames);
            }
            if (got <= 0 && calls.Error(file) != 0)
            {
                why = calls.Why(file);
            }
        }
        finally
        {
            bool close;
            lock (gate)
            {
                reading = false;
                close = disposed;
            }
            if (close)
            {
                Close();
            }
        }
        if (why is not null)
        {
            throw new InvalidDataException(why);
        }
        return (int)Math.Clamp(got, 0, frames) * channels;
    }

    /// <summary>
    /// Closes the library's file now, or, when another thread is inside a read (one left behind
    /// by the loader's time limit), as that read comes back.
    /// </summary>
    public override void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            if (reading)
            {
                return;
            }
        }
        Close();
    }

    private void Close()
    {
        calls.Close(file);
        file = 0;
        handle.Free();
        NativeMemory.Free(io);
        io = null;
        source.Stream.Dispose();
    }

    /// <summary>
    /// The stream the library reads, and how much it has read of it. A file read over and over
    /// (a crafted one that sends the decoder back round its own bytes) is cut off at a few times
    /// its length: the library then finds its end and stops.
    /// </summary>
    private sealed class Source(Stream stream)
    {
        private readonly long budget = stream.Length * 4 + (1 << 20);
        private long served;

        public Stream Stream => stream;

        public static Source Of(nint user) => (Source)GCHandle.FromIntPtr(user).Target!;

        public long Read(Span<byte> into)
        {
            into = into[..(int)Math.Clamp(budget - served, 0, into.Length)];
            int total = 0;
            // The library takes a short read for the end of the file, so the whole of it is read when it is there.
            while (total < into.Length)
            {
                int n = stream.Read(into[total..]);
                if (n <= 0)
                {
                    break;
                }
                total += n;
            }
            served += total;
            return total;
        }
    }

    // The calls back from the library: an exception must never cross into native code, so each
    // ends as the failure the library knows (-1, or nothing read) whatever goes wrong, a stream
    // closed under a read left behind included.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static long LengthOf(nint user)
    {
        try
        {
            return Source.Of(user).Stream.Length;
        }
        catch (Exception)
        {
            return -1;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static long SeekTo(long offset, int whence, nint user)
    {
        try
        {
            var origin = whence switch
            {
                0 => SeekOrigin.Begin,
                1 => SeekOrigin.Current,
                2 => SeekOrigin.End,
                _ => throw new ArgumentOutOfRangeException(nameof(whence)),
            };
            return Source.Of(user).Stream.Seek(offset, origin);
        }
        catch (Exception)
        {
            return -1;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static long ReadInto(byte* into, long count, nint user)
    {
        try
        {
            return count <= 0 ? 0 : Source.Of(user).Read(new Span<byte>(into, (int)Math.Min(count, int.MaxValue)));
        }
        catch (Exception)
        {
            return 0;
        }
    }

    // Songs are only ever read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static long Refuse(byte* from, long count, nint user) => 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static long Where(nint user)
    {
        try
        {
            return Source.Of(user).Stream.Position;
        }
        catch (Exception)
        {
            return -1;
        }
    }
}
