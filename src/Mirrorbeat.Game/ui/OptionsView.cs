/*
 * Builds the options card under a given root and returns the panel with its controls in a record,
 * so a caller reaches them without searching the scene by name. It keeps no settings itself: the
 * slider and the buttons only forward to the callbacks given to Build.
 */
using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The options card: the volume slider (Left and Right step it while it has the focus), SETTINGS, SUPPORT US, CREDITS and
/// BACK. Back leaves it. Built hidden.
/// </summary>
public sealed record OptionsView(SceneObject Panel, Slider Volume, Button Settings, Button Donate, Button Credits, Button Back)
{
    public static OptionsView Build(Transform root, Action<float> volumeChanged, Action showSettings, Action showDonate, Action showCredits, Action back)
    {
        var panel = UiKit.Card(root, "OptionsPanel", new Vector2(620, 580));
        // Vertical offsets grow downward from the heading at -225 to BACK at 224. The buttons are
        // 82 apart and 66 high, which leaves gaps of 16, so another row means moving its
        // neighbours or enlarging the card.
        UiKit.Label(panel.Transform, "Heading", "OPTIONS", 54, new Vector2(0, -225), new Vector2(560, 70), color: UiKit.AccentColor);
        UiKit.Label(panel.Transform, "VolumeLabel", "Volume", 30, new Vector2(0, -150), new Vector2(560, 40), color: UiKit.MutedTextColor);
        var slider = UiKit.Slider(panel.Transform, "VolumeSlider", new Vector2(0, -102), new Vector2(420, 22));
        // No starting value is set here; a caller that wants one sets it through the returned
        // Volume.
        slider.OnValueChanged.AddListener(volumeChanged);
        slider.KeyStep = 0.05f;
        var settings = UiKit.Button(panel.Transform, "SettingsButton", "SETTINGS", new Vector2(0, -22), new Vector2(360, 66), showSettings, 30);
        var donate = UiKit.Button(panel.Transform, "DonateButton", "SUPPORT US", new Vector2(0, 60), new Vector2(360, 66), showDonate, 30);
        var credits = UiKit.Button(panel.Transform, "CreditsButton", "CREDITS", new Vector2(0, 142), new Vector2(360, 66), showCredits, 30);
        var backButton = UiKit.Button(panel.Transform, "BackButton", "BACK", new Vector2(0, 224), new Vector2(360, 66), back, 30);
        panel.AddComponent<PanelControls>().back = backButton;
        // The caller shows the card by activating Panel.
        panel.SetActive(false);
        return new OptionsView(panel, slider, settings, donate, credits, backButton);
    }
}
