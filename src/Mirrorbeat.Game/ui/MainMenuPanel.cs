using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Audio;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// A game's main menu: opens and closes its four sub-panels (store, options, high scores, how to
/// play) with the menu's click sounds, and offers empty hooks for game modes. Every operation is
/// bound to a button in the scene and may be overridden. Hooks: start (<see cref="OnMenuStart"/>,
/// once before the first frame).
/// </summary>
public class MainMenuPanel : Component
{
    public SceneObject? storePanel;
    public SceneObject? optionPanel;
    public SceneObject? highScorePanel;
    public SceneObject? howToPlayPanel;

    /// <summary>Called once when the panel starts, before its first frame. Empty here.</summary>
    public virtual void OnMenuStart()
    {
    }

    /// <summary>The sound of going forward, played once over whatever plays.</summary>
    public virtual void MenuOptionClickSoundEffect() => SoundManager.Instance?.PlaySoundEffect(SoundManager.MENU_OPTION_SELECTED, true, 0);

    /// <summary>The sound of going back.</summary>
    public virtual void ButtonBackClickEffect() => SoundManager.Instance?.PlaySoundEffect(SoundManager.BACK_BUTTON_CLICK, true, 0);

    /// <summary>Chooses a game mode. Empty here.</summary>
    public virtual void SetGameMode(int modeToSetTo)
    {
    }

    /// <summary>Chooses the interval of a timed mode. Empty here.</summary>
    public virtual void SetTimeInterval(int interval)
    {
    }

    public virtual void HideTimedModeIntervalSelectPanel() => ButtonBackClickEffect();

    public virtual void OnPlayButtonPressed() => MenuOptionClickSoundEffect();

    public virtual void ShowStorePanel() => Show(storePanel);

    public virtual void ShowOptionPanel() => Show(optionPanel);

    public virtual void ShowHighScorePanel() => Show(highScorePanel);

    public virtual void ShowHowToPlayPanel() => Show(howToPlayPanel);

    public virtual void HideStorePanel() => Hide(storePanel);

    public virtual void HideOptionPanel() => Hide(optionPanel);

    public virtual void HideHighScorePanel() => Hide(highScorePanel);

    public virtual void HideHowToPlayPanel() => Hide(howToPlayPanel);

    protected override void Start() => OnMenuStart();

    private void Show(SceneObject? panel)
    {
        MenuOptionClickSoundEffect();
        // A panel the scene left out is simply not there to show.
        panel?.SetActive(true);
    }

    private void Hide(SceneObject? panel)
    {
        ButtonBackClickEffect();
        panel?.SetActive(false);
    }
}
