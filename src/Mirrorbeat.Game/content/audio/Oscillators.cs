namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// Band-limited waveforms for phase accumulators (phase in cycles, 0..1). The PolyBLEP
/// correction rounds off the jumps so high notes don't alias into a hiss.
/// </summary>
internal static class Oscillators
{
    /// <summary>Sawtooth in -1..1 with its jump smoothed; <paramref name="increment"/> is the phase step per sample.</summary>
    public static float Saw(float phase, float increment) => (2f * phase) - 1f - PolyBlep(phase, increment);

    /// <summary>50% square built from two saws half a cycle apart.</summary>
    public static float Square(float phase, float increment)
    {
        float shifted = phase + 0.5f;
        if (shifted >= 1f)
        {
            shifted -= 1f;
        }
        return 0.5f * (Saw(phase, increment) - Saw(shifted, increment));
    }

    /// <summary>Advances a phase by one sample and wraps it into 0..1.</summary>
    public static float Advance(float phase, float increment)
    {
        phase += increment;
        return phase >= 1f ? phase - 1f : phase;
    }

    private static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return (t * t) + t + t + 1f;
        }
        return 0f;
    }
}
