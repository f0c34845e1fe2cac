using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Engine.Persistence;

/// <summary>
/// Says a failing save once, and once more when saving works again. A full disk or a read-only
/// folder fails every save alike, but the system's message names the save's temporary file,
/// which has a fresh name each time: that name is taken out before two failures are compared.
/// </summary>
public sealed class SaveFailureNotice
{
    private readonly string failed;
    private readonly string again;
    private string? lastProblem;

    /// <param name="failed">The start of the error line ("Couldn't save preferences to /home/a/prefs.json").</param>
    /// <param name="again">The line once a save works after a failure.</param>
    public SaveFailureNotice(string failed, string again)
    {
        this.failed = failed;
        this.again = again;
    }

    /// <summary>True while the last save failed.</summary>
    public bool Failing => lastProblem is not null;

    /// <summary>
    /// A save failed with <paramref name="message"/>; <paramref name="temporary"/> is the fresh file
    /// it was writing, if any, and <paramref name="file"/> the file it was to replace.
    /// </summary>
    public void Failed(string message, string? temporary, string file)
    {
        string problem = temporary is null ? message : message.Replace(temporary, file + ".tmp", StringComparison.Ordinal);
        if (problem != lastProblem)
        {
            Log.Error(failed + ": " + problem);
        }
        lastProblem = problem;
    }

    /// <summary>A save worked: after a failure, the log hears it.</summary>
    public void Succeeded()
    {
        if (lastProblem is not null)
        {
            lastProblem = null;
            Log.Info(again);
        }
    }
}
