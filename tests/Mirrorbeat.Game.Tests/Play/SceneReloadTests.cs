/*
 * Checks what a scene reload replaces and what it leaves standing. The constructor runs before
 * each test and plays one run to its game over panel, so each test starts from a finished run held
 * in first. A restart or a return to the title is asked for in one call and carried out during the
 * next frame, so a test steps a frame and then reads the replacement through Current. Static
 * values such as PreviousScore are read before the reload and compared with what the new scene
 * shows.
 */
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.Play;
using ZOQ;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>Restart and return to the title: the scene is rebuilt, class-level state carries over.</summary>
public class SceneReloadTests
{
    private readonly KQUIManager first;

    public SceneReloadTests()
    {
        GameTestState.Reset(seed: 4);
        first = Load();
        first.StartGame();
        Frames(60);
        Kill(first.topPlayer);
        Frames(150);
        Assert.True(first.GameOverShown);
    }

    /// <summary>
    /// Read anew on each use, because first still refers to the destroyed controller after a
    /// reload.
    /// </summary>
    private static KQUIManager Current => KQUIManager.Instance!;

    [Fact]
    public void A_restart_skips_the_title_and_clears_its_flag()
    {
        float previous = KQUIManager.PreviousScore;
        GameTestState.Device.Plays.Clear();

        first.RestartGame();
        // The static flag is how the request outlives the old scene: it is still set here and must
        // be down once the new scene has read it, or a later return to the title would skip the
        // title.
        Assert.True(KQUIManager.IsRestartingGame);
        Frames(1);

        var second = Current;
        Assert.NotSame(first, second);
        Assert.False(KQUIManager.IsRestartingGame);
        Assert.Equal("run", GameEntry.State);
        Assert.False(second.mainMenuPanel.ActiveSelf);
        Assert.True(second.gameUI.ActiveSelf);
        Assert.False(second.prevScoreText.SceneObject.ActiveSelf);
        Assert.False(second.bestScoreText.SceneObject.ActiveSelf);
        Assert.False(Player.DidPlayerHitASpike);
        Assert.False(GameObjectMovement.ShouldPauseMovement);
        Assert.Contains(SoundManager.MENU_OPTION_SELECTED, GameTestState.Device.Plays);
        Assert.Equal(SoundManager.IN_GAME_BACKGROUND_MUSIC, SoundManager.Instance!.backgroundMusicSource.Clip!.Name);
        Assert.Equal(previous, KQUIManager.PreviousScore);

        // The first step shifts the lane back; from then on the runner runs.
        Frames(2);
        float x = second.topPlayer.Transform.Position.X;
        Frames(28);
        // 2 + 28 frames at 60 a second are half a second, and the score grows by one a second,
        // hence about 0.5.
        Assert.InRange(second.Score, 0.45f, 0.55f);
        Assert.True(second.topPlayer.Transform.Position.X > x);
    }

    [Fact]
    public void Back_to_the_title_shows_the_score_of_the_run_that_just_ended()
    {
        float previous = KQUIManager.PreviousScore;
        GameTestState.Device.Plays.Clear();

        first.BackToTitle();
        Frames(1);

        var second = Current;
        Assert.NotSame(first, second);
        Assert.Equal("title", GameEntry.State);
        Assert.False(KQUIManager.IsRestartingGame);
        Assert.True(GameObjectMovement.ShouldPauseMovement);
        Assert.True(second.mainMenuPanel.ActiveSelf);
        Assert.Equal("previous\n" + previous.ToString("F2"), second.prevScoreText.Value);
        Assert.Equal("best\n" + previous.ToString("F2"), second.bestScoreText.Value);
        Assert.Contains(SoundManager.BACK_BUTTON_CLICK, GameTestState.Device.Plays);
        Assert.Equal(SoundManager.MAIN_MENU_BACKGROUND_MUSIC, SoundManager.Instance!.backgroundMusicSource.Clip!.Name);

        // The score does not run on the title, and a run can start from it again.
        Frames(30);
        Assert.Equal(0, second.Score);
        second.StartGame();
        Frames(30);
        Assert.Equal("run", GameEntry.State);
        Assert.True(second.Score > 0.4f);
    }

    [Fact]
    public void After_a_reload_the_new_controller_is_the_instance_and_the_sound_manager_survives()
    {
        var sound = SoundManager.Instance;

        first.RestartGame();
        Frames(1);

        Assert.True(first.IsDestroyed);
        Assert.NotNull(KQUIManager.Instance);
        Assert.NotSame(first, KQUIManager.Instance);
        Assert.Same(sound, SoundManager.Instance);
    }

    [Fact]
    public void A_second_controller_in_the_same_scene_destroys_itself_without_initialising()
    {
        var pool = first.boomPool;
        var duplicate = new SceneObject("SecondController").AddComponent<KQUIManager>();
        Frames(1);

        Assert.True(duplicate.SceneObject.IsDestroyed);
        // A null pool shows that the duplicate left before building anything; the two checks below
        // show that it did not take over the instance or rebuild the first one's pool either.
        Assert.Null(duplicate.boomPool);
        Assert.Same(first, KQUIManager.Instance);
        Assert.Same(pool, first.boomPool);
    }

    [Fact]
    public void Bursts_alive_at_a_restart_are_dropped_with_the_old_scene_not_handed_to_the_new_pools()
    {
        // The death sequence keeps launching bursts; some are alive when the scene goes.
        Assert.True(first.boomPool.FreeCount < 50);

        first.RestartGame();
        Frames(1);
        var second = Current;
        // Gives a delayed return from the old scene time to arrive. The new pool must still count
        // its full 50, with no destroyed object among them.
        Frames(60);

        Assert.Equal(50, second.boomPool.FreeCount);
        Assert.All(PoolContents.Free(second.boomPool), o => Assert.False(o.IsDestroyed));
    }
}
