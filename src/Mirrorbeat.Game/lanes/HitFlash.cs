using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Game.Lanes;

/// <summary>
/// A red plate over a runner, shown for a moment when a practice run's spike hits it, so the hit
/// is seen as it happens and not only later on the progress bar. A runner gets it as its first
/// practice run begins (runs that are not practice never carry it); it follows the game's time,
/// so a pause holds it.
/// </summary>
public sealed class HitFlash : Component
{
    /// <summary>How long the plate shows after a hit, in seconds of game time.</summary>
    public const float Seconds = 0.18f;

    /// <summary>Over the runner's own shapes (which reach sorting order 14).</summary>
    public const int SortingOrder = 15;

    /// <summary>The plate's side, in world units: a little over the runner's glow.</summary>
    public const float Size = 1.0f;

    private static readonly Sprite PlateSprite = new("hitflash", ShapeKind.Rectangle, Vector2.One);
    private static readonly Color PlateColor = new(1f, 0.22f, 0.18f, 0.9f);

    private SceneObject plate = null!;
    private float left;

    /// <summary>True while the plate shows.</summary>
    public bool Showing => left > 0;

    /// <summary>The runner's flash, made (hidden) the first time it is asked for.</summary>
    public static HitFlash Of(Player runner)
    {
        if (runner.GetComponent<HitFlash>() is { } flash)
        {
            return flash;
        }
        var obj = runner.SceneObject;
        var plate = new SceneObject("HitFlash") { Layer = obj.Layer };
        plate.Transform.SetParent(obj.Transform, worldPositionStays: false);
        plate.Transform.LocalScale = new Vector3(Size, Size, 1);
        var renderer = plate.AddComponent<SpriteRenderer>();
        renderer.Sprite = PlateSprite;
        renderer.Color = PlateColor;
        renderer.SortingOrder = SortingOrder;
        plate.SetActive(false);
        flash = obj.AddComponent<HitFlash>();
        flash.plate = plate;
        return flash;
    }

    /// <summary>Shows the plate, or keeps it up for its whole length again.</summary>
    public void Flash()
    {
        left = Seconds;
        if (!plate.ActiveSelf)
        {
            plate.SetActive(true);
        }
    }

    protected override void Update()
    {
        if (left <= 0)
        {
            return;
        }
        left -= Time.DeltaTime;
        if (left <= 0)
        {
            plate.SetActive(false);
        }
    }
}
