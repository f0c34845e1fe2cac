using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Game;

/// <summary>The Mute control (M) switches music and effects off and on together, through the sources' enabled flags.</summary>
public sealed class MuteToggle : Component
{
    public SoundManager soundManager = null!;

    protected override void Update()
    {
        if (!Input.GetControlDown(Control.Mute))
        {
            return;
        }
        bool on = !(soundManager.backgroundMusicSource.Enabled && soundManager.uiAndOtherSource.Enabled);
        soundManager.backgroundMusicSource.Enabled = on;
        soundManager.uiAndOtherSource.Enabled = on;
    }
}
