/*
 * Lays out the calibration card and returns its parts as a record, through which the caller fills
 * in the texts and shows the panel. No taps are counted and no offset is worked out here: button
 * presses go to the three callbacks given to Build. Progress and Suggestion start empty.
 */
using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The calibration card: what to do, the taps so far, the offset they suggest, APPLY (also
/// Confirm), AGAIN and BACK (also Back). Built hidden.
/// </summary>
public sealed record CalibrationView(SceneObject Panel, Text Progress, Text Suggestion, Button Apply, Button Again, Button Back)
{
    /// <summary>
    /// The tap count is only written into the instructions, so it must match the number the caller
    /// really waits for.
    /// </summary>
    public static CalibrationView Build(Transform root, int tapsNeeded, Action apply, Action again, Action back)
    {
        var panel = UiKit.Card(root, "CalibrationPanel", SettingsView.CardSize);
        var t = panel.Transform;
        UiKit.Label(t, "Heading", "CALIBRATION", 54, new Vector2(0, -265), new Vector2(1000, 70), color: UiKit.AccentColor);
        UiKit.Label(t, "Instructions", $"Listen to the clicks and tap JUMP on each one, {tapsNeeded} times.", 28, new Vector2(0, -185), new Vector2(1040, 44), color: UiKit.MutedTextColor);
        UiKit.Label(t, "Listen", "Go by the sound alone: the picture shows no beat here.", 22, new Vector2(0, -140), new Vector2(1040, 34), color: UiKit.MutedTextColor);
        var progress = UiKit.Label(t, "Progress", "", 44, new Vector2(0, -60), new Vector2(1000, 64));
        var suggestion = UiKit.Label(t, "Suggestion", "", 32, new Vector2(0, 20), new Vector2(1040, 50), color: UiKit.AccentColor);
        // Centres 380 apart and widths of 340 leave a gap of 40 between APPLY and AGAIN.
        var applyButton = UiKit.Button(t, "ApplyButton", "APPLY", new Vector2(-190, 130), new Vector2(340, 62), apply, 30);
        var againButton = UiKit.Button(t, "AgainButton", "AGAIN", new Vector2(190, 130), new Vector2(340, 62), again, 30);
        var backButton = UiKit.Button(t, "BackButton", "BACK", new Vector2(0, 236), new Vector2(360, 62), back, 30);
        var controls = panel.AddComponent<PanelControls>();
        controls.confirm = applyButton;
        controls.back = backButton;
        // Hidden last, once the labels, buttons and key bindings are in place; the caller must
        // activate Panel.
        panel.SetActive(false);
        return new CalibrationView(panel, progress, suggestion, applyButton, againButton, backButton);
    }
}
