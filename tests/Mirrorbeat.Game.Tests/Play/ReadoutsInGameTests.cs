/*
 * Loads the game, drives it with scripted key taps and counted frames, and then reads what it
 * draws. Draw renders through a Recorder that keeps the draw commands, so the tests look for the
 * frame-rate text by its " fps)" ending and for the scores as mesh commands. Readout fetches the
 * FPSDisplay component beside a given controller. Since a restart brings a new controller, it has
 * to be fetched again from the current instance.
 */
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Scenes;
using Mirrorbeat.Game.UI;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>What the game itself uses of the overlays: F3's frame-rate read-out and the outlined scores.</summary>
public class ReadoutsInGameTests
{
    public ReadoutsInGameTests() => GameTestState.Reset(seed: 4);

    [Fact]
    public void F3_shows_and_hides_the_frame_rate_and_a_restart_keeps_the_choice()
    {
        var input = ScriptedInput.Install();
        var game = Load();
        Frames(2);
        Assert.False(Readout(game).Enabled);
        Assert.DoesNotContain(Draw(), c => c.Kind == DrawCommandKind.Text && c.Text!.EndsWith(" fps)", StringComparison.Ordinal));

        input.Tap(KeyCode.F3);
        Frames(1);
        Assert.True(Readout(game).Enabled);
        Frames(1); // a component enabled in a frame starts at the next one
        Assert.Contains(Draw(), c => c.Kind == DrawCommandKind.Text && c.Text!.EndsWith(" fps)", StringComparison.Ordinal));

        // The choice has to outlive a whole run: 150 frames after the kill the game-over panel is
        // up, and the restart then replaces the controller that F3 was pressed on.
        game.StartGame();
        Frames(30);
        Kill(game.topPlayer);
        Frames(150);
        game.RestartGame();
        Frames(2);
        var again = KQUIManager.Instance!;
        Assert.NotSame(game, again);
        Assert.True(Readout(again).Enabled);

        input.Tap(KeyCode.F3);
        Frames(1);
        Assert.False(Readout(again).Enabled);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void The_frame_rate_read_out_sits_below_the_runs_progress_bar_and_best_mark(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
        var input = ScriptedInput.Install();
        // A best of 30 lies far beyond the half second this run scores, and the mark must be on
        // screen for its rectangle to be compared.
        ZOQ.ExpandedPlayerPrefs.SetFloat(KQUIManager.BEST_SCORE_KEY, 30f, false);
        var game = Load();
        input.Tap(KeyCode.F3);
        Frames(2);
        game.StartGame();
        Frames(30);

        var readout = Draw().Single(c => c.Kind == DrawCommandKind.Text && c.Text!.EndsWith(" fps)", StringComparison.Ordinal)).Rect;
        Assert.True(game.overlay.BestMark.SceneObject.ActiveInHierarchy);
        foreach (var part in new[] { game.overlay.Progress.Transform.Parent!.SceneObject, game.overlay.BestMark.SceneObject })
        {
            var rect = Mirrorbeat.Engine.UI.Canvas.ScreenRectOf(part)!.Value;
            // Touching edges count as apart: against a part from y 10 to 30, a read-out starting
            // at 30 passes, while one from 29 to 45 fails.
            bool apart = readout.Y >= rect.Y + rect.Height || readout.Y + readout.Height <= rect.Y;
            Assert.True(apart, $"the read-out from y {readout.Y} to {readout.Y + readout.Height} covers {part.Name} from y {rect.Y} to {rect.Y + rect.Height}");
        }
    }

    [Fact]
    public void The_run_score_and_the_game_over_score_are_drawn_with_their_outline()
    {
        var game = Load();
        game.StartGame();
        Frames(30);

        var run = Draw().Single(c => c.Kind == DrawCommandKind.Mesh);
        // Spaces add nothing to the mesh and each other character adds 9 * 6 = 54 entries, so a
        // score of four characters needs 216. The outline colour is expected on the first entry.
        Assert.Equal(9 * 6 * game.gameUIScore.Value.Count(ch => ch != ' '), run.Mesh!.Count);
        Assert.Equal((Color32)ScoreOutline.Color, run.Mesh[0].color);

        Kill(game.topPlayer);
        Frames(150);
        Assert.True(game.GameOverShown);
        var over = Draw().Single(c => c.Kind == DrawCommandKind.Mesh);
        Assert.Equal(9 * 6 * game.gameOverUIScore.Value.Count(ch => ch != ' '), over.Mesh!.Count);
    }

    private static FPSDisplay Readout(KQUIManager game) => game.SceneObject.GetComponent<FPSDisplay>()!;

    /// <summary>
    /// A new recorder for each call keeps the commands of one render from mixing with those of
    /// another.
    /// </summary>
    private static List<DrawCommand> Draw()
    {
        var recorder = new Recorder();
        Mirrorbeat.Engine.Engine.Render(recorder);
        return recorder.Commands;
    }

    private sealed class Recorder : IRenderBackend
    {
        public List<DrawCommand> Commands { get; } = new();

        public void Execute(DrawList list) => Commands.AddRange(list.Commands.ToArray());
    }
}
