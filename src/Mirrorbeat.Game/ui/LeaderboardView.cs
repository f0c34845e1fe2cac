using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The LEADERBOARD card of the title, there only when the player set a leaderboard: a heading, the
/// rows (the all-time board's top ten and the player's own row, written by the game as they come)
/// and BACK. Built hidden.
/// </summary>
public sealed record LeaderboardView(SceneObject Panel, Text Rows, Button Back)
{
    public static LeaderboardView Build(Transform root, Action back)
    {
        var panel = UiKit.Card(root, "LeaderboardPanel", new Vector2(680, 600));
        UiKit.Label(panel.Transform, "Heading", "LEADERBOARD", 56, new Vector2(0, -236), new Vector2(600, 70), color: UiKit.AccentColor);
        var rows = UiKit.Label(panel.Transform, "Rows", "", 26, new Vector2(0, -10), new Vector2(620, 360));
        var backButton = UiKit.Button(panel.Transform, "BackButton", "BACK", new Vector2(0, 236), new Vector2(360, 66), back, 30);
        panel.AddComponent<PanelControls>().back = backButton;
        panel.SetActive(false);
        return new LeaderboardView(panel, rows, backButton);
    }
}
