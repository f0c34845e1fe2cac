using System.Globalization;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Play;
using ZOQ;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>
/// A run as an event: the attempts counted and stored, NEW BEST with its chime only when the best
/// was beaten, the results on the game-over panel, a run ended early by a restart kept as the
/// panel keeps one, and QUIT on the title behind a question.
/// </summary>
public class ResultsTests
{
    private readonly CapturingLogSink log;
    private readonly KQUIManager controller;

    public ResultsTests()
    {
        log = GameTestState.Reset(seed: 11);
        // Runners that ignore spikes make no record, so these runs are a player's; they are short enough for the opening floor.
        controller = Load(new GameOptions());
    }

    private static string Sep => CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator;

    private void RunFor(int frames)
    {
        controller.StartGame();
        Frames(frames);
        Kill(controller.topPlayer);
        Frames(130);
        Assert.True(controller.GameOverShown);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.5f, true)]
    [InlineData(100f, false)]
    public void New_best_shows_and_chimes_only_when_the_run_beat_the_stored_best(float storedBest, bool beaten)
    {
        ExpandedPlayerPrefs.SetFloat(KQUIManager.BEST_SCORE_KEY, storedBest, false);
        GameTestState.Device.OneShots.Clear();

        RunFor(60);

        Assert.Equal(beaten, controller.gameOver.NewBest.SceneObject.ActiveSelf);
        Assert.Equal(beaten ? 1 : 0, GameTestState.Device.OneShots.Count(n => n == SoundManager.NEW_BEST));
        Assert.Equal(beaten ? controller.Score : storedBest, StoredNumbers.BestScore());
    }

    [Fact]
    public void The_game_over_card_hides_the_lanes_under_it_the_lane_lines_spikes_runners_and_bursts()
    {
        RunFor(90);
        Frames(30); // the silent bursts after the panel go on under it

        var rasteriser = new Mirrorbeat.Hosting.SoftwareRasteriser();
        Engine.Engine.Render(rasteriser);
        var screen = rasteriser.Screen;

        // A column of the card's left margin, from under its accent edge to its bottom: beside
        // the buttons and the text (which the software picture leaves out), across both lanes'
        // lines and the runners' band.
        var card = Mirrorbeat.Game.UI.UiKit.CardColor;
        int x = 320 / rasteriser.Divisor;
        for (int y = 96 / rasteriser.Divisor; y < 630 / rasteriser.Divisor; y++)
        {
            var c = screen[x, y];
            Assert.True(MathF.Abs(c.r - card.r) < 0.01f && MathF.Abs(c.g - card.g) < 0.01f && MathF.Abs(c.b - card.b) < 0.01f, $"row {y}: {c} shows through the card");
        }
    }

    [Fact]
    public void The_results_give_time_passes_attempts_since_the_start_and_in_all_and_the_best()
    {
        StoredNumbers.StoreAttemptsTotal(Track.BuiltIn, 41);
        ExpandedPlayerPrefs.SetFloat(KQUIManager.BEST_SCORE_KEY, 200f, false);

        RunFor(90);

        string results = controller.gameOver.Results.Value;
        Assert.Contains("time " + RunSession.RunTimeText(controller.Score), results, StringComparison.Ordinal);
        Assert.Contains("passes 0", results, StringComparison.Ordinal);
        Assert.Contains("best 200" + Sep + "00", results, StringComparison.Ordinal);
        Assert.Contains("attempts: 1 since the game started, 42 in all", results, StringComparison.Ordinal);
        Assert.Equal(42, StoredNumbers.AttemptsTotal());
    }

    [Fact]
    public void Passes_on_the_panel_count_the_loops_of_this_run()
    {
        controller.StartGame();
        SeekSong(SoundManager.Instance!.backgroundMusicSource.Clip!.Length - 0.1f);
        Frames(20);
        Kill(controller.topPlayer);
        Frames(130);

        Assert.Contains("passes 1", controller.gameOver.Results.Value, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0f, "0:00{0}00")]
    [InlineData(2.5f, "0:02{0}50")]
    [InlineData(65.2f, "1:05{0}20")]
    [InlineData(59.996f, "1:00{0}00")] // rounds into the next minute, never to "0:60.00"
    [InlineData(3600f, "60:00{0}00")]
    [InlineData(-1f, "0:00{0}00")]
    public void Run_times_read_as_minutes_seconds_and_hundredths(float seconds, string expected)
    {
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, expected, Sep), RunSession.RunTimeText(seconds));
    }

    [Fact]
    public void A_run_ended_by_a_restart_before_its_panel_is_kept_as_the_best_when_it_beat_it()
    {
        ExpandedPlayerPrefs.SetFloat(KQUIManager.BEST_SCORE_KEY, 0.5f, false);
        controller.StartGame();
        Frames(60);
        float score = controller.Score;

        controller.RestartRun();
        Frames(1);

        Assert.Equal(score, KQUIManager.PreviousScore);
        Assert.Equal(score, StoredNumbers.BestScore());
    }

    [Theory]
    [InlineData("-3", 1, true)]
    [InlineData("2147483647", 2147483647, false)] // the largest count stays, never turns negative
    [InlineData("7", 8, false)]
    public void The_stored_attempts_in_all_are_checked_as_they_are_read(string stored, int afterARun, bool warned)
    {
        ExpandedPlayerPrefs.SetInt(StoredNumbers.AttemptsTotalKey, int.Parse(stored, CultureInfo.InvariantCulture), false);

        controller.StartGame();
        Frames(2);

        Assert.Equal(afterARun, StoredNumbers.AttemptsTotal());
        Assert.Equal(warned ? 1 : 0, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("AttemptsTotal", StringComparison.Ordinal)));
    }

    [Fact]
    public void Quit_on_the_title_asks_first_Back_stays_and_Confirm_quits()
    {
        Assert.NotNull(controller.quitUI);
        controller.ShowQuitUI();
        Frames(1);
        Assert.True(controller.quitUI!.ActiveSelf);
        Assert.False(controller.mainMenuPanel.ActiveSelf);

        GameTestState.Host.Input.Tap(Mirrorbeat.Engine.InputSystem.Control.Back);
        Frames(2);
        Assert.False(controller.quitUI.ActiveSelf);
        Assert.True(controller.mainMenuPanel.ActiveSelf);
        Assert.False(Mirrorbeat.Engine.Timing.Application.QuitRequested);

        // The Jump that would start a run does nothing while the question is up.
        controller.ShowQuitUI();
        Frames(1);
        GameTestState.Host.Input.Tap(Mirrorbeat.Engine.InputSystem.Control.Jump);
        Frames(2);
        Assert.Equal("title", GameEntry.State);
        GameTestState.Host.Input.Tap(Mirrorbeat.Engine.InputSystem.Control.Confirm);
        Frames(2);
        Assert.True(Mirrorbeat.Engine.Timing.Application.QuitRequested);
        Assert.Equal("title", GameEntry.State);
    }
}
