using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Play;

namespace Mirrorbeat.Game.Scenes;

/// <summary>Templates of the controller's pooled effects: the expanding burst and the streak.</summary>
public static class EffectTemplates
{
    // A burst grows to scale 150 (0.75 s): a 0.1-unit disc ends 15 units wide, filling the picture.
    private static readonly Sprite BoomSprite = new("boom", ShapeKind.Ellipse, new Vector2(0.1f, 0.1f));

    // A streak holds at scale ~550: a thin bar that ends as a wide band across the picture.
    private static readonly Sprite SwipeSprite = new("swipe", ShapeKind.Rectangle, new Vector2(0.09f, 0.004f));

    /// <summary>Bursts draw over everything of a lane but the mark of the spike that ended a run.</summary>
    public const int BoomOrder = 40;

    public static Prefab Boom { get; } = new("Boom", () =>
    {
        var obj = new SceneObject("Boom") { Layer = Layers.Effects };
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = BoomSprite;
        renderer.SortingOrder = BoomOrder;
        obj.AddComponent<Boom>().boomRenderer = renderer;
        return obj;
    });

    public static Prefab Swipe { get; } = new("Swipe", () =>
    {
        var obj = new SceneObject("Swipe") { Layer = Layers.Effects };
        obj.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = SwipeSprite;
        renderer.SortingOrder = 30;
        obj.AddComponent<Swipe>().swipeRenderer = renderer;
        return obj;
    });
}
