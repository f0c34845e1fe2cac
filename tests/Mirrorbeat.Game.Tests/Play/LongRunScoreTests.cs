using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Play;
using ZOQ;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>The score of a long run is the run's time, to the hundredth shown, however many frames it took.</summary>
public class LongRunScoreTests
{
    [Fact]
    public void Ten_minutes_of_frames_score_ten_minutes_and_the_panel_and_the_store_keep_that_same_score()
    {
        GameTestState.Reset(seed: 6);
        var controller = Load(new GameOptions { Headless = true, Invincible = true });
        controller.StartGame();
        const int frames = 10 * 60 * 60;

        Frames(frames);

        // What the frames add up to, summed without loss: a single-precision running sum of
        // 36,000 sixtieths falls about 0.1 s behind by now and 31 s behind after three hours.
        double elapsed = frames * (double)Time.DefaultFrameSeconds;
        Assert.Equal("run", GameEntry.State);
        Assert.Equal((float)elapsed, controller.Score, 4);
        Assert.Equal("600.00", controller.gameUIScore.Value);

        float score = controller.Score;
        // Invincible runners kept the run alive this long; a run they end makes no record, so the last stretch is a player's.
        controller.enableInvincibility = false;
        Kill(controller.topPlayer);
        Frames(150);

        Assert.Equal(score, controller.Score);
        Assert.Equal("score:  600.00", controller.gameOverUIScore.Value);
        Assert.Equal(score, KQUIManager.PreviousScore);
        Assert.Equal(score, ExpandedPlayerPrefs.GetFloat(KQUIManager.BEST_SCORE_KEY, 0, false));
    }
}
