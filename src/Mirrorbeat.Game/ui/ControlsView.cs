using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game;

/// <summary>
/// The controls card: a row for every named control, a button with its name and beside it the
/// keys and gamepad buttons that work it; a line for what happened; RESET and BACK (also Back).
/// Built hidden; <see cref="ControlsMenu"/> on it does the rebinding.
/// </summary>
public sealed record ControlsView(SceneObject Panel, IReadOnlyList<Button> Rows, IReadOnlyList<Text> Bindings, Text Message, Button Reset, Button Back, ControlsMenu Menu)
{
    private const float RowHeight = 50;
    private const float FirstRow = -190;

    public static ControlsView Build(Transform root, Action back)
    {
        var panel = UiKit.Card(root, "ControlsPanel", SettingsView.CardSize);
        var t = panel.Transform;
        UiKit.Label(t, "Heading", "CONTROLS", 54, new Vector2(0, -265), new Vector2(1000, 70), color: UiKit.AccentColor);
        var menu = panel.AddComponent<ControlsMenu>();
        var rows = new Button[(int)Control.Count];
        var texts = new Text[(int)Control.Count];
        for (int i = 0; i < rows.Length; i++)
        {
            var control = (Control)i;
            float y = FirstRow + i * RowHeight;
            rows[i] = UiKit.Button(t, control + "Row", control.ToString(), new Vector2(-370, y), new Vector2(240, 44), () => menu.Choose(control), 24);
            texts[i] = UiKit.Label(t, control + "Bindings", "", 24, new Vector2(140, y), new Vector2(740, 44), TextAnchor.MiddleLeft);
        }
        var message = UiKit.Label(t, "Message", "", 24, new Vector2(0, 172), new Vector2(1040, 36), color: UiKit.AccentColor);
        var reset = UiKit.Button(t, "ResetButton", "RESET", new Vector2(-190, 236), new Vector2(340, 62), menu.ResetToDefaults, 30);
        var backButton = UiKit.Button(t, "BackButton", "BACK", new Vector2(190, 236), new Vector2(340, 62), () => menu.Leave(back), 30);
        panel.AddComponent<PanelControls>().back = backButton;
        menu.bindingTexts = texts;
        menu.message = message;
        menu.Refresh();
        panel.SetActive(false);
        return new ControlsView(panel, rows, texts, message, reset, backButton, menu);
    }
}
