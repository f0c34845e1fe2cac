using System.Numerics;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Physics;

/// <summary>
/// Queries and settings of the running scene's 2D physics world. Everything here belongs to the
/// world of <c>SceneRuntime.Current</c>, so a fresh runtime (<c>Engine.ResetForTests</c>) starts
/// with default gravity, triggers hit by casts and every layer touching every other.
/// </summary>
public static class Physics2D
{
    /// <summary>A layer mask with every layer in it.</summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// How far a ray of unlimited distance reaches. Far beyond any level, and short enough that the
    /// hit fraction keeps its precision.
    /// </summary>
    public const float UnlimitedRayLength = 10000f;

    private static PhysicsWorld2D World => SceneRuntime.Current.Physics;

    /// <summary>World gravity, felt by dynamic bodies times their <see cref="RigidBody2D.GravityScale"/>.</summary>
    public static Vector2 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Whether line and ray casts report triggers (true by default).</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>
    /// The first collider (nearest to <paramref name="start"/>) on the segment to <paramref name="end"/>
    /// whose object's layer is in <paramref name="layerMask"/>. A cast starting inside a shape does not
    /// report that shape.
    /// </summary>
    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = AllLayers) =>
        World.Linecast(start, end, layerMask);

    /// <summary>
    /// The first collider along a ray; an unlimited <paramref name="distance"/> is cut to
    /// <see cref="UnlimitedRayLength"/> units.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World.Raycast(origin, direction, distance, layerMask);

    /// <summary>Stops (or restores) contacts between two layers, both ways round.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        World.IgnoreLayerCollision(layerA, layerB, ignore);

    /// <summary>True when contacts between the two layers are switched off.</summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>
    /// Brings bodies in line with transforms now. Steps and casts do this themselves; call it only
    /// before reading a body that game code has just moved through its transform.
    /// </summary>
    public static void SyncTransforms() => World.SyncTransforms();
}
