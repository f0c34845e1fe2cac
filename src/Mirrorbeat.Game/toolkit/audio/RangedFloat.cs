namespace ZOQ;

/// <summary>A closed range of floats that values are drawn from.</summary>
public struct RangedFloat
{
    public float minValue;
    public float maxValue;

    public RangedFloat(float minValue, float maxValue)
    {
        this.minValue = minValue;
        this.maxValue = maxValue;
    }
}
