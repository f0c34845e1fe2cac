using System.Runtime.InteropServices;
using Mirrorbeat.Engine.Audio;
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
        // The song is mixed in two halves, so start-up holds half a song of floats, not a whole one.
        // The first half, saturated, waits in the clip's own samples (half a song of floats fills the
        // bytes of a whole one of 16-bit samples) until the second gives the peak of the whole.
        int half = length / 2;
        buffers.Mix(length - half); // the larger half, so both use one buffer
        float[] part = timeline.RenderPart(0, half, buffers);
        Mastering.Saturate(part, half, Drive);
        float peak = Mastering.PeakOf(part.AsSpan(0, half));
        Span<float> waiting = MemoryMarshal.Cast<short, float>(pcm)[..half];
        part.AsSpan(0, half).CopyTo(waiting);

        part = timeline.RenderPart(half, length, buffers);
        Mastering.Saturate(part, length - half, Drive);
        peak = Math.Max(peak, Mastering.PeakOf(part.AsSpan(0, length - half)));
        float gain = Mastering.GainToPeak(peak, Mastering.MaxPeak);
        // In place, front to back: sample i's 16 bits land on bytes that held floats before it, or itself, already read.
        for (int i = 0; i < half; i++)
        {
            pcm[i] = AudioClip.ToPcm16(waiting[i] * gain);
        }
        for (int i = half; i < length; i++)
        {
            pcm[i] = AudioClip.ToPcm16(part[i - half] * gain);
        }
    }
}
