using System.Numerics;
using Mirrorbeat.Engine;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Bench;

/// <summary>An engine frame with many active objects, each with a sprite and a per-frame component.</summary>
internal static class EngineFrameBenchmark
{
    public static FrameMeasurement.Result Run(int objects = 2000, int frames = 3000)
    {
        Engine.Engine.ResetForTests(seed: 1);
        var sprite = new Sprite("dot", ShapeKind.Ellipse, new Vector2(0.2f, 0.2f));
        for (int i = 0; i < objects; i++)
        {
            var obj = new SceneObject("dot");
            obj.Transform.Position = new Vector3(i % 50, i / 50, 0);
            obj.AddComponent<SpriteRenderer>().Sprite = sprite;
            obj.AddComponent<Spinner>();
        }
        return FrameMeasurement.Run(() => Engine.Engine.Frame(1f / 60), warmup: 300, frames: frames);
    }

    /// <summary>Turns and bobs its object a little every frame, as decorations do.</summary>
    private sealed class Spinner : Component
    {
        private float phase;

        protected override void Update()
        {
            phase += Time.DeltaTime;
            Transform.RotateZ(5);
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, p.Y + MathF.Sin(phase) * 0.001f, p.Z);
        }
    }
}
