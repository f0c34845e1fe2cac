using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Play;

namespace Mirrorbeat.Game.Scenes;

/// <summary>
/// Keeps the chart's bursts and streaks off the runners' band while flashing is reduced: the
/// effects camera then draws nothing, and two cameras with exactly its view, cut to the picture
/// above and below the band, draw the effects instead. The band is where the runners stand, jump
/// and tumble in either lane, around the line where the two lanes meet. It sits on the effects
/// camera's object and follows the setting every frame.
/// </summary>
public sealed class EffectsBand : Component
{
    /// <summary>
    /// How far the band reaches from the line where the lanes meet, in lane units: the runner's
    /// standing height, its highest jump (about 1.45 more) and its glow turned on its corner.
    /// </summary>
    public const float ReachFromMiddle = 3.8f;

    public Camera full = null!;
    public Camera above = null!;
    public Camera below = null!;

    /// <summary>The share of the picture's height above the band (and, mirrored, below it).</summary>
    public static float OutsideShare =>
        (LaneWorld.CameraHeight + LaneWorld.CameraSize - ReachFromMiddle) / (2 * LaneWorld.CameraSize) / 2;

    /// <summary>Adds the two cut cameras beside <paramref name="effects"/>, the camera that shows the effects over the whole picture.</summary>
    public static EffectsBand Attach(Camera effects)
    {
        float share = OutsideShare;
        var band = effects.SceneObject.AddComponent<EffectsBand>();
        band.full = effects;
        band.above = Cut(effects, "EffectsAboveBand", share, new Rect(0, 0, 1, share));
        band.below = Cut(effects, "EffectsBelowBand", -share, new Rect(0, 1 - share, 1, share));
        band.Apply(GameSettings.ReduceFlashing);
        return band;
    }

    protected override void Update() => Apply(GameSettings.ReduceFlashing);

    private void Apply(bool reduced)
    {
        int mask = reduced ? 0 : 1 << Layers.Effects;
        if (full.CullingMask != mask)
        {
            full.CullingMask = mask;
        }
        if (above.Enabled != reduced)
        {
            above.Enabled = reduced;
            below.Enabled = reduced;
        }
    }

    /// <summary>
    /// A camera that draws the effects into one strip of the picture exactly where the full view
    /// would: the same pixels per unit, its centre moved to the strip's centre. A negative share
    /// cuts the strip at the bottom.
    /// </summary>
    private static Camera Cut(Camera full, string name, float share, Rect viewport)
    {
        var obj = new SceneObject(name);
        float size = full.OrthographicSize;
        var p = full.Transform.Position;
        float shift = size * (1 - MathF.Abs(share)) * MathF.Sign(share);
        obj.Transform.Position = new Vector3(p.X, p.Y + shift, p.Z);
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = size * MathF.Abs(share);
        camera.CullingMask = 1 << Layers.Effects;
        camera.TargetTexture = full.TargetTexture;
        camera.ViewportRect = viewport;
        camera.ClearBackground = false;
        camera.Depth = full.Depth;
        camera.Enabled = false;
        return camera;
    }
}
