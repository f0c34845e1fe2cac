using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Mirrorbeat.Game.Tracks;

namespace Mirrorbeat.Game.Tests.Tracks;

/// <summary>
/// A folder of song files made by the test, with a cache folder beside them, removed afterwards:
/// 16-bit WAV files of made songs, and whatever else a player might hand the game.
/// </summary>
internal sealed class SongFolder : IDisposable
{
    public SongFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "mirrorbeat-songs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Cache = Path.Combine(Root, "cache");
    }

    public string Root { get; }

    public string Cache { get; }

    /// <summary>Options that keep the analyses in <see cref="Cache"/> and hold the music silent.</summary>
    public TrackLoadOptions Options(TrackMusic music = TrackMusic.Silent) => new() { CacheFolder = Cache, Music = music };

    /// <summary>The files kept in the cache folder, by name, with their bytes.</summary>
    public Dictionary<string, byte[]> Kept() => Directory.Exists(Cache)
        ? Directory.GetFiles(Cache).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes)
        : new Dictionary<string, byte[]>();

    public string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(Root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A 16-bit mono WAV file of <paramref name="samples"/>.</summary>
    public string WriteWav(string name, float[] samples, int rate = BeatTestSet.Rate) => Write(name, Wav(samples, rate));

    /// <summary>The bytes of a 16-bit mono WAV file; <paramref name="claimedDataBytes"/> puts another length in its header.</summary>
    public static byte[] Wav(float[] samples, int rate = BeatTestSet.Rate, uint? claimedDataBytes = null, int channels = 1)
    {
        var data = new byte[samples.Length * 2 * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            for (int c = 0; c < channels; c++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan((i * channels + c) * 2), (short)(Math.Clamp(samples[i], -1f, 1f) * 32767));
            }
        }
        var head = new byte[44];
        "RIFF"u8.CopyTo(head);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(4), (uint)(36 + data.Length));
        "WAVEfmt "u8.CopyTo(head.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(24), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(28), (uint)(rate * 2 * channels));
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(32), (ushort)(2 * channels));
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(34), 16);
        "data"u8.CopyTo(head.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(40), claimedDataBytes ?? (uint)data.Length);
        return [.. head, .. data];
    }

    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0x180) != 0)
        {
            throw new IOException("mkfifo failed: " + Marshal.GetLastPInvokeError());
        }
    }

    public void Dispose()
    {
        try
        {
            foreach (string file in Directory.EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories))
            {
                if (!File.GetAttributes(file).HasFlag(FileAttributes.Directory) && !OperatingSystem.IsWindows())
                {
                    try
                    {
                        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                    }
                    catch (IOException)
                    {
                        // A link loop has no mode to set; it goes with the folder.
                    }
                }
            }
            Directory.Delete(Root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind is no failure of the test.
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
