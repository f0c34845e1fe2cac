using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The card that asks before the game closes: QUIT and STAY. Confirm quits, Back stays. Built
/// hidden; the title's QUIT opens it.
/// </summary>
public sealed record QuitView(SceneObject Panel, Button Quit, Button Stay)
{
    public static QuitView Build(Transform root, Action quit, Action stay)
    {
        var panel = UiKit.Card(root, "QuitPanel", new Vector2(560, 320));
        UiKit.Label(panel.Transform, "Heading", "QUIT MIRRORBEAT?", 46, new Vector2(0, -100), new Vector2(520, 64), color: UiKit.AccentColor);
        ControlHint.On(UiKit.Label(panel.Transform, "Hint", "", 24, new Vector2(0, -48), new Vector2(520, 34), color: UiKit.MutedTextColor), ControlHints.Quit);
        var quitButton = UiKit.Button(panel.Transform, "QuitButton", "QUIT", new Vector2(0, 30), new Vector2(320, 66), quit, 30);
        var stayButton = UiKit.Button(panel.Transform, "StayButton", "STAY", new Vector2(0, 110), new Vector2(320, 66), stay, 30);
        var controls = panel.AddComponent<PanelControls>();
        controls.confirm = quitButton;
        controls.back = stayButton;
        panel.SetActive(false);
        return new QuitView(panel, quitButton, stayButton);
    }
}
