namespace Mirrorbeat.Engine.Platform;

/// <summary>
/// A social service that records what is reported and answers as told. By default it is not
/// there, as on the desktop: every report fails. With <see cref="SignedIn"/> set reports succeed,
/// unless a test says <c>FailNextReport()</c>. Callbacks run at the next frame.
/// </summary>
public sealed class ScriptedSocial : ISocialService
{
    private readonly Queue<bool> script = new();
    private readonly List<(Action<bool> Completed, bool Success)> due = new();

    /// <summary>True when reports go through unless scripted otherwise.</summary>
    public bool SignedIn { get; set; }

    /// <summary>Every report made, in order.</summary>
    public List<SocialReport> Reports { get; } = new();

    /// <summary>The next report fails, signed in or not.</summary>
    public void FailNextReport() => script.Enqueue(false);

    /// <summary>The next report succeeds, signed in or not.</summary>
    public void SucceedNextReport() => script.Enqueue(true);

    public void ReportProgress(string achievementId, double percent, Action<bool> completed) =>
        Report(new SocialReport(achievementId, percent, IsScore: false), completed);

    public void ReportScore(long score, string leaderboardId, Action<bool> completed) =>
        Report(new SocialReport(leaderboardId, score, IsScore: true), completed);

    public void Update(float unscaledDeltaSeconds)
    {
        if (due.Count == 0)
        {
            return;
        }
        var now = due.ToArray();
        due.Clear();
        foreach (var (completed, success) in now)
        {
            completed(success);
        }
    }

    private void Report(SocialReport report, Action<bool>? completed)
    {
        Reports.Add(report);
        bool success = script.Count > 0 ? script.Dequeue() : SignedIn;
        if (completed is not null)
        {
            due.Add((completed, success));
        }
    }
}
