using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Game;

/// <summary>
/// The title song loops, and so does the calibration screen's click track; the run's song plays once, because the beat chart covers exactly its
/// first 121.36 seconds and a restart of the song would replay the chart in the same run.
/// </summary>
public sealed class MusicLoopPolicy : Component
{
    public SoundManager soundManager = null!;

    protected override void Update()
    {
        var source = soundManager.backgroundMusicSource;
        string? name = source.Clip?.Name;
        bool loop = name == SoundManager.MAIN_MENU_BACKGROUND_MUSIC || name == SoundManager.CALIBRATION_CLICKS;
        if (source.Loop != loop)
        {
            source.Loop = loop;
        }
    }
}
