/*
 * Turns names into audio events through two lookups, one for music and one for effects, and lets
 * each event set up and play the matching source. Awake builds both lookups from the public lists,
 * so the lists must be filled before it runs; events added later are not found by name. The source
 * is shared state: an event leaves its clip, volume and pitch on it, and later calls compare
 * against that clip to decide whether to replay it directly.
 */
using System.Collections;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;

namespace ZOQ;

/// <summary>
/// The sound manager's twin that plays <see cref="AudioEvent"/>s by name: one instance at a time,
/// surviving scene loads. The game itself plays through its plain sound manager.
/// </summary>
public sealed class AdvancedSoundManager : Component
{
    public const string MAIN_MENU_BACKGROUND_MUSIC = "Track_1";
    public const string IN_GAME_BACKGROUND_MUSIC = "Track_2";
    public const string MENU_OPTION_SELECTED = "007_menu_option";
    public const string GENERIC_BUTTON_CLICK = "008_generic_button";
    public const string BACK_BUTTON_CLICK = "009_back_button";

    private const string NotFoundSuffix = " was not found";

    private static readonly SingleInstance<AdvancedSoundManager> instance = new();

    public List<AudioEvent> uiAndOtherSounds = new();
    public List<AudioEvent> backgroundMusic = new();
    public AudioSource uiAndOtherSource = null!;
    public AudioSource backgroundMusicSource = null!;

    private Dictionary<string, AudioEvent> uiAndOtherSoundsDictionary = new(StringComparer.Ordinal);
    private Dictionary<string, AudioEvent> backgroundMusicDictionary = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers the reset that lets go of the held instance, so a host starting another game in
    /// the same process can begin without it.
    /// </summary>
    static AdvancedSoundManager() => ClassState.Register(typeof(AdvancedSoundManager), instance.Forget, nameof(instance));

    public static AdvancedSoundManager? Instance => instance.Current;

    public void PlayBackgroundMusic(string audioEventName)
    {
        var source = backgroundMusicSource;
        // Compares the clip's name with the event's: it only matches events named like their clip.
        if (source.Enabled && source.Clip is not null && source.Clip.Name == audioEventName)
        {
            // Replays what the source already holds, bypassing the event, so no new volume or
            // pitch is drawn.
            source.Play();
            return;
        }
        var audioEvent = GetBackgroundMusic(audioEventName);
        if (audioEvent is null)
        {
            Log.Error(audioEventName + NotFoundSuffix);
            return;
        }
        // The lookup comes first, so an unknown name is logged even while the source is disabled;
        // a known one then leaves the source untouched.
        if (source.Enabled)
        {
            audioEvent.Play(source, false);
        }
    }

    public void PlaySoundEffect(string name, bool playOneShot, float delay = 0)
    {
        var source = uiAndOtherSource;
        if (!source.Enabled)
        {
            return;
        }
        // One-shot calls skip this shortcut and go through the event, which draws volume and pitch
        // afresh.
        if (!playOneShot && source.Clip is not null && source.Clip.Name == name)
        {
            source.Play();
            return;
        }
        var audioEvent = GetAudio(name);
        if (audioEvent is null)
        {
            Log.Error(name + NotFoundSuffix);
            return;
        }
        if (delay > 0)
        {
            StartCoroutine(PlaySoundEffectWithDelay(audioEvent, playOneShot, delay));
            return;
        }
        audioEvent.Play(source, playOneShot);
    }

    /// <summary>
    /// Takes the event itself, so it need not be in the lists; null is ignored without a log entry.
    /// </summary>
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
            StartCoroutine(PlaySoundEffectWithDelay(audioEventToPlay, playOneShot, delay));
            return;
        }
        audioEventToPlay.Play(uiAndOtherSource, playOneShot);
    }

    public AudioEvent? GetAudio(string name) => uiAndOtherSoundsDictionary.TryGetValue(name, out var e) ? e : null;

    public AudioSource GetBackgroundMusicAudioSource() => backgroundMusicSource;

    public AudioSource GetUIAndOtherAudioSource() => uiAndOtherSource;

    protected override void Awake()
    {
        // A copy that cannot claim the single place stops here, with empty lookups and no mark to
        // survive scene loads.
        if (!instance.Claim(this))
        {
            return;
        }
        uiAndOtherSoundsDictionary = Index(uiAndOtherSounds);
        backgroundMusicDictionary = Index(backgroundMusic);
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    private static Dictionary<string, AudioEvent> Index(List<AudioEvent> events)
    {
        // Ordinal keys make names case-sensitive: "Boom" and "boom" are two entries.
        var map = new Dictionary<string, AudioEvent>(StringComparer.Ordinal);
        foreach (var e in events)
        {
            // The first event of a name wins; a later one could never be reached by name.
            if (!map.TryAdd(e.AudioEventName, e))
            {
                Log.Warning($"Two audio events are named \"{e.AudioEventName}\"; the second is ignored.");
            }
        }
        return map;
    }

    private AudioEvent? GetBackgroundMusic(string name) => backgroundMusicDictionary.TryGetValue(name, out var e) ? e : null;

    /// <summary>
    /// The event is resolved before the wait, but its clip, volume and pitch are chosen after it:
    /// with a delay of 0.5 a random event makes its pick half a second after the call.
    /// </summary>
    private IEnumerator PlaySoundEffectWithDelay(AudioEvent soundEffect, bool playOneShot, float delay)
    {
        yield return new WaitForSeconds(delay);
        soundEffect.Play(uiAndOtherSource, playOneShot);
    }
}
