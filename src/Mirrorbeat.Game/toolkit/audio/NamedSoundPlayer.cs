using System.Collections;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;

namespace ZOQ;

/// <summary>
/// What both sound managers do alike, whatever a sound is to them (a clip, an audio event): two
/// named lists, one source for music and one for effects, looking a sound up by name (the first
/// of a name wins), the same clip played again instead of restarted, and a delay run on a coroutine.
/// One instance of each manager lives at a time and survives scene loads.
/// </summary>
public abstract class NamedSoundPlayer<TSound> : Component
    where TSound : class
{
    private const string NotFoundSuffix = " was not found";

    /// <summary>Effect sounds, found by name.</summary>
    public List<TSound> uiAndOtherSounds = new();

    /// <summary>Music, found by name.</summary>
    public List<TSound> backgroundMusic = new();

    public AudioSource uiAndOtherSource = null!;
    public AudioSource backgroundMusicSource = null!;

    private Dictionary<string, TSound> effectsByName = new(StringComparer.Ordinal);
    private Dictionary<string, TSound> musicByName = new(StringComparer.Ordinal);

    /// <summary>
    /// Plays the music of that name, or goes on with it when the source already holds a clip of
    /// that name (for an event, only one named like its clip).
    /// </summary>
    public void PlayBackgroundMusic(string name)
    {
        var source = backgroundMusicSource;
        if (source.Enabled && source.Clip is not null && source.Clip.Name == name)
        {
            source.Play();
            return;
        }
        if (!musicByName.TryGetValue(name, out var music))
        {
            Log.Error(name + NotFoundSuffix);
            return;
        }
        StartMusic(music, source);
    }

    /// <summary>Plays the effect of that name, after <paramref name="delay"/> seconds when it is above 0.</summary>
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
        if (!effectsByName.TryGetValue(name, out var sound))
        {
            Log.Error(name + NotFoundSuffix);
            return;
        }
        if (delay > 0)
        {
            StartCoroutine(PlayLater(sound, playOneShot, delay));
            return;
        }
        PlayEffect(sound, playOneShot);
    }

    /// <summary>The effect of that name, or null.</summary>
    public TSound? GetAudio(string name) => effectsByName.TryGetValue(name, out var sound) ? sound : null;

    public AudioSource GetBackgroundMusicAudioSource() => backgroundMusicSource;

    public AudioSource GetUIAndOtherAudioSource() => uiAndOtherSource;

    /// <summary>Takes the one place of this kind of manager; false when another already has it (this copy then goes).</summary>
    protected abstract bool ClaimInstance();

    /// <summary>The name a sound is found by.</summary>
    protected abstract string NameOf(TSound sound);

    /// <summary>The warning for a second sound of a name already taken in the list called <paramref name="listName"/>.</summary>
    protected abstract string DuplicateWarning(string name, string listName);

    /// <summary>Plays an effect on the effects source now.</summary>
    protected abstract void PlayEffect(TSound sound, bool playOneShot);

    /// <summary>Starts <paramref name="music"/> on <paramref name="source"/>, as far as a disabled source allows.</summary>
    protected abstract void StartMusic(TSound music, AudioSource source);

    /// <summary>Plays an effect after <paramref name="delay"/> seconds of game time.</summary>
    protected void PlayEffectAfter(TSound sound, bool playOneShot, float delay) => StartCoroutine(PlayLater(sound, playOneShot, delay));

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        effectsByName = Index(uiAndOtherSounds, "effects");
        musicByName = Index(backgroundMusic, "music");
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    private Dictionary<string, TSound> Index(List<TSound> sounds, string listName)
    {
        var map = new Dictionary<string, TSound>(StringComparer.Ordinal);
        foreach (var sound in sounds)
        {
            // The first sound of a name wins; a second one could never be reached by name anyway.
            string name = NameOf(sound);
            if (!map.TryAdd(name, sound))
            {
                Log.Warning(DuplicateWarning(name, listName));
            }
        }
        return map;
    }

    private IEnumerator PlayLater(TSound sound, bool playOneShot, float delay)
    {
        yield return new WaitForSeconds(delay);
        PlayEffect(sound, playOneShot);
    }
}
