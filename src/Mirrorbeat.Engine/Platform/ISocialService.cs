namespace Mirrorbeat.Engine.Platform;

/// <summary>The platform's achievements and leaderboards. Each report's callback says whether it went through, on the main thread.</summary>
public interface ISocialService
{
    /// <summary>Reports progress towards an achievement, in percent (100 unlocks it).</summary>
    void ReportProgress(string achievementId, double percent, Action<bool> completed);

    /// <summary>Reports a score to a leaderboard.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> completed);

    /// <summary>Once a frame on the main thread: calls back the reports answered since the last frame.</summary>
    void Update(float unscaledDeltaSeconds);
}

/// <summary>One report made to a <see cref="ScriptedSocial"/>: an achievement's progress or a leaderboard's score.</summary>
public readonly record struct SocialReport(string Id, double Value, bool IsScore);
