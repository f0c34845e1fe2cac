using Mirrorbeat.Engine.Persistence;

namespace Mirrorbeat.Hosting;

/// <summary>
/// What reading a replay file found: the file as the guarded reader saw it, its text when it is
/// UTF-8, and the run when the text is a replay (else <see cref="Problem"/> says why not).
/// </summary>
public readonly record struct ReplayFileRead(FileReadResult File, string? Text, RunReplay? Replay, string Problem);

/// <summary>
/// The one reader of replay files, for the kept best run and for --replay alike: only a regular
/// file of at most <see cref="RunReplay.MaxLength"/> bytes, strictly UTF-8, read as a replay.
/// Each caller decides what a file that fails a step means for it.
/// </summary>
public static class ReplayFile
{
    /// <summary>Reads <paramref name="path"/> through every step; never throws for what is in the file.</summary>
    public static ReplayFileRead Read(string path)
    {
        var file = RegularFile.Read(path, RunReplay.MaxLength);
        if (file.Status != FileReadStatus.Read)
        {
            return new ReplayFileRead(file, null, null, "");
        }
        string text;
        try
        {
            text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(file.Bytes);
        }
        catch (System.Text.DecoderFallbackException)
        {
            return new ReplayFileRead(file, null, null, "it is not text");
        }
        return RunReplay.TryRead(text, out var replay, out string problem)
            ? new ReplayFileRead(file, text, replay, "")
            : new ReplayFileRead(file, text, null, problem);
    }
}
