using System.Runtime.InteropServices;

namespace Mirrorbeat.Desktop.Audio;

/// <summary>
/// The system's sound-file library (libsndfile, which decodes FLAC through libFLAC), loaded the
/// first time a song wants it and only where it is installed: the game runs the same without it,
/// it just cannot play FLAC then. Only the few calls a song's reading needs are bound, found by
/// name in the loaded library, so a missing or older library is a null here, never a crash.
/// </summary>
internal static unsafe class SoundFileLibrary
{
    public const int ReadMode = 0x10;
    public const int FlacFormat = 0x170000;
    public const int TypeMask = 0x0FFF0000;
    public const int Pcm16 = 0x0002;

    /// <summary>The names the library goes by on Linux, Windows and macOS.</summary>
    public static readonly string[] Names = ["libsndfile.so.1", "sndfile.dll", "libsndfile-1.dll", "libsndfile.1.dylib", "libsndfile.so"];

    private static readonly Lazy<Calls?> Bound = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The library's calls, or null when it is not installed (or is not one that reads FLAC).</summary>
    public static Calls? Loaded => Bound.Value;

    /// <summary>What the library says of a sound file: the layout of its SF_INFO.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Info
    {
        public long Frames;
        public int SampleRate;
        public int Channels;
        public int Format;
        public int Sections;
        public int Seekable;
    }

    /// <summary>The library's SF_VIRTUAL_IO: how it reaches bytes that are not a file it opens itself.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct VirtualIo
    {
        public delegate* unmanaged[Cdecl]<nint, long> Length;
        public delegate* unmanaged[Cdecl]<long, int, nint, long> Seek;
        public delegate* unmanaged[Cdecl]<byte*, long, nint, long> Read;
        public delegate* unmanaged[Cdecl]<byte*, long, nint, long> Write;
        public delegate* unmanaged[Cdecl]<nint, long> Tell;
    }

    /// <summary>The bound calls, named as in the library without their "sf_".</summary>
    public sealed class Calls(nint library)
    {
        /// <summary>The loaded library, for looking up further calls.</summary>
        public nint Library => library;

        public readonly delegate* unmanaged[Cdecl]<VirtualIo*, int, Info*, nint, nint> OpenVirtual =
            (delegate* unmanaged[Cdecl]<VirtualIo*, int, Info*, nint, nint>)NativeLibrary.GetExport(library, "sf_open_virtual");

        public readonly delegate* unmanaged[Cdecl]<nint, float*, long, long> ReadFramesFloat =
            (delegate* unmanaged[Cdecl]<nint, float*, long, long>)NativeLibrary.GetExport(library, "sf_readf_float");

        public readonly delegate* unmanaged[Cdecl]<nint, int> Close =
            (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(library, "sf_close");

        public readonly delegate* unmanaged[Cdecl]<nint, int> Error =
            (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(library, "sf_error");

        public readonly delegate* unmanaged[Cdecl]<nint, byte*> ErrorText =
            (delegate* unmanaged[Cdecl]<nint, byte*>)NativeLibrary.GetExport(library, "sf_strerror");

        public readonly delegate* unmanaged[Cdecl]<Info*, int> FormatCheck =
            (delegate* unmanaged[Cdecl]<Info*, int>)NativeLibrary.GetExport(library, "sf_format_check");

        /// <summary>What the library says went wrong with <paramref name="file"/> (or, for 0, with the last open), in its words.</summary>
        public string Why(nint file)
        {
            string? text = Marshal.PtrToStringUTF8((nint)ErrorText(file));
            return string.IsNullOrWhiteSpace(text) ? "the sound-file library gave no reason" : text.Trim().TrimEnd('.');
        }
    }

    private static Calls? Load()
    {
        foreach (string name in Names)
        {
            if (!NativeLibrary.TryLoad(name, typeof(SoundFileLibrary).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out nint library))
            {
                continue;
            }
            try
            {
                var calls = new Calls(library);
                // A build of the library without libFLAC takes no FLAC file at all.
                var flac = new Info { SampleRate = 44100, Channels = 2, Format = FlacFormat | Pcm16 };
                if (calls.FormatCheck(&flac) != 0)
                {
                    return calls;
                }
            }
            catch (EntryPointNotFoundException)
            {
                // Something else by that name, or a library too old for the calls the game makes.
            }
            NativeLibrary.Free(library);
        }
        return null;
    }
}
