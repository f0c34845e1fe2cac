using System.Numerics;

namespace Mirrorbeat.Engine.Physics;

/// <summary>What a line cast or ray cast found; <see cref="Collider"/> is null when nothing was hit.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float fraction, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Fraction = fraction;
        Distance = distance;
    }

    /// <summary>The first collider along the line, or null.</summary>
    public Collider2D? Collider { get; }

    /// <summary>World point where the line enters the collider.</summary>
    public Vector2 Point { get; }

    /// <summary>Surface normal at <see cref="Point"/>, facing back along the line.</summary>
    public Vector2 Normal { get; }

    /// <summary>How far along the line the hit lies, 0 at the start and 1 at the end.</summary>
    public float Fraction { get; }

    /// <summary>World distance from the start to <see cref="Point"/>.</summary>
    public float Distance { get; }

    public bool Hit => Collider is not null;

    /// <summary>The hit collider's rigid body, or null.</summary>
    public RigidBody2D? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>True when something was hit, so casts read naturally in conditions.</summary>
    public static implicit operator bool(RaycastHit2D hit) => hit.Hit;
}
