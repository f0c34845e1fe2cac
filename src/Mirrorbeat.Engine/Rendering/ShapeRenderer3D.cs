using System.Numerics;

namespace Mirrorbeat.Engine.Rendering;

/// <summary>The 3D solids a <see cref="ShapeRenderer3D"/> draws.</summary>
public enum Shape3D
{
    Box,
    Sphere,
}

/// <summary>
/// A box of <see cref="Size"/>, or a sphere (an ellipsoid when the size is not even) that fits in
/// it, around <see cref="Center"/> in the object's local space, lit from above. It turns,
/// stretches and mirrors with its object, as its collider of the same size and centre does.
/// </summary>
public sealed class ShapeRenderer3D : Renderer3D
{
    public Shape3D Shape { get; set; } = Shape3D.Box;

    /// <summary>Edge lengths (for a sphere, its diameters) in local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The unit shape's placement in world space: scaled by the size, moved to the centre, then the object's transform.</summary>
    public Matrix4x4 ShapeToWorld => Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Center) * Transform.LocalToWorld;

    internal override Vector3 BoundingCenter => Transform.TransformPoint(Center);

    internal override float BoundingRadius => Vector3.Abs(Size).Length() * 0.5f * LargestScale;

    internal override void AddTo(DrawList list, Camera camera) =>
        list.Solid3D(Shape == Shape3D.Sphere ? SolidKind.Sphere : SolidKind.Box, ShapeToWorld, Color);
}
