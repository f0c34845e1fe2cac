using System.Security.Cryptography;
using System.Text;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Game.Play;

/// <summary>What opening a song file came to: the track, or the one plain line that says why there is none.</summary>
public sealed record TrackOpened(Track? Track, string? Failure)
{
    public static TrackOpened Failed(string line) => new(null, line);
}

/// <summary>
/// Turns a song file into a playable track: decoding, finding its beat, laying its chart. It runs on
/// a worker thread, so it may take seconds; it reports how far it is (0..1) and stops soon after
/// its token is cancelled (its answer is then thrown away).
/// </summary>
public interface ITrackOpener
{
    TrackOpened Open(string path, CancellationToken cancel, Action<float> progress);
}

/// <summary>
/// The player's own songs as the game sees them: the tracks folder the host keeps beside the
/// preferences, the opener that turns a file into a track, and the files dropped onto the window
/// waiting to be opened. Without an opener (headless runs, phones) the title has no TRACKS card
/// and nothing here is used.
/// </summary>
public static class TrackLibrary
{
    /// <summary>The file kinds the listing shows, by extension: what the decoders read.</summary>
    [ProcessWide("a fixed list of extensions")]
    private static readonly string[] SongExtensions = [".wav", ".ogg", ".mp3", ".flac"];

    // The newest file dropped and not yet opened: a drop of many files opens the last one.
    private static string? dropped;
    private static ITrackOpener? opener;
    private static string? folder;

    static TrackLibrary() => ClassState.Register(typeof(TrackLibrary), Reset, nameof(dropped), nameof(opener), nameof(folder));

    /// <summary>Opens song files; null where the game cannot (no TRACKS card then).</summary>
    public static ITrackOpener? Opener => opener;

    /// <summary>The tracks folder (made when first listed); null when the game keeps no files.</summary>
    public static string? Folder => folder;

    /// <summary>Puts the host's opener and tracks folder in place for the process.</summary>
    public static void Install(ITrackOpener trackOpener, string? tracksFolder)
    {
        opener = trackOpener ?? throw new ArgumentNullException(nameof(trackOpener));
        folder = string.IsNullOrEmpty(tracksFolder) ? null : tracksFolder;
    }

    /// <summary>A file the player dropped onto the window; the title opens it on its next frame.</summary>
    public static void Drop(string path)
    {
        if (opener is null || string.IsNullOrEmpty(path))
        {
            return;
        }
        Interlocked.Exchange(ref dropped, path);
    }

    /// <summary>The newest file dropped since the last call (older ones are let go), or null.</summary>
    public static string? TakeDrop()
    {
        return Interlocked.Exchange(ref dropped, null);
    }

    /// <summary>True for a file the listing shows: one of the song kinds, by its extension in any case.</summary>
    public static bool IsSongFile(string name)
    {
        foreach (string extension in SongExtensions)
        {
            if (name.EndsWith(extension, StringComparison.OrdinalIgnoreCase) && name.Length > extension.Length)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The rows of the TRACKS card: the built-in song first, then the song files of the tracks
    /// folder by name (in any case, the same in every language), each with the best score the game
    /// keeps for it. A folder that cannot be read leaves the built-in song alone, with one warning;
    /// a missing one is made.
    /// </summary>
    public static List<TrackEntry> List()
    {
        var rows = new List<TrackEntry> { new(Track.BuiltIn.Name, null, StoredNumbers.BestScore(Track.BuiltIn)) };
        if (folder is null)
        {
            return rows;
        }
        var files = new List<(string Name, string Path)>();
        try
        {
            Directory.CreateDirectory(folder);
            foreach (string path in Directory.EnumerateFiles(folder))
            {
                string name = Path.GetFileName(path);
                if (IsSongFile(name))
                {
                    files.Add((name, path));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"The tracks folder {LogText.Shown(folder)} cannot be read ({LogText.Shown(e.Message)}); only the built-in song is listed");
            return rows;
        }
        files.Sort((a, b) =>
        {
            int byName = StringComparer.InvariantCultureIgnoreCase.Compare(a.Name, b.Name);
            return byName != 0 ? byName : StringComparer.Ordinal.Compare(a.Name, b.Name);
        });
        foreach (var (name, path) in files)
        {
            rows.Add(new TrackEntry(name, path, TrackIds.BestScoreOf(path)));
        }
        return rows;
    }

    private static void Reset()
    {
        dropped = null;
        opener = null;
        folder = null;
    }
}

/// <summary>A row of the TRACKS card: the name shown, the file (null for the built-in song) and its best score.</summary>
public sealed record TrackEntry(string Name, string? Path, float BestScore)
{
    public bool IsBuiltIn => Path is null;

    /// <summary>The rows' captions for the card, in the listing's order.</summary>
    public static List<string> Captions(IReadOnlyList<TrackEntry> entries)
    {
        var captions = new List<string>(entries.Count);
        foreach (var entry in entries)
        {
            captions.Add(UI.TracksView.RowText(entry.Name, entry.BestScore));
        }
        return captions;
    }
}

/// <summary>
/// Which track id each song file opened last time, so the TRACKS card can show a file's best score
/// without reading the whole file again to find its id. One entry per file, under a key made from
/// the file's path (any path becomes a short key of plain letters); a file rewritten since shows
/// its old best until it is opened again.
/// </summary>
public static class TrackIds
{
    private const string KeyPrefix = "TrackOf_";

    /// <summary>Keeps that <paramref name="path"/> opened as <paramref name="track"/>.</summary>
    public static void Remember(string path, Track track)
    {
        if (!track.IsBuiltIn)
        {
            PlayerPrefs.SetString(KeyOf(path), track.Id);
        }
    }

    /// <summary>The best score kept for the track <paramref name="path"/> opened as; 0 for a file never opened.</summary>
    public static float BestScoreOf(string path)
    {
        string id = PlayerPrefs.GetString(KeyOf(path), "");
        if (!Track.IsValidId(id) || id == Track.BuiltInId)
        {
            return 0;
        }
        // The records' keys are the track's own rule; a stand-in with the id is all it needs.
        return StoredNumbers.BestScore(new Track(id, id, "", BeatGrid.Uniform(1), "", 0));
    }

    private static string KeyOf(string path)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(path), hash);
        return KeyPrefix + Convert.ToHexStringLower(hash[..12]);
    }
}
