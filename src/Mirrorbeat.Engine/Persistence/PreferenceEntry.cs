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

    /// <summary>Same kind and same value; floats bit for bit (so -0 differs from 0), any NaN equal to any NaN.</summary>
    public static bool SameValue(PreferenceEntry a, PreferenceEntry b) =>
        a.Kind == b.Kind && a.Kind switch
        {
            PreferenceKind.Int => a.IntValue == b.IntValue,
            PreferenceKind.Float => BitConverter.SingleToInt32Bits(a.FloatValue) == BitConverter.SingleToInt32Bits(b.FloatValue) || (float.IsNaN(a.FloatValue) && float.IsNaN(b.FloatValue)),
            _ => string.Equals(a.StringValue ?? "", b.StringValue ?? "", StringComparison.Ordinal),
        };
}
