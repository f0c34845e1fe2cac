using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The LEADERBOARD card of the title, there only when the player set a leaderboard: a heading, the
/// name of the board shown, its rows (the top ten and the player's own row, written by the game as
/// they come), a button that turns to the other board (the all-time one and today's) and BACK.
/// Built hidden.
/// </summary>
public sealed record LeaderboardView(SceneObject Panel, Text Rows, Button Back)
{
    /// <summary>Which board shows ("all time", "today, day 20457").</summary>
    public Text Showing { get; init; } = null!;

    /// <summary>Turns to the other board; its caption names the board it turns to.</summary>
    public Button OtherBoard { get; init; } = null!;

    public static LeaderboardView Build(Transform root, Action back, Action otherBoard)
    {
        var panel = UiKit.Card(root, "LeaderboardPanel", new Vector2(680, 600));
        UiKit.Label(panel.Transform, "Heading", "LEADERBOARD", 56, new Vector2(0, -236), new Vector2(600, 70), color: UiKit.AccentColor);
        var showing = UiKit.Label(panel.Transform, "Showing", "", 24, new Vector2(0, -186), new Vector2(600, 30), color: UiKit.MutedTextColor);
        var rows = UiKit.Label(panel.Transform, "Rows", "", 26, new Vector2(0, -6), new Vector2(620, 320));
        var other = UiKit.Button(panel.Transform, "OtherBoardButton", "TODAY", new Vector2(0, 178), new Vector2(360, 44), otherBoard, 24);
        var backButton = UiKit.Button(panel.Transform, "BackButton", "BACK", new Vector2(0, 240), new Vector2(360, 60), back, 30);
        panel.AddComponent<PanelControls>().back = backButton;
        panel.SetActive(false);
        return new LeaderboardView(panel, rows, backButton) { Showing = showing, OtherBoard = other };
    }
}
