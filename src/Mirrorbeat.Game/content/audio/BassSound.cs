using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// One step of the bass line: an oscillator plus its sine fundamental through a low-pass whose
/// cutoff snaps open on the step and closes again (a pluck), ducked under the kick by
/// <paramref name="Duck"/> (read from <paramref name="DuckOffset"/> on). The clear texture is a
/// buzzing saw; the rain texture a rounder, darker square.
/// </summary>
internal sealed record BassSound(int SampleRate, int LengthSamples, float Hz, SongTexture Texture, float[] Duck, int DuckOffset)
    : Sound(SampleRate)
{
    private const int FilterBlock = 16;

    public override int Length => LengthSamples;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> target)
    {
        bool rain = Texture == SongTexture.Rain;
        float baseCutoff = rain ? 150f : 210f;
        float sweep = rain ? 850f : 2600f;
        float q = rain ? 0.9f : 1.7f;
        float sweepFall = MathF.Pow(Decay(rain ? 0.11f : 0.065f), FilterBlock);
        var filter = new StateVariableFilter(baseCutoff + sweep, q, SampleRate);
        float increment = Hz / SampleRate;
        int attack = Samples(0.002f);
        int release = Samples(0.006f);
        var duck = new DuckReader(Duck, DuckOffset);

        float phase = 0f, env = 1f;
        for (int j = 0; j < target.Length; j++)
        {
            if (j % FilterBlock == 0)
            {
                filter.SetCutoff(baseCutoff + (sweep * env), q, SampleRate);
                env *= sweepFall;
            }
            float sine = SineTable.Sin(phase);
            float raw = rain
                ? (Oscillators.Square(phase, increment) * 0.6f) + (sine * 0.7f)
                : (Oscillators.Saw(phase, increment) * 0.75f) + (sine * 0.5f);
            phase = Oscillators.Advance(phase, increment);
            target[j] += filter.Low(raw) * duck.Next() * Envelope.Edges(j, target.Length, attack, release);
        }
    }
}
