namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// One chord of a progression, voiced for each part: the bass root, the pad voicing, four
/// arpeggio tones (low to high) and the lead's melody notes for the chord.
/// </summary>
internal sealed record Chord(int Bass, int[] Pad, int[] Arp, int[] Melody);
