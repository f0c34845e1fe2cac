using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Play;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>The best run's ghost: its path read forward by run time, and the faint runners that follow it.</summary>
public class GhostTests
{
    private static readonly GhostPath Path = new(
        times: [0.5f, 1.0f, 1.5f, 2.0f],
        top: [1.4f, 2.0f, 2.5f, 1.4f],
        bottom: [1.4f, 1.6f, 1.4f, 1.4f],
        topTurn: [0, -90, -180, 0],
        bottomTurn: [0, 0, -45, 0]);

    public GhostTests() => GameTestState.Reset(seed: 3);

    [Theory]
    [InlineData(0.4f, false, 0f)] // before the run's first point
    [InlineData(0.5f, true, 1.4f)]
    [InlineData(1.2f, true, 2.0f)] // between points: the last one at or before
    [InlineData(2.0f, true, 1.4f)]
    [InlineData(2.1f, false, 0f)] // past the run's end: the ghost is gone
    public void The_path_gives_the_last_point_at_or_before_a_run_time(float time, bool found, float topY)
    {
        int cursor = 0;

        Assert.Equal(found, Path.TryAt(time, ref cursor, out float top, out _, out _, out _));
        Assert.Equal(topY, top);
    }

    [Fact]
    public void The_cursor_moves_forward_and_starts_over_for_an_earlier_time()
    {
        int cursor = 0;
        Assert.True(Path.TryAt(1.6f, ref cursor, out float top, out _, out float turn, out _));
        Assert.Equal((2.5f, -180f, 2), (top, turn, cursor));
        Assert.True(Path.TryAt(0.7f, ref cursor, out top, out _, out _, out _)); // a new run
        Assert.Equal((1.4f, 0), (top, cursor));
        Assert.Equal(2.0f, Path.Length);
    }

    [Fact]
    public void With_the_ghost_on_faint_runners_follow_the_best_runs_path_beside_the_real_ones_and_go_when_it_ends()
    {
        BestRun.Ghost = Path;
        var controller = Load(new GameOptions { Ghost = true, Invincible = true });
        var top = SceneObject.Find("TopGhost");
        Assert.Null(top); // hidden on the title
        controller.StartGame();

        Frames(72); // 1.2 s of the run
        top = SceneObject.Find("TopGhost")!;
        var bottom = SceneObject.Find("BottomGhost")!;
        Assert.Equal(2.0f, top.Transform.LocalPosition.Y);
        Assert.Equal(1.6f, bottom.Transform.LocalPosition.Y);
        Assert.Equal(controller.topPlayer.Transform.LocalPosition.X, top.Transform.LocalPosition.X);
        Assert.Null(top.GetComponent<Mirrorbeat.Engine.Physics.Collider2D>());

        Frames(60); // past the path's two seconds
        Assert.Null(SceneObject.Find("TopGhost"));
    }

    [Fact]
    public void With_the_ghost_off_or_no_best_run_there_is_no_ghost()
    {
        BestRun.Ghost = Path;
        var controller = Load(new GameOptions { Invincible = true });
        controller.StartGame();
        Frames(60);
        Assert.Null(SceneObject.Find("TopGhost"));

        GameSettings.BestRunGhost.Set(true);
        BestRun.Ghost = null;
        Frames(10);
        Assert.Null(SceneObject.Find("TopGhost"));
    }
}
