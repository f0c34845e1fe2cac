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

    private readonly string? file;
    private readonly SaveFailureNotice saveFailures;

    /// <param name="file">The replay file; null keeps the best run in memory only.</param>
    public RunArchive(string? file)
    {
        this.file = file;
        saveFailures = new SaveFailureNotice($"Couldn't keep the best run in {file}", $"The best run is kept in {file} again");
    }

    /// <summary>The file beside <paramref name="prefsFile"/>, or null without one.</summary>
    public static RunArchive Beside(string? prefsFile) =>
        new(prefsFile is null ? null : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsFile)) ?? ".", FileName));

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

    /// <summary>Keeps <paramref name="run"/> as the best run (a copy: the recorder goes on with its own), in memory and in the file.</summary>
    public void Keep(RunReplay run)
    {
        string text = run.ToText();
        if (!RunReplay.TryRead(text, out var copy, out string problem))
        {
            Log.Error("A recorded run could not be read back, so it is not kept: " + problem);
            return;
        }
        Use(copy);
        if (file is not null && LeftAloneReason is null)
        {
            Write(text);
        }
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

    private void Write(string text)
    {
        string? temporary = null;
        try
        {
            // A crash leaves the old run or the new one, as the preferences are written.
            SafeWrite.Replace(file!, new System.Text.UTF8Encoding(false).GetBytes(text), new SafeWriteOptions { TempChosen = temp => temporary = temp });
            saveFailures.Succeeded();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saveFailures.Failed(e.Message, temporary, file!);
        }
    }
}
