using System.Numerics;

namespace Mirrorbeat.Engine.Physics;

/// <summary>
/// A box of <see cref="Size"/> around <see cref="Collider3D.Center"/> in the object's local space.
/// It turns, stretches and mirrors with the object's full local-to-world matrix.
/// </summary>
public sealed class BoxCollider3D : Collider3D
{
    /// <summary>Edge lengths in local units (signs are ignored).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool CastRay(Vector3 origin, Vector3 unitDirection, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var toWorld = Transform.LocalToWorld;
        // A box squashed flat by a zero scale has no inside to enter.
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
        {
            return false;
        }
        // The ray's parameter is the same in both spaces (the map is affine), so a distance found
        // in local space along the mapped unit direction is the world distance.
        var o = Vector3.Transform(origin, toLocal);
        var d = Vector3.TransformNormal(unitDirection, toLocal);
        var half = Vector3.Abs(Size) / 2;
        var min = Center - half;
        var max = Center + half;

        float enter = float.NegativeInfinity;
        float exit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis];
            float da = d[axis];
            float lo = min[axis];
            float hi = max[axis];
            if (da == 0)
            {
                // Parallel to this pair of faces: inside the slab (its faces included) or never in.
                if (oa < lo || oa > hi)
                {
                    return false;
                }
                continue;
            }
            // Divisions rather than a reciprocal: a tiny component gives an infinite distance,
            // never the 0 x infinity that a reciprocal would turn into NaN on a face.
            float near = da > 0 ? (lo - oa) / da : (hi - oa) / da;
            float far = da > 0 ? (hi - oa) / da : (lo - oa) / da;
            // Strictly greater: at an edge or corner the face of the first axis (x, then y, then z) wins.
            if (near > enter)
            {
                enter = near;
                enterAxis = axis;
                enterSign = da > 0 ? -1 : 1;
            }
            if (far < exit)
            {
                exit = far;
            }
        }
        // Equal entry and exit is a ray that only grazes an edge: still a hit. A negative entry is
        // a box behind the ray or one the ray starts inside.
        if (enterAxis < 0 || enter > exit || enter < 0)
        {
            return false;
        }
        var localNormal = Vector3.Zero;
        localNormal[enterAxis] = enterSign;
        // Normals map by the inverse transpose, which keeps them upright under stretching and
        // flips them correctly under a mirror.
        normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal)));
        distance = enter;
        return true;
    }
}
