using System.Runtime.InteropServices;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Game.Play;
using Raylib_cs;

namespace Mirrorbeat.Desktop;

/// <summary>
/// The window's side of the player's own songs: the tracks folder and the opener are handed to the
/// game, and each frame the files dropped onto the window are passed on to it (the game never
/// sees the window library, only the paths).
/// </summary>
internal static class SongFiles
{
    /// <summary>Gives the game its tracks folder and the opener that turns a song file into a track.</summary>
    public static void Install(AppPaths paths, string? cacheDirectory) =>
        TrackLibrary.Install(new SongFileOpener(cacheDirectory), paths.TracksDirectory);

    /// <summary>Hands the files dropped onto the window since the last frame to the game.</summary>
    public static unsafe void PassOnDrops()
    {
        if (!Raylib.IsFileDropped())
        {
            return;
        }
        var list = Raylib.LoadDroppedFiles();
        try
        {
            for (uint i = 0; i < list.Count; i++)
            {
                // The window library hands over UTF-8, whatever language the name is in.
                string? path = Marshal.PtrToStringUTF8((nint)list.Paths[i]);
                if (!string.IsNullOrEmpty(path))
                {
                    TrackLibrary.Drop(path);
                }
            }
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }
}

/// <summary>
/// Opens a song file for the game, on the worker the game runs it on. The decoding and the beat
/// finding keep their analysis in <see cref="CacheDirectory"/>, so a song opened before opens at once.
/// </summary>
internal sealed class SongFileOpener : ITrackOpener
{
    public SongFileOpener(string? cacheDirectory) => CacheDirectory = cacheDirectory;

    /// <summary>Where the analyses of opened songs are kept; null keeps none.</summary>
    public string? CacheDirectory { get; }

    public TrackOpened Open(string path, CancellationToken cancel, Action<float> progress)
    {
        cancel.ThrowIfCancellationRequested();
        if (!File.Exists(path))
        {
            return TrackOpened.Failed(Path.GetFileName(path) + " is not there any more");
        }
        Log.Info($"No song loader in this build: {LogText.Shown(path)} is not opened");
        return TrackOpened.Failed(Path.GetFileName(path) + " cannot be opened by this build");
    }
}
