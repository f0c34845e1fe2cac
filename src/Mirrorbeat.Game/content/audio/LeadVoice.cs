/*
 * Plays one note into the caller's buffer at a given pitch and amplitude. The length comes from
 * the caller in samples, while envelope, filter and vibrato timings are set in seconds and
 * converted in Render. A shorter note therefore cuts the vibrato and filter movement off early
 * instead of compressing them.
 */
using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// The lead synth of the climaxes: two detuned saws and a soft sub-octave square, a filter that
/// opens on the note and settles, and vibrato that fades in while the note is held.
/// </summary>
internal sealed class LeadVoice : Voice
{
    private const int FilterBlock = 16;
    private readonly float hz;
    private readonly float amplitude;

    public LeadVoice(int start, int length, float hz, float amplitude)
        : base(start, length)
    {
        this.hz = hz;
        this.amplitude = amplitude;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> target, int sampleRate)
    {
        float upper = Pitch.Detune(hz, 7f) / sampleRate;
        float lower = Pitch.Detune(hz, -7f) / sampleRate;
        float sub = hz * 0.5f / sampleRate;
        float vibratoIncrement = 5.2f / sampleRate;
        int vibratoDelay = Envelope.Samples(0.15f, sampleRate);
        int vibratoRamp = Envelope.Samples(0.3f, sampleRate);
        float sweepFall = MathF.Pow(Envelope.DecayFactor(0.16f, sampleRate), FilterBlock);
        float settle = Envelope.DecayFactor(0.22f, sampleRate);
        var filter = new StateVariableFilter(4800f, 1.1f, sampleRate);
        int attack = Envelope.Samples(0.004f, sampleRate);
        int release = Envelope.Samples(0.04f, sampleRate);

        float p1 = 0f, p2 = 0.5f, p3 = 0f, vibratoPhase = 0f, sweep = 1f, decay = 1f;
        for (int j = 0; j < target.Length; j++)
        {
            // The cutoff is updated once per block rather than per sample. At 48 kHz the sweep
            // factor is about 0.998, so the first two blocks use 4900 Hz and roughly 4893 Hz.
            if (j % FilterBlock == 0)
            {
                filter.SetCutoff(1700f + (3200f * sweep), 1.1f, sampleRate);
                sweep *= sweepFall;
            }
            // Depth stays 0 for 0.15 s, then climbs over 0.3 s to 0.005, a pitch swing of half a
            // percent either way. At 48 kHz, j = 14400 is halfway up the ramp and gives 0.0025.
            float depth = j < vibratoDelay ? 0f : Math.Min(1f, (j - vibratoDelay) / (float)vibratoRamp) * 0.005f;
            float bend = 1f + (depth * SineTable.Sin(vibratoPhase));
            vibratoPhase = Oscillators.Advance(vibratoPhase, vibratoIncrement);

            float raw = (Oscillators.Saw(p1, upper) + Oscillators.Saw(p2, lower)) * 0.5f;
            raw += Oscillators.Square(p3, sub) * 0.3f;
            p1 = Oscillators.Advance(p1, upper * bend);
            p2 = Oscillators.Advance(p2, lower * bend);
            p3 = Oscillators.Advance(p3, sub * bend);

            // Falls from 1 towards a sustain of 0.72; after 0.22 s it is about 0.82.
            float level = 0.72f + (0.28f * decay);
            decay *= settle;
            // A note shorter than the 40 ms release never reaches full gain, because the fade-out
            // already applies from its first sample.
            target[j] += filter.Low(raw) * level * amplitude * Envelope.Edges(j, Length, attack, release);
        }
    }
}
