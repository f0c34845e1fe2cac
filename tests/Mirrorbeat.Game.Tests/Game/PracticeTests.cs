using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.Play;
using static Mirrorbeat.Game.Tests.Game.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Game;

/// <summary>Practice runs: spikes count and mark the bar instead of ending the run, which ends with the song's pass; the best score is never written.</summary>
public class PracticeTests
{
    public PracticeTests() => GameTestState.Reset(seed: 1);

    [Fact]
    public void Spikes_are_counted_and_marked_and_the_run_goes_on_to_the_end_of_the_pass_without_touching_the_scores()
    {
        PlayerPrefs.SetFloat(KQUIManager.BEST_SCORE_KEY, 3.5f);
        KQUIManager.PreviousScore = 2.25f;
        var controller = Load(new GameOptions { Practice = true });
        controller.StartGame();

        Frames(10 * 60); // no jumps: the seed's first spike comes within five seconds

        Assert.True(controller.IsPractice);
        Assert.False(Player.DidPlayerHitASpike);
        Assert.Equal(RunState.Run, controller.State);
        Assert.True(controller.PracticeHits > 0);
        var marks = controller.gameUIHitMarks.Where(m => m.SceneObject.ActiveSelf).ToList();
        Assert.Equal(Math.Min(controller.PracticeHits, controller.gameUIHitMarks.Count), marks.Count);
        Assert.Equal(marks.Select(m => m.AnchoredPosition.X).Order(), marks.Select(m => m.AnchoredPosition.X)); // left to right, as the song went
        Assert.All(controller.PracticeHitTimes.ToArray(), t => Assert.InRange(t, 0.1f, 10f));

        // The song's pass ends: so does the practice run, with its results.
        var music = SoundManager.Instance!.backgroundMusicSource;
        SeekSong(music.Clip!.Length - 0.05f);
        Frames(10);

        Assert.True(controller.GameOverShown);
        Assert.StartsWith("practice: " + controller.PracticeHits + " hits at ", controller.gameOverUIResults.Value, StringComparison.Ordinal);
        Assert.False(controller.gameOverUINewBest.SceneObject.ActiveSelf);
        Assert.Equal(3.5f, PlayerPrefs.GetFloat(KQUIManager.BEST_SCORE_KEY));
        Assert.Equal(2.25f, KQUIManager.PreviousScore);
        Assert.Equal(controller.PracticeHits, RunStats.PracticeHits);
    }

    [Fact]
    public void A_practice_run_left_for_a_restart_keeps_no_score_and_practice_switched_off_applies_from_the_next_run()
    {
        var controller = Load(new GameOptions { Practice = true });
        controller.StartGame();
        Frames(8 * 60);
        Assert.True(controller.PracticeHits > 0);

        GameSettings.SetPractice(false); // mid-run: this run stays a practice run
        Assert.True(controller.IsPractice);
        controller.RestartRun();
        Frames(2);

        var next = KQUIManager.Instance!;
        Assert.Equal(0f, KQUIManager.PreviousScore);
        Assert.False(PlayerPrefs.HasKey(KQUIManager.BEST_SCORE_KEY));
        Assert.False(next.IsPractice);
        Frames(8 * 60);
        Assert.True(Player.DidPlayerHitASpike); // a real run again: the first spike ends it
        Assert.Equal(0, next.PracticeHits);
    }
}
