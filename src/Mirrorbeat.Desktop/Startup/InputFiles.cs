using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Hosting;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>
/// The files of --input, --record and --replay, opened before the run starts, so a script with a
/// malformed line, a recording that cannot be written or a replay that cannot be read is refused
/// with the usage error and nothing runs.
/// </summary>
internal sealed class InputFiles : IDisposable
{
    private InputFiles(InputScript? script, InputRecorder? recorder, string? recordPath = null)
    {
        Script = script;
        Recorder = recorder;
        RecordPath = recordPath;
    }

    /// <summary>Neither flag was given.</summary>
    public static InputFiles None { get; } = new(null, null);

    public InputScript? Script { get; }

    public InputRecorder? Recorder { get; }

    /// <summary>Where <see cref="Recorder"/> writes, as the command line gave it.</summary>
    public string? RecordPath { get; }

    /// <summary>The run --replay plays, read whole.</summary>
    public RunReplay? Replay { get; private init; }

    /// <summary>Reads the script and creates the recording; on failure says why in one line ("FILE: line 3: ...").</summary>
    public static bool TryOpen(CommandLineOptions o, string commandLine, out InputFiles files, out string? error)
    {
        files = None;
        error = null;
        InputScript? script = null;
        if (o.InputPath is not null)
        {
            // Read as a replay is: a named pipe, a device or a huge file is refused, never waited on or read for ever.
            if (!TryReadText(o.InputPath, "the input script", InputScript.MaxFileBytes, out string? text, out error))
            {
                return false;
            }
            if (!InputScript.TryParse(text, out script, out var problem))
            {
                error = $"{o.InputPath}: {problem}";
                return false;
            }
        }
        InputRecorder? recorder = null;
        if (o.RecordPath is not null)
        {
            try
            {
                string? folder = Path.GetDirectoryName(Path.GetFullPath(o.RecordPath));
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }
                var writer = new StreamWriter(o.RecordPath, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
                recorder = new InputRecorder(writer, "recorded by: mirrorbeat " + commandLine);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = $"{o.RecordPath}: cannot write the recording: {LogText.Shown(e.Message)}";
                return false;
            }
        }
        RunReplay? replay = null;
        if (o.ReplayPath is not null && !TryReadReplay(o.ReplayPath, out replay, out error))
        {
            recorder?.Dispose();
            return false;
        }
        files = new InputFiles(script, recorder, o.RecordPath) { Replay = replay };
        return true;
    }

    public void Dispose() => Recorder?.Dispose();

    /// <summary>
    /// Writes the rest of the recording and closes it: null when it was all written, else the one
    /// line that says why not ("FILE: cannot write the recording: No space left on device").
    /// </summary>
    public string? FinishRecording()
    {
        if (Recorder is null || RecordPath is null)
        {
            return null;
        }
        Recorder.Dispose();
        return Recorder.Failure is { } failure ? $"{RecordPath}: cannot write the recording: {LogText.Shown(failure.Message)}" : null;
    }

    /// <summary>A replay file read defensively: whatever is wrong with it is one line ("FILE: line 12: ..."), never a crash.</summary>
    public static bool TryReadReplay(string path, out RunReplay? replay, out string? error)
    {
        var found = ReplayFile.Read(path);
        replay = found.Replay;
        error = found.File.Status != FileReadStatus.Read ? $"{path}: cannot read the replay: {WhyUnread(found.File, RunReplay.MaxLength)}"
            : found.Text is null ? $"{path}: not a replay: {found.Problem}"
            : found.Replay is null ? $"{path}: {found.Problem}"
            : null;
        return error is null;
    }

    /// <summary>
    /// The text of a file the command line names, read through the same guard as every file the
    /// game reads: only a regular file of at most <paramref name="maxBytes"/>, in UTF-8. On failure
    /// <paramref name="error"/> is one line ("FILE: cannot read the input script: it is a folder").
    /// </summary>
    private static bool TryReadText(string path, string what, int maxBytes, [NotNullWhen(true)] out string? text, out string? error)
    {
        text = null;
        error = null;
        var read = RegularFile.Read(path, maxBytes);
        if (read.Status != FileReadStatus.Read)
        {
            error = $"{path}: cannot read {what}: {WhyUnread(read, maxBytes)}";
            return false;
        }
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(read.Bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            error = $"{path}: cannot read {what}: it is not text";
            return false;
        }
    }

    // Why the guarded reader would not give a file's bytes, in a few words.
    private static string WhyUnread(FileReadResult read, int maxBytes) => read.Status switch
    {
        FileReadStatus.Missing => "there is no such file",
        FileReadStatus.NotRegular => "it is " + read.Detail,
        FileReadStatus.TooBig => string.Create(CultureInfo.InvariantCulture, $"it is too big (at most {maxBytes} bytes)"),
        _ => LogText.Shown(read.Detail),
    };
}
