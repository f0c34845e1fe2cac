using System.Numerics;

namespace Mirrorbeat.Engine.Physics;

/// <summary>One point where two solid shapes touch, as seen from the collider receiving the call.</summary>
public readonly struct ContactPoint2D
{
    public ContactPoint2D(Vector2 point, Vector2 normal)
    {
        Point = point;
        Normal = normal;
    }

    /// <summary>World position of the contact.</summary>
    public Vector2 Point { get; }

    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public Vector2 Normal { get; }
}
