using System.Numerics;
using Mirrorbeat.Engine.Rendering;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The game's mark, painted in code: a gold ring around the mirror line, a cyan runner leaping a
/// coral spike above it and their violet and amber reflection below, a little fainter, as the two
/// lanes of the game are. Edges are smoothed by sampling each pixel 4 x 4 times. The same mark on
/// a disc of the top lane's night sky is the game's icon, so it reads on a light desktop as on a dark one.
/// </summary>
public static class SplashMark
{
    private const int Samples = 4;

    private static readonly Color Ring = Color.FromBytes(250, 199, 64);
    private static readonly Color Line = Color.FromBytes(244, 247, 255);
    private static readonly Color TopRunner = Color.FromBytes(90, 240, 255);
    private static readonly Color TopSpike = Color.FromBytes(255, 96, 72);
    private static readonly Color BottomRunner = Color.FromBytes(255, 120, 230);
    private static readonly Color BottomSpike = Color.FromBytes(255, 176, 60);
    private static readonly Color IconSky = Color.FromBytes(9, 12, 28);

    /// <summary>The reflection's share of full strength.</summary>
    private const float ReflectionAlpha = 0.72f;

    /// <summary>A square texture of the mark, <paramref name="size"/> pixels a side, transparent around it.</summary>
    public static Texture2D Create(int size = 256) => Paint("SplashMark", size, backdrop: false);

    /// <summary>The game's icon, <paramref name="size"/> pixels a side: the mark on a dark disc inside its ring.</summary>
    public static Texture2D CreateIcon(int size) => Paint("Icon", size, backdrop: true);

    private static Texture2D Paint(string name, int size, bool backdrop)
    {
        var texture = new Texture2D(name, size, size);
        float step = 2f / size;
        float sub = step / Samples;
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Mark space: -1..1 both ways, y up (texture rows run downwards).
                        float x = -1f + px * step + (sx + 0.5f) * sub;
                        float y = 1f - py * step - (sy + 0.5f) * sub;
                        if (Sample(new Vector2(x, y), backdrop) is { } c)
                        {
                            r += c.r * c.a;
                            g += c.g * c.a;
                            b += c.b * c.a;
                            a += c.a;
                        }
                    }
                }
                if (a > 0)
                {
                    texture.SetPixel(px, py, new Color(r / a, g / a, b / a, a / (Samples * Samples)));
                }
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>The colour of the mark at one point, or none where it is transparent.</summary>
    private static Color? Sample(Vector2 p, bool backdrop)
    {
        if (backdrop && p.Length() < 0.9f)
        {
            // Shapes lie over the sky at full strength: the reflection's fainter colour blends into it.
            return Blend(Sample(p, backdrop: false), IconSky);
        }
        float radius = p.Length();
        if (radius is >= 0.86f and <= 0.95f)
        {
            return Ring;
        }
        if (MathF.Abs(p.Y) <= 0.028f && MathF.Abs(p.X) <= 0.72f)
        {
            return Line;
        }
        bool above = p.Y > 0;
        var q = above ? p : new Vector2(p.X, -p.Y);
        Color? shape = null;
        if (MathF.Abs(q.X + 0.3f) <= 0.14f && MathF.Abs(q.Y - 0.33f) <= 0.14f)
        {
            shape = above ? TopRunner : BottomRunner;
        }
        else if (InSpike(q))
        {
            shape = above ? TopSpike : BottomSpike;
        }
        if (shape is not { } c)
        {
            return null;
        }
        return above ? c : new Color(c.r, c.g, c.b, c.a * ReflectionAlpha);
    }

    private static Color Blend(Color? over, Color under)
    {
        if (over is not { } c)
        {
            return under;
        }
        return new Color(c.r * c.a + under.r * (1 - c.a), c.g * c.a + under.g * (1 - c.a), c.b * c.a + under.b * (1 - c.a), 1f);
    }

    /// <summary>A spike standing on the mirror line: base from x 0.08 to 0.52, point at 0.58 high.</summary>
    private static bool InSpike(Vector2 q)
    {
        const float left = 0.08f, right = 0.52f, height = 0.58f;
        if (q.Y < 0.028f || q.X < left || q.X > right)
        {
            return false;
        }
        float half = (right - left) / 2;
        float fromMiddle = MathF.Abs(q.X - (left + half));
        return q.Y <= height * (1 - fromMiddle / half);
    }
}
