namespace Mirrorbeat.Game.Content.Audio;

/// <summary>The settings of one kind of kick (the song uses a full, a soft and a deep one).</summary>
internal readonly record struct KickSound(
    float Amplitude,
    float StartHz,
    float EndHz,
    float PitchDecaySeconds,
    float DecaySeconds,
    float Click,
    float LengthSeconds);
