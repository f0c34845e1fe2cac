/*
 * Stores a box as its centre and half its size and derives both corners from these on each read,
 * so moving Center shifts the whole box.
 */
using System.Numerics;

namespace Mirrorbeat.Engine.Rendering;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size / 2;
    }

    public readonly Vector3 Size => Extents * 2;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Boxes overlap only when their spans meet on all three axes; faces that just touch count.
    /// </summary>
    public readonly bool Intersects(Bounds other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;
}
