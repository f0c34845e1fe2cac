namespace ZOQ;

public static partial class ExpandedPlayerPrefs
{
    /// <summary>
    /// The type tag in byte 0 of every stored block. The values are part of the stored format and
    /// the names are printed by the messages, so neither may change.
    /// </summary>
    public enum ArrayType : byte
    {
        Float = 0,
        Int32 = 1,
        Bool = 2,
        String = 3,
        Vector2 = 4,
        Vector3 = 5,
        Quaternion = 6,
        Color = 7,
    }
}
