using System.Numerics;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Lanes;

namespace Mirrorbeat.Game.Scenes;

/// <summary>Templates of the pooled lane decorations. Only rain drops have bodies; the rest are drawn shapes.</summary>
public static class DecorationTemplates
{
    /// <summary>Size of a rain drop's drawing and trigger.</summary>
    public static readonly Vector2 RaindropSize = new(0.07f, 0.5f);

    private static readonly Sprite RaindropSprite = new("raindrop", ShapeKind.Ellipse, RaindropSize);

    private static readonly Sprite TrailSprite = new("trail", ShapeKind.Rectangle, new Vector2(LaneArt.RunnerSize, LaneArt.RunnerSize));

    public static Prefab StarTemplate(Position lane) => new($"{lane}Star", () =>
    {
        var palette = LaneArt.PaletteOf(lane);
        var obj = new SceneObject("Star") { Layer = Layers.LaneOf(lane) };
        obj.Transform.LocalScale = new Vector3(0.22f, 0.22f, 1);
        LaneArt.Draw(obj, LaneArt.StarSprite, palette.Star, LaneArt.StarOrder);
        obj.AddComponent<Star>();
        return obj;
    });

    public static Prefab StarBurstTemplate(Position lane) => new($"{lane}StarBurst", () =>
    {
        var palette = LaneArt.PaletteOf(lane);
        var obj = new SceneObject("StarBurst") { Layer = Layers.LaneOf(lane) };
        obj.Transform.LocalScale = new Vector3(0.32f, 0.32f, 1);
        LaneArt.Draw(obj, LaneArt.SparkSprite, palette.Spark, LaneArt.StarBurstOrder);
        obj.AddComponent<JumpStar>();
        return obj;
    });

    public static Prefab RainSplashTemplate(Position lane) => new($"{lane}RainSplash", () =>
    {
        var palette = LaneArt.PaletteOf(lane);
        var obj = new SceneObject("RainSplash") { Layer = Layers.LaneOf(lane) };
        obj.Transform.LocalScale = new Vector3(0.1f, 0.1f, 1);
        LaneArt.Draw(obj, LaneArt.EllipseSprite, palette.Splash, LaneArt.SplashOrder);
        obj.AddComponent<RainSplash>();
        return obj;
    });

    /// <summary>A fading copy of the runner's square; the trail itself sets its colour (white, fading) every frame.</summary>
    public static Prefab PlayerTrailTemplate(Position lane) => new($"{lane}PlayerTrail", () =>
    {
        var obj = new SceneObject("PlayerTrail") { Layer = Layers.RunnerOf(lane) };
        var trail = obj.AddComponent<PlayerTrail>();
        obj.Transform.LocalScale = trail.resetScale;
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = TrailSprite;
        renderer.Color = new Color(1, 1, 1, PlayerTrail.FreshAlpha);
        renderer.SortingOrder = LaneArt.TrailOrder;
        trail.playerTrailSpriteRenderer = renderer;
        return obj;
    });

    /// <summary>
    /// A rain drop, shared by both lanes' rain (the drop takes its lane's layer when set up). Both
    /// splash markers sit at the drop's leading tip: the lower lane's frame mirrors the drop with it,
    /// so local -y faces the ground in either lane.
    /// </summary>
    public static Prefab RaindropTemplate { get; } = new("Raindrop", () =>
    {
        var obj = new SceneObject("Raindrop") { Layer = Layers.TopRain };
        var body = obj.AddComponent<RigidBody2D>();
        body.BodyType = RigidbodyType2D.Dynamic;
        var trigger = obj.AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        trigger.Size = RaindropSize;
        // Drawn by the drop's own object, so the one layer change in its set-up moves the drawing too.
        LaneArt.Draw(obj, RaindropSprite, LaneArt.RaindropColor, LaneArt.RaindropOrder);
        var topMarker = Marker(obj, "TopLevelRainSplashSpawnPoint");
        var bottomMarker = Marker(obj, "BottomLevelRainSplashSpawnPoint");
        var drop = obj.AddComponent<Raindrop>();
        drop.raindropRigidBody = body;
        drop.topLevelRainSplashSpawnPoint = topMarker;
        drop.bottomLevelRainSplashSpawnPoint = bottomMarker;
        return obj;
    });

    private static SceneObject Marker(SceneObject drop, string name)
    {
        var marker = new SceneObject(name);
        marker.Transform.SetParent(drop.Transform, worldPositionStays: false);
        marker.Transform.LocalPosition = new Vector3(0, -RaindropSize.Y / 2, 0);
        return marker;
    }
}
