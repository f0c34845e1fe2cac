using Mirrorbeat.Game.Lanes;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// Where a finished run is taken from, however it ended: its game-over panel, a restart, the
/// title from the pause panel, or the game itself ending (the window closed, a signal). The run's
/// session decides its one <see cref="RunEnded"/>; here it is handed on: a run that counts becomes
/// the previous score and shows on the title, and a new best is announced at once to the host
/// (<see cref="BestRun.Keeper"/>) so it keeps that very run as the best run, and the best score
/// and the best run always describe the same run.
/// </summary>
public partial class KQUIManager
{
    /// <summary>True for a run that may make a record: neither practice nor with invincible runners.</summary>
    public bool RunCounts => !Session.IsPractice && !enableInvincibility;

    /// <summary>The game is ending: a run still on (or dying) ends as a restart ends it.</summary>
    public static void EndRunAtExit() => Instance?.KeepEndedRun();

    /// <summary>A run ended before its game-over panel (a restart, the title, the end of the game): ended as the panel ends one.</summary>
    private void KeepEndedRun()
    {
        if (RunIsOn)
        {
            EndRun();
        }
    }

    /// <summary>Ends the run, once; null when it has ended already.</summary>
    private RunEnded? EndRun()
    {
        var ended = Session.End(Score, Player.DidPlayerHitASpike, enableInvincibility);
        if (ended is not { } run)
        {
            return null;
        }
        if (run.Counts)
        {
            PreviousScore = run.Score;
            UpdateBestScoreText();
        }
        BestRun.Keeper?.RunEnded(run);
        return run;
    }
}
