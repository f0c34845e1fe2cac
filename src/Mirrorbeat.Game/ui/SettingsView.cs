using System.Numerics;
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
        var motion = UiKit.Button(t, "ReduceMotionButton", "", new Vector2(0, -205), toggleSize, actions.ToggleReduceMotion, 26);
        var flashing = UiKit.Button(t, "ReduceFlashingButton", "", new Vector2(0, -157), toggleSize, actions.ToggleReduceFlashing, 26);
        var sameTrack = UiKit.Button(t, "SameTrackButton", "", new Vector2(0, -109), toggleSize, actions.ToggleSameTrack, 26);
        var practice = UiKit.Button(t, "PracticeButton", "", new Vector2(0, -61), toggleSize, actions.TogglePractice, 26);
        var ghost = UiKit.Button(t, "GhostButton", "", new Vector2(0, -13), toggleSize, actions.ToggleGhost, 26);
        var halfSize = new Vector2(305, 44);
        var music = UiKit.Button(t, "MusicButton", "", new Vector2(-157.5f, 35), halfSize, actions.ToggleMusic, 26);
        var effects = UiKit.Button(t, "EffectsButton", "", new Vector2(157.5f, 35), halfSize, actions.ToggleEffects, 26);
        var down = UiKit.Button(t, "OffsetDownButton", "-", new Vector2(-270, 90), new Vector2(80, 46), actions.OffsetDown, 34);
        var offset = UiKit.Label(t, "OffsetLabel", "", 28, new Vector2(0, 90), new Vector2(440, 46));
        var up = UiKit.Button(t, "OffsetUpButton", "+", new Vector2(270, 90), new Vector2(80, 46), actions.OffsetUp, 34);
        var calibrate = UiKit.Button(t, "CalibrateButton", "CALIBRATE", new Vector2(-190, 148), new Vector2(340, 52), actions.ShowCalibration, 28);
        var controls = UiKit.Button(t, "ControlsButton", "CONTROLS", new Vector2(190, 148), new Vector2(340, 52), actions.ShowControls, 28);
        UiKit.Label(t, "Note", "Each change applies at once; the same track and practice from the next run on.", 22, new Vector2(0, 198), new Vector2(1040, 32), color: UiKit.MutedTextColor);
        var backButton = UiKit.Button(t, "BackButton", "BACK", new Vector2(0, 254), new Vector2(360, 54), actions.Back, 30);
        panel.AddComponent<PanelControls>().back = backButton;
        panel.SetActive(false);
        return new SettingsView(panel, motion, flashing, sameTrack, practice, ghost, music, effects, down, up, offset, calibrate, controls, backButton);
    }

    /// <summary>The text a button of <see cref="UiKit.Button"/> shows.</summary>
    public static Text CaptionOf(Button button) => button.GetComponentInChildren<Text>(includeInactive: true)!;
}
