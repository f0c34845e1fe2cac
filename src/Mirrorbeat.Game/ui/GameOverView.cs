using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The game-over panel: the run's score, "NEW BEST" when it beat the best, the results (time
/// survived, passes of the song, attempts since the start and in all, the best), RESTART and TITLE.
/// Confirm and Jump restart, Back goes to the title. A solid card, as the title's are: the lane
/// lines and the bursts that go on behind it would cut through its rows of text. Built hidden.
/// </summary>
public sealed record GameOverView(SceneObject Panel, Text Score, Button Restart, Button Title, Text NewBest, Text Results)
{
    /// <summary>"GAME OVER" as built; a practice run's results say "PRACTICE" there.</summary>
    public Text Heading { get; init; } = null!;

    public static GameOverView Build(Transform root, Action restart, Action toTitle)
    {
        var panel = UiKit.Card(root, "GameOverPanel", new Vector2(680, 560));
        var heading = UiKit.Label(panel.Transform, "Heading", "GAME OVER", 64, new Vector2(0, -210), new Vector2(600, 80), color: UiKit.AccentColor);
        var score = UiKit.Label(panel.Transform, "Score", "score:  0.00", 40, new Vector2(0, -132), new Vector2(600, 56));
        var newBest = UiKit.Label(panel.Transform, "NewBest", "NEW BEST", 32, new Vector2(0, -86), new Vector2(600, 40), color: UiKit.AccentColor);
        newBest.SceneObject.SetActive(false);
        var results = UiKit.Label(panel.Transform, "Results", "", 26, new Vector2(0, -22), new Vector2(640, 76), color: UiKit.MutedTextColor);
        var restartButton = UiKit.Button(panel.Transform, "RestartButton", "RESTART", new Vector2(0, 74), new Vector2(360, 72), restart, 34);
        var titleButton = UiKit.Button(panel.Transform, "TitleButton", "TITLE", new Vector2(0, 162), new Vector2(360, 66), toTitle, 30);
        ControlHint.On(UiKit.Label(panel.Transform, "Hint", "", 22, new Vector2(0, 234), new Vector2(660, 32), color: UiKit.MutedTextColor), ControlHints.GoAgain);
        var controls = panel.AddComponent<PanelControls>();
        controls.confirm = restartButton;
        controls.jump = restartButton;
        controls.back = titleButton;
        panel.SetActive(false);
        return new GameOverView(panel, score, restartButton, titleButton, newBest, results) { Heading = heading };
    }
}
