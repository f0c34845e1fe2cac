namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// What a pad plays: the chord's notes, its level and colour, and its envelope in samples
/// (<see cref="Sustain"/> counts from the start and includes the attack).
/// </summary>
internal readonly record struct PadNote(
    int[] Notes,
    float Amplitude,
    SongTexture Texture,
    int Attack,
    int Sustain,
    int Release,
    float CutoffHz,
    float FlutterHz);
