using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using ZOQ;

namespace Mirrorbeat.Game.UI;

/// <summary>Why an options hook is called.</summary>
public enum OptionState
{
    /// <summary>The value was read when the panel started.</summary>
    LoadFromStart = 0,

    /// <summary>The player just changed it.</summary>
    OptionChangeOccurred = 1,
}

/// <summary>
/// A game's options: music on or off, sound effects on or off, subtitles on or off and a language,
/// kept in the preference store only ("Music" and "SFX" as integers straight in the store,
/// "Subtitles" and "Language" as unencrypted integers of the typed store). Each value is reported
/// to the hooks once when the panel starts and again at every change; the hooks are empty here, a
/// game's subclass decides what they do. An option whose toggle the scene left out (or whose toggle was since destroyed) is skipped at
/// start, but its change operation still works. Hooks: start (<see cref="PanelStart"/>).
/// </summary>
public class OptionsPanel : Component
{
    /// <summary>Its presence enables the music option.</summary>
    public Button? musicToggle;

    /// <summary>Its presence enables the sound-effects option.</summary>
    public Button? sfxToggle;

    /// <summary>Its presence enables the subtitles option.</summary>
    public Button? subtitleToggle;

    /// <summary>For subclasses that show the state on the buttons.</summary>
    public Image? musicButtonImage;

    public Image? sfxButtonImage;

    /// <summary>One per language; an empty list disables the language option.</summary>
    public List<Button> languageButtons = new();

    public SceneObject? creditsPanel;

    /// <summary>
    /// The panel's start, once before its first frame: music, sound effects and subtitles each
    /// told their stored state (when their toggle is set), then the stored language written back.
    /// </summary>
    public virtual void PanelStart()
    {
        if (musicToggle.Exists())
        {
            if (PlayerPrefs.GetInt(CommonKeysForPlayerPrefs.MUSIC_KEY, 1) == 1)
            {
                OnMusicOptionIsOn(OptionState.LoadFromStart);
            }
            else
            {
                OnMusicOptionIsOff(OptionState.LoadFromStart);
            }
        }
        if (sfxToggle.Exists())
        {
            if (PlayerPrefs.GetInt(CommonKeysForPlayerPrefs.SFX_KEY, 1) == 1)
            {
                OnSFXOptionIsOn(OptionState.LoadFromStart);
            }
            else
            {
                OnSFXOptionIsOff(OptionState.LoadFromStart);
            }
        }
        if (subtitleToggle.Exists())
        {
            if (ExpandedPlayerPrefs.GetInt(CommonKeysForPlayerPrefs.SUBTITLES_KEY, 0, false) == 1)
            {
                OnSubtitlesOptionIsOn(OptionState.LoadFromStart);
            }
            else
            {
                OnSubtitlesOptionIsOff(OptionState.LoadFromStart);
            }
        }
        if (languageButtons.Count > 0)
        {
            SetLanguage(ExpandedPlayerPrefs.GetInt(CommonKeysForPlayerPrefs.LANGUAGE_KEY, 0, false));
        }
    }

    /// <summary>Flips the stored music option: a stored 1 becomes 0, anything else becomes 1.</summary>
    public virtual void ChangeMusic()
    {
        if (PlayerPrefs.GetInt(CommonKeysForPlayerPrefs.MUSIC_KEY, 1) == 1)
        {
            OnMusicOptionIsOff(OptionState.OptionChangeOccurred);
            PlayerPrefs.SetInt(CommonKeysForPlayerPrefs.MUSIC_KEY, 0);
        }
        else
        {
            OnMusicOptionIsOn(OptionState.OptionChangeOccurred);
            PlayerPrefs.SetInt(CommonKeysForPlayerPrefs.MUSIC_KEY, 1);
        }
    }

    /// <summary>Flips the stored sound-effects option, as <see cref="ChangeMusic"/> does.</summary>
    public virtual void ChangeSFX()
    {
        if (PlayerPrefs.GetInt(CommonKeysForPlayerPrefs.SFX_KEY, 1) == 1)
        {
            OnSFXOptionIsOff(OptionState.OptionChangeOccurred);
            PlayerPrefs.SetInt(CommonKeysForPlayerPrefs.SFX_KEY, 0);
        }
        else
        {
            OnSFXOptionIsOn(OptionState.OptionChangeOccurred);
            PlayerPrefs.SetInt(CommonKeysForPlayerPrefs.SFX_KEY, 1);
        }
    }

    /// <summary>Flips the stored subtitles option (absent counts as off).</summary>
    public virtual void ChangeSubtitles()
    {
        if (ExpandedPlayerPrefs.GetInt(CommonKeysForPlayerPrefs.SUBTITLES_KEY, 0, false) == 1)
        {
            OnSubtitlesOptionIsOff(OptionState.OptionChangeOccurred);
            ExpandedPlayerPrefs.SetInt(CommonKeysForPlayerPrefs.SUBTITLES_KEY, 0, false);
        }
        else
        {
            OnSubtitlesOptionIsOn(OptionState.OptionChangeOccurred);
            ExpandedPlayerPrefs.SetInt(CommonKeysForPlayerPrefs.SUBTITLES_KEY, 1, false);
        }
    }

    /// <summary>Stores the language index.</summary>
    public virtual void SetLanguage(int languageToSetTo) => ExpandedPlayerPrefs.SetInt(CommonKeysForPlayerPrefs.LANGUAGE_KEY, languageToSetTo, false);

    public void ShowCreditsPanel() => creditsPanel?.SetActive(true);

    public void HideCreditsPanel() => creditsPanel?.SetActive(false);

    protected virtual void OnMusicOptionIsOn(OptionState state)
    {
    }

    protected virtual void OnMusicOptionIsOff(OptionState state)
    {
    }

    protected virtual void OnSFXOptionIsOn(OptionState state)
    {
    }

    protected virtual void OnSFXOptionIsOff(OptionState state)
    {
    }

    protected virtual void OnSubtitlesOptionIsOn(OptionState state)
    {
    }

    protected virtual void OnSubtitlesOptionIsOff(OptionState state)
    {
    }

    protected override void Start() => PanelStart();
}
