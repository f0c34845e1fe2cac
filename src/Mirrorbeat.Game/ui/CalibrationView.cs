using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The calibration card: what to do (the session writes it: by ear, or by the light when the game
/// cannot be heard), the light that flashes on each click, the taps so far, the offset they
/// suggest, APPLY (where the focus starts, so Confirm applies), AGAIN and BACK (also Back). Built hidden.
/// </summary>
public sealed record CalibrationView(SceneObject Panel, Text Progress, Text Suggestion, Button Apply, Button Again, Button Back)
{
    /// <summary>The first line: what to tap, and along with what.</summary>
    public Text Instructions { get; init; } = null!;

    /// <summary>The second line: go by the sound alone, or why the sound cannot be heard.</summary>
    public Text Note { get; init; } = null!;

    /// <summary>The light that flashes on each click while the clicks cannot be heard; hidden while they can.</summary>
    public Image Cue { get; init; } = null!;

    public static CalibrationView Build(Transform root, Action apply, Action again, Action back)
    {
        var panel = UiKit.Card(root, "CalibrationPanel", SettingsView.CardSize);
        var t = panel.Transform;
        UiKit.Label(t, "Heading", "CALIBRATION", 54, new Vector2(0, -265), new Vector2(1000, 70), color: UiKit.AccentColor);
        var instructions = UiKit.Label(t, "Instructions", "", 28, new Vector2(0, -185), new Vector2(1040, 44), color: UiKit.MutedTextColor);
        var note = UiKit.Label(t, "Listen", "", 22, new Vector2(0, -140), new Vector2(1040, 34), color: UiKit.MutedTextColor);
        var cue = UiKit.Node(t, "ClickLight", UiKit.Center, new Vector2(-400, -60), new Vector2(56, 56)).AddComponent<Image>();
        cue.Color = UiKit.AccentColor.WithAlpha(0);
        cue.RaycastTarget = false;
        cue.SceneObject.SetActive(false);
        var progress = UiKit.Label(t, "Progress", "", 44, new Vector2(0, -60), new Vector2(1000, 64));
        var suggestion = UiKit.Label(t, "Suggestion", "", 32, new Vector2(0, 20), new Vector2(1040, 50), color: UiKit.AccentColor);
        var applyButton = UiKit.Button(t, "ApplyButton", "APPLY", new Vector2(-190, 130), new Vector2(340, 62), apply, 30);
        var againButton = UiKit.Button(t, "AgainButton", "AGAIN", new Vector2(190, 130), new Vector2(340, 62), again, 30);
        var backButton = UiKit.Button(t, "BackButton", "BACK", new Vector2(0, 236), new Vector2(360, 62), back, 30);
        var controls = panel.AddComponent<PanelControls>();
        controls.confirm = applyButton;
        controls.back = backButton;
        panel.SetActive(false);
        return new CalibrationView(panel, progress, suggestion, applyButton, againButton, backButton) { Instructions = instructions, Note = note, Cue = cue };
    }
}
