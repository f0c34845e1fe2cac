using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Core;

namespace Mirrorbeat.Game.Scenes;

/// <summary>
/// The lanes' art, all plain shapes: dark skies, walls with a lit top edge, warm spikes that read
/// at a glance against them, a glowing square runner, small pale stars and thin rain. The two
/// lanes share the design and differ in hue (cool blue above, violet below) so the eye keeps them
/// apart at 1280x720 and fullscreen alike.
/// </summary>
public static class LaneArt
{
    // Draw order inside a lane, back to front.
    public const int BackdropOrder = -10;
    public const int StarOrder = 0;
    public const int StarBurstOrder = 1;
    public const int SplashOrder = 2;
    public const int RaindropOrder = 3;
    public const int SpikeOrder = 4;
    public const int WallOrder = 6;
    public const int EdgeOrder = 9;
    public const int TrailOrder = 10;
    public const int RunnerOrder = 11;

    /// <summary>Unit shapes; objects scale them to size.</summary>
    public static readonly Sprite RectSprite = new("rect", ShapeKind.Rectangle, Vector2.One);
    public static readonly Sprite DiamondSprite = new("diamond", ShapeKind.Diamond, Vector2.One);
    public static readonly Sprite EllipseSprite = new("ellipse", ShapeKind.Ellipse, Vector2.One);
    public static readonly Sprite StarSprite = new("star", ShapeKind.Star, Vector2.One) { StarPoints = 5, InnerRatio = 0.45f };
    public static readonly Sprite RingSprite = new("ring", ShapeKind.Ring, Vector2.One) { InnerRatio = 0.84f };
    public static readonly Sprite SparkSprite = new("spark", ShapeKind.Star, Vector2.One) { StarPoints = 4, InnerRatio = 0.3f };

    /// <summary>Side of the runner's square, and of its trail copies.</summary>
    public const float RunnerSize = 0.7f;

    private static readonly Palette TopPalette = new(
        Sky: Color.FromBytes(9, 12, 28),
        Horizon: Color.FromBytes(60, 110, 200, 22),
        Wall: Color.FromBytes(28, 38, 72),
        WallBevel: Color.FromBytes(40, 56, 104),
        Edge: Color.FromBytes(120, 200, 255),
        Seam: Color.FromBytes(14, 20, 42),
        SlotMark: Color.FromBytes(120, 200, 255, 70),
        Spike: Color.FromBytes(255, 96, 72),
        SpikeShine: Color.FromBytes(255, 190, 150),
        Runner: Color.FromBytes(90, 240, 255),
        Star: Color.FromBytes(210, 230, 255, 220),
        Spark: Color.FromBytes(255, 236, 140),
        Splash: Color.FromBytes(170, 215, 255, 230));

    private static readonly Palette BottomPalette = new(
        Sky: Color.FromBytes(17, 10, 30),
        Horizon: Color.FromBytes(170, 80, 200, 22),
        Wall: Color.FromBytes(52, 30, 74),
        WallBevel: Color.FromBytes(76, 44, 106),
        Edge: Color.FromBytes(255, 140, 225),
        Seam: Color.FromBytes(28, 14, 42),
        SlotMark: Color.FromBytes(255, 140, 225, 70),
        Spike: Color.FromBytes(255, 176, 60),
        SpikeShine: Color.FromBytes(255, 226, 160),
        Runner: Color.FromBytes(255, 120, 230),
        Star: Color.FromBytes(240, 220, 255, 220),
        Spark: Color.FromBytes(255, 226, 150),
        Splash: Color.FromBytes(215, 190, 255, 230));

    /// <summary>Rain reads the same in both lanes.</summary>
    public static readonly Color RaindropColor = Color.FromBytes(150, 190, 255, 190);

    public static Palette PaletteOf(Position lane) => lane == Position.Top ? TopPalette : BottomPalette;

    /// <summary>A child object drawing a filled rectangle of <paramref name="size"/>.</summary>
    public static SpriteRenderer Rect(SceneObject parent, string name, int layer, Vector3 localPosition, Vector2 size, Color color, int order) =>
        Shape(parent, name, layer, localPosition, RectSprite, size, color, order);

    /// <summary>A child object drawing a unit shape scaled to <paramref name="size"/>.</summary>
    public static SpriteRenderer Shape(SceneObject parent, string name, int layer, Vector3 localPosition, Sprite sprite, Vector2 size, Color color, int order)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalScale = new Vector3(size.X, size.Y, 1);
        return Draw(obj, sprite, color, order);
    }

    /// <summary>Puts a renderer on an object.</summary>
    public static SpriteRenderer Draw(SceneObject obj, Sprite sprite, Color color, int order)
    {
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = color;
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>The colours of one lane.</summary>
    public sealed record Palette(
        Color Sky,
        Color Horizon,
        Color Wall,
        Color WallBevel,
        Color Edge,
        Color Seam,
        Color SlotMark,
        Color Spike,
        Color SpikeShine,
        Color Runner,
        Color Star,
        Color Spark,
        Color Splash);
}
