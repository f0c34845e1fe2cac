using System.Numerics;

namespace Mirrorbeat.Engine.Physics;

/// <summary>
/// A sphere of <see cref="Radius"/> around <see cref="Collider3D.Center"/>. It stays round under a
/// stretched transform: the radius grows with the largest of the object's world scales.
/// </summary>
public sealed class SphereCollider3D : Collider3D
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>The radius in world units.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override bool CastRay(Vector3 origin, Vector3 unitDirection, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        float r = WorldRadius;
        if (!(r > 0))
        {
            return false;
        }
        var c = Transform.TransformPoint(Center);
        var m = origin - c;
        float b = Vector3.Dot(m, unitDirection);
        float outside = Vector3.Dot(m, m) - r * r;
        // Starting inside, or outside and heading away: no entry ahead.
        if (outside < 0 || outside > 0 && b > 0)
        {
            return false;
        }
        float disc = b * b - outside;
        if (disc < 0)
        {
            return false;
        }
        float t = -b - MathF.Sqrt(disc);
        if (t < 0)
        {
            return false;
        }
        distance = t;
        normal = (origin + unitDirection * t - c) / r;
        return true;
    }
}
