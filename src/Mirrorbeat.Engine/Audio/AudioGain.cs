namespace Mirrorbeat.Engine.Audio;

/// <summary>
/// Brings any gain or pitch a caller hands the audio code into a range the mix can use. A NaN or
/// infinite value (a damaged preference, a bad division) would otherwise spread through every
/// sample it touches and silence, or deafen, the whole output.
/// </summary>
public static class AudioGain
{
    /// <summary>A gain in 0..1; NaN counts as silence.</summary>
    public static float Sanitize(float gain) => gain >= 0f ? MathF.Min(gain, 1f) : 0f;

    /// <summary>A pitch the mixer can step by: NaN or infinite counts as 1 (normal speed).</summary>
    public static float SanitizePitch(float pitch) => float.IsFinite(pitch) ? pitch : 1f;
}
