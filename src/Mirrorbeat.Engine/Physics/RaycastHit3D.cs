using System.Numerics;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Physics;

/// <summary>What a 3D ray cast found; <see cref="Collider"/> is null when nothing was hit.</summary>
public readonly struct RaycastHit3D
{
    internal RaycastHit3D(Collider3D collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The nearest collider along the ray, or null.</summary>
    public Collider3D? Collider { get; }

    /// <summary>World point where the ray enters the collider.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit surface normal at <see cref="Point"/>, facing back along the ray.</summary>
    public Vector3 Normal { get; }

    /// <summary>World distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }

    /// <summary>The hit collider's transform, or null.</summary>
    public Transform? Transform => Collider?.Transform;

    public bool Hit => Collider is not null;

    /// <summary>True when something was hit, so casts read naturally in conditions.</summary>
    public static implicit operator bool(RaycastHit3D hit) => hit.Hit;
}
