using System.Globalization;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// What the settings card's switches and offset steps do: each changes and stores its setting
/// through <see cref="GameSettings"/> at once, with the click of a forward step, and the captions
/// show where every setting stands (a flag of this run included).
/// </summary>
public sealed class SettingsMenu : Component
{
    /// <summary>Milliseconds one press of - or + moves the offset.</summary>
    public const int OffsetStepMs = 5;

    public SettingsView view = null!;

    public void ToggleReduceMotion() => Toggle(GameSettings.Motion);

    public void ToggleReduceFlashing() => Toggle(GameSettings.Flashing);

    public void ToggleSameTrack() => Toggle(GameSettings.Track);

    public void TogglePractice() => Toggle(GameSettings.PracticeRuns);

    public void ToggleGhost() => Toggle(GameSettings.BestRunGhost);

    private void Toggle(Setting<bool> setting) => Changed(() => setting.Set(!setting.Value));

    /// <summary>The stored music switch: off, the song stops and a run has no beat until it is on again.</summary>
    public void ToggleMusic() => Changed(() => SoundSwitches.SetMusic(!SoundSwitches.MusicOn));

    public void ToggleEffects() => Changed(() => SoundSwitches.SetEffects(!SoundSwitches.EffectsOn));

    public void OffsetDown() => Changed(() => GameSettings.Offset.Set(Stepped(GameSettings.OffsetMs, -1)));

    public void OffsetUp() => Changed(() => GameSettings.Offset.Set(Stepped(GameSettings.OffsetMs, +1)));

    /// <summary>
    /// The next offset on the grid of steps from <paramref name="ms"/> that way: 20 and + give 25,
    /// and an offset between two steps (given by --offset) goes to the nearer one that way, 22 and + to 25.
    /// </summary>
    public static int Stepped(int ms, int direction)
    {
        int below = (int)Math.Floor(ms / (double)OffsetStepMs) * OffsetStepMs;
        if (direction > 0)
        {
            return below + OffsetStepMs;
        }
        return below == ms ? ms - OffsetStepMs : below;
    }

    /// <summary>The offset as the card shows it: "+0 ms", "-35 ms".</summary>
    public static string OffsetCaption(int ms) => GameSettings.Offset.Caption + "   " + Signed(ms) + " ms";

    /// <summary>A whole number of milliseconds with its sign ("+0", "+40", "-35").</summary>
    public static string Signed(int ms) => (ms < 0 ? "" : "+") + ms.ToString(CultureInfo.InvariantCulture);

    /// <summary>Puts every caption in step with the settings.</summary>
    public void Refresh()
    {
        foreach (var (button, setting) in Switches())
        {
            SettingsView.CaptionOf(button).Value = setting.Caption + ":  " + OnOff(setting.Value);
            UiKit.ShowSwitch(button, setting.Value);
        }
        SettingsView.CaptionOf(view.Music).Value = "Music:  " + OnOff(SoundSwitches.MusicOn);
        SettingsView.CaptionOf(view.Effects).Value = "Sound effects:  " + OnOff(SoundSwitches.EffectsOn);
        view.Offset.Value = OffsetCaption(GameSettings.OffsetMs);
        UiKit.ShowSwitch(view.Music, SoundSwitches.MusicOn);
        UiKit.ShowSwitch(view.Effects, SoundSwitches.EffectsOn);
    }

    // Which switch on the card shows which setting.
    private (Button Button, Setting<bool> Setting)[] Switches() =>
    [
        (view.ReduceMotion, GameSettings.Motion),
        (view.ReduceFlashing, GameSettings.Flashing),
        (view.SameTrack, GameSettings.Track),
        (view.Practice, GameSettings.PracticeRuns),
        (view.Ghost, GameSettings.BestRunGhost),
    ];

    protected override void OnEnable() => Refresh();

    private void Changed(Action change)
    {
        SoundManager.Instance?.PlaySoundEffect(SoundManager.MENU_OPTION_SELECTED, false, 0);
        change();
        Refresh();
    }

    private static string OnOff(bool on) => on ? "ON" : "OFF";
}
