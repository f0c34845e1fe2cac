namespace ZOQ;

/// <summary>Marks a <see cref="RangedFloat"/> field with the bounds an editor slider for it should offer.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MinMaxRangeAttribute : Attribute
{
    public MinMaxRangeAttribute(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public float Min { get; }

    public float Max { get; }
}
