using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>What the settings card's buttons do.</summary>
public sealed record SettingsActions(
    Action ToggleReduceMotion,
    Action ToggleReduceFlashing,
    Action ToggleSameTrack,
    Action TogglePractice,
    Action ToggleGhost,
    Action OffsetDown,
    Action OffsetUp,
    Action ShowCalibration,
    Action ShowControls,
    Action Back);

/// <summary>
/// The settings card, opened from the options card: five switches (reduce motion, reduce
/// flashing, the same track every attempt, practice runs, the best run's ghost) whose captions say
/// where each stands, the audio/visual offset with its - and + steps, CALIBRATE, CONTROLS and BACK.
/// Back leaves it. Built hidden.
/// </summary>
public sealed record SettingsView(
    SceneObject Panel,
    Button ReduceMotion,
    Button ReduceFlashing,
    Button SameTrack,
    Button Practice,
    Button Ghost,
    Button OffsetDown,
    Button OffsetUp,
    Text Offset,
    Button Calibrate,
    Button Controls,
    Button Back)
{
    /// <summary>Wide enough to hide the title's score labels whole, as the credits card does.</summary>
    public static readonly Vector2 CardSize = new(1120, 640);

    public static SettingsView Build(Transform root, SettingsActions actions)
    {
        var panel = UiKit.Card(root, "SettingsPanel", CardSize);
        var t = panel.Transform;
        UiKit.Label(t, "Heading", "SETTINGS", 54, new Vector2(0, -265), new Vector2(1000, 70), color: UiKit.AccentColor);
        var toggleSize = new Vector2(620, 46);
        var motion = UiKit.Switch(t, "ReduceMotionButton", new Vector2(0, -200), toggleSize, actions.ToggleReduceMotion, 26);
        var flashing = UiKit.Switch(t, "ReduceFlashingButton", new Vector2(0, -148), toggleSize, actions.ToggleReduceFlashing, 26);
        var sameTrack = UiKit.Switch(t, "SameTrackButton", new Vector2(0, -96), toggleSize, actions.ToggleSameTrack, 26);
        var practice = UiKit.Switch(t, "PracticeButton", new Vector2(0, -44), toggleSize, actions.TogglePractice, 26);
        var ghost = UiKit.Switch(t, "GhostButton", new Vector2(0, 8), toggleSize, actions.ToggleGhost, 26);
        // The offset is one row for the focus: Left and Right step it as - and + do.
        var row = UiKit.Node(t, "OffsetRow", UiKit.Center, new Vector2(0, 64), new Vector2(620, 50));
        var rowImage = row.AddComponent<Image>();
        rowImage.Color = new Color(0.1f, 0.12f, 0.22f, 1f);
        var stepper = row.AddComponent<Stepper>();
        stepper.TargetGraphic = rowImage;
        stepper.HighlightedTint = new Color(1.8f, 1.8f, 1.8f, 1f); // a dark row needs more than a button to show it has the focus
        var down = UiKit.Button(row.Transform, "OffsetDownButton", "-", new Vector2(-270, 0), new Vector2(80, 50), actions.OffsetDown, 34);
        var offset = UiKit.Label(row.Transform, "OffsetLabel", "", 28, Vector2.Zero, new Vector2(440, 50));
        var up = UiKit.Button(row.Transform, "OffsetUpButton", "+", new Vector2(270, 0), new Vector2(80, 50), actions.OffsetUp, 34);
        stepper.Down = down;
        stepper.Up = up;
        var calibrate = UiKit.Button(t, "CalibrateButton", "CALIBRATE", new Vector2(-190, 130), new Vector2(340, 56), actions.ShowCalibration, 28);
        var controls = UiKit.Button(t, "ControlsButton", "CONTROLS", new Vector2(190, 130), new Vector2(340, 56), actions.ShowControls, 28);
        UiKit.Label(t, "Note", "Each change applies at once; the same track and practice from the next run on.", 22, new Vector2(0, 186), new Vector2(1040, 32), color: UiKit.MutedTextColor);
        var backButton = UiKit.Button(t, "BackButton", "BACK", new Vector2(0, 248), new Vector2(360, 58), actions.Back, 30);
        panel.AddComponent<PanelControls>().back = backButton;
        panel.SetActive(false);
        return new SettingsView(panel, motion, flashing, sameTrack, practice, ghost, down, up, offset, calibrate, controls, backButton);
    }

    /// <summary>The text a button of <see cref="UiKit.Button"/> shows.</summary>
    public static Text CaptionOf(Button button) => button.GetComponentInChildren<Text>(includeInactive: true)!;
}
