namespace Mirrorbeat.Game.Core;

/// <summary>
/// The beat chart of the in-game song: one character per step of <see cref="StepSeconds"/>.
/// "3" toggles rain, "1" flips the picture, anything else ("0", "2") pulses it. The song is
/// composed from this same string, so the music and the picture can never drift apart.
/// </summary>
public static class BeatChart
{
    public const string Code =
        "0000000000000010020202021202020202020202120202012020211020212110212021120202113020"
        + "2020212020202020202021202021000000202020210020202021202020202020202120202012021211"
        + "0202121102121211212121130202020212020202020202021202021000000202020210020202021202"
        + "0202020202021202020120212110202121102121211212121130202020212020202020202021202021";

    /// <summary>Length of one chart step in seconds of song time.</summary>
    public const float StepSeconds = 0.37f;

    /// <summary>Number of steps in the chart (121.36 seconds of song).</summary>
    public const int Length = 328;

    /// <summary>
    /// Steps in one pass of the song as it loops: the chart and one bar of ring-out (124.32 s). A
    /// whole number of bars, so the beat goes on across the loop without a stumble.
    /// </summary>
    public const int LoopSteps = Length + 8;

    /// <summary>One pass of the looping song in seconds.</summary>
    public const float LoopSeconds = LoopSteps * StepSeconds;
}
