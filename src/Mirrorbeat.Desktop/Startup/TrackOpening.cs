using System.Diagnostics;
using System.Globalization;
using System.Text;
using Mirrorbeat.Desktop.Audio;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Game.Tracks;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>
/// The song of --track, opened before anything runs so that a file the game cannot play is one
/// line and exit code 2, and the first run already plays on its beat; with --beats the beats found
/// are written out as well.
/// </summary>
internal static class TrackOpening
{
    /// <summary>The folder under the cache folder the analyses of songs are kept in.</summary>
    public const string CacheFolderName = "tracks";

    /// <summary>How the desktop opens song files, in the window and headless alike.</summary>
    public static TrackLoadOptions OptionsFor(AppPaths paths, bool headless)
    {
        var clock = Stopwatch.StartNew();
        return new TrackLoadOptions
        {
            CacheFolder = paths.CacheDirectory is { } cache ? Path.Combine(cache, CacheFolderName) : null,
            // Headless runs hear nothing: the song's clock is all they need of its music.
            Music = headless ? TrackMusic.Silent : TrackMusic.Decoded,
            Milliseconds = () => clock.Elapsed.TotalMilliseconds,
            ExtraDecoder = FlacSongs.Open,
        };
    }

    /// <summary>Opens the --track song into <paramref name="o"/>; false with the one line to print when it cannot be played.</summary>
    public static bool TryOpen(CommandLineOptions o, AppPaths paths, out string? problem)
    {
        problem = null;
        if (o.TrackPath is not { } path)
        {
            return true;
        }
        var load = TrackLoader.Open(path, OptionsFor(paths, o.Headless), CancellationToken.None, progress: null);
        if (load.Track is null || load.Beats is null)
        {
            problem = load.Failure ?? "the song could not be opened";
            return false;
        }
        if (o.BeatsPath is { } beatsPath && !TryWriteBeats(beatsPath, load.Beats, out problem))
        {
            return false;
        }
        o.Track = load.Track;
        return true;
    }

    /// <summary>The beats, one a line in seconds, then "bars" and the bar starts.</summary>
    public static string BeatsText(FoundBeats beats)
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        foreach (double t in beats.Beats)
        {
            text.Append(t.ToString("0.000", c)).Append('\n');
        }
        text.Append("bars\n");
        foreach (double t in beats.BarTimes)
        {
            text.Append(t.ToString("0.000", c)).Append('\n');
        }
        return text.ToString();
    }

    private static bool TryWriteBeats(string path, FoundBeats beats, out string? problem)
    {
        try
        {
            SafeWrite.Replace(path, Encoding.UTF8.GetBytes(BeatsText(beats)));
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path}: cannot write the beats: {Mirrorbeat.Engine.Logging.LogText.Shown(e.Message)}";
            return false;
        }
    }
}
