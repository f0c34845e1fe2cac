using Mirrorbeat.Engine.Scenes;
using System.Numerics;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Rendering;

namespace Mirrorbeat.Engine.Physics;

/// <summary>
/// The enabled 3D colliders of a scene runtime. A cast tests every one of them: scenes that use 3D
/// shapes hold a few dozen at most, and a plain walk over them allocates nothing.
/// </summary>
internal sealed class CollisionWorld3D
{
    private readonly SwapRemoveList<Collider3D> colliders = new();

    public int Count => colliders.Count;

    public void Add(Collider3D collider) => colliders.Add(collider);

    public void Remove(Collider3D collider) => colliders.Remove(collider);

    /// <summary>
    /// The nearest entry of the ray into a collider on a layer of <paramref name="layerMask"/>,
    /// within <paramref name="maxDistance"/> (inclusive). Of colliders entered at the same distance
    /// the one created first wins, so the answer does not depend on the order they were enabled in.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit3D hit)
    {
        hit = default;
        if (!TryUnitDirection(ray, out var direction) || !(maxDistance >= 0))
        {
            return false;
        }
        Collider3D? best = null;
        float bestDistance = float.PositiveInfinity;
        Vector3 bestNormal = default;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((layerMask & (1 << c.Layer)) == 0)
            {
                continue;
            }
            if (!c.CastRay(ray.Origin, direction, out float distance, out var normal) || distance > maxDistance)
            {
                continue;
            }
            if (best is null || distance < bestDistance || distance == bestDistance && c.Order < best.Order)
            {
                best = c;
                bestDistance = distance;
                bestNormal = normal;
            }
        }
        if (best is null)
        {
            return false;
        }
        hit = new RaycastHit3D(best, ray.Origin + direction * bestDistance, bestNormal, bestDistance);
        return true;
    }

    /// <summary>The ray's direction scaled to length 1; false (with a warning) for a ray that has no direction or is not finite.</summary>
    internal static bool TryUnitDirection(Ray ray, out Vector3 direction)
    {
        direction = default;
        float length = ray.Direction.Length();
        if (!(length > 0) || !float.IsFinite(length) || !IsFinite(ray.Origin))
        {
            Log.Warning("Ray cast skipped: the ray needs a finite origin and a non-zero finite direction.");
            return false;
        }
        direction = ray.Direction / length;
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
