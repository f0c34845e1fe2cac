using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// A noise riser: a resonant band of noise sweeping upwards and swelling, cut off at its end so
/// the step it leads into arrives as a drop.
/// </summary>
internal sealed class RiserVoice : Voice
{
    private const int FilterBlock = 32;
    private readonly float amplitude;
    private readonly float fromHz;
    private readonly float toHz;
    private readonly uint seed;

    public RiserVoice(int start, int length, float amplitude, float fromHz, float toHz, uint seed)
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
        var band = new StateVariableFilter(fromHz, 2.2f, sampleRate);
        var noise = new NoiseGenerator(seed);
        float ratio = toHz / fromHz;
        int release = Envelope.Samples(0.005f, sampleRate);
        for (int j = 0; j < target.Length; j++)
        {
            float progress = j / (float)Length;
            if (j % FilterBlock == 0)
            {
                band.SetCutoff(fromHz * MathF.Pow(ratio, progress), 2.2f, sampleRate);
            }
            float swell = progress * progress;
            target[j] += band.Band(noise.Next()) * swell * amplitude * Envelope.Edges(j, Length, 0, release);
        }
    }
}
