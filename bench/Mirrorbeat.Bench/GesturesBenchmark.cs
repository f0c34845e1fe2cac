using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game;
using Mirrorbeat.Game.Inputs;
using ZOQ;

namespace Mirrorbeat.Bench;

/// <summary>
/// The three gesture components at work together over a field of 20 boxes: two fingers that go
/// down, spread and close for a second and lift (the camera zooms back and forth, the swipe
/// detector judges each lifting) while the mouse button is held, so the ray caster casts a drag
/// step every frame. Logging goes nowhere, as in a run without sinks.
/// </summary>
internal static class GesturesBenchmark
{
    public static FrameMeasurement.Result Run(int frames = 6000)
    {
        Engine.Engine.ResetForTests(seed: 1);
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.SetPerspective(60f, 0.3f, 300f);
        camera.Transform.Position = new Vector3(0, 30, -12);
        camera.Transform.LookAt(Vector3.Zero);
        for (int i = 0; i < 20; i++)
        {
            var box = new SceneObject("Box") { Layer = i % 2 == 0 ? 8 : 9 };
            box.Transform.Position = new Vector3((i % 5 - 2) * 4f, 1, (i / 5 - 2) * 4f);
            box.AddComponent<BoxCollider3D>().Size = new Vector3(2, 2, 2);
        }
        var gestures = new SceneObject("Gestures");
        gestures.AddComponent(new SwipeDetector { maxShortSwipeTime = 0.3f });
        gestures.AddComponent(new RayCaster { mask = 1 << 8, draggingEnabled = true });
        gestures.AddComponent<PanAndZoom>();
        Input.Source = new TwoFingers();
        return FrameMeasurement.Run(() => Engine.Engine.Frame(1f / 60), warmup: 600, frames: frames);
    }

    private sealed class TwoFingers : IInputSource
    {
        private int frame;

        public void Sample(InputState state)
        {
            int step = frame++ % 60;
            var phase = step == 0 ? TouchPhase.Began : step == 59 ? TouchPhase.Ended : TouchPhase.Moved;
            // Apart for half a second, together for the other half.
            float each = step == 0 || step == 59 ? 0 : step < 30 ? 2 : -2;
            float apart = 100 + 2 * (step < 30 ? step : 59 - step);
            var centre = new Vector2(640, 360);
            state.Touches[0] = new Touch { FingerId = 0, Phase = phase, Position = centre - new Vector2(apart, 0), DeltaPosition = new Vector2(-each, 0) };
            state.Touches[1] = new Touch { FingerId = 1, Phase = phase, Position = centre + new Vector2(apart, 0), DeltaPosition = new Vector2(each, 0) };
            state.TouchCount = 2;
            state.MousePosition = centre + new Vector2(MathF.Cos(frame * 0.05f) * 300, MathF.Sin(frame * 0.05f) * 200);
            state.MouseHeld[0] = true;
        }
    }
}
