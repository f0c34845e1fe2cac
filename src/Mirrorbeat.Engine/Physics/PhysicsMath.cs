using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Mirrorbeat.Engine.Physics;

/// <summary>Conversions between our System.Numerics world and the physics library's own types.</summary>
internal static class PhysicsMath
{
    public static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(AVector2 v) => new(v.X, v.Y);

    /// <summary>
    /// The body frame a transform stands for: its world position and the angle of its world x axis.
    /// Taking the angle from the matrix (not from the rotation) keeps shapes under a mirrored parent
    /// fixed relative to the body while the object turns, so tilting needs no shape rebuild.
    /// </summary>
    public static void FrameOf(in Matrix4x4 localToWorld, out Vector2 position, out float angle)
    {
        position = new Vector2(localToWorld.M41, localToWorld.M42);
        angle = MathF.Atan2(localToWorld.M12, localToWorld.M11);
    }

    /// <summary>A world point expressed in a body frame.</summary>
    public static Vector2 ToBodyLocal(Vector2 world, Vector2 framePosition, float cos, float sin)
    {
        Vector2 d = world - framePosition;
        return new Vector2(cos * d.X + sin * d.Y, -sin * d.X + cos * d.Y);
    }

    public static float SignedArea(ReadOnlySpan<Vector2> points)
    {
        float twice = 0;
        for (int i = 0; i < points.Length; i++)
        {
            Vector2 a = points[i];
            Vector2 b = points[(i + 1) % points.Length];
            twice += a.X * b.Y - b.X * a.Y;
        }
        return twice / 2;
    }
}
