using System.Numerics;

namespace Mirrorbeat.Engine.Rendering;

/// <summary>
/// A flat rectangle of <see cref="Size"/> (times the object's x and y scale) at its object's
/// position that always faces the camera drawing it: it lies in the camera's view plane, with the
/// camera's up as its up. It shows <see cref="Texture"/> tinted by the colour, or the colour alone.
/// It is not lit, and is drawn after the solid shapes, farthest first.
/// </summary>
public sealed class BillboardRenderer3D : Renderer3D
{
    /// <summary>Width and height in world units at scale 1.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public Texture2D? Texture { get; set; }

    internal override bool DrawnLast => true;

    internal override float BoundingRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return new Vector2(Size.X * s.X, Size.Y * s.Y).Length() * 0.5f;
        }
    }

    /// <summary>The unit square's placement in world space as <paramref name="camera"/> sees it.</summary>
    public Matrix4x4 QuadToWorld(Camera camera)
    {
        var rotation = camera.Orthographic ? Quaternion.Identity : camera.Transform.Rotation;
        var scale = Transform.LossyScale;
        var right = Vector3.Transform(Vector3.UnitX, rotation) * (Size.X * scale.X);
        var up = Vector3.Transform(Vector3.UnitY, rotation) * (Size.Y * scale.Y);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var p = Transform.Position;
        // Rows are where the quad's own axes land.
        return new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            p.X, p.Y, p.Z, 1);
    }

    internal override void AddTo(DrawList list, Camera camera) => list.Solid3D(SolidKind.Quad, QuadToWorld(camera), Color, Texture);
}
