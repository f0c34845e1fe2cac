using System.Text;
using Mirrorbeat.Hosting;

namespace Mirrorbeat.Desktop.Hosting;

/// <summary>
/// The files of --input and --record, opened before the run starts, so a script with a malformed
/// line or a recording that cannot be written is refused with the usage error and nothing runs.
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
        files = new InputFiles(script, recorder);
        return true;
    }

    public void Dispose() => Recorder?.Dispose();
}
