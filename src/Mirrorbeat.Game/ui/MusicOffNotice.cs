using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// A line on the title while the stored music switch is off: the chart walks the song, so without
/// it a run has no beat, and a player must learn that before playing, with where to turn it back on.
/// Checked every frame, so it follows the settings card at once.
/// </summary>
public sealed class MusicOffNotice : Component
{
    public const string Message = "Music is off, so a run has no beat: OPTIONS, then SETTINGS, turns it on";

    public Text text = null!;

    protected override void Update()
    {
        string shown = SoundSwitches.MusicOn ? "" : Message;
        if (!ReferenceEquals(text.Value, shown))
        {
            text.Value = shown;
        }
    }
}
