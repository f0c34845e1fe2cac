using System.Globalization;
using Mirrorbeat.Engine.Scenes;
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

    public void ToggleReduceMotion() => Changed(() => GameSettings.SetReduceMotion(!GameSettings.ReduceMotion));

    public void ToggleReduceFlashing() => Changed(() => GameSettings.SetReduceFlashing(!GameSettings.ReduceFlashing));

    public void ToggleSameTrack() => Changed(() => GameSettings.SetSameTrack(!GameSettings.SameTrack));

    public void TogglePractice() => Changed(() => GameSettings.SetPractice(!GameSettings.Practice));

    public void ToggleGhost() => Changed(() => GameSettings.SetGhost(!GameSettings.Ghost));

    /// <summary>The stored music switch: off, the song stops and a run has no beat until it is on again.</summary>
    public void ToggleMusic() => Changed(() => SoundSwitches.SetMusic(!SoundSwitches.MusicOn));

    public void ToggleEffects() => Changed(() => SoundSwitches.SetEffects(!SoundSwitches.EffectsOn));

    public void OffsetDown() => Changed(() => GameSettings.SetOffsetMs(Stepped(GameSettings.OffsetMs, -1)));

    public void OffsetUp() => Changed(() => GameSettings.SetOffsetMs(Stepped(GameSettings.OffsetMs, +1)));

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
    public static string OffsetCaption(int ms) => "Audio offset   " + Signed(ms) + " ms";

    /// <summary>A whole number of milliseconds with its sign ("+0", "+40", "-35").</summary>
    public static string Signed(int ms) => (ms < 0 ? "" : "+") + ms.ToString(CultureInfo.InvariantCulture);

    /// <summary>Puts every caption in step with the settings.</summary>
    public void Refresh()
    {
        SettingsView.CaptionOf(view.ReduceMotion).Value = "Reduce motion:  " + OnOff(GameSettings.ReduceMotion);
        SettingsView.CaptionOf(view.ReduceFlashing).Value = "Reduce flashing:  " + OnOff(GameSettings.ReduceFlashing);
        SettingsView.CaptionOf(view.SameTrack).Value = "Same track every attempt:  " + OnOff(GameSettings.SameTrack);
        SettingsView.CaptionOf(view.Practice).Value = "Practice (spikes only count):  " + OnOff(GameSettings.Practice);
        SettingsView.CaptionOf(view.Ghost).Value = "Ghost of the best run:  " + OnOff(GameSettings.Ghost);
        SettingsView.CaptionOf(view.Music).Value = "Music:  " + OnOff(SoundSwitches.MusicOn);
        SettingsView.CaptionOf(view.Effects).Value = "Sound effects:  " + OnOff(SoundSwitches.EffectsOn);
        view.Offset.Value = OffsetCaption(GameSettings.OffsetMs);
        UiKit.ShowSwitch(view.Music, SoundSwitches.MusicOn);
        UiKit.ShowSwitch(view.Effects, SoundSwitches.EffectsOn);
        UiKit.ShowSwitch(view.ReduceMotion, GameSettings.ReduceMotion);
        UiKit.ShowSwitch(view.ReduceFlashing, GameSettings.ReduceFlashing);
        UiKit.ShowSwitch(view.SameTrack, GameSettings.SameTrack);
        UiKit.ShowSwitch(view.Practice, GameSettings.Practice);
        UiKit.ShowSwitch(view.Ghost, GameSettings.Ghost);
    }

    protected override void OnEnable() => Refresh();

    private void Changed(Action change)
    {
        SoundManager.Instance?.PlaySoundEffect(SoundManager.MENU_OPTION_SELECTED, false, 0);
        change();
        Refresh();
    }

    private static string OnOff(bool on) => on ? "ON" : "OFF";
}
