namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// What one note of a pad plays: its pitch (note number), its colour, and its envelope in samples
/// (<see cref="Sustain"/> counts from the start and includes the attack).
/// </summary>
internal readonly record struct PadNote(
    int Note,
    SongTexture Texture,
    int Attack,
    int Sustain,
    int Release,
    float CutoffHz,
    float FlutterHz);
