using System.Globalization;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// The loop around one run, apart from the scene that shows it: the track it plays, its rules
/// (practice, invincible runners), the attempts counted as it begins, the song's passes, the
/// "3, 2, 1" count-in of a resume, a practice run's hits, and its end. A run ends once, however
/// it ended (its game-over panel, a restart, the title, the game closing): <see cref="End"/>
/// decides the one <see cref="RunEnded"/>, and the score store, the previous score, the results
/// and the host that keeps the best run all take it from there.
/// </summary>
public sealed class RunSession
{
    /// <summary>Hit times a practice run has room for before its list grows.</summary>
    private const int HitTimesUpFront = 1024;

    // Runs begun since the game started live for the process, as the previous score does.
    private static AttemptCounter attempts = new();

    // A host that runs several games in one process starts the count afresh as a fresh process does.
    static RunSession() => ClassState.Register(typeof(RunSession), () => attempts = new AttemptCounter(), nameof(attempts));

    private readonly List<float> practiceHitTimes = new(HitTimesUpFront);
    private bool ended = true;

    /// <summary>Runs begun since the game started, and ever, of the track played.</summary>
    public static AttemptCounter Attempts => attempts;

    /// <summary>The track the run plays (the one the next run will play until one begins).</summary>
    public Track Track { get; private set; } = Track.Current;

    /// <summary>True for a run begun while practice was on (it stays a practice run to its end).</summary>
    public bool IsPractice { get; private set; }

    /// <summary>True for a run with invincible runners: a developer's look at the game, never a record.</summary>
    public bool Invincible { get; private set; }

    /// <summary>True for a run that may make a record: neither practice nor with invincible runners.</summary>
    public bool Counts => !IsPractice && !Invincible;

    /// <summary>The "3, 2, 1" before a paused run's time runs again.</summary>
    public CountIn CountIn { get; } = new();

    /// <summary>The passes of the song this run has completed.</summary>
    public SongPasses Passes { get; } = new();

    /// <summary>Spikes the runners of this practice run have met.</summary>
    public int PracticeHits => practiceHitTimes.Count;

    /// <summary>The run times of every hit of this run, in order.</summary>
    public IReadOnlyList<float> PracticeHitTimes => practiceHitTimes;

    /// <summary>
    /// Takes aside the attempts since the game started and starts the count afresh (a replay about
    /// to play); <see cref="PutBackAttempts"/> gives them back, so watching a run counts none.
    /// </summary>
    public static AttemptCounter SetAsideAttempts()
    {
        var kept = attempts;
        attempts = new AttemptCounter();
        return kept;
    }

    /// <summary>Puts back what <see cref="SetAsideAttempts"/> took aside.</summary>
    public static void PutBackAttempts(AttemptCounter kept) => attempts = kept;

    /// <summary>A run of <paramref name="track"/> begins by the rules as they stand: one more attempt (unless invincible), a first pass, no hits.</summary>
    public void Begin(Track track, bool practice, bool invincible)
    {
        ended = false;
        Track = track;
        IsPractice = practice;
        Invincible = invincible;
        if (!invincible)
        {
            attempts.Count(track);
        }
        practiceHitTimes.Clear();
        Passes.Begin();
    }

    /// <summary>A runner of this practice run met a spike at <paramref name="runTime"/>.</summary>
    public void PracticeHit(float runTime) => practiceHitTimes.Add(runTime);

    /// <summary>
    /// The run is over at <paramref name="score"/> (<paramref name="died"/>: a runner met a spike;
    /// <paramref name="invincible"/>: its runners are invincible as it ends, which a developer may
    /// switch during a run): decided once, here, with whether it is the new best of its track, and
    /// its best score stored when it is. Null when this run has ended already (or none has begun).
    /// </summary>
    public RunEnded? End(float score, bool died, bool invincible)
    {
        if (ended)
        {
            return null;
        }
        ended = true;
        Invincible = invincible;
        bool newBest = Counts && score > StoredNumbers.BestScore(Track);
        var run = new RunEnded(Track, score, died ? score : null, newBest, IsPractice, Invincible);
        if (newBest)
        {
            StoredNumbers.StoreBestScore(Track, score);
        }
        return run;
    }

    /// <summary>The results of a run that counts, under its score: time, passes, best, attempts.</summary>
    public string ResultsText(float score)
    {
        var c = CultureInfo.CurrentCulture;
        return "time " + RunTimeText(score) + "     passes " + Passes.Completed.ToString(c)
            + "     best " + StoredNumbers.BestScore(Track).ToString("F2") + "\n"
            + "attempts: " + attempts.ThisSession.ToString(c) + " since the game started, "
            + attempts.Total.ToString(c) + " in all";
    }

