using Mirrorbeat.Engine.Audio;

namespace Mirrorbeat.Desktop.Audio;

internal enum MixCommandKind : byte
{
    /// <summary>Everything the sound thread needs of one voice (see <see cref="MixCommand.Voice"/>).</summary>
    VoiceState,

    /// <summary>Mix a clip once over a voice.</summary>
    OneShot,

    /// <summary>End the one-shots of a voice (it was stopped or released).</summary>
    StopOneShots,

    /// <summary>The master gain and the mute.</summary>
    OutputGain,

    /// <summary>Pause or resume everything (the focus pause).</summary>
    AllPaused,
}

/// <summary>
/// One message from the main loop to the sound thread, a plain value passed through a
/// <see cref="SpscRing{T}"/>. A voice state is complete, not a change: sending it twice is the same
/// as sending it once, so one that did not fit in the ring is simply sent again later.
/// <para>
/// A voice's place in its clip is given as a timeline rather than a position: from output frame
/// <see cref="Frame"/> on, the clip is at <see cref="Seconds"/> and moves <see cref="Step"/> clip
/// samples per output frame. The sound thread may take the message a little after that frame was
/// mixed; it then starts the voice where the timeline has got to, so what is mixed always agrees
/// with the clock the main loop reads off the same timeline.
/// </para>
/// </summary>
internal struct MixCommand
{
    public MixCommandKind Kind;
    public int Voice;
    public AudioClip? Clip;
    public long Frame;
    public double Seconds;

    /// <summary>Clip samples per output frame (voice states and one-shots).</summary>
    public double Step;

    /// <summary>The voice's or one-shot's volume, or the master gain.</summary>
    public float Volume;

    public bool Loop;
    public bool Playing;

    /// <summary>The voice is paused (it holds its one-shots); or, for <see cref="MixCommandKind.OutputGain"/>, muted; or, for <see cref="MixCommandKind.AllPaused"/>, paused.</summary>
    public bool Paused;
}
