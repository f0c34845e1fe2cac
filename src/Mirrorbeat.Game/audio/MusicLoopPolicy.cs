using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Game.Audio;

/// <summary>
/// The title song loops; the run's song plays once, because the beat chart covers exactly its
/// first 121.36 seconds and a restart of the song would replay the chart in the same run.
/// </summary>
public sealed class MusicLoopPolicy : Component
{
    public SoundManager soundManager = null!;

    protected override void Update()
    {
        var source = soundManager.backgroundMusicSource;
        bool loop = source.Clip?.Name == SoundManager.MAIN_MENU_BACKGROUND_MUSIC;
        if (source.Loop != loop)
        {
            source.Loop = loop;
        }
    }
}
