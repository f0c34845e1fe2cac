using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Physics;

/// <summary>
/// A solid 3D shape that ray casts can hit (there is no 3D simulation: nothing moves or collides,
/// the shapes only answer rays). Hooks, in the order they run: <see cref="OnEnable"/> puts the shape
/// in the running scene's collision world; <see cref="OnDisable"/> takes it out again, so inactive
/// and destroyed objects are never hit. The shape follows its object's transform as it is at the
/// moment of the cast; the object's layer is the one layer masks test.
/// </summary>
public abstract class Collider3D : Component, ISwapRemoveItem
{
    private int activeIndex = -1;

    int ISwapRemoveItem.ActiveIndex { get => activeIndex; set => activeIndex = value; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The layer of this collider's object (0..31).</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>
    /// The entry of a ray into this shape alone, ignoring layers and whether the collider is
    /// enabled. Rays that start inside the shape do not hit it; a ray that only grazes an edge or
    /// touches the surface does. <paramref name="maxDistance"/> is inclusive.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit3D hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!CollisionWorld3D.TryUnitDirection(ray, out var direction) || !(maxDistance >= 0))
        {
            return false;
        }
        if (!CastRay(ray.Origin, direction, out float distance, out var normal) || distance > maxDistance)
        {
            return false;
        }
        hit = new RaycastHit3D(this, ray.Origin + direction * distance, normal, distance);
        return true;
    }

    /// <summary>
    /// Where a ray with a unit direction first enters the shape: the distance along it (never
    /// negative) and the world normal of the surface there, facing back along the ray.
    /// </summary>
    internal abstract bool CastRay(Vector3 origin, Vector3 unitDirection, out float distance, out Vector3 normal);

    protected override void OnEnable() => SceneRuntime.Current.Colliders3D.Add(this);

    protected override void OnDisable() => SceneRuntime.Current.Colliders3D.Remove(this);
}
