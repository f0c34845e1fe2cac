using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Platform;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// The desktop has no achievements or leaderboards. It answers as a platform without them does:
/// a report goes nowhere, says so in the log at warning level, and its callback hears false at the
/// next frame, like any other service's answer. The social front end never gets this far on the
/// desktop (it stops at its unsupported-platform path); this is for code that asks the service itself.
/// </summary>
internal sealed class DesktopSocial : ISocialService
{
    public const string ProgressWarning = "Can't report achievement progress - Not a supported Platform";
    public const string ScoreWarning = "Can't report a score - Not a supported Platform";

    private readonly List<Action<bool>> due = new();
    private readonly List<Action<bool>> calling = new();

    public void ReportProgress(string achievementId, double percent, Action<bool> completed) => Refuse(ProgressWarning, completed);

    public void ReportScore(long score, string leaderboardId, Action<bool> completed) => Refuse(ScoreWarning, completed);

    public void Update(float unscaledDeltaSeconds)
    {
        if (due.Count == 0)
        {
            return;
        }
        // A callback that reports again is answered at the frame after, as a real service would.
        calling.AddRange(due);
        due.Clear();
        try
        {
            foreach (var completed in calling)
            {
                completed(false);
            }
        }
        finally
        {
            calling.Clear();
        }
    }

    private void Refuse(string warning, Action<bool>? completed)
    {
        Log.Warning(warning);
        if (completed is not null)
        {
            due.Add(completed);
        }
    }
}
