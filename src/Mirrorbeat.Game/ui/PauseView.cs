using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The pause panel: RESUME, RESTART and TITLE over the still picture. Confirm and Back resume (so
/// do Pause itself, Escape and the gamepad's Start, through the controller). Built hidden; the
/// screen manager's pause shows it.
/// </summary>
public sealed record PauseView(SceneObject Panel, Button Resume, Button Restart, Button Title)
{
    public static PauseView Build(Transform root, Action resume, Action restart, Action toTitle)
    {
        var panel = UiKit.Panel(root, "PausePanel", new Vector2(560, 440));
        UiKit.Label(panel.Transform, "Heading", "PAUSED", 64, new Vector2(0, -150), new Vector2(500, 80), color: UiKit.AccentColor);
        var resumeButton = UiKit.Button(panel.Transform, "ResumeButton", "RESUME", new Vector2(0, -40), new Vector2(360, 72), resume, 34);
        var restartButton = UiKit.Button(panel.Transform, "RestartButton", "RESTART", new Vector2(0, 50), new Vector2(360, 66), restart, 30);
        var titleButton = UiKit.Button(panel.Transform, "TitleButton", "TITLE", new Vector2(0, 130), new Vector2(360, 66), toTitle, 30);
        ControlHint.On(UiKit.Label(panel.Transform, "Hint", "", 22, new Vector2(0, 190), new Vector2(540, 32), color: UiKit.MutedTextColor), ControlHints.Pause);
        var controls = panel.AddComponent<PanelControls>();
        controls.confirm = resumeButton;
        controls.back = resumeButton;
        panel.SetActive(false);
        return new PauseView(panel, resumeButton, restartButton, titleButton);
    }
}
