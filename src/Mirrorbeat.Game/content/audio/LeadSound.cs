/*
 * Synthesises one held note sample by sample. Three phase accumulators share a single vibrato
 * bend, their mix passes through one low-pass filter, and a slowly settling level and edge fades
 * shape the result before it is added to the target. All running state is local to Render, so each
 * call starts the note from its beginning.
 */
using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// The lead synth of the climaxes: two detuned saws and a soft sub-octave square, a filter that
/// opens on the note and settles, and vibrato that fades in while the note is held.
/// </summary>
internal sealed record LeadSound(int SampleRate, int LengthSamples, float Hz) : Sound(SampleRate)
{
    private const int FilterBlock = 16;

    public override int Length => LengthSamples;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> target)
    {
        float upper = Pitch.Detune(Hz, 7f) / SampleRate;
        float lower = Pitch.Detune(Hz, -7f) / SampleRate;
        float sub = Hz * 0.5f / SampleRate;
        float vibratoIncrement = 5.2f / SampleRate;
        int vibratoDelay = Samples(0.15f);
        int vibratoRamp = Samples(0.3f);
        // Raised to the block size because the sweep is multiplied once per 16 samples, which
        // keeps its 0.16 s time constant.
        float sweepFall = MathF.Pow(Decay(0.16f), FilterBlock);
        float settle = Decay(0.22f);
        var filter = new StateVariableFilter(4800f, 1.1f, SampleRate);
        int attack = Samples(0.004f);
        int release = Samples(0.04f);

        // The second saw starts half a cycle from the first, so their jumps do not coincide at the
        // onset.
        float p1 = 0f, p2 = 0.5f, p3 = 0f, vibratoPhase = 0f, sweep = 1f, decay = 1f;
        for (int j = 0; j < target.Length; j++)
        {
            if (j % FilterBlock == 0)
            {
                // Replaces the constructor's cutoff at j = 0 with 4900 Hz, then closes towards
                // 1700 Hz.
                filter.SetCutoff(1700f + (3200f * sweep), 1.1f, SampleRate);
                sweep *= sweepFall;
            }
            float depth = j < vibratoDelay ? 0f : Math.Min(1f, (j - vibratoDelay) / (float)vibratoRamp) * 0.005f;
            float bend = 1f + (depth * SineTable.Sin(vibratoPhase));
            vibratoPhase = Oscillators.Advance(vibratoPhase, vibratoIncrement);

            float raw = (Oscillators.Saw(p1, upper) + Oscillators.Saw(p2, lower)) * 0.5f;
            raw += Oscillators.Square(p3, sub) * 0.3f;
            p1 = Oscillators.Advance(p1, upper * bend);
            p2 = Oscillators.Advance(p2, lower * bend);
            p3 = Oscillators.Advance(p3, sub * bend);

            float level = 0.72f + (0.28f * decay);
            decay *= settle;
            target[j] += filter.Low(raw) * level * Envelope.Edges(j, target.Length, attack, release);
        }
    }
}
