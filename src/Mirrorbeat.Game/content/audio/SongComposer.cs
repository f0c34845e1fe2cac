using Mirrorbeat.Game.Core;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// Writes "song", the music of a run, from the beat chart: the chart's 328 steps plus a bar of
/// ring-out. The song loops, so it ends exactly on a step: the next pass starts on the beat.
/// </summary>
internal static class SongComposer
{
    private const float Drive = 1.3f;

    public static float[] Render(int sampleRate)
    {
        var chart = new SongChart(BeatChart.Code);
        var grid = new SongGrid(sampleRate);
        var timeline = new SoundTimeline();
        SongDrums.Add(timeline, chart, grid);
        SongHarmony.Add(timeline, chart, grid);
        SongTransitions.Add(timeline, chart, grid);

        int length = grid.StepStart(BeatChart.LoopSteps);
        float[] samples = timeline.Render(length);
        Mastering.Saturate(samples, Drive);
        Mastering.NormalisePeak(samples, Mastering.MaxPeak);
        return samples;
    }
}
