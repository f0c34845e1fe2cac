using System.Numerics;

namespace Mirrorbeat.Engine.Rendering;

/// <summary>The shapes the renderer can draw without a texture.</summary>
public enum ShapeKind
{
    Rectangle,
    Ellipse,
    Triangle,
    Star,
    Diamond,
    Ring,
    Texture,
}

/// <summary>
/// What a sprite renderer draws: a shape of a given size in world units (at scale 1), centred on
/// the object, or a texture. Shapes are tinted by the renderer's colour.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, ShapeKind shape, Vector2 size)
    {
        Name = name;
        Shape = shape;
        Size = size;
    }

    public string Name { get; }
    public ShapeKind Shape { get; }

    /// <summary>Width and height in world units at scale 1.</summary>
    public Vector2 Size { get; }

    /// <summary>The picture, for <see cref="ShapeKind.Texture"/>.</summary>
    public Texture2D? Texture { get; init; }

    /// <summary>Points of a star shape.</summary>
    public int StarPoints { get; init; } = 5;

    /// <summary>Inner radius of a star or ring, as a fraction of the outer one.</summary>
    public float InnerRatio { get; init; } = 0.45f;

    public static Sprite FromTexture(string name, Texture2D texture, Vector2 size) => new(name, ShapeKind.Texture, size) { Texture = texture };

    public override string ToString() => Name;
}
