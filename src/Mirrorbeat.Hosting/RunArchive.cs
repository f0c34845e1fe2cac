using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Game.Play;

namespace Mirrorbeat.Hosting;

/// <summary>
/// Where the best run is kept: in memory, and in a file beside the preferences when there is one
/// (<see cref="FileName"/>), written whole to a fresh file and renamed over the old, so a crash
/// never leaves half a replay. A file that cannot be read, or is not a replay this game reads, is
/// refused with one line in the log and left where it is; the game goes on without a best run
/// until it has a new one. It tells the game about its best run (<see cref="BestRun.Ghost"/>).
/// </summary>
public sealed class RunArchive
{
    public const string FileName = "best-run.txt";

    private readonly string? file;

    /// <param name="file">The replay file; null keeps the best run in memory only.</param>
    public RunArchive(string? file) => this.file = file;

    /// <summary>The file beside <paramref name="prefsFile"/>, or null without one.</summary>
    public static RunArchive Beside(string? prefsFile) =>
        new(prefsFile is null ? null : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsFile)) ?? ".", FileName));

    /// <summary>The file, or null when the archive is memory only.</summary>
    public string? File => file;

    /// <summary>The best run, if there is one.</summary>
    public RunReplay? Best { get; private set; }

    /// <summary>Reads the file, if there is one and it holds a replay; the game then knows of it.</summary>
    public void Load()
    {
        if (file is null || !System.IO.File.Exists(file))
        {
            return;
        }
        var read = RegularFile.Read(file, RunReplay.MaxLength);
        if (read.Status != FileReadStatus.Read)
        {
            Log.Warning($"The best run {file} cannot be read ({read.Detail}); the game goes on without one");
            return;
        }
        string text;
        try
        {
            text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(read.Bytes);
        }
        catch (System.Text.DecoderFallbackException)
        {
            Log.Warning($"The best run {file} is refused: it is not text");
            return;
        }
        if (!RunReplay.TryRead(text, out var replay, out string problem))
        {
            Log.Warning($"The best run {file} is refused: {problem}");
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
        if (file is not null)
        {
            Write(text);
        }
    }

    private void Use(RunReplay replay)
    {
        Best = replay;
        BestRun.Ghost = replay.GhostPath();
    }

    private void Write(string text)
    {
        string temporary = RegularFile.FreshSibling(file!, ".tmp");
        try
        {
            using (var stream = RegularFile.CreateNew(temporary))
            {
                using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false), leaveOpen: true))
                {
                    writer.Write(text);
                }
                // On the disk before the rename, as the preferences are: a crash leaves the old run or the new one.
                stream.Flush(flushToDisk: true);
            }
            System.IO.File.Move(temporary, file!, overwrite: true);
            RegularFile.SyncFolder(Path.GetDirectoryName(Path.GetFullPath(file!)) ?? ".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Couldn't keep the best run in {file}: {e.Message}");
            try
            {
                System.IO.File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Couldn't remove {temporary}: {cleanup.Message}");
            }
        }
    }
}
