using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.UI;
using ZOQ;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// Gallery page for the scrolling background objects: two near clouds and two far stars, sent one
/// at a time by a manager from random spawn points on either edge, after a random pause of one to
/// two and a half seconds. Buttons send the next one at once and pause every mover.
/// </summary>
public static class BackgroundObjectsPage
{
    public const string Name = "BackgroundObjects";
    public const string Title = "Background objects";

    public static GalleryPage Page { get; } = new(Name, Title, Build) { Summary = AppendSummary };

    public static void Build()
    {
        GameObjectMovement.ShouldPauseMovement = false;
        var camera = PageFrame.AddCamera(new Color(0.05f, 0.08f, 0.16f, 1f), PageFrame.AllLayers);

        // Spawn markers just past each edge, close enough that a sprite there still touches the
        // view: the movers test their sprite against the view and would stop at once otherwise.
        float edge = camera.OrthographicSize * camera.Aspect;
        var manager = new GalleryBackgroundManager { minRespawnTime = 1, maxRespawnTime = 2.5f, closeGameObjectsEndingIndex = 2 };
        foreach (float side in new[] { -1f, 1f })
        {
            manager.closeSpawnPositions.Add(Marker("NearSpawn", new Vector3(side * (edge + 0.5f), -1.5f, 0)));
            manager.closeSpawnPositions.Add(Marker("NearSpawn", new Vector3(side * (edge + 0.5f), 0.5f, 0)));
            manager.farSpawnPositions.Add(Marker("FarSpawn", new Vector3(side * (edge + 0.2f), 3, 0)));
            manager.farSpawnPositions.Add(Marker("FarSpawn", new Vector3(side * (edge + 0.2f), 2, 0)));
        }
        manager.gameObjectsList.Add(Mover("NearCloud", ShapeKind.Ellipse, new Vector2(3, 1.4f), new Color(0.85f, 0.9f, 1f, 0.9f), 3f));
        manager.gameObjectsList.Add(Mover("NearCloud", ShapeKind.Ellipse, new Vector2(2.2f, 1f), new Color(0.75f, 0.8f, 0.95f, 0.9f), 3.5f));
        manager.gameObjectsList.Add(Mover("FarStar", ShapeKind.Star, new Vector2(0.8f, 0.8f), UiKit.AccentColor, 1.5f));
        manager.gameObjectsList.Add(Mover("FarComet", ShapeKind.Triangle, new Vector2(0.6f, 0.6f), new Color(1f, 0.6f, 0.4f, 1f), 2f));
        new SceneObject("BackgroundManager").AddComponent(manager);

        var root = PageFrame.AddCanvas(Title).Transform;
        UiKit.Label(root, "Caption", "one object at a time, never the same twice running; the pause counts only while none is crossing", 22, new Vector2(0, 230), new Vector2(1200, 40), color: UiKit.MutedTextColor);
        UiKit.Button(root, "SendNow", "Send next now", new Vector2(-170, 290), new Vector2(300, 60), manager.SpawnBackgroundGameObject, 28);
        UiKit.Button(root, "PauseAll", "Pause / resume all", new Vector2(170, 290), new Vector2(300, 60),
            () => GameObjectMovement.ShouldPauseMovement = !GameObjectMovement.ShouldPauseMovement, 28);
    }

    /// <summary>The object crossing (its index, place and way) or the pause before the next, how many were sent, and whether all stand still.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var manager = SceneObject.Find("BackgroundManager")?.GetComponent<GalleryBackgroundManager>();
        lines.Add(new("background_sent", (manager?.Sent ?? 0).ToString(CultureInfo.InvariantCulture)));
        var crossing = manager?.Crossing;
        lines.Add(new("background_crossing", crossing is null
            ? "none"
            : string.Create(CultureInfo.InvariantCulture, $"{manager!.LastIndex} {crossing.SceneObject.Name} at {crossing.Transform.Position.X:F2} {crossing.Transform.Position.Y:F2} going {crossing.currentDirection}")));
        lines.Add(new("background_pause", manager is null
            ? "none"
            : string.Create(CultureInfo.InvariantCulture, $"{manager.PauseWaited:F2} of {manager.PauseLength:F2} s")));
        lines.Add(new("background_paused", GameObjectMovement.ShouldPauseMovement ? "yes" : "no"));
    }

    private static SceneObject Marker(string name, Vector3 position)
    {
        var marker = new SceneObject(name);
        marker.Transform.Position = position;
        return marker;
    }

    private static SceneObject Mover(string name, ShapeKind kind, Vector2 size, Color color, float speed)
    {
        var obj = new SceneObject(name);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(name, kind, size);
        renderer.Color = color;
        obj.AddComponent(new BackgroundGameObject { speed = speed, shouldUseCameraBounds = true });
        obj.SetActive(false);
        return obj;
    }
}

/// <summary>The page's manager: the base's own, with what it is doing open to the page's summary.</summary>
public sealed class GalleryBackgroundManager : BackgroundGameObjectManager
{
    private int seenIndex = -1;

    /// <summary>
    /// Objects sent since the page was built, counted once a frame: two running sends never pick
    /// the same object, so each send shows as a new <see cref="LastIndex"/>.
    /// </summary>
    public int Sent { get; private set; }

    /// <summary>The object sent last while it is still crossing, else none.</summary>
    public BackgroundGameObject? Crossing => currentMovingGameObject.Exists() && currentMovingGameObject!.IsObjectMoving() ? currentMovingGameObject : null;

    /// <summary>The list index of the object sent last (-1 before the first).</summary>
    public int LastIndex => prevGameObjectIndex;

    /// <summary>How long the pause before the next object has run, and how long it lasts.</summary>
    public float PauseWaited => timer;

    public float PauseLength => timeTillRespawn;

    protected override void Update()
    {
        base.Update();
        if (prevGameObjectIndex != seenIndex)
        {
            seenIndex = prevGameObjectIndex;
            Sent++;
        }
    }
}
