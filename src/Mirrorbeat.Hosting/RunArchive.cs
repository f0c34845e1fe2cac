using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Game.Play;

namespace Mirrorbeat.Hosting;

/// <summary>
/// Where the best run is kept: in memory, and in a file beside the preferences when there is one
/// (<see cref="FileName"/>), written whole to a fresh file and renamed over the old, so a crash
/// never leaves half a replay. It is treated as the preferences are: a file that cannot be read
/// or is not a regular file (a named pipe, a device, a link to nothing or in a loop, another
/// user's file) is left exactly as it is and never saved over while this game runs; a replay
/// this game refuses (damaged, too big, of a newer version) is kept beside it as
/// <c>best-run.txt.damaged-N</c> or <c>.newer-N</c> before a new best replaces it. Either way the
/// game goes on without a best run until it has a new one. It tells the game about its best run
/// (<see cref="BestRun.Ghost"/>).
/// </summary>
public sealed class RunArchive
{
    public const string FileName = "best-run.txt";

    private string? file;
    private SaveFailureNotice saveFailures;

    /// <param name="file">The replay file; null keeps the best run in memory only.</param>
    /// <param name="track">The track whose best run it keeps; the one the runs play now without it.</param>
    public RunArchive(string? file, Track? track = null)
    {
        this.file = file;
        Track = track ?? Track.Current;
        saveFailures = NoticeFor(file);
    }

    /// <summary>The track whose best run this is.</summary>
    public Track Track { get; private set; }

    /// <summary>
    /// Makes this the archive of <paramref name="track"/>'s best run from now on (the file of that
    /// name beside the present one, read afresh), when it is another track's; nothing otherwise.
    /// </summary>
    public void Follow(Track track)
    {
        if (track.Id == Track.Id)
        {
            return;
        }
        Track = track;
        file = file is null ? null : Path.Combine(Path.GetDirectoryName(file) ?? ".", FileNameOf(track));
        saveFailures = NoticeFor(file);
        Best = null;
        BestRun.Ghost = null;
        LeftAloneReason = null;
        AsideCopyPath = null;
        Load();
    }

    private static SaveFailureNotice NoticeFor(string? file) =>
        new($"Couldn't keep the best run in {file}", $"The best run is kept in {file} again");

    /// <summary>The file beside <paramref name="prefsFile"/>, or null without one.</summary>
    public static RunArchive Beside(string? prefsFile) => Beside(prefsFile, Track.Current);

    /// <summary>The archive of <paramref name="track"/>'s best run beside the preference file (<see cref="FileNameOf"/>); memory only without one.</summary>
    public static RunArchive Beside(string? prefsFile, Track track) =>
        new(prefsFile is null ? null : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsFile)) ?? ".", FileNameOf(track)), track);

    /// <summary>The best run's file of <paramref name="track"/>: <see cref="FileName"/> for the built-in song, as it always was; "best-run@ID.txt" for any other.</summary>
    public static string FileNameOf(Track track) => track.IsBuiltIn ? FileName : "best-run@" + track.Id + ".txt";

    /// <summary>The file, or null when the archive is memory only.</summary>
    public string? File => file;

    /// <summary>The best run, if there is one.</summary>
    public RunReplay? Best { get; private set; }

    /// <summary>Why a new best run stays in memory this time (the file found is left as it is), or null when it goes to the file.</summary>
    public string? LeftAloneReason { get; private set; }

    /// <summary>Where the refused file was kept before a new best could replace it, or null.</summary>
    public string? AsideCopyPath { get; private set; }

    /// <summary>
    /// Reads the file, if there is one and it holds a replay; the game then knows of it. What an
    /// interrupted save left beside it is removed first.
    /// </summary>
    public void Load()
    {
        if (file is null)
        {
            return;
        }
        RegularFile.RemoveLeftoverSiblings(file, ".tmp");
        var found = ReplayFile.Read(file);
        var read = found.File;
        switch (read.Status)
        {
            case FileReadStatus.Missing:
                if (RegularFile.Occupied(file))
                {
                    LeaveAlone("is a link to nothing");
                }
                return;
            case FileReadStatus.NotRegular:
                LeaveAlone($"is {read.Detail}, not a regular file");
                return;
            case FileReadStatus.Unreadable:
                LeaveAlone($"cannot be read ({read.Detail})");
                return;
            case FileReadStatus.TooBig:
                string? moved = AsideCopies.MoveAside(file, "damaged", out string error);
                if (moved is null)
                {
                    LeaveAlone($"is too big to be a replay ({read.Detail}) and couldn't be moved aside ({error})");
                    return;
                }
                AsideCopyPath = moved;
                Log.Warning($"The best run {file} is too big to be a replay ({read.Detail}); kept it unread as {Path.GetFileName(moved)} and the game goes on without one");
                return;
        }
        if (found.Text is null)
        {
            KeepAside(read.Bytes, "damaged", found.Problem);
            return;
        }
        if (found.Replay is not { } replay)
        {
            KeepAside(read.Bytes, RunReplay.IsNewerVersion(found.Text) ? "newer" : "damaged", found.Problem);
            return;
        }
        Use(replay);
    }

    /// <summary>Raised on the main thread with each run kept as the best (the leaderboard's sender listens).</summary>
    public event Action<RunReplay>? Kept;

    /// <summary>Keeps <paramref name="run"/> as the best run (a copy: the recorder goes on with its own), in memory and in the file.</summary>
    public void Keep(RunReplay run)
    {
        // Copied as it is and written straight to the file: a long run's text is never held whole.
        var copy = run.Copy();
        Use(copy);
        if (file is not null && LeftAloneReason is null)
        {
            Write(copy);
        }
        Kept?.Invoke(copy);
    }

    /// <summary>A refused replay is copied aside, so the next best can replace it; if that fails, the file is left alone.</summary>
    private void KeepAside(byte[] bytes, string what, string problem)
    {
        string? kept = AsideCopies.Write(file!, what, bytes, out string error);
        if (kept is null)
        {
            LeaveAlone($"is refused ({problem}) and couldn't be kept aside ({error})");
            return;
        }
        AsideCopyPath = kept;
        Log.Warning($"The best run {file} is refused: {problem}; kept it as {Path.GetFileName(kept)} and the game goes on without one");
    }

    private void LeaveAlone(string why)
    {
        LeftAloneReason = why;
        Log.Warning($"The best run {file} {why}; it is left as it is, and a new best run is kept in memory only this time");
    }

    private void Use(RunReplay replay)
    {
        Best = replay;
        BestRun.Ghost = replay.GhostPath();
    }

    private void Write(RunReplay run)
    {
        string? temporary = null;
        try
        {
            // A crash leaves the old run or the new one, as the preferences are written. The text is
            // streamed into the new file as the run writes it, never made whole first.
            SafeWrite.Replace(file!, stream =>
            {
                using var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false), leaveOpen: true);
                run.Write(writer);
            }, new SafeWriteOptions { TempChosen = temp => temporary = temp });
            saveFailures.Succeeded();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saveFailures.Failed(e.Message, temporary, file!);
        }
    }
}