    /// <summary>The results of a practice run under its score: how many hits, and when (the first eight).</summary>
    public string PracticeResultsText(float score)
    {
        var c = CultureInfo.CurrentCulture;
        int hits = PracticeHits;
        var text = new System.Text.StringBuilder("practice: ");
        text.Append(hits.ToString(c)).Append(hits == 1 ? " hit" : " hits");
        var times = practiceHitTimes;
        for (int i = 0; i < times.Count; i++)
        {
            text.Append(i == 0 ? " at " : ", ");
            if (i == 8)
            {
                text.Append("...");
                break;
            }
            text.Append(times[i].ToString("F1", c));
        }
        if (times.Count > 0)
        {
            text.Append(" s");
        }
        text.Append('\n').Append("time ").Append(RunTimeText(score)).Append("     the best score is left as it was");
        return text.ToString();
    }

    /// <summary>Seconds as minutes, seconds and hundredths: 65.2 is "1:05.20".</summary>
    public static string RunTimeText(float seconds)
    {
        long hundredths = (long)Math.Round(Math.Max(0, (double)seconds) * 100);
        long minutes = hundredths / 6000;
        long rest = hundredths % 6000;
        var c = CultureInfo.CurrentCulture;
        return minutes.ToString(c) + ":" + (rest / 100).ToString("00", c) + c.NumberFormat.NumberDecimalSeparator + (rest % 100).ToString("00", c);
    }
}

/// <summary>
/// How a run ended, decided once: its track, its score, when it died (null for a run that ended
/// alive: a restart, the title, the game closing, the end of a practice pass), whether it is its
/// track's new best (never for practice or invincible runs), and its rules.
/// </summary>
public readonly record struct RunEnded(Track Track, float Score, float? DeathTime, bool NewBest, bool Practice, bool Invincible)
{
    /// <summary>True for a run that may make a record: neither practice nor with invincible runners.</summary>
    public bool Counts => !Practice && !Invincible;
}

/// <summary>
/// What a host or a recorder may read of the run being played, each frame: nothing of it can be
/// changed through here.
/// </summary>
public interface IRunView
{
    /// <summary>Seconds survived in the run.</summary>
    float Score { get; }

    /// <summary>Where the play stands: title, run, dying or game over.</summary>
    RunState State { get; }

    /// <summary>True from the frame a runner met a spike until the scene is built again.</summary>
    bool RunnerHit { get; }

    /// <summary>The upper runner's transform (its height and turn).</summary>
    Transform TopRunner { get; }

    /// <summary>The lower runner's transform.</summary>
    Transform BottomRunner { get; }

    /// <summary>Index of the chart step the song time is in.</summary>
    int ChartStep { get; }

    /// <summary>The track the run plays.</summary>
    Track Track { get; }
}

/// <summary>The run a host sees: the live game scene's, and the chart clock that outlives its scenes.</summary>
public static class PlayingRun
{
    /// <summary>The run of the game scene that is up; null while there is none.</summary>
    public static IRunView? Current => KQUIManager.Instance is { } controller && controller.Exists() ? controller : null;

    /// <summary>
    /// The chart clock, class-level as it carries the song times from one scene to the next: a
    /// recorder takes down what it read each frame, a replay gives back what was recorded.
    /// </summary>
    public static ChartClock Chart => KQUIManager.Chart;

    /// <summary>True when the next load of the game scene begins a run at once, as after a restart; a replay sets it as its run was recorded.</summary>
    public static bool FromRestart
    {
        get => KQUIManager.IsRestartingGame;
        set => KQUIManager.IsRestartingGame = value;
    }

    /// <summary>The game is ending: a run still on (or dying) ends as a restart ends it.</summary>
    public static void EndAtExit() => KQUIManager.EndRunAtExit();

    /// <summary>
    /// Takes aside what the play of this process shows beside the stored numbers (the previous
    /// score, the attempts since the game started) and starts the count afresh: a replay about to
    /// play. <see cref="PutBackPlay"/> gives it back, so watching a run changes neither.
    /// </summary>
    public static SessionPlay SetAsidePlay() => new(KQUIManager.PreviousScore, RunSession.SetAsideAttempts());

    /// <summary>Puts back what <see cref="SetAsidePlay"/> took aside.</summary>
    public static void PutBackPlay(SessionPlay kept)
    {
        KQUIManager.PreviousScore = kept.PreviousScore;
        RunSession.PutBackAttempts(kept.Attempts);
    }
}
