using System.Collections;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Randomness;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using ZOQ;

namespace Mirrorbeat.Game.Audio;

/// <summary>
/// Plays the background music and the sound effects by name through two sources. One instance
/// lives at a time and survives scene loads; a later copy destroys itself at creation.
/// </summary>
public sealed class SoundManager : Component
{
    public const string MAIN_MENU_BACKGROUND_MUSIC = "titlesong";
    public const string IN_GAME_BACKGROUND_MUSIC = "song";

    /// <summary>The calibration screen's click track, played on the music source so it runs on the song's own clock.</summary>
    public const string CALIBRATION_CLICKS = "calibration";
    public const string MENU_OPTION_SELECTED = "009_menu_option";
    public const string GENERIC_BUTTON_CLICK = "010_generic_button";
    public const string BACK_BUTTON_CLICK = "011_back_button";
    public const string BUTTON_INVALID_CLICK = "009_back_button";
    public const string INGAME_BUTTON_CLICK = "010a_button_click";
    public const string EXPLOSION_2 = "explosion2";
    public const string EXPLOSION_3 = "explosion3";

    /// <summary>The chime of a run that beat the best.</summary>
    public const string NEW_BEST = "new_best";

    private const string NotFoundSuffix = " was not found";

    private static readonly SingleInstance<SoundManager> instance = new();

    /// <summary>Effect clips; entries 0 and 1 are the pair <see cref="PlayRandomExplosion"/> picks from.</summary>
    public List<AudioClip> uiAndOtherSounds = new();
    public List<AudioClip> backgroundMusic = new();
    public AudioSource uiAndOtherSource = null!;
    public AudioSource backgroundMusicSource = null!;

    private Dictionary<string, AudioClip> uiAndOtherSoundsDictionary = new(StringComparer.Ordinal);
    private Dictionary<string, AudioClip> backgroundMusicDictionary = new(StringComparer.Ordinal);

    static SoundManager() => ClassState.Register(typeof(SoundManager), instance.Forget, nameof(instance));

    /// <summary>The live instance, or null before the first one is created.</summary>
    public static SoundManager? Instance => instance.Current;

    public void PlayBackgroundMusic(string audioClipName)
    {
        var source = backgroundMusicSource;
        if (source.Enabled && source.Clip is not null && source.Clip.Name == audioClipName)
        {
            source.Play();
            return;
        }
        var clip = GetBackgroundMusic(audioClipName);
        if (clip is null)
        {
            Log.Error(audioClipName + NotFoundSuffix);
            return;
        }
        source.Clip = clip;
        if (source.Enabled)
        {
            source.Play();
        }
    }

    public void PlaySoundEffect(string name, bool playOneShot, float delay = 0)
    {
        var source = uiAndOtherSource;
        if (!source.Enabled)
        {
            return;
        }
        if (!playOneShot && source.Clip is not null && source.Clip.Name == name)
        {
            source.Play();
            return;
        }
        var clip = GetAudio(name);
        if (clip is null)
        {
            Log.Error(name + NotFoundSuffix);
            return;
        }
        if (delay > 0)
        {
            StartCoroutine(PlaySoundEffectWithDelay(clip, playOneShot, delay));
            return;
        }
        Play(clip, playOneShot);
    }

    public void PlaySoundEffectClip(AudioClip? clipToPlay, bool playOneShot, float delay = 0)
    {
        var source = uiAndOtherSource;
        if (!source.Enabled)
        {
            Log.Info("CLIP IS NULL");
            return;
        }
        if (clipToPlay is null)
        {
            return;
        }
        if (!playOneShot && source.Clip == clipToPlay)
        {
            source.Play();
            return;
        }
        if (delay > 0)
        {
            StartCoroutine(PlaySoundEffectWithDelay(clipToPlay, playOneShot, delay));
            return;
        }
        if (playOneShot)
        {
            source.PlayOneShot(clipToPlay);
        }
        else
        {
            source.Clip = clipToPlay;
            source.Play();
        }
    }

    /// <summary>Plays effect entry 0 or 1 with equal chance; with fewer than two entries, what there is.</summary>
    public void PlayRandomExplosion()
    {
        int count = Math.Min(2, uiAndOtherSounds.Count);
        if (count == 0)
        {
            PlaySoundEffectClip(null, false, 0);
            return;
        }
        int index = GameRandom.Range(0, 2);
        PlaySoundEffectClip(uiAndOtherSounds[Math.Min(index, count - 1)], false, 0);
    }

    /// <summary>The effect clip of that name, or null.</summary>
    public AudioClip? GetAudio(string name) => uiAndOtherSoundsDictionary.TryGetValue(name, out var clip) ? clip : null;

    public AudioSource GetBackgroundMusicAudioSource() => backgroundMusicSource;

    public AudioSource GetUIAndOtherAudioSource() => uiAndOtherSource;

    protected override void Awake()
    {
        if (!instance.Claim(this))
        {
            return;
        }
        uiAndOtherSoundsDictionary = Index(uiAndOtherSounds, "effects");
        backgroundMusicDictionary = Index(backgroundMusic, "music");
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    private static Dictionary<string, AudioClip> Index(List<AudioClip> clips, string listName)
    {
        var map = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var clip in clips)
        {
            // The first clip of a name wins; a second one could never be reached by name anyway.
            if (!map.TryAdd(clip.Name, clip))
            {
                Log.Warning($"Two {listName} clips are named \"{clip.Name}\"; the second is ignored.");
            }
        }
        return map;
    }

    private AudioClip? GetBackgroundMusic(string name) => backgroundMusicDictionary.TryGetValue(name, out var clip) ? clip : null;

    private void Play(AudioClip clip, bool playOneShot)
    {
        if (playOneShot)
        {
            uiAndOtherSource.PlayOneShot(clip);
        }
        else
        {
            uiAndOtherSource.PlayClip(clip);
        }
    }

    private IEnumerator PlaySoundEffectWithDelay(AudioClip soundEffect, bool playOneShot, float delay)
    {
        yield return new WaitForSeconds(delay);
        Play(soundEffect, playOneShot);
    }
}
