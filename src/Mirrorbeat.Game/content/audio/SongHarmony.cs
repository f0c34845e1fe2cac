using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// The tonal parts of the run: a pad holding each chord for a phrase, a pumping bass note on
/// every step, an eighth-note arpeggio, and a lead melody in the phrases thick with flips.
/// Pad and bass change colour while it rains; quiet passages keep only the pad.
/// </summary>
internal static class SongHarmony
{
    private const float PadLevel = 0.16f;
    private const float BassLevel = 0.34f;
    private const float ArpLevel = 0.085f;
    private const float LeadLevel = 0.11f;

    /// <summary>A phrase with at least this many flips is a climax and gets the lead.</summary>
    private const int LeadFlips = 2;

    // Bass offsets in semitones over the eight steps of a phrase: root, octave and fifth.
    [ProcessWide("a table of the bass line's steps, never changed")]
    private static readonly int[] bassPattern = { 0, 0, 12, 0, 0, 12, 7, 12 };

    // Arpeggio: indexes into the chord's four tones, two notes per step.
    [ProcessWide("a table of the arpeggio's steps, never changed")]
    private static readonly int[] arpPattern = { 0, 1, 2, 3, 2, 1, 2, 3, 0, 2, 1, 3, 2, 3, 1, 2 };

    public static void Add(SoundTimeline timeline, SongChart chart, SongGrid grid)
    {
        float[] bassDuck = SidechainCurve.Create(grid.StepSamples, grid.SampleRate, 0.8f, 0.07f);
        float[] padDuck = SidechainCurve.Create(grid.StepSamples, grid.SampleRate, 0.45f, 0.09f);
        int phrases = (chart.Length + SongGrid.PhraseSteps - 1) / SongGrid.PhraseSteps;
        for (int phrase = 0; phrase < phrases; phrase++)
        {
            Chord chord = Progressions.Run[phrase % Progressions.Run.Length];
            int first = phrase * SongGrid.PhraseSteps;
            int end = Math.Min(first + SongGrid.PhraseSteps, chart.Length);
            AddPads(timeline, chart, grid, chord, first, end, padDuck, phrase == phrases - 1);
            bool climax = chart.FlipsBetween(first, end) >= LeadFlips;
            for (int step = first; step < end; step++)
            {
                if (chart.IsQuiet(step))
                {
                    continue;
                }
                AddBass(timeline, chart, grid, chord, step, bassDuck);
                AddArp(timeline, grid, chord, step);
                if (climax && (step - first) % 2 == 0)
                {
                    AddLead(timeline, grid, chord, step, (step - first) / 2);
                }
            }
        }
    }

    private static void AddPads(SoundTimeline timeline, SongChart chart, SongGrid grid, Chord chord, int first, int end, float[] duck, bool last)
    {
        // A phrase is split where the rain toggles so the pad changes colour on that very step.
        int from = first;
        while (from < end)
        {
            int to = from + 1;
            while (to < end && chart.IsRaining(to) == chart.IsRaining(from))
            {
                to++;
            }
            bool switching = from != first;
            bool cut = to != end;
            SongTexture texture = chart.IsRaining(from) ? SongTexture.Rain : SongTexture.Clear;
            int start = grid.StepStart(from);
            var note = new PadNote(
                0,
                texture,
                Attack: grid.Samples(switching ? 0.04f : 0.12f),
                Sustain: grid.StepStart(to) - start,
                Release: grid.Samples(last ? 2.8f : cut ? 0.12f : 0.45f),
                CutoffHz: 1500f,
                FlutterHz: 2f / (grid.StepSamples / (float)grid.SampleRate));
            foreach (int pitch in chord.Pad)
            {
                timeline.Add(start, new PadSound(grid.SampleRate, note with { Note = pitch }, duck, start % duck.Length), PadLevel);
            }
            from = to;
        }
    }

    private static void AddBass(SoundTimeline timeline, SongChart chart, SongGrid grid, Chord chord, int step, float[] duck)
    {
        int offset = bassPattern[step % SongGrid.PhraseSteps];
        SongTexture texture = chart.IsRaining(step) ? SongTexture.Rain : SongTexture.Clear;
        int start = grid.StepStart(step);
        int length = grid.StepStart(step + 1) - start;
        var bass = new BassSound(grid.SampleRate, length, Pitch.Hz(chord.Bass + offset), texture, duck, start % duck.Length);
        timeline.Add(start, bass, BassLevel);
    }

    private static void AddArp(SoundTimeline timeline, SongGrid grid, Chord chord, int step)
    {
        int start = grid.StepStart(step);
        int half = (grid.StepStart(step + 1) - start) / 2;
        for (int k = 0; k < 2; k++)
        {
            int index = ((step % SongGrid.PhraseSteps) * 2) + k;
            int note = chord.Arp[arpPattern[index]];
            // The on-beat note is a touch louder, the off-beat one softer and duller.
            float level = k == 0 ? ArpLevel : ArpLevel * 0.7f;
            var pluck = new PluckSound(grid.SampleRate, Pitch.Hz(note), 0.09f, 8, k == 0 ? 0.8f : 0.6f);
            timeline.Add(start + (k * half), pluck, level);
        }
    }

    private static void AddLead(SoundTimeline timeline, SongGrid grid, Chord chord, int step, int noteIndex)
    {
        int start = grid.StepStart(step);
        int length = grid.StepStart(step + 2) - start;
        int note = chord.Melody[noteIndex % chord.Melody.Length];
        timeline.Add(start, new LeadSound(grid.SampleRate, length, Pitch.Hz(note)), LeadLevel);
    }
}
