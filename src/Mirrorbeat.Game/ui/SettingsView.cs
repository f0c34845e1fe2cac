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
    Action ToggleMusic,
    Action ToggleEffects,
    Action OffsetDown,
    Action OffsetUp,
    Action ShowCalibration,
    Action ShowControls,
    Action Back);

/// <summary>
/// The settings card, opened from the options card: five switches (reduce motion, reduce
/// flashing, the same track every attempt, practice runs, the best run's ghost) whose captions say
/// where each stands, the stored music and sound-effects switches side by side, the audio/visual
/// offset with its - and + steps, CALIBRATE, CONTROLS and BACK.
/// Back leaves it. Built hidden.
/// </summary>
public sealed record SettingsView(
    SceneObject Panel,
    Button ReduceMotion,
    Button ReduceFlashing,
    Button SameTrack,
    Button Practice,
    Button Ghost,
    Button Music,
    Button Effects,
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
        var toggleSize = new Vector2(620, 44);
        var motion = UiKit.Switch(t, "ReduceMotionButton", new Vector2(0, -204), toggleSize, actions.ToggleReduceMotion, 26);
        var flashing = UiKit.Switch(t, "ReduceFlashingButton", new Vector2(0, -157), toggleSize, actions.ToggleReduceFlashing, 26);
        var sameTrack = UiKit.Switch(t, "SameTrackButton", new Vector2(0, -110), toggleSize, actions.ToggleSameTrack, 26);
        var practice = UiKit.Switch(t, "PracticeButton", new Vector2(0, -63), toggleSize, actions.TogglePractice, 26);
        var ghost = UiKit.Switch(t, "GhostButton", new Vector2(0, -16), toggleSize, actions.ToggleGhost, 26);
        var halfSize = new Vector2(305, 44);
        var music = UiKit.Switch(t, "MusicButton", new Vector2(-157.5f, 31), halfSize, actions.ToggleMusic, 26);
        var effects = UiKit.Switch(t, "EffectsButton", new Vector2(157.5f, 31), halfSize, actions.ToggleEffects, 26);
        // The offset is one row for the focus: Left and Right step it as - and + do.
        var row = UiKit.Node(t, "OffsetRow", UiKit.Center, new Vector2(0, 84), new Vector2(620, 48));
        var rowImage = row.AddComponent<Image>();
        rowImage.Color = new Color(0.1f, 0.12f, 0.22f, 1f);
        var stepper = row.AddComponent<Stepper>();
        stepper.TargetGraphic = rowImage;
        stepper.HighlightedTint = new Color(1.8f, 1.8f, 1.8f, 1f); // a dark row needs more than a button to show it has the focus
        var down = UiKit.Button(row.Transform, "OffsetDownButton", "-", new Vector2(-270, 0), new Vector2(80, 48), actions.OffsetDown, 34);
        var offset = UiKit.Label(row.Transform, "OffsetLabel", "", 28, Vector2.Zero, new Vector2(440, 48));
        var up = UiKit.Button(row.Transform, "OffsetUpButton", "+", new Vector2(270, 0), new Vector2(80, 48), actions.OffsetUp, 34);
        stepper.Down = down;
        stepper.Up = up;
        var calibrate = UiKit.Button(t, "CalibrateButton", "CALIBRATE", new Vector2(-190, 142), new Vector2(340, 52), actions.ShowCalibration, 28);
        var controls = UiKit.Button(t, "ControlsButton", "CONTROLS", new Vector2(190, 142), new Vector2(340, 52), actions.ShowControls, 28);
        UiKit.Label(t, "Note", "Each change applies at once; the same track and practice from the next run on.", 22, new Vector2(0, 194), new Vector2(1040, 32), color: UiKit.MutedTextColor);
        var backButton = UiKit.Button(t, "BackButton", "BACK", new Vector2(0, 254), new Vector2(360, 54), actions.Back, 30);
        panel.AddComponent<PanelControls>().back = backButton;
        panel.SetActive(false);
        return new SettingsView(panel, motion, flashing, sameTrack, practice, ghost, music, effects, down, up, offset, calibrate, controls, backButton);
    }

    /// <summary>The text a button of <see cref="UiKit.Button"/> shows.</summary>
    public static Text CaptionOf(Button button) => button.GetComponentInChildren<Text>(includeInactive: true)!;
}
