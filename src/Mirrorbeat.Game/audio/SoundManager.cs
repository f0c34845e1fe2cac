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
public sealed class SoundManager : NamedSoundPlayer<AudioClip>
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

    private static readonly SingleInstance<SoundManager> instance = new();

    static SoundManager() => ClassState.Register(typeof(SoundManager), instance.Forget, nameof(instance));

    /// <summary>The live instance, or null before the first one is created.</summary>
    public static SoundManager? Instance => instance.Current;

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
            PlayEffectAfter(clipToPlay, playOneShot, delay);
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

    /// <summary>The song clip last given to <see cref="PlayOwnMusic"/> (a song from a file); it loops as the game's songs do.</summary>
    public AudioClip? OwnMusic { get; private set; }

    /// <summary>
    /// Plays <paramref name="music"/>, a song that is none of the game's clips (a song from a file,
    /// which the clip list cannot hold): from where it stands when it is already the source's clip.
    /// </summary>
    public void PlayOwnMusic(AudioClip music)
    {
        ArgumentNullException.ThrowIfNull(music);
        OwnMusic = music;
        if (!ReferenceEquals(backgroundMusicSource.Clip, music))
        {
            StartMusic(music, backgroundMusicSource);
        }
        else if (backgroundMusicSource.Enabled)
        {
            backgroundMusicSource.Play();
        }
    }

    protected override bool ClaimInstance() => instance.Claim(this);

    protected override string NameOf(AudioClip sound) => sound.Name;

    protected override string DuplicateWarning(string name, string listName) => $"Two {listName} clips are named \"{name}\"; the second is ignored.";

    protected override void StartMusic(AudioClip music, AudioSource source)
    {
        source.Clip = music;
        if (source.Enabled)
        {
            source.Play();
        }
    }

    protected override void PlayEffect(AudioClip sound, bool playOneShot)
    {
        if (playOneShot)
        {
            uiAndOtherSource.PlayOneShot(sound);
        }
        else
        {
            uiAndOtherSource.PlayClip(sound);
        }
    }
}
