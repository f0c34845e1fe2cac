using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// Writes "titlesong": sixteen calm bars at 120 BPM of pads, a soft sub, a plucked arpeggio with
/// its echo, and a slow bell melody. Whatever rings past the last bar is folded back onto the
/// first bars, so the loop restarts exactly where a seventeenth bar would have begun.
/// </summary>
internal static class TitleLoopComposer
{
    private const float BeatSeconds = 0.5f;
    private const int BeatsPerBar = 4;
    private const int BarsPerChord = 2;
    private const float PeakLevel = 0.7f;

    [ProcessWide("a table of the arpeggio's steps, never changed")]
    private static readonly int[] arpPattern = { 0, 1, 2, 3, 2, 1, 0, 2, 1, 2, 3, 2, 1, 3, 2, 1 };

    /// <summary>The loop as 16-bit samples, mixed in <paramref name="buffers"/> (which other pieces may use afterwards).</summary>
    public static short[] Render(int sampleRate, MixBuffers buffers)
    {
        var pcm = new short[LoopLength(sampleRate)];
        Render(sampleRate, buffers, pcm);
        return pcm;
    }

    /// <summary>Mixes the loop into <paramref name="pcm"/>, which is <see cref="LoopLength"/> samples long.</summary>
    public static void Render(int sampleRate, MixBuffers buffers, Span<short> pcm)
    {
        SoundTimeline timeline = Build(sampleRate);
        int loop = LoopLength(sampleRate);
        if (pcm.Length != loop)
        {
            throw new ArgumentException($"the title loop is {loop} samples long, not {pcm.Length}", nameof(pcm));
        }
        int rendered = Math.Max(loop, timeline.End);
        float[] samples = timeline.Render(rendered, buffers);
        // The ring-out of the last bars belongs to the first bars of the next time round; folded
        // in place, since every sample it lands on comes before the ring-out.
        for (int i = loop; i < rendered; i++)
        {
            samples[i % loop] += samples[i];
        }
        Mastering.NormalisePeak(samples, loop, PeakLevel);
        Mastering.ToPcm16(samples.AsSpan(0, loop), pcm);
    }

    /// <summary>Samples in one time round the loop.</summary>
    public static int LoopLength(int sampleRate) => Bar(sampleRate) * BarsPerChord * Progressions.Title.Length;

    /// <summary>Every sound of one time round the loop, placed (the last ones ring on past its end).</summary>
    public static SoundTimeline Build(int sampleRate)
    {
        Chord[] chords = Progressions.Title;
        int bar = Bar(sampleRate);
        int eighth = Envelope.Samples(BeatSeconds / 2f, sampleRate);
        var timeline = new SoundTimeline();
        for (int c = 0; c < chords.Length; c++)
        {
            Chord chord = chords[c];
            int start = c * BarsPerChord * bar;
            AddPads(timeline, chord, start, BarsPerChord * bar, sampleRate);
            AddArp(timeline, chord, start, eighth, c >= chords.Length / 2, sampleRate);
            for (int b = 0; b < BarsPerChord; b++)
            {
                // A bell on each bar: a melody note an octave up, ringing long.
                int note = chord.Melody[(b * 2) + (c % 2)] + 12;
                timeline.Add(start + (b * bar), new PluckSound(sampleRate, Pitch.Hz(note), 0.75f, 5, 0.45f), 0.05f);
            }
        }
        return timeline;
    }

    private static void AddPads(SoundTimeline timeline, Chord chord, int start, int length, int sampleRate)
    {
        int attack = Envelope.Samples(0.9f, sampleRate);
        int release = Envelope.Samples(1.6f, sampleRate);
        foreach (int note in chord.Pad)
        {
            var warm = new PadNote(note, SongTexture.Clear, attack, length, release, 850f, 0f);
            var glass = new PadNote(note, SongTexture.Rain, attack, length, release, 0f, 0.5f);
            timeline.Add(start, new PadSound(sampleRate, warm, null, 0), 0.12f);
            timeline.Add(start, new PadSound(sampleRate, glass, null, 0), 0.07f);
        }
        // A soft sub: the root an octave above the bass as one glassy note (four times a chord note's level).
        var sub = new PadNote(chord.Bass + 12, SongTexture.Rain, Envelope.Samples(0.3f, sampleRate), length, release, 0f, 0.25f);
        timeline.Add(start, new PadSound(sampleRate, sub, null, 0), 0.44f);
    }

    private static void AddArp(SoundTimeline timeline, Chord chord, int start, int eighth, bool lifted, int sampleRate)
    {
        int notes = BarsPerChord * BeatsPerBar * 2;
        for (int k = 0; k < notes; k++)
        {
            int note = chord.Arp[arpPattern[k % arpPattern.Length]];
            // In the second half every fourth note jumps an octave, for a little more air.
            if (lifted && k % 4 == 3)
            {
                note += 12;
            }
            float level = k % 2 == 0 ? 0.07f : 0.05f;
            int at = start + (k * eighth);
            timeline.Add(at, new PluckSound(sampleRate, Pitch.Hz(note), 0.22f, 6, 0.55f), level);
            // A dotted-eighth echo, quieter and darker.
            timeline.Add(at + (3 * eighth), new PluckSound(sampleRate, Pitch.Hz(note), 0.2f, 4, 0.4f), level * 0.35f);
        }
    }

    private static int Bar(int sampleRate) => Envelope.Samples(BeatSeconds * BeatsPerBar, sampleRate);
}
