using System.Numerics;

namespace Mirrorbeat.Engine.Rendering;

/// <summary>A half line in 3D world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
