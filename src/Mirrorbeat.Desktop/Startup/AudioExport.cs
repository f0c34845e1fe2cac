using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Game.Content.Audio;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>
/// --export-audio: renders every clip the game generates and writes each as a 16-bit PCM WAV file
/// named after the clip, for players who want the music and for listening to the sound outside the game.
/// </summary>
internal static class AudioExport
{
    private const UnixFileMode SharedMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead
        | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;

    /// <summary>Writes the clips into <paramref name="directory"/>; 0 when all were written, 1 otherwise.</summary>
    public static int Run(string directory, TextWriter output)
    {
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Couldn't create the folder {directory}: {e.Message}");
            return 1;
        }
        var sounds = SoundLibrary.CreateAll();
        int failures = 0;
        foreach (var clip in sounds.Music.Concat(sounds.Effects))
        {
            if (!TryWrite(directory, clip, output))
            {
                failures++;
            }
        }
        return failures == 0 ? 0 : 1;
    }

    private static bool TryWrite(string directory, AudioClip clip, TextWriter output)
    {
        // Clip names are ours, but a name must never reach outside the folder it is written to.
        string fileName = clip.Name + ".wav";
        if (fileName != Path.GetFileName(fileName) || clip.Name.Length == 0)
        {
            Log.Error($"Skipped a clip whose name is not a plain file name: {clip.Name}");
            return false;
        }
        string path = Path.Combine(directory, fileName);
        // Written whole under a fresh name and renamed into place: a link planted under the
        // clip's name is replaced, never written through, and a half-written file never shows.
        try
        {
            // An exported song is the player's to share: the usual permissions (umask applied), not private ones.
            SafeWrite.Replace(path, WavFile.Encode(clip), new SafeWriteOptions { CreateMode = SharedMode });
            output.WriteLine(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Couldn't write {path}: {e.Message}");
            return false;
        }
    }
}
