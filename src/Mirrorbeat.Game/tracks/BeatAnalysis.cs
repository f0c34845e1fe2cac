namespace Mirrorbeat.Game.Tracks;

/// <summary>
/// From decoded audio to its beat grid: the audio goes, a block at a time, through the mono
/// resampler into the onset envelope, and the beat finder reads the envelope at the end. Feed it
/// from any decoder with <see cref="Add"/>, then call <see cref="Finish"/>.
/// </summary>
public sealed class BeatAnalysis
{
    private readonly OnsetEnvelope envelope = new();
    private readonly MonoResampler resampler;

    public BeatAnalysis(int sampleRate, int channels)
    {
        resampler = new MonoResampler(sampleRate, channels, OnsetEnvelope.SampleRate, envelope.Add);
    }

    /// <summary>The envelope built so far.</summary>
    public OnsetEnvelope Envelope => envelope;

    /// <summary>Interleaved samples in -1..1, a whole number of frames.</summary>
    public void Add(ReadOnlySpan<float> interleaved) => resampler.Add(interleaved);

    /// <summary>Frames already mixed to one channel (the channels' mean), at the song's rate.</summary>
    public void AddMono(ReadOnlySpan<float> mono) => resampler.AddMono(mono);

    /// <summary>The grid, or null with the reason there is none.</summary>
    public FoundBeats? Finish(out string? failure, CancellationToken cancel = default)
    {
        resampler.Flush();
        envelope.Flush();
        return BeatFinder.Find(envelope, out failure, cancel);
    }

    /// <summary>The grid of a whole signal held in memory (tests, tools).</summary>
    public static FoundBeats? Of(ReadOnlySpan<float> interleaved, int sampleRate, int channels, out string? failure)
    {
        var analysis = new BeatAnalysis(sampleRate, channels);
        analysis.Add(interleaved);
        return analysis.Finish(out failure);
    }
}
