namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// A trapezoidal state-variable filter: stable under fast cutoff sweeps, which the risers,
/// bass plucks and explosions all rely on. Call one of the Process methods once per sample.
/// </summary>
internal struct StateVariableFilter
{
    private float a1, a2, a3, k;
    private float ic1, ic2;

    public StateVariableFilter(float cutoffHz, float q, int sampleRate)
    {
        a1 = a2 = a3 = k = 0f;
        ic1 = ic2 = 0f;
        SetCutoff(cutoffHz, q, sampleRate);
    }

    /// <summary>Retunes the filter; the state is kept so sweeps stay smooth.</summary>
    public void SetCutoff(float cutoffHz, float q, int sampleRate)
    {
        float fc = Math.Clamp(cutoffHz, 10f, 0.45f * sampleRate);
        float g = MathF.Tan(MathF.PI * fc / sampleRate);
        k = 1f / q;
        a1 = 1f / (1f + (g * (g + k)));
        a2 = g * a1;
        a3 = g * a2;
    }

    public float Low(float input)
    {
        Tick(input, out _, out float low);
        return low;
    }

    public float Band(float input)
    {
        Tick(input, out float band, out _);
        return band;
    }

    public float High(float input)
    {
        Tick(input, out float band, out float low);
        return input - (k * band) - low;
    }

    private void Tick(float input, out float band, out float low)
    {
        float v3 = input - ic2;
        band = (a1 * ic1) + (a2 * v3);
        low = ic2 + (a2 * ic1) + (a3 * v3);
        ic1 = (2f * band) - ic1;
        ic2 = (2f * low) - ic2;
    }
}
