namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// The drums of the run, read straight off the chart: a kick on every pulse, a clap on the "2"
/// pulses, kick + clap + crash on every flip, a deep drop on the rain toggles, and off-beat hats.
/// Quiet passages keep only a soft kick.
/// </summary>
internal static class SongDrums
{
    private const float KickLevel = 0.95f;
    private const float SoftKickLevel = 0.5f;
    private const float DropLevel = 1f;
    private const float ClapLevel = 0.42f;
    private const float CrashLevel = 0.3f;
    private const float HatLevel = 0.07f;

    public static void Add(SoundTimeline timeline, SongChart chart, SongGrid grid)
    {
        int rate = grid.SampleRate;
        var kick = new KickSound(rate, 1100f, 48f, 0.018f, 0.13f, 0.35f, 0.42f, Seed: 1);
        var softKick = new KickSound(rate, 700f, 50f, 0.02f, 0.1f, 0.12f, 0.34f, Seed: 2);
        var dropKick = new KickSound(rate, 900f, 33f, 0.05f, 0.45f, 0.3f, 1.6f, Seed: 3);
        // Two takes of the noisy hits, alternated, so the groove doesn't sound stamped out.
        Sound[] claps = { new ClapSound(rate, 4), new ClapSound(rate, 5) };
        Sound[] hats = { new HatSound(rate, 6), new HatSound(rate, 7) };
        var crash = new CrashSound(rate, 8);

        for (int step = 0; step < chart.Length; step++)
        {
            int start = grid.StepStart(step);
            bool quiet = chart.IsQuiet(step);

            if (chart.IsRainToggle(step))
            {
                timeline.Add(start, dropKick, DropLevel);
            }
            else if (quiet)
            {
                timeline.Add(start, softKick, SoftKickLevel);
            }
            else
            {
                timeline.Add(start, kick, KickLevel);
            }
            if (chart.IsStrongPulse(step) || chart.IsFlip(step))
            {
                timeline.Add(start, claps[step % 2], ClapLevel);
            }
            if (chart.IsFlip(step))
            {
                timeline.Add(start, crash, CrashLevel);
            }
            if (!quiet)
            {
                timeline.Add(start + (grid.StepSamples / 2), hats[step % 2], HatLevel);
            }
        }
    }
}
