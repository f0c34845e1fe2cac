using Mirrorbeat.Engine.Randomness;

namespace ZOQ;

/// <summary>Random helpers over the engine's one generator, plus a plane distance.</summary>
public static class Vorpin
{
    /// <summary>A float between min and max, both included.</summary>
    public static float RandomF(float min, float max) => GameRandom.Range(min, max);

    /// <summary>An integer from min up to max - 1.</summary>
    public static int RandomInt(int min, int max) => GameRandom.Range(min, max);

    /// <summary>A value in 0..1, both included.</summary>
    public static float RandomVal() => GameRandom.Value;

    /// <summary>-1 or +1 with equal chance; never 0.</summary>
    public static int RandomSign() => GameRandom.Range(0, 2) * 2 - 1;

    /// <summary>True when a draw in 0..1 is below one half (exactly 0.5 is false).</summary>
    public static bool RandomBoolean() => GameRandom.Value < 0.5f;

    public static float Distance(float x1, float y1, float x2, float y2)
    {
        float dx = x2 - x1, dy = y2 - y1;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
