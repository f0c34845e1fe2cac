using ZOQ;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// The one place a finished run is judged, however it ended: its game-over panel, a restart, the
/// title from the pause panel, or the game itself ending (the window closed, a signal). A run that
/// counts becomes the previous score, and the best score if it beat it; a new best is announced
/// at once (<see cref="BestRun.Keeper"/>) so the host keeps that very run as the best run, and the best score and the best run
/// always describe the same run. Practice runs and runs with invincible runners never count.
/// </summary>
public partial class KQUIManager
{
    private bool runJudged;

    /// <summary>True for a run that may make a record: neither practice nor with invincible runners.</summary>
    public bool RunCounts => !IsPractice && !enableInvincibility;

    /// <summary>The game is ending: a run still on (or dying) ends as a restart ends it.</summary>
    public static void EndRunAtExit() => Instance?.KeepEndedRun();

    /// <summary>A run ended before its game-over panel (a restart, the title, the end of the game): judged as the panel judges one.</summary>
    private void KeepEndedRun()
    {
        if (RunIsOn)
        {
            JudgeRun();
        }
    }

    /// <summary>Judges the run that just ended, once; true when it is the new best.</summary>
    private bool JudgeRun()
    {
        if (runJudged)
        {
            return false;
        }
        runJudged = true;
        if (!RunCounts)
        {
            return false;
        }
        bool newBest = Score > StoredNumbers.BestScore();
        PreviousScore = Score;
        if (newBest)
        {
            ExpandedPlayerPrefs.SetFloat(BEST_SCORE_KEY, Score, false);
        }
        UpdateBestScoreText();
        if (newBest)
        {
            BestRun.Keeper?.NewBest();
        }
        return newBest;
    }
}
