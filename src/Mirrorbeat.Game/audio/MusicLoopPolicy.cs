using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Game.Audio;

/// <summary>
/// Both songs loop, and so does the calibration card's click track. The run's song ends a bar
/// after the chart, on a step, so a run that outlasts it hears it again on the beat; its time falls
/// back to 0 there, and the chart walks again from its first steps by its own rule for a song time
/// that falls back.
/// </summary>
public sealed class MusicLoopPolicy : Component
{
    public SoundManager soundManager = null!;

    protected override void Update()
    {
        var source = soundManager.backgroundMusicSource;
        bool loop = source.Clip?.Name is SoundManager.MAIN_MENU_BACKGROUND_MUSIC or SoundManager.IN_GAME_BACKGROUND_MUSIC
            or SoundManager.CALIBRATION_CLICKS
            || (source.Clip is { } clip && ReferenceEquals(clip, soundManager.OwnMusic));
        if (source.Loop != loop)
        {
            source.Loop = loop;
        }
    }
}
