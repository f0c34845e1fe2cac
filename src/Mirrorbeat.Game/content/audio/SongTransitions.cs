/*
 * Places risers, whooshes and rain hiss on the shared timeline, which renders and mixes them
 * later. Add scans the chart for rain toggles, then takes the quiet passage ends, and finally
 * hands over to AddRain, which cuts the rain into one bed per phrase. Positions come from
 * SongGrid, so lengths are differences of step starts.
 */
namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// The changes of texture: a noise riser into every rain toggle and into the end of every quiet
/// passage, a falling whoosh on the toggle itself, and the soft rain hiss while it rains.
/// </summary>
internal static class SongTransitions
{
    private const int RainRiserSteps = 6;
    private const int QuietRiserSteps = 4;
    private const float RiserLevel = 0.32f;
    private const float WhooshLevel = 0.3f;
    private const float RainLevel = 0.035f;

    public static void Add(SoundTimeline timeline, SongChart chart, SongGrid grid)
    {
        for (int step = 0; step < chart.Length; step++)
        {
            if (chart.IsRainToggle(step))
            {
                AddRiser(timeline, grid, step, RainRiserSteps);
                // The settings, seed included, are the same at every toggle, so the timeline
                // renders one whoosh and reuses it.
                var whoosh = new WhooshSound(grid.SampleRate, grid.Samples(1.4f), 9000f, 250f, Seed: 20);
                timeline.Add(grid.StepStart(step), whoosh, WhooshLevel);
            }
        }
        foreach (int end in chart.QuietPassageEnds())
        {
            AddRiser(timeline, grid, end, QuietRiserSteps);
        }
        AddRain(timeline, chart, grid);
    }

    private static void AddRiser(SoundTimeline timeline, SongGrid grid, int intoStep, int steps)
    {
        // Clamped to the song's start: a toggle at step 3 gets a three-step riser, and one at step
        // 0 gets none.
        int start = grid.StepStart(Math.Max(0, intoStep - steps));
        int end = grid.StepStart(intoStep);
        if (end > start)
        {
            timeline.Add(start, new RiserSound(grid.SampleRate, end - start, 350f, 7500f, Seed: 21), RiserLevel);
        }
    }

    private static void AddRain(SoundTimeline timeline, SongChart chart, SongGrid grid)
    {
        int overlap = grid.Samples(0.03f);
        int slowFade = grid.Samples(0.4f);
        for (int phrase = 0; phrase * SongGrid.PhraseSteps < chart.Length; phrase++)
        {
            int first = phrase * SongGrid.PhraseSteps;
            int end = Math.Min(first + SongGrid.PhraseSteps, chart.Length);
            for (int step = first; step < end; step++)
            {
                // Only the first raining step of a stretch passes; rain carried over from the
                // previous phrase counts as new at this phrase's first step. Rain on steps 5 to 18
                // gives beds 5-7, 8-15 and 16-18.
                if (!chart.IsRaining(step) || (step > first && chart.IsRaining(step - 1)))
                {
                    continue;
                }
                // A stretch of rain inside this phrase: from here to where it stops or the phrase ends.
                int stop = step;
                while (stop < end && chart.IsRaining(stop))
                {
                    stop++;
                }
                // The step 0 test also keeps the start from going negative, which the timeline
                // rejects.
                bool begins = step == 0 || !chart.IsRaining(step - 1);
                bool stops = stop == chart.Length || !chart.IsRaining(stop);
                int start = grid.StepStart(step) - (begins ? 0 : overlap);
                int finish = grid.StepStart(stop) + (stops ? slowFade : overlap);
                // At a phrase boundary both beds reach 0.03 s across, so they share 0.06 s, the
                // fade length passed to each. The step in the seed keeps beds of equal length
                // distinct.
                var rain = new RainBedSound(
                    grid.SampleRate,
                    finish - start,
                    begins ? slowFade : 2 * overlap,
                    stops ? 2 * slowFade : 2 * overlap,
                    Seed: 100u + (uint)step);
                timeline.Add(start, rain, RainLevel);
            }
        }
    }
}
