using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Scenes;

/// <summary>
/// Builds the sound manager's object: two sources, the clip lists from <see cref="SoundBank"/>, the
/// mute key with the stored mute and its mark. The object survives scene loads, so all of it does.
/// </summary>
public static class SoundSetup
{
    public static SoundManager Build()
    {
        var obj = new SceneObject("SoundManager");
        var music = obj.AddComponent<AudioSource>();
        var effects = obj.AddComponent<AudioSource>();
        var manager = obj.AddComponent<SoundManager>();
        manager.backgroundMusicSource = music;
        manager.uiAndOtherSource = effects;
        // The stored volume applies from the first note, not only once the title's slider moves.
        float volume = StoredNumbers.Volume();
        music.Volume = volume;
        effects.Volume = volume;
        var set = SoundBank.Current;
        manager.uiAndOtherSounds.AddRange(set.Effects);
        manager.backgroundMusic.AddRange(set.Music);
        obj.AddComponent<MusicLoopPolicy>().soundManager = manager;
        obj.AddComponent<MuteToggle>();
        MuteToggle.ApplyStored();
        obj.AddComponent<MuteMark>();
        return manager;
    }
}
