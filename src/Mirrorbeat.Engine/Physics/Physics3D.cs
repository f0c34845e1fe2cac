using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Physics;

/// <summary>
/// Ray casts against the 3D colliders of the running scene (<c>SceneRuntime.Current</c>): box and
/// sphere shapes, each on its object's layer. Casts read transforms as they are at the call, need
/// no physics step and allocate nothing.
/// </summary>
public static class Physics3D
{
    /// <summary>A layer mask with every layer in it.</summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// The nearest collider on a layer of <paramref name="layerMask"/> along the ray, within
    /// <paramref name="maxDistance"/> (unlimited unless given). A collider the ray starts inside is
    /// not hit; touching an edge or a face counts. <paramref name="hit"/> is empty after a miss.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit3D hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        SceneRuntime.Current.Colliders3D.Raycast(ray, maxDistance, layerMask, out hit);

    /// <inheritdoc cref="Raycast(Ray, out RaycastHit3D, float, int)"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit3D hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);
}
