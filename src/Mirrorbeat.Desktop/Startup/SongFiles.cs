using System.Runtime.InteropServices;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Tracks;
using Raylib_cs;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>
/// The window's side of the player's own songs: the tracks folder and the opener are handed to the
/// game, and each frame the files dropped onto the window are passed on to it (the game never
/// sees the window library, only the paths).
/// </summary>
internal static class SongFiles
{
    /// <summary>Gives the game its tracks folder and the opener that turns a song file into a track.</summary>
    public static void Install(AppPaths paths) =>
        TrackLibrary.Install(new SongFileOpener(TrackOpening.OptionsFor(paths, headless: false)), paths.TracksDirectory);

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
/// Opens a song file for the game, on the worker the game runs it on: the same loader as --track,
/// keeping its analysis in the cache folder, so a song opened before opens at once.
/// </summary>
internal sealed class SongFileOpener : ITrackOpener
{
    private readonly TrackLoadOptions options;

    public SongFileOpener(TrackLoadOptions options) => this.options = options;

    public TrackOpened Open(string path, CancellationToken cancel, Action<float> progress)
    {
        var load = TrackLoader.Open(path, options, cancel, progress);
        if (load.Track is null)
        {
            return TrackOpened.Failed(load.Failure ?? Path.GetFileName(path) + " could not be opened");
        }
        // A song opened again from its kept beats may still be decoding its music; the run it
        // starts waits here, on the worker, so it never begins in silence.
        try
        {
            load.MusicReady.Wait(cancel);
        }
        catch (OperationCanceledException)
        {
            return TrackOpened.Failed("opening " + Path.GetFileName(path) + " was cancelled");
        }
        return new TrackOpened(load.Track, null);
    }
}
