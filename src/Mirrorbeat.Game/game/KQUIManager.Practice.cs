using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Lanes;
using ZOQ;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// Practice runs: while practice is on, a run's spikes do not end it. Each hit is counted and
/// marked where the song stood on the progress bar, and the run goes on to the end of the song's
/// pass, where its results say how many hits there were and when. A practice run never touches
/// the previous or the best score.
/// </summary>
public partial class KQUIManager
{
    /// <summary>Hits a practice run keeps the times of (more are counted).</summary>
    public const int PracticeHitsKept = 64;

    public IReadOnlyList<RectTransform> gameUIHitMarks = Array.Empty<RectTransform>();

    private readonly float[] practiceHitTimes = new float[PracticeHitsKept];
    private int practiceHits;

    /// <summary>True for a run begun while practice was on (it stays a practice run to its end).</summary>
    public bool IsPractice { get; private set; }

    /// <summary>Spikes the runners of this practice run have met.</summary>
    public int PracticeHits => practiceHits;

    /// <summary>The run times of the first <see cref="PracticeHitsKept"/> hits.</summary>
    public ReadOnlySpan<float> PracticeHitTimes => practiceHitTimes.AsSpan(0, Math.Min(practiceHits, PracticeHitsKept));

    /// <summary>
    /// A runner of a practice run has touched a spike: one more hit, marked on the bar where the
    /// song is. Both runners meeting spikes in one physics step are two hits.
    /// </summary>
    public void PracticeHit(Player runner)
    {
        _ = runner;
        if (runState != RunState.Run)
        {
            return;
        }
        if (practiceHits < PracticeHitsKept)
        {
            practiceHitTimes[practiceHits] = Score;
        }
        if (practiceHits < gameUIHitMarks.Count)
        {
            var mark = gameUIHitMarks[practiceHits];
            mark.AnchoredPosition = new Vector2(gameUIProgress.SizeDelta.X, mark.AnchoredPosition.Y);
            mark.SceneObject.SetActive(true);
        }
        practiceHits++;
        RunStats.PracticeHits++;
    }

    /// <summary>A run begins: practice or not, as the setting stands now, with no hits yet.</summary>
    private void BeginPractice()
    {
        IsPractice = GameSettings.Practice;
        practiceHits = 0;
        foreach (var mark in gameUIHitMarks)
        {
            mark.SceneObject.SetActive(false);
        }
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
        var text = new System.Text.StringBuilder("practice: ");
        text.Append(practiceHits.ToString(CultureInfo.CurrentCulture)).Append(practiceHits == 1 ? " hit" : " hits");
        var times = PracticeHitTimes;
        for (int i = 0; i < times.Length; i++)
        {
            text.Append(i == 0 ? " at " : ", ");
            if (i == 8)
            {
                text.Append("...");
                break;
            }
            text.Append(times[i].ToString("F1", CultureInfo.CurrentCulture));
        }
        if (times.Length > 0)
        {
            text.Append(" s");
        }
        text.Append('\n').Append("time ").Append(RunTimeText(Score)).Append("     the best score is left as it was");
        gameOverUIResults.Value = text.ToString();
    }
}
