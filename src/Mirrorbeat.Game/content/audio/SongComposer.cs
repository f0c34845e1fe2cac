using Mirrorbeat.Game.Core;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// Writes "song", the music of a run, from the beat chart: the chart's 328 steps plus a bar of
/// ring-out. The song loops, so it ends exactly on a step: the next pass starts on the beat.
/// </summary>
internal static class SongComposer
{
    private const float Drive = 1.3f;

    /// <summary>The song as 16-bit samples, mixed in <paramref name="buffers"/> (which other pieces may use afterwards).</summary>
    public static short[] Render(int sampleRate, MixBuffers buffers)
    {
        var pcm = new short[Length(sampleRate)];
        Render(sampleRate, buffers, pcm);
        return pcm;
    }

    /// <summary>Samples in the song: known before it is mixed, so its clip can be made first and filled later.</summary>
    public static int Length(int sampleRate) => new SongGrid(sampleRate).StepStart(BeatChart.LoopSteps);

    /// <summary>Mixes the song into <paramref name="pcm"/>, which is <see cref="Length"/> samples long.</summary>
    public static void Render(int sampleRate, MixBuffers buffers, Span<short> pcm)
    {
        var chart = new SongChart(BeatChart.Code);
        var grid = new SongGrid(sampleRate);
        var timeline = new SoundTimeline();
        SongDrums.Add(timeline, chart, grid);
        SongHarmony.Add(timeline, chart, grid);
        SongTransitions.Add(timeline, chart, grid);

        int length = grid.StepStart(BeatChart.LoopSteps);
        if (pcm.Length != length)
        {
            throw new ArgumentException($"the song is {length} samples long, not {pcm.Length}", nameof(pcm));
        }
        float[] samples = timeline.Render(length, buffers);
        Mastering.Saturate(samples, length, Drive);
        Mastering.NormalisePeak(samples, length, Mastering.MaxPeak);
        Mastering.ToPcm16(samples.AsSpan(0, length), pcm);
    }
}
