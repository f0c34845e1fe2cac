using System.Text;
using Mirrorbeat.Hosting;

namespace Mirrorbeat.Desktop.Hosting;

/// <summary>
/// The files of --input, --record and --replay, opened before the run starts, so a script with a
/// malformed line, a recording that cannot be written or a replay that cannot be read is refused
/// with the usage error and nothing runs.
/// </summary>
internal sealed class InputFiles : IDisposable
{
    private InputFiles(InputScript? script, InputRecorder? recorder)
    {
        Script = script;
        Recorder = recorder;
    }

    /// <summary>Neither flag was given.</summary>
    public static InputFiles None { get; } = new(null, null);

    public InputScript? Script { get; }

    public InputRecorder? Recorder { get; }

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
            string text;
            try
            {
                text = File.ReadAllText(o.InputPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = $"{o.InputPath}: cannot read the input script: {e.Message}";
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
                error = $"{o.RecordPath}: cannot write the recording: {e.Message}";
                return false;
            }
        }
        RunReplay? replay = null;
        if (o.ReplayPath is not null && !TryReadReplay(o.ReplayPath, out replay, out error))
        {
            recorder?.Dispose();
            return false;
        }
        files = new InputFiles(script, recorder) { Replay = replay };
        return true;
    }

    public void Dispose() => Recorder?.Dispose();

    /// <summary>A replay file read defensively: whatever is wrong with it is one line ("FILE: line 12: ..."), never a crash.</summary>
    public static bool TryReadReplay(string path, out RunReplay? replay, out string? error)
    {
        replay = null;
        error = null;
        var read = Mirrorbeat.Engine.Persistence.RegularFile.Read(path, RunReplay.MaxLength);
        if (read.Status != Mirrorbeat.Engine.Persistence.FileReadStatus.Read)
        {
            error = $"{path}: cannot read the replay: {read.Detail}";
            return false;
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(read.Bytes);
        }
        catch (DecoderFallbackException)
        {
            error = $"{path}: not a replay: it is not text";
            return false;
        }
        if (!RunReplay.TryRead(text, out var run, out string problem))
        {
            error = $"{path}: {problem}";
            return false;
        }
        replay = run;
        return true;
    }
}
