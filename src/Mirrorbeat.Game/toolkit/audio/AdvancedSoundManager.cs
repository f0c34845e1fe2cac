using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;

namespace ZOQ;

/// <summary>
/// The sound manager's twin that plays <see cref="AudioEvent"/>s by name: one instance at a time,
/// surviving scene loads. The game itself plays through its plain sound manager.
/// </summary>
public sealed class AdvancedSoundManager : NamedSoundPlayer<AudioEvent>
{
    public const string MAIN_MENU_BACKGROUND_MUSIC = "Track_1";
    public const string IN_GAME_BACKGROUND_MUSIC = "Track_2";
    public const string MENU_OPTION_SELECTED = "007_menu_option";
    public const string GENERIC_BUTTON_CLICK = "008_generic_button";
    public const string BACK_BUTTON_CLICK = "009_back_button";

    private static readonly SingleInstance<AdvancedSoundManager> instance = new();

    static AdvancedSoundManager() => ClassState.Register(typeof(AdvancedSoundManager), instance.Forget, nameof(instance));

    public static AdvancedSoundManager? Instance => instance.Current;

    public void PlayAudioEventOnUIAudioSource(AudioEvent? audioEventToPlay, bool playOneShot, float delay = 0)
    {
        if (!uiAndOtherSource.Enabled)
        {
            Log.Info("CLIP IS NULL");
            return;
        }
        if (audioEventToPlay is null)
        {
            return;
        }
        if (delay > 0)
        {
            PlayEffectAfter(audioEventToPlay, playOneShot, delay);
            return;
        }
        PlayEffect(audioEventToPlay, playOneShot);
    }

    protected override bool ClaimInstance() => instance.Claim(this);

    protected override string NameOf(AudioEvent sound) => sound.AudioEventName;

    protected override string DuplicateWarning(string name, string listName) => $"Two audio events are named \"{name}\"; the second is ignored.";

    // Only an enabled source starts an event: an event sets its clip as it plays.
    protected override void StartMusic(AudioEvent music, AudioSource source)
    {
        if (source.Enabled)
        {
            music.Play(source, false);
        }
    }

    protected override void PlayEffect(AudioEvent sound, bool playOneShot) => sound.Play(uiAndOtherSource, playOneShot);
}
