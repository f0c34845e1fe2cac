using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game;

/// <summary>
/// The game-over panel: the run's score, RESTART and TITLE. Confirm restarts, Back goes to the
/// title. Built hidden.
/// </summary>
public sealed record GameOverView(SceneObject Panel, Text Score, Button Restart, Button Title)
{
    public static GameOverView Build(Transform root, Action restart, Action toTitle)
    {
        var panel = UiKit.Panel(root, "GameOverPanel", new Vector2(640, 420));
        UiKit.Label(panel.Transform, "Heading", "GAME OVER", 64, new Vector2(0, -140), new Vector2(600, 80), color: UiKit.AccentColor);
        var score = UiKit.Label(panel.Transform, "Score", "score:  0.00", 40, new Vector2(0, -50), new Vector2(600, 56));
        var restartButton = UiKit.Button(panel.Transform, "RestartButton", "RESTART", new Vector2(0, 50), new Vector2(360, 72), restart, 34);
        var titleButton = UiKit.Button(panel.Transform, "TitleButton", "TITLE", new Vector2(0, 140), new Vector2(360, 66), toTitle, 30);
        var controls = panel.AddComponent<PanelControls>();
        controls.confirm = restartButton;
        controls.back = titleButton;
        panel.SetActive(false);
        return new GameOverView(panel, score, restartButton, titleButton);
    }
}
