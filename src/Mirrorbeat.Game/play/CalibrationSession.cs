using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Content.Audio;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// One calibration: a click on every second chart step, played on the music source so that its
/// clock is the one the chart reads, and sixteen taps of Jump along with it. Each tap is taken at
/// the click track's time when it happened, not when the frame that saw it began (that would make
/// every suggestion half a frame late); once all are in, the median of their differences from the
/// clicks is suggested, and APPLY (or Confirm) stores it as the offset. While the game cannot be
/// heard (muted, the volume at nothing) the card says so, and a light flashes on each click for a
/// player to go by instead. It sits on the calibration card, so it runs only while the card shows.
/// </summary>
public sealed class CalibrationSession : Component
{
    /// <summary>Taps a calibration takes.</summary>
    public const int TapsNeeded = 16;

    public CalibrationView view = null!;

    /// <summary>Seconds the light stays lit after each click.</summary>
    public const float CueSeconds = 0.1f;

    private readonly float[] taps = new float[TapsNeeded];
    private readonly float[] scratch = new float[TapsNeeded];
    private int tapCount;
    private int? suggested;
    private bool? shownAudible;
    private ControlBindings? shownFor;

    /// <summary>Seconds between clicks.</summary>
    public static float ClickInterval => CalibrationClicks.Interval;

    /// <summary>Taps taken so far.</summary>
    public int TapCount => tapCount;

    /// <summary>The offset the taps suggest, in milliseconds, once all of them are in.</summary>
    public int? Suggested => suggested;

    /// <summary>True while the clicks can be heard: the game is not muted and the music plays at some volume.</summary>
    public static bool ClicksAudible
    {
        get
        {
            var music = SoundManager.Instance?.backgroundMusicSource;
            return !MuteToggle.IsMuted && music is not null && music.Enabled && music.Volume > 0.001f;
        }
    }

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
        GameSettings.Offset.Set(ms);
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
        var music = SoundManager.Instance?.backgroundMusicSource;
        bool clicking = music is not null && music.Clip?.Name == SoundManager.CALIBRATION_CLICKS;
        if (ClicksAudible != shownAudible || !ReferenceEquals(shownFor, Input.Bindings))
        {
            Show();
        }
        ShowCue(clicking ? music!.Time : float.NaN);
        if (tapCount >= TapsNeeded || !Input.GetControlDown(Control.Jump) || !clicking)
        {
            return;
        }
        // The click track's clock is read as the frame begins; the tap came that long before.
        taps[tapCount++] = music!.Time - (float)Input.GetControlPressAge(Control.Jump);
        if (tapCount == TapsNeeded)
        {
            suggested = OffsetEstimator.Suggest(taps, ClickInterval, scratch);
        }
        Show();
    }

    /// <summary>Lights the cue for a moment from each click while the clicks cannot be heard.</summary>
    private void ShowCue(float clickTrackTime)
    {
        var cue = view.Cue;
        if (cue is null || !cue.SceneObject.ActiveSelf || float.IsNaN(clickTrackTime))
        {
            return;
        }
        float sinceClick = clickTrackTime - MathF.Floor(clickTrackTime / ClickInterval) * ClickInterval;
        cue.Color = cue.Color.WithAlpha(sinceClick < CueSeconds ? 1f : 0.12f);
    }

    private void Show()
    {
        bool audible = ClicksAudible;
        shownAudible = audible;
        shownFor = Input.Bindings;
        string tap = ControlHints.Tap(shownFor);
        if (audible)
        {
            view.Instructions.Value = "Listen to the clicks and tap " + tap + " on each one, " + TapsNeeded + " times.";
            view.Note.Value = "Go by the sound alone: the picture shows no beat here.";
        }
        else
        {
            string unmute = BindingNames.List(shownFor, Control.Mute, BindingNames.Devices.Keys);
            view.Instructions.Value = "The game cannot be heard" + (MuteToggle.IsMuted && unmute.Length > 0 ? " (" + unmute + " unmutes it)" : "") + ", so the clicks are silent:";
            view.Note.Value = "tap " + tap + " each time the light flashes, " + TapsNeeded + " times.";
        }
        view.Cue?.SceneObject.SetActive(!audible);
        view.Progress.Value = "taps: " + tapCount + " / " + TapsNeeded;
        view.Suggestion.Value = suggested is { } ms
            ? "suggested offset: " + SettingsMenu.Signed(ms) + " ms  (now " + SettingsMenu.Signed(GameSettings.OffsetMs) + " ms)"
            : "suggested offset: tap along first";
        view.Apply.Interactable = suggested is not null;
    }
}
