namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// Collects the voices of a piece and mixes them into one buffer using every core.
/// The piece is cut into segments at least as long as the longest voice; each voice belongs
/// to the segment it starts in and can only reach into the next one. Rendering all even
/// segments first and then all odd ones means no two threads ever write the same sample.
/// </summary>
internal sealed class VoiceTimeline
{
    private readonly List<Voice> voices = new();

    public VoiceTimeline(int sampleRate) => SampleRate = sampleRate;

    public int SampleRate { get; }

    public int Count => voices.Count;

    public void Add(Voice voice) => voices.Add(voice);

    /// <summary>Mixes every voice that starts before <paramref name="length"/> into a new buffer of that length.</summary>
    public float[] Render(int length, int minimumSegment)
    {
        var buffer = new float[length];
        int segment = Math.Max(minimumSegment, 1);
        foreach (Voice voice in voices)
        {
            segment = Math.Max(segment, voice.Length);
        }

        int segmentCount = (length + segment - 1) / segment;
        var buckets = new List<Voice>[segmentCount];
        for (int i = 0; i < segmentCount; i++)
        {
            buckets[i] = new List<Voice>();
        }
        foreach (Voice voice in voices)
        {
            if (voice.Start < length)
            {
                buckets[voice.Start / segment].Add(voice);
            }
        }

        for (int parity = 0; parity < 2; parity++)
        {
            int first = parity;
            Parallel.For(0, (segmentCount - first + 1) / 2, k =>
            {
                foreach (Voice voice in buckets[first + (2 * k)])
                {
                    int count = Math.Min(voice.Length, length - voice.Start);
                    voice.Render(buffer.AsSpan(voice.Start, count), SampleRate);
                }
            });
        }
        return buffer;
    }
}
