/*
 * Mixes one filtered-noise sweep into its slice of the piece, building filter, noise and envelope
 * state afresh in each Render call so that the fields stay read-only.
 */
using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// A falling whoosh: noise through a low-pass sweeping down while it fades. Marks the moment the
/// rain starts or stops.
/// </summary>
internal sealed class WhooshVoice : Voice
{
    private const int FilterBlock = 32;
    private readonly float amplitude;
    private readonly float fromHz;
    private readonly float toHz;
    private readonly uint seed;

    public WhooshVoice(int start, int length, float amplitude, float fromHz, float toHz, uint seed)
        : base(start, length)
    {
        this.amplitude = amplitude;
        this.fromHz = fromHz;
        this.toHz = toHz;
        this.seed = seed;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> target, int sampleRate)
    {
        var low = new StateVariableFilter(fromHz, 1.4f, sampleRate);
        var noise = new NoiseGenerator(seed);
        float ratio = toHz / fromHz;
        // Timed from the full Length, not the slice: a one-second voice passes about 0.286 s even
        // when the end of the piece cuts it short.
        float fall = Envelope.DecayFactor(Length / 3.5f / sampleRate, sampleRate);
        int attack = Envelope.Samples(0.002f, sampleRate);
        int release = Envelope.Samples(0.03f, sampleRate);
        float env = amplitude;
        for (int j = 0; j < target.Length; j++)
        {
            if (j % FilterBlock == 0)
            {
                // Progress also runs against Length, so a cut slice follows the same curve and
                // stops early: 500 samples of a 1000-sample voice end near the geometric mean of
                // both frequencies.
                low.SetCutoff(fromHz * MathF.Pow(ratio, j / (float)Length), 1.4f, sampleRate);
            }
            target[j] += low.Low(noise.Next()) * env * Envelope.Edges(j, Length, attack, release);
            env *= fall;
        }
    }
}
