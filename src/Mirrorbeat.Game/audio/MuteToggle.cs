using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using ZOQ;

namespace Mirrorbeat.Game.Audio;

/// <summary>
/// The Mute control (M) mutes and unmutes the game at the output. The sources are left alone on purpose: the music
/// keeps playing unheard, so its clock, and the beat chart that walks it, run on as if nothing
/// happened. The choice is stored under <see cref="MUTED_KEY"/> and comes back at the next start.
/// </summary>
public sealed class MuteToggle : Component
{
    /// <summary>Int, 1 = muted (default 0); unencrypted through ExpandedPlayerPrefs.</summary>
    public const string MUTED_KEY = "Muted";

    /// <summary>True while the game's output is silenced.</summary>
    public static bool IsMuted => AudioDevice.Current.Muted;

    /// <summary>Mutes or unmutes the output and stores the choice.</summary>
    public static void SetMuted(bool muted)
    {
        AudioDevice.Current.Muted = muted;
        ExpandedPlayerPrefs.SetBool(MUTED_KEY, muted, false);
    }

    /// <summary>Applies the stored choice to the output (at start-up).</summary>
    public static void ApplyStored() => AudioDevice.Current.Muted = ExpandedPlayerPrefs.GetBool(MUTED_KEY, false, false);

    protected override void Update()
    {
        if (!Input.GetControlDown(Control.Mute))
        {
            return;
        }
        SetMuted(!IsMuted);
    }
}
