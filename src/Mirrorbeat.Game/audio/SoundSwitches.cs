using Mirrorbeat.Engine.Persistence;
using ZOQ;

namespace Mirrorbeat.Game.Audio;

/// <summary>
/// The stored music and effects switches ("Music" and "SFX", straight in the store), which the
/// start-up script applies to the sound manager's two sources at every start. Music switched off
/// stops the song, and the chart walks the song's clock, so such a game has no beat: the settings
/// card shows both switches so a player can turn back what any path stored, and the title warns
/// while the music is off. A stored value other than 0 counts as on (the start-up script leaves a
/// source as the scene made it, playing, for a value it does not know).
/// </summary>
public static class SoundSwitches
{
    /// <summary>True unless the music switch is stored as off.</summary>
    public static bool MusicOn => PlayerPrefs.GetInt(CommonKeysForPlayerPrefs.MUSIC_KEY, 1) != 0;

    /// <summary>True unless the effects switch is stored as off.</summary>
    public static bool EffectsOn => PlayerPrefs.GetInt(CommonKeysForPlayerPrefs.SFX_KEY, 1) != 0;

    /// <summary>Stores the music switch and applies it at once: off pauses the song, on lets it play again (from its start if it never played).</summary>
    public static void SetMusic(bool on)
    {
        PlayerPrefs.SetInt(CommonKeysForPlayerPrefs.MUSIC_KEY, on ? 1 : 0);
        var sound = SoundManager.Instance;
        if (sound is null)
        {
            return;
        }
        var music = sound.backgroundMusicSource;
        music.Enabled = on;
        if (on && !music.IsPlaying && music.Clip is { } clip)
        {
            // Switched off before the song began, it was never started: it starts now.
            sound.PlayBackgroundMusic(clip.Name);
        }
    }

    /// <summary>Stores the effects switch and applies it to the effects source at once.</summary>
    public static void SetEffects(bool on)
    {
        PlayerPrefs.SetInt(CommonKeysForPlayerPrefs.SFX_KEY, on ? 1 : 0);
        if (SoundManager.Instance is { } sound)
        {
            sound.uiAndOtherSource.Enabled = on;
        }
    }
}
