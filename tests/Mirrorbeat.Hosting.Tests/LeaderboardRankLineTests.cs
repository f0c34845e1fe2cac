using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Game;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Hosting.Tests;

/// <summary>The game-over card of a new best shows its leaderboard rank once the answer comes, and nothing of a leaderboard without one.</summary>
public class LeaderboardRankLineTests
{
    public LeaderboardRankLineTests()
    {
        Log.ClearSinks();
        if (!SoundBank.IsLoaded)
        {
            SoundBank.Use(SoundBank.CreateStandIns());
        }
    }

    private sealed class Answer : ILeaderboardStanding
    {
        public string? Line { get; set; }

        public string BoardUrl(string board) => "http://127.0.0.1:5080/boards/" + board;
    }

    /// <summary>Seed 7 with --start and no jumps: the first spike, a new best, its card up by 6.7 s.</summary>
    private static HeadlessHost ToTheCard(ILeaderboardStanding? source)
    {
        var game = new GameOptions { Headless = true, StartRun = true };
        var host = HeadlessHost.Start(new HeadlessSetup { Seed = 7, RecordAudioRequests = false });
        LeaderboardStanding.Source = source;
        GameEntry.RegisterScenes(game);
        host.Boot();
        host.Frames(7 * 60);
        Assert.True(KQUIManager.Instance!.gameOver.NewBest.SceneObject.ActiveInHierarchy, "the card shows no new best");
        return host;
    }

    [Fact]
    public void The_rank_joins_NEW_BEST_when_the_answer_comes_while_the_card_shows()
    {
        var answer = new Answer();
        var host = ToTheCard(answer);
        var label = KQUIManager.Instance!.gameOver.NewBest;
        Assert.Equal("NEW BEST", label.Value);

        answer.Line = "rank 12 of 340";
        host.Frame();

        Assert.Equal("NEW BEST  -  rank 12 of 340", label.Value);
    }

    [Fact]
    public void Without_a_leaderboard_the_card_is_as_it_always_was()
    {
        ToTheCard(null);

        var label = KQUIManager.Instance!.gameOver.NewBest;
        Assert.Equal("NEW BEST", label.Value);
        Assert.Null(label.SceneObject.GetComponent<LeaderboardRankLine>());
    }
}
