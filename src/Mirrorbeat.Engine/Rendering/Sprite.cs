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

    /// <summary>Most points a star is drawn with; more are drawn as this many.</summary>
    public const int MaxStarPoints = 64;

    /// <summary>Points of a star shape.</summary>
    public int StarPoints { get; init; } = 5;

    /// <summary>
    /// Corner <paramref name="k"/> (0 to 2n - 1) of an n-pointed star in the unit square -0.5..0.5:
    /// the first point straight up (-y), then around clockwise on screen, the even corners on the
    /// outer radius 0.5 and the odd ones on <paramref name="innerRadius"/>. Every way a star is drawn
    /// takes its outline from here, so they all agree.
    /// </summary>
    public static Vector2 StarCorner(int k, int n, float innerRadius)
    {
        float angle = -MathF.PI / 2 + k * MathF.PI / n;
        float r = (k & 1) == 0 ? 0.5f : innerRadius;
        return new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
    }

    /// <summary>Inner radius of a star or ring, as a fraction of the outer one.</summary>
    public float InnerRatio { get; init; } = 0.45f;

    public static Sprite FromTexture(string name, Texture2D texture, Vector2 size) => new(name, ShapeKind.Texture, size) { Texture = texture };

    public override string ToString() => Name;
}
