namespace Mirrorbeat.Game.Content.Audio;

/// <summary>A sound placed in a piece: where it starts (in samples) and how loud it plays.</summary>
internal readonly record struct Placement(int Start, Sound Sound, float Gain);
