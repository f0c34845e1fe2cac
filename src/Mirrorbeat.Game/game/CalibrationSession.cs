using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Content.Audio;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// One calibration: a click on every second chart step, played on the music source so that its
/// clock is the one the chart reads, and sixteen taps of Jump along with it. Each tap is taken at
/// the click track's time of the frame it came in; once all are in, the median of their
/// differences from the clicks is suggested, and APPLY (or Confirm) stores it as the offset.
/// It sits on the calibration card, so it counts taps only while the card shows.
/// </summary>
public sealed class CalibrationSession : Component
{
    /// <summary>Taps a calibration takes.</summary>
    public const int TapsNeeded = 16;

    public CalibrationView view = null!;

    private readonly float[] taps = new float[TapsNeeded];
    private readonly float[] scratch = new float[TapsNeeded];
    private int tapCount;
    private int? suggested;

    /// <summary>Seconds between clicks.</summary>
    public static float ClickInterval => CalibrationClicks.Interval;

    /// <summary>Taps taken so far.</summary>
    public int TapCount => tapCount;

    /// <summary>The offset the taps suggest, in milliseconds, once all of them are in.</summary>
    public int? Suggested => suggested;

    /// <summary>The card opens: the clicks start from the top and no tap is counted yet.</summary>
    public void Begin()
    {
        Clear();
        SoundManager.Instance?.PlayBackgroundMusic(SoundManager.CALIBRATION_CLICKS);
    }

    /// <summary>AGAIN: forgets the taps and starts the clicks over.</summary>
    public void Restart()
    {
        SoundManager.Instance?.PlaySoundEffect(SoundManager.MENU_OPTION_SELECTED, false, 0);
        Begin();
    }

    /// <summary>APPLY: stores the suggestion as the offset, then leaves by <paramref name="then"/>. Nothing before all taps are in.</summary>
    public void Apply(Action then)
    {
        if (suggested is not { } ms)
        {
            return;
        }
        GameSettings.SetOffsetMs(ms);
        Leave(then);
    }

    /// <summary>Leaves the card: the title song comes back, then <paramref name="then"/> shows where to go.</summary>
    public void Leave(Action then)
    {
        SoundManager.Instance?.PlayBackgroundMusic(SoundManager.MAIN_MENU_BACKGROUND_MUSIC);
        then();
    }

    /// <summary>No taps, nothing suggested.</summary>
    public void Clear()
    {
        tapCount = 0;
        suggested = null;
        Show();
    }

    protected override void Update()
    {
        if (tapCount >= TapsNeeded || !Input.GetControlDown(Control.Jump))
        {
            return;
        }
        var music = SoundManager.Instance?.backgroundMusicSource;
        if (music is null || music.Clip?.Name != SoundManager.CALIBRATION_CLICKS)
        {
            return;
        }
        taps[tapCount++] = music.Time;
        if (tapCount == TapsNeeded)
        {
            suggested = OffsetEstimator.Suggest(taps, ClickInterval, scratch);
        }
        Show();
    }

    private void Show()
    {
        view.Progress.Value = "taps: " + tapCount + " / " + TapsNeeded;
        view.Suggestion.Value = suggested is { } ms
            ? "suggested offset: " + SettingsMenu.Signed(ms) + " ms  (now " + SettingsMenu.Signed(GameSettings.OffsetMs) + " ms)"
            : "suggested offset: tap along first";
        view.Apply.Interactable = suggested is not null;
    }
}
