/*
 * Switches the title's panels and fills its score texts. The Show and Hide methods hand Navigate a
 * sound, the panel to open and the panel to close; no history is kept, so the way back is fixed in
 * each pair. OnInitializeUI runs the two text updates, so the panels must be held before it.
 */
using Mirrorbeat.Game.Audio;
using ZOQ;

namespace Mirrorbeat.Game.Play;

/// <summary>The title side: score texts, the stored best score, the volume slider and the sub-panels.</summary>
public partial class KQUIManager
{
    /// <summary>Applies a new volume to both audio sources and stores it.</summary>
    public void AdjustVolumeSlider(float newValue)
    {
        GameVolume = newValue;
        // Without a SoundManager the value is still kept in GameVolume and stored.
        var sound = SoundManager.Instance;
        if (sound is not null)
        {
            sound.backgroundMusicSource.Volume = newValue;
            sound.uiAndOtherSource.Volume = newValue;
        }
        ExpandedPlayerPrefs.SetFloat(VOLUME_KEY, GameVolume, false);
    }

    public void ShowOptionsUI() => Navigate(SoundManager.MENU_OPTION_SELECTED, optionsUI, mainMenuPanel);

    public void HideOptionsUI() => Navigate(SoundManager.BACK_BUTTON_CLICK, mainMenuPanel, optionsUI);

    public void ShowDonateUI() => Navigate(SoundManager.MENU_OPTION_SELECTED, donateUI, optionsUI);

    public void HideDonateUI() => Navigate(SoundManager.BACK_BUTTON_CLICK, optionsUI, donateUI);

    public void ShowCreditsUI() => Navigate(SoundManager.MENU_OPTION_SELECTED, creditsUI, optionsUI);

    public void HideCreditsUI() => Navigate(SoundManager.BACK_BUTTON_CLICK, optionsUI, creditsUI);

    public void ShowLeaderboardUI()
    {
        // With no leaderboard card the press does nothing, not even a sound, and the main menu
        // stays up.
        if (leaderboardUI is not null)
        {
            Navigate(SoundManager.MENU_OPTION_SELECTED, leaderboardUI, mainMenuPanel);
        }
    }

    public void HideLeaderboardUI()
    {
        if (leaderboardUI is not null)
        {
            Navigate(SoundManager.BACK_BUTTON_CLICK, mainMenuPanel, leaderboardUI);
        }
    }

    private void UpdateBestScoreText() =>
        bestScoreText.Value = "best\n" + StoredNumbers.BestScore().ToString("F2");

    /// <summary>
    /// PreviousScore is static, so it outlives the scene reload; 7.5 gets two decimals, as in 7.50.
    /// </summary>
    private void UpdatePrevousScoreText() => prevScoreText.Value = "previous\n" + PreviousScore.ToString("F2");

    private static void Navigate(string sound, Mirrorbeat.Engine.Scenes.SceneObject show, Mirrorbeat.Engine.Scenes.SceneObject hide)
    {
        // A missing SoundManager skips only the sound; the panels still switch.
        SoundManager.Instance?.PlaySoundEffect(sound, false, 0);
        show.SetActive(true);
        hide.SetActive(false);
    }
}
