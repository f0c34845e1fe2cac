using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>The chord progressions in A minor that both songs are written over.</summary>
internal static class Progressions
{
    public static readonly Chord AMinor = new(33, new[] { 57, 60, 64, 69 }, new[] { 69, 72, 76, 81 }, new[] { 76, 72, 74, 76 });
    public static readonly Chord FMajor = new(29, new[] { 53, 57, 60, 65 }, new[] { 65, 69, 72, 77 }, new[] { 77, 76, 72, 69 });
    public static readonly Chord CMajor = new(36, new[] { 55, 60, 64, 67 }, new[] { 67, 72, 76, 79 }, new[] { 72, 74, 76, 79 });
    public static readonly Chord GMajor = new(31, new[] { 55, 59, 62, 67 }, new[] { 67, 71, 74, 79 }, new[] { 79, 74, 71, 74 });
    public static readonly Chord DMinor = new(38, new[] { 57, 62, 65, 69 }, new[] { 62, 65, 69, 74 }, new[] { 74, 72, 69, 65 });
    public static readonly Chord EMinor = new(40, new[] { 55, 59, 64, 67 }, new[] { 64, 67, 71, 76 }, new[] { 71, 67, 64, 67 });

    /// <summary>i – VI – III – VII: the driving loop of the run, one chord per eight steps.</summary>
    [ProcessWide("the song's chords, never changed")]
    public static readonly Chord[] Run = { AMinor, FMajor, CMajor, GMajor };

    /// <summary>The title loop: the run's chords, then a softer answer through D minor and E minor.</summary>
    [ProcessWide("the title loop's chords, never changed")]
    public static readonly Chord[] Title = { AMinor, FMajor, CMajor, GMajor, DMinor, FMajor, AMinor, EMinor };
}
