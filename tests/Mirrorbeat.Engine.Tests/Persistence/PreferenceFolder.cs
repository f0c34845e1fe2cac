using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Engine.Tests.Persistence;

/// <summary>
/// For tests of the preference file: a temporary folder of the test's own with the file's path in
/// it, and the log captured; the folder goes (made writable again first) when the test ends.
/// </summary>
public abstract class PreferenceFolder : IDisposable
{
    protected PreferenceFolder(string name)
    {
        Log.ClearSinks();
        Log.AddSink(Captured);
        Folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        FilePath = Path.Combine(Folder, "prefs.json");
    }

    protected string Folder { get; }

    /// <summary>Where the preference file is.</summary>
    protected string FilePath { get; }

    protected CapturingLogSink Captured { get; } = new();

    public void Dispose()
    {
        Log.ClearSinks();
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
