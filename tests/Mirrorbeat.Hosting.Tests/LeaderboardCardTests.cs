/*
 * Drives the title's leaderboard card in a headless game, with scripted HTTP answers in place of a
 * server. OnTheTitle installs a leaderboard source, or none, and runs the game until the title is
 * up; a test then queues an answer, opens the card and runs a few frames before reading its text.
 * The source, the HTTP service and the known day are static, so what a test sets must be in place
 * before the step that reads it.
 */
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Game;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Hosting.Tests;

/// <summary>The title's LEADERBOARD card: there only with a leaderboard, filled from its answer, and saying so when there is none to read.</summary>
public class LeaderboardCardTests
{
    private const string Address = "http://127.0.0.1:5080/boards/main?limit=10&player=0123456789abcdef0123456789abcdef";

    public LeaderboardCardTests()
    {
        Log.ClearSinks();
        if (!SoundBank.IsLoaded)
        {
            SoundBank.Use(SoundBank.CreateStandIns());
        }
    }

    private sealed class Board : ILeaderboardStanding
    {
        public string? Line => null;

        /// <summary>
        /// The board's name takes the place of the path segment and the query is kept:
        /// "daily-20457" gives /boards/daily-20457?limit=10 and so on.
        /// </summary>
        public string BoardUrl(string board) => Address.Replace("/main?", "/" + board + "?", StringComparison.Ordinal);
    }

    /// <summary>
    /// The source must be set before the scenes are registered and booted, because the title has a
    /// card and a button only when there is one. The 240 frames, four seconds at 60 a second, bring
    /// the game to the title.
    /// </summary>
    private static (HeadlessHost Host, KQUIManager Game) OnTheTitle(ILeaderboardStanding? source)
    {
        var host = HeadlessHost.Start(new HeadlessSetup { Seed = 7, RecordAudioRequests = false });
        LeaderboardStanding.Source = source;
        GameEntry.RegisterScenes(new GameOptions { Headless = true });
        host.Boot();
        host.Frames(4 * 60);
        return (host, KQUIManager.Instance!);
    }

    [Theory]
    [InlineData(200, """{"board":"main","entries":[{"rank":1,"name":"Alice","score":17.233334},{"rank":2,"name":"Bob","score":4.5}],"you":{"rank":2,"name":"Bob","score":4.5}}""",
        "1.  Alice  17.23\n2.  Bob  4.50\n\nyou:  2.  Bob  4.50")]
    [InlineData(200, """{"board":"main","entries":[],"you":null}""", "nobody is on the board yet")]
    // A name is shown as printable text whatever a server sends.
    [InlineData(200, """{"board":"main","entries":[{"rank":1,"name":"\u202Eevil\u0007","score":1}],"you":null}""", "1.  evil  1.00")]
    [InlineData(503, """{"reason":"the scores cannot be reached just now"}""", "the leaderboard cannot be reached just now")]
    [InlineData(200, "<html>a portal page</html>", "the leaderboard's answer cannot be read")]
    [InlineData(200, """{"entries":[{"rank":"first"}]}""", "the leaderboard's answer cannot be read")]
    public void The_card_shows_the_boards_top_and_the_players_own_row_as_the_leaderboard_answers(int status, string body, string rows)
    {
        var (host, game) = OnTheTitle(new Board());
        var http = (ScriptedHttp)PlatformServices.Http;
        // Queued before the card opens, because opening it sends the request.
        http.AnswerNext(status, body);

        game.ShowLeaderboardUI();
        host.Frames(3);

        Assert.Contains(Address, http.Requested);
        Assert.True(game.leaderboardUI!.ActiveInHierarchy);
        Assert.Equal(rows, game.leaderboardUI.GetComponent<LeaderboardCard>()!.rows.Value);
    }

    [Fact]
    public void The_card_turns_to_todays_board_and_back_once_the_day_is_known()
    {
        var (host, game) = OnTheTitle(new Board());
        var http = (ScriptedHttp)PlatformServices.Http;
        var card = game.leaderboardUI!.GetComponent<LeaderboardCard>()!;
        var other = ScenePath.Find(ScenePath.Of(game.leaderboardUI) + "/OtherBoardButton")!.GetComponent<Mirrorbeat.Engine.UI.Button>()!;

        // No day yet: the all-time board only, saying why there is no other.
        game.ShowLeaderboardUI();
        host.Frames(2);
        Assert.False(other.Interactable);
        Assert.Equal("all time  (today's board: no date from the time server)", card.showing!.Value);
        // Pressing a button that is not interactable must do nothing, so the card stays on the
        // main board.
        other.Press();
        Assert.Equal("main", card.Shown);
        game.HideLeaderboardUI();

        Mirrorbeat.Game.UI.StartupReport.Today = 20457;
        game.ShowLeaderboardUI();
        host.Frames(2);
        Assert.True(other.Interactable);
        // Queued only after the card has reopened, so that the request made on opening, for the
        // main board, does not take the answer meant for today's.
        http.AnswerNext(200, """{"board":"daily-20457","entries":[{"rank":1,"name":"Bob","score":3.5}],"you":null}""");
        other.Press();
        host.Frames(3);
        Assert.Contains(Address.Replace("/main?", "/daily-20457?", StringComparison.Ordinal), http.Requested);
        // The button is labelled with the board it would turn to, so while today's is showing it
        // reads ALL TIME.
        Assert.Equal(("today, day 20457", "1.  Bob  3.50", "ALL TIME"),
            (card.showing!.Value, card.rows.Value, other.GetComponentInChildren<Mirrorbeat.Engine.UI.Text>()!.Value));

        other.Press();
        Assert.Equal("main", card.Shown);
    }

    [Fact]
    public void Without_a_leaderboard_the_title_has_no_such_button_or_card()
    {
        var (_, game) = OnTheTitle(null);

        Assert.Null(game.leaderboardUI);
        Assert.Null(ScenePath.Find(ScenePath.Of(game.mainMenuPanel) + "/LeaderboardButton"));
        // Shows that the lookup by path works on this panel, so the null above means a missing
        // button and not a wrong path.
        Assert.NotNull(ScenePath.Find(ScenePath.Of(game.mainMenuPanel) + "/StartButton"));
    }
}
