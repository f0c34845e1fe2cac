namespace Mirrorbeat.Engine.Persistence;

/// <summary>The kind of value a preference entry holds.</summary>
public enum PreferenceKind
{
    Int,
    Float,
    String,
}

/// <summary>One stored preference value together with its kind.</summary>
public readonly record struct PreferenceEntry(PreferenceKind Kind, int IntValue, float FloatValue, string? StringValue)
{
    public static PreferenceEntry OfInt(int v) => new(PreferenceKind.Int, v, 0, null);
    public static PreferenceEntry OfFloat(float v) => new(PreferenceKind.Float, 0, v, null);
    public static PreferenceEntry OfString(string v) => new(PreferenceKind.String, 0, 0, v);
}
