using Mirrorbeat.Game.Core;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.Play;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Game.Tests.Play;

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

        Assert.True(controller.Session.IsPractice);
        Assert.False(Player.DidPlayerHitASpike);
        Assert.Equal(RunState.Run, controller.State);
        Assert.True(controller.Session.PracticeHits > 0);
        var marks = controller.overlay.HitMarks!.ShownMarks.ToList();
        Assert.InRange(marks.Count, 1, controller.Session.PracticeHits);
        Assert.All(marks, m => Assert.True(m.SceneObject.ActiveSelf));
        Assert.Equal(marks.Select(m => m.AnchoredPosition.X).Order(), marks.Select(m => m.AnchoredPosition.X)); // left to right, as the song went
        Assert.Equal(controller.Session.PracticeHits, controller.Session.PracticeHitTimes.Count);
        Assert.All(controller.Session.PracticeHitTimes, t => Assert.InRange(t, 0.1f, 10f));

        // The song's pass ends: so does the practice run, with its results.
        var music = SoundManager.Instance!.backgroundMusicSource;
        SeekSong(music.Clip!.Length - 0.05f);
        Frames(10);

        Assert.True(controller.GameOverShown);
        Assert.Equal("PRACTICE", controller.gameOver.Heading!.Value);
        Assert.StartsWith("practice: " + controller.Session.PracticeHits + " hits at ", controller.gameOver.Results.Value, StringComparison.Ordinal);
        Assert.False(controller.gameOver.NewBest.SceneObject.ActiveSelf);
        Assert.Equal(3.5f, PlayerPrefs.GetFloat(KQUIManager.BEST_SCORE_KEY));
        Assert.Equal(2.25f, KQUIManager.PreviousScore);
        Assert.Equal(controller.Session.PracticeHits, RunStats.PracticeHits);
    }

    [Fact]
    public void Every_hit_is_marked_one_mark_a_column_of_the_bar_and_shows_on_the_runner_with_a_tick_as_it_happens()
    {
        var controller = Load(new GameOptions { Practice = true });
        controller.StartGame();
        var columns = new SortedSet<int>();
        int hits = 0;
        int hitFrames = 0;
        int flashesSeen = 0;
        int ticksBefore;
        for (int frame = 0; frame < 50 * 60; frame++)
        {
            ticksBefore = GameTestState.Device.OneShots.Count(n => n == SoundManager.INGAME_BUTTON_CLICK);
            // Hits come in the frame's physics steps, before the bar moves on in its update.
            float barBefore = controller.overlay.Progress.SizeDelta.X;
            Frames(1);
            if (controller.Session.PracticeHits == hits)
            {
                continue;
            }
            // A hit in this frame: the bar's column it fell on, the flash and the tick of this very frame.
            hits = controller.Session.PracticeHits;
            hitFrames++;
            columns.Add((int)MathF.Floor(barBefore));
            bool flashing = controller.topPlayer.GetComponent<HitFlash>()!.Showing || controller.bottomPlayer.GetComponent<HitFlash>()!.Showing;
            flashesSeen += flashing ? 1 : 0;
            Assert.True(GameTestState.Device.OneShots.Count(n => n == SoundManager.INGAME_BUTTON_CLICK) > ticksBefore, "no tick in the frame of a hit");
        }

        Assert.True(hits > 64, $"only {hits} hits: the run must outnumber the marks made up front");
        Assert.Equal(hitFrames, flashesSeen);
        var marked = controller.overlay.HitMarks!.ShownMarks.Select(m => (int)m.AnchoredPosition.X).ToList();
        Assert.Equal(columns, marked); // every hit's column has its one mark, the last hits' too
        Assert.True(hits > marked.Count, "hits on one column share its mark");
    }

    [Fact]
    public void A_practice_run_left_for_a_restart_keeps_no_score_and_practice_switched_off_applies_from_the_next_run()
    {
        var controller = Load(new GameOptions { Practice = true });
        controller.StartGame();
        Frames(8 * 60);
        Assert.True(controller.Session.PracticeHits > 0);

        GameSettings.PracticeRuns.Set(false); // mid-run: this run stays a practice run
        Assert.True(controller.Session.IsPractice);
        controller.RestartRun();
        Frames(2);

        var next = KQUIManager.Instance!;
        Assert.Equal(0f, KQUIManager.PreviousScore);
        Assert.False(PlayerPrefs.HasKey(KQUIManager.BEST_SCORE_KEY));
        Assert.False(next.Session.IsPractice);
        Frames(8 * 60);
        Assert.True(Player.DidPlayerHitASpike); // a real run again: the first spike ends it
        Assert.Equal(0, next.Session.PracticeHits);
    }
}
