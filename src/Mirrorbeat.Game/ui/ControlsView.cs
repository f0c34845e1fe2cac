/*
 * Builds the controls card once and returns handles to its parts. Each row's button passes its own
 * control to the caller's choose action, while the binding labels and the message start empty for
 * the holder of the record to fill. The card stays inactive until something activates Panel.
 */
using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The controls card: a row for every named control, a button with its name and beside it the
/// keys and gamepad buttons that work it; a line for what happened; RESET and BACK (also Back).
/// Built hidden.
/// </summary>
public sealed record ControlsView(SceneObject Panel, IReadOnlyList<Button> Rows, IReadOnlyList<Text> Bindings, Text Message, Button Reset, Button Back)
{
    private const float RowHeight = 32;
    private const float FirstRow = -214;

    public static ControlsView Build(Transform root, Action<Control> choose, Action reset, Action back)
    {
        var panel = UiKit.Card(root, "ControlsPanel", SettingsView.CardSize);
        var t = panel.Transform;
        UiKit.Label(t, "Heading", "CONTROLS", 50, new Vector2(0, -270), new Vector2(1000, 64), color: UiKit.AccentColor);
        // Both arrays are indexed by the control's numeric value, so the named controls must run
        // from 0 without gaps, with Count after the last.
        var rows = new Button[(int)Control.Count];
        var texts = new Text[(int)Control.Count];
        for (int i = 0; i < rows.Length; i++)
        {
            // A fresh local per pass: a handler capturing i would see its final value,
            // rows.Length, on every click.
            var control = (Control)i;
            float y = FirstRow + i * RowHeight;
            rows[i] = UiKit.Button(t, control + "Row", BindingNames.ControlName(control), new Vector2(-370, y), new Vector2(240, 29), () => choose(control), 21);
            texts[i] = UiKit.Label(t, control + "Bindings", "", 21, new Vector2(140, y), new Vector2(740, 29), TextAnchor.MiddleLeft);
        }
        // Twelve rows give 170, so the message ends at 201, above the buttons' top edge at 221; a
        // thirteenth would overlap them.
        float below = FirstRow + rows.Length * RowHeight;
        var message = UiKit.Label(t, "Message", "", 24, new Vector2(0, below + 14), new Vector2(1040, 34), color: UiKit.AccentColor);
        var resetButton = UiKit.Button(t, "ResetButton", "RESET", new Vector2(-190, 250), new Vector2(340, 58), reset, 30);
        var backButton = UiKit.Button(t, "BackButton", "BACK", new Vector2(190, 250), new Vector2(340, 58), back, 30);
        panel.AddComponent<PanelControls>().back = backButton;
        panel.SetActive(false);
        return new ControlsView(panel, rows, texts, message, resetButton, backButton);
    }
}
