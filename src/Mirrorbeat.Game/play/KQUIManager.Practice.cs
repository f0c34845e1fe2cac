using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Lanes;
using ZOQ;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// Practice runs: while practice is on, a run's spikes do not end it. Each hit is counted, shown
/// as it happens (a red flash on the runner and a tick) and marked where the song stood on the
/// progress bar, and the run goes on to the end of the song's pass, where its results (under
/// PRACTICE, not GAME OVER) say how many hits there were and when. A practice run never touches
/// the previous or the best score.
/// </summary>
public partial class KQUIManager
{
    /// <summary>
    /// A runner of a practice run has touched a spike: one more hit, shown on the runner with a
    /// tick and marked on the bar where the song is. Both runners meeting spikes in one physics
    /// step are two hits.
    /// </summary>
    public void PracticeHit(Player runner)
    {
        if (runState != RunState.Run)
        {
            return;
        }
        Session.PracticeHit(Score);
        overlay.HitMarks.Mark(overlay.Progress.SizeDelta.X);
        HitFlash.Of(runner).Flash();
        SoundManager.Instance?.PlaySoundEffect(SoundManager.INGAME_BUTTON_CLICK, true, 0);
        RunStats.PracticeHits++;
    }

    /// <summary>A run begins (practice or not, as the session took the setting), with no hits marked yet.</summary>
    private void BeginPractice()
    {
        if (Session.IsPractice)
        {
            // Made now, as the run begins, not at its first hit.
            HitFlash.Of(topPlayer);
            HitFlash.Of(bottomPlayer);
        }
        overlay.HitMarks.Clear();
    }

    /// <summary>The song's pass is over: a practice run ends there, the world stops and its results show.</summary>
    private void EndPractice()
    {
        GameObjectMovement.ShouldPauseMovement = true;
        FreezePlayers();
        SoundManager.Instance?.backgroundMusicSource.Stop();
        ShowGameOverUI();
    }

    /// <summary>The results of a practice run under its score: how many hits, and when.</summary>
    private void ShowPracticeResults()
    {
        gameOver.NewBest.SceneObject.SetActive(false);
        gameOver.Heading.Value = "PRACTICE";
        gameOver.Results.Value = Session.PracticeResultsText(Score);
    }
}
