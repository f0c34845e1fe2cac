using System.Numerics;

namespace Mirrorbeat.Engine.Rendering;

/// <summary>An axis-aligned rectangle. In screen and interface space the origin is the top left and y grows downwards.</summary>
public struct Rect
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public readonly Vector2 Size => new(Width, Height);

    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public override readonly string ToString() => $"({X:F1}, {Y:F1}, {Width:F1} x {Height:F1})";
}
