using System.Runtime.InteropServices;
using System.Text;
using Mirrorbeat.Desktop.Audio;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>
/// Song files written by the system's sound-file library itself (FLAC, and WAV of the very same
/// samples to hold a FLAC song against), of a made song with known beats at any rate and number of
/// channels. Tests that need them skip where the library is not installed.
/// </summary>
internal static unsafe class SoundFiles
{
    public const int Flac = SoundFileLibrary.FlacFormat;
    public const int Wav = 0x010000;
    public const int Pcm16 = SoundFileLibrary.Pcm16;
    public const int Pcm24 = 0x0003;

    private const int WriteMode = 0x20;

    public const string Missing = "the system's sound-file library (libsndfile with FLAC) is not installed";

    public static bool Installed => SoundFileLibrary.Loaded is not null;

    /// <summary>
    /// A kick on every beat at <paramref name="bpm"/> from half a second in (louder on each bar's
    /// first) with a hat between, interleaved over <paramref name="channels"/> channels, each
    /// softer than the one before, so a channel out of place shows.
    /// </summary>
    public static float[] Song(double bpm, double seconds, int rate, int channels, out double[] beats)
    {
        var mono = new float[(int)(seconds * rate)];
        var times = new List<double>();
        for (double t = 0.5; t < seconds - 0.5; t += 60 / bpm)
        {
            int at = (int)(t * rate);
            float loud = times.Count % 4 == 0 ? 0.8f : 0.5f;
            times.Add(t);
            for (int k = 0; k < rate / 10 && at + k < mono.Length; k++)
            {
                mono[at + k] += loud * (float)(Math.Sin(2 * Math.PI * (60 + 100 * Math.Exp(-k / (0.01 * rate))) * k / rate) * Math.Exp(-k / (0.04 * rate)));
            }
            int hat = at + (int)(30 / bpm * rate);
            for (int k = 0; k < rate / 50 && hat + k < mono.Length; k++)
            {
                mono[hat + k] += 0.1f * (float)(Math.Sin(2 * Math.PI * 7000 * k / rate) * Math.Exp(-k / (0.003 * rate)));
            }
        }
        beats = [.. times];
        var samples = new float[mono.Length * channels];
        for (int i = 0; i < mono.Length; i++)
        {
            for (int c = 0; c < channels; c++)
            {
                samples[i * channels + c] = Math.Clamp(mono[i] * (1 - 0.1f * c), -0.99f, 0.99f);
            }
        }
        return samples;
    }

    /// <summary>Writes <paramref name="interleaved"/> to <paramref name="path"/> as <paramref name="format"/> (a major type with its sample kind).</summary>
    public static string Write(string path, float[] interleaved, int rate, int channels, int format)
    {
        var library = SoundFileLibrary.Loaded ?? throw new InvalidOperationException(Missing);
        var open = (delegate* unmanaged[Cdecl]<byte*, int, SoundFileLibrary.Info*, nint>)NativeLibrary.GetExport(library.Library, "sf_open");
        var write = (delegate* unmanaged[Cdecl]<nint, float*, long, long>)NativeLibrary.GetExport(library.Library, "sf_writef_float");
        var info = new SoundFileLibrary.Info { SampleRate = rate, Channels = channels, Format = format };
        byte[] name = Encoding.UTF8.GetBytes(path + "\0");
        nint file;
        fixed (byte* n = name)
        {
            file = open(n, WriteMode, &info);
        }
        if (file == 0)
        {
            throw new IOException($"the sound-file library would not write {path}: {library.Why(0)}");
        }
        long written;
        fixed (float* from = interleaved)
        {
            written = write(file, from, interleaved.Length / channels);
        }
        library.Close(file);
        if (written != interleaved.Length / channels)
        {
            throw new IOException($"the sound-file library wrote {written} of {interleaved.Length / channels} frames to {path}");
        }
        return path;
    }
}
