namespace Mirrorbeat.Game.Content.Audio;

/// <summary>Note numbers (MIDI style, A4 = 69 = 440 Hz) to frequencies.</summary>
internal static class Pitch
{
    public static float Hz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>A frequency moved by a number of cents (hundredths of a semitone).</summary>
    public static float Detune(float hz, float cents) => hz * MathF.Pow(2f, cents / 1200f);
}
