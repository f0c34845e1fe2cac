using System.Buffers.Binary;
using System.Diagnostics;
using Mirrorbeat.Game.Tests.Tracks;

namespace Mirrorbeat.Bench;

/// <summary>
/// The songs the analysis is timed on: four minutes of the made drums and bass at 44.1 kHz in
/// stereo, written as a WAV by this code and turned into Ogg Vorbis, MP3 and FLAC by the system's
/// encoders (oggenc, lame, flac) where they are installed. The files are made once per folder.
/// </summary>
internal static class BenchSongs
{
    public const int Rate = 44100;

    public const double Seconds = 240;

    /// <summary>The files made in <paramref name="folder"/>, by format name; a format whose encoder is missing is left out.</summary>
    public static IReadOnlyList<(string Format, string Path)> Make(string folder)
    {
        Directory.CreateDirectory(folder);
        string wav = Path.Combine(folder, "song.wav");
        if (!File.Exists(wav))
        {
            WriteWav(wav);
        }
        var files = new List<(string, string)> { ("WAV", wav) };
        Encode(files, "Ogg", Path.Combine(folder, "song.ogg"), "oggenc", ["-Q", "-q", "5", "-o", "{out}", "{in}"], wav);
        Encode(files, "MP3", Path.Combine(folder, "song.mp3"), "lame", ["--quiet", "-b", "192", "{in}", "{out}"], wav);
        Encode(files, "FLAC", Path.Combine(folder, "song.flac"), "flac", ["--silent", "-f", "-o", "{out}", "{in}"], wav);
        return files;
    }

    private static void Encode(List<(string, string)> files, string format, string output, string tool, string[] arguments, string input)
    {
        if (!File.Exists(output))
        {
            var start = new ProcessStartInfo(tool) { UseShellExecute = false };
            foreach (string a in arguments)
            {
                start.ArgumentList.Add(a.Replace("{in}", input).Replace("{out}", output));
            }
            try
            {
                using var process = Process.Start(start)!;
                process.WaitForExit();
                if (process.ExitCode != 0)
                {
                    Console.WriteLine($"{tool} failed ({process.ExitCode}): no {format} file");
                    return;
                }
            }
            catch (System.ComponentModel.Win32Exception)
            {
                Console.WriteLine($"{tool} is not installed: no {format} file");
                return;
            }
        }
        files.Add((format, output));
    }

    // The made song comes mono at the test set's rate; it is doubled in rate by linear steps and
    // spread over two channels a little apart (the right one later and softer), so the decoders
    // have real stereo to undo.
    private static void WriteWav(string path)
    {
        var song = BeatTestSet.Make("bench 126", 126, Seconds, seed: 7);
        var mono = song.Samples;
        int frames = (int)(Seconds * Rate);
        var data = new byte[frames * 4];
        for (int i = 0; i < frames; i++)
        {
            double at = (double)i * BeatTestSet.Rate / Rate;
            int k = Math.Min((int)at, mono.Length - 2);
            float left = mono[k] + (float)(at - k) * (mono[k + 1] - mono[k]);
            float right = 0.8f * mono[Math.Max(0, k - 40)];
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 4), (short)(Math.Clamp(left, -1, 1) * 32767));
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 4 + 2), (short)(Math.Clamp(right, -1, 1) * 32767));
        }
        using var file = File.Create(path);
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(36 + data.Length));
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], Rate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], Rate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)data.Length);
        file.Write(header);
        file.Write(data);
    }
}
