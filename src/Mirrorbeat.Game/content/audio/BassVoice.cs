using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// One step of the bass line: an oscillator plus its sine fundamental through a low-pass whose
/// cutoff snaps open on the step and closes again (a pluck), ducked under the kick. The clear
/// texture is a buzzing saw; the rain texture a rounder, darker square.
/// </summary>
internal sealed class BassVoice : Voice
{
    private const int FilterBlock = 16;
    private readonly float hz;
    private readonly float amplitude;
    private readonly SongTexture texture;
    private readonly float[] duck;

    public BassVoice(int start, int length, float hz, float amplitude, SongTexture texture, float[] duck)
        : base(start, length)
    {
        this.hz = hz;
        this.amplitude = amplitude;
        this.texture = texture;
        this.duck = duck;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> target, int sampleRate)
    {
        bool rain = texture == SongTexture.Rain;
        float baseCutoff = rain ? 150f : 210f;
        float sweep = rain ? 850f : 2600f;
        float q = rain ? 0.9f : 1.7f;
        float sweepFall = MathF.Pow(Envelope.DecayFactor(rain ? 0.11f : 0.065f, sampleRate), FilterBlock);
        var filter = new StateVariableFilter(baseCutoff + sweep, q, sampleRate);
        float increment = hz / sampleRate;
        int attack = Envelope.Samples(0.002f, sampleRate);
        int release = Envelope.Samples(0.006f, sampleRate);
        int duckIndex = Start % duck.Length;

        float phase = 0f, env = 1f;
        for (int j = 0; j < target.Length; j++)
        {
            if (j % FilterBlock == 0)
            {
                filter.SetCutoff(baseCutoff + (sweep * env), q, sampleRate);
                env *= sweepFall;
            }
            float sine = SineTable.Sin(phase);
            float raw = rain
                ? (Oscillators.Square(phase, increment) * 0.6f) + (sine * 0.7f)
                : (Oscillators.Saw(phase, increment) * 0.75f) + (sine * 0.5f);
            phase = Oscillators.Advance(phase, increment);
            target[j] += filter.Low(raw) * amplitude * duck[duckIndex] * Envelope.Edges(j, Length, attack, release);
            if (++duckIndex == duck.Length)
            {
                duckIndex = 0;
            }
        }
    }
}
