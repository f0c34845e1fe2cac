using System.Globalization;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.UI;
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
    /// <summary>Hit times a practice run has room for before its list grows.</summary>
    private const int HitTimesUpFront = 1024;

    public HitMarkStrip? gameUIHitMarks;

    /// <summary>The results card's heading: GAME OVER, or PRACTICE after a practice run.</summary>
    public Text? gameOverUIHeading;

    private readonly List<float> practiceHitTimes = new(HitTimesUpFront);
    private int practiceHits;

    /// <summary>True for a run begun while practice was on (it stays a practice run to its end).</summary>
    public bool IsPractice { get; private set; }

    /// <summary>Spikes the runners of this practice run have met.</summary>
    public int PracticeHits => practiceHits;

    /// <summary>The run times of every hit of this run, in order.</summary>
    public IReadOnlyList<float> PracticeHitTimes => practiceHitTimes;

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
        practiceHitTimes.Add(Score);
        gameUIHitMarks?.Mark(gameUIProgress.SizeDelta.X);
        HitFlash.Of(runner).Flash();
        SoundManager.Instance?.PlaySoundEffect(SoundManager.INGAME_BUTTON_CLICK, true, 0);
        practiceHits++;
        RunStats.PracticeHits++;
    }

    /// <summary>A run begins: practice or not, as the setting stands now, with no hits yet.</summary>
    private void BeginPractice()
    {
        IsPractice = GameSettings.Practice;
        if (IsPractice)
        {
            // Made now, as the run begins, not at its first hit.
            HitFlash.Of(topPlayer);
            HitFlash.Of(bottomPlayer);
        }
        practiceHits = 0;
        practiceHitTimes.Clear();
        gameUIHitMarks?.Clear();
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
        gameOverUINewBest.SceneObject.SetActive(false);
        if (gameOverUIHeading is not null)
        {
            gameOverUIHeading.Value = "PRACTICE";
        }
        var text = new System.Text.StringBuilder("practice: ");
        text.Append(practiceHits.ToString(CultureInfo.CurrentCulture)).Append(practiceHits == 1 ? " hit" : " hits");
        var times = PracticeHitTimes;
        for (int i = 0; i < times.Count; i++)
        {
            text.Append(i == 0 ? " at " : ", ");
            if (i == 8)
            {
                text.Append("...");
                break;
            }
            text.Append(times[i].ToString("F1", CultureInfo.CurrentCulture));
        }
        if (times.Count > 0)
        {
            text.Append(" s");
        }
        text.Append('\n').Append("time ").Append(RunTimeText(Score)).Append("     the best score is left as it was");
        gameOverUIResults.Value = text.ToString();
    }
}
