using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// The settings card and the two cards it opens, calibration and controls, what their buttons do,
/// and the way between them: options -> settings -> (calibration | controls), each step back
/// returning one level, with the forward and back clicks of every other panel. Built after the
/// options card (later siblings draw on top), all hidden.
/// </summary>
public sealed class SettingsPanels
{
    private readonly SceneObject options;

    private SettingsPanels(Transform root, SceneObject optionsPanel)
    {
        options = optionsPanel;
        SettingsMenu? menu = null;
        CalibrationSession? session = null;
        ControlsMenu? controls = null;
        Settings = SettingsView.Build(root, new SettingsActions(
            () => menu!.ToggleReduceMotion(),
            () => menu!.ToggleReduceFlashing(),
            () => menu!.ToggleSameTrack(),
            () => menu!.TogglePractice(),
            () => menu!.ToggleGhost(),
            () => menu!.ToggleMusic(),
            () => menu!.ToggleEffects(),
            () => menu!.OffsetDown(),
            () => menu!.OffsetUp(),
            ShowCalibration,
            ShowControls,
            HideSettings));
        Calibration = CalibrationView.Build(root, () => session!.Apply(HideCalibration), () => session!.Restart(), () => session!.Leave(HideCalibration));
        Controls = ControlsView.Build(root, c => controls!.Choose(c), () => controls!.ResetToDefaults(), () => controls!.Leave(HideControls));

        // The pieces that do the work sit on their cards, so they run only while the card shows.
        menu = Settings.Panel.AddComponent<SettingsMenu>();
        menu.view = Settings;
        Menu = menu;
        session = Calibration.Panel.AddComponent<CalibrationSession>();
        session.view = Calibration;
        Session = session;
        controls = Controls.Panel.AddComponent<ControlsMenu>();
        controls.view = Controls;
        ControlsMenu = controls;
    }

    public SettingsView Settings { get; }

    public CalibrationView Calibration { get; }

    public ControlsView Controls { get; }

    public SettingsMenu Menu { get; }

    public CalibrationSession Session { get; }

    public ControlsMenu ControlsMenu { get; }

    /// <summary>Builds the three cards over <paramref name="root"/>; <paramref name="optionsPanel"/> is the card the settings open from.</summary>
    public static SettingsPanels Build(Transform root, SceneObject optionsPanel) => new(root, optionsPanel);

    public void ShowSettings() => Navigate(SoundManager.MENU_OPTION_SELECTED, Settings.Panel, options);

    public void HideSettings() => Navigate(SoundManager.BACK_BUTTON_CLICK, options, Settings.Panel);

    public void ShowCalibration()
    {
        Navigate(SoundManager.MENU_OPTION_SELECTED, Calibration.Panel, Settings.Panel);
        Session.Begin();
    }

    public void ShowControls() => Navigate(SoundManager.MENU_OPTION_SELECTED, Controls.Panel, Settings.Panel);

    private void HideCalibration() => Navigate(SoundManager.BACK_BUTTON_CLICK, Settings.Panel, Calibration.Panel);

    private void HideControls() => Navigate(SoundManager.BACK_BUTTON_CLICK, Settings.Panel, Controls.Panel);

    private static void Navigate(string sound, SceneObject show, SceneObject hide)
    {
        SoundManager.Instance?.PlaySoundEffect(sound, false, 0);
        show.SetActive(true);
        hide.SetActive(false);
    }
}
