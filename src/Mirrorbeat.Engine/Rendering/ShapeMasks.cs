using System.Numerics;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.Rendering;

/// <summary>
/// White textures whose alpha is a shape's coverage, for drawing a shape sprite as a textured
/// quad (an interface mesh is quads; its copies, an outline's for example, keep the shape). Each
/// shape, star point count and inner ratio is drawn once, on first use, with 4 x 4 samples a
/// texel, and kept for the process. A rectangle needs no mask.
/// </summary>
public static class ShapeMasks
{
    /// <summary>Texels along each side of a mask.</summary>
    public const int Size = 128;

    private const int Samples = 4;

    [ProcessWide("a cache of masks, each the same picture for its key whenever it is made")]
    private static readonly Dictionary<(ShapeKind Shape, int Points, float Inner), Texture2D> masks = new();
    private static readonly object gate = new();

    /// <summary>The mask of <paramref name="sprite"/>'s shape, or none for a rectangle or a texture.</summary>
    public static Texture2D? For(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var shape = sprite.Shape;
        if (shape is ShapeKind.Rectangle or ShapeKind.Texture)
        {
            return null;
        }
        int points = shape == ShapeKind.Star ? Math.Clamp(sprite.StarPoints, 2, Sprite.MaxStarPoints) : 0;
        float inner = shape is ShapeKind.Star or ShapeKind.Ring ? Math.Clamp(sprite.InnerRatio, 0f, 1f) : 0f;
        var key = (shape, points, inner);
        lock (gate)
        {
            if (!masks.TryGetValue(key, out var mask))
            {
                mask = Draw(shape, points, inner);
                masks.Add(key, mask);
            }
            return mask;
        }
    }

    /// <summary>Whether a point of the unit square (-0.5..0.5, y down: the apex of a triangle or star is at the top) lies in the shape.</summary>
    public static bool Inside(ShapeKind shape, Vector2 p, int starPoints, float innerRatio)
    {
        switch (shape)
        {
            case ShapeKind.Ellipse:
                return p.LengthSquared() <= 0.25f;
            case ShapeKind.Ring:
                float r2 = p.LengthSquared();
                float inner = 0.5f * innerRatio;
                return r2 <= 0.25f && r2 >= inner * inner;
            case ShapeKind.Diamond:
                return MathF.Abs(p.X) + MathF.Abs(p.Y) <= 0.5f;
            case ShapeKind.Triangle:
                // Apex (0, -0.5), base from (-0.5, 0.5) to (0.5, 0.5): the half-width grows by half the height.
                return p.Y <= 0.5f && MathF.Abs(p.X) <= (p.Y + 0.5f) / 2f;
            case ShapeKind.Star:
                return InsideStar(p, starPoints, innerRatio);
            default:
                return MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Y) <= 0.5f;
        }
    }

    private static bool InsideStar(Vector2 p, int n, float innerRatio)
    {
        // Crossings of a ray to the right with the star's outline (first point straight up).
        int corners = 2 * n;
        float inner = 0.5f * innerRatio;
        bool inside = false;
        var previous = Sprite.StarCorner(corners - 1, n, inner);
        for (int k = 0; k < corners; k++)
        {
            var current = Sprite.StarCorner(k, n, inner);
            if ((current.Y > p.Y) != (previous.Y > p.Y))
            {
                float x = previous.X + (p.Y - previous.Y) / (current.Y - previous.Y) * (current.X - previous.X);
                if (p.X < x)
                {
                    inside = !inside;
                }
            }
            previous = current;
        }
        return inside;
    }

    private static Texture2D Draw(ShapeKind shape, int points, float inner)
    {
        var texture = new Texture2D($"{shape} mask", Size, Size);
        var pixels = texture.Pixels;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / Size - 0.5f, (y + (sy + 0.5f) / Samples) / Size - 0.5f);
                        if (Inside(shape, p, points, inner))
                        {
                            hits++;
                        }
                    }
                }
                int i = (y * Size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(hits * 255 / (Samples * Samples));
            }
        }
        texture.Apply();
        return texture;
    }
}
