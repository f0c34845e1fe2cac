namespace Mirrorbeat.Game.Content.Audio;

/// <summary>A pad's loudness over time: a soft (squared) attack, a hold, and a squared fade-out, in samples.</summary>
internal readonly struct PadShape
{
    private readonly float attackScale;
    private readonly float releaseScale;

    public PadShape(int attack, int sustain, int release)
    {
        Attack = Math.Max(1, attack);
        Sustain = Math.Max(Attack, sustain);
        attackScale = 1f / Attack;
        releaseScale = 1f / Math.Max(1, release);
    }

    public int Attack { get; }

    public int Sustain { get; }

    public float At(int j)
    {
        if (j < Attack)
        {
            float a = j * attackScale;
            return a * a;
        }
        if (j < Sustain)
        {
            return 1f;
        }
        float r = Math.Max(0f, 1f - ((j - Sustain) * releaseScale));
        return r * r;
    }
}
