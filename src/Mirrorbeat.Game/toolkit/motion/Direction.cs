namespace ZOQ;

/// <summary>Which way a background mover travels.</summary>
public enum Direction
{
    Left = -1,
    NoDirection = 0,
    Right = 1,
}
