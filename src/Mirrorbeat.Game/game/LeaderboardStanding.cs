using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.Play;

/// <summary>Where the last new best stands on the leaderboard, as the host heard it (null until it hears).</summary>
public interface ILeaderboardStanding
{
    /// <summary>"rank 12 of 340", or null while no answer has come for the last new best.</summary>
    string? Line { get; }

    /// <summary>The address that answers a board's top ten and the player's own row.</summary>
    string BoardUrl(string board);
}

/// <summary>
/// The leaderboard as the game sees it: only a line on the game-over card. The host fills in the
/// source when the player set a leaderboard; without one nothing here is built or shown.
/// </summary>
public static class LeaderboardStanding
{
    private static ILeaderboardStanding? source;

    static LeaderboardStanding() => ClassState.Register(typeof(LeaderboardStanding), () => source = null, nameof(source));

    public static ILeaderboardStanding? Source
    {
        get => source;
        set => source = value;
    }
}

/// <summary>
/// On the game-over card's NEW BEST: the run's rank once the leaderboard answers ("NEW BEST  -  rank
/// 12 of 340"). The answer comes in the background a moment after the card shows, so the label is
/// looked at every frame while it shows.
/// </summary>
public sealed class LeaderboardRankLine : Component
{
    public const string NewBestText = "NEW BEST";

    public Text label = null!;

    private string? shown;

    /// <summary>Puts the line on <paramref name="newBest"/> when a leaderboard is set; otherwise leaves the card as it is.</summary>
    public static void On(Text newBest)
    {
        if (LeaderboardStanding.Source is null)
        {
            return;
        }
        newBest.SceneObject.AddComponent<LeaderboardRankLine>().label = newBest;
    }

    protected override void Update()
    {
        string? line = LeaderboardStanding.Source?.Line;
        if (line == shown)
        {
            return;
        }
        shown = line;
        label.Value = line is null ? NewBestText : NewBestText + "  -  " + line;
    }
}
