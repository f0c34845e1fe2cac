/*
 * Times Engine.Render alone over two generated scenes, with no update or physics in the figure.
 * Each method resets the engine, fills the global scene, and hands a render delegate to
 * FrameMeasurement.Run, which runs 300 frames unmeasured first. The reset has to come before the
 * objects are made, because the scene is shared engine state.
 */
using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Bench;

/// <summary>
/// Building a frame's draw list, without a renderer behind it: 2,000 sprites under a 2D camera,
/// and a 3D scene the size a gallery page holds (48 boxes, 16 spheres, 16 billboards and a grid)
/// under a perspective camera that moves every frame, so every shape is placed and culled again.
/// </summary>
internal static class DrawListBenchmark
{
    public static FrameMeasurement.Result Sprites(int objects = 2000, int frames = 3000)
    {
        Mirrorbeat.Engine.Engine.ResetForTests(seed: 1);
        new SceneObject("camera").AddComponent<Camera>().OrthographicSize = 30;
        var sprite = new Sprite("dot", ShapeKind.Ellipse, new Vector2(0.2f, 0.2f));
        for (int i = 0; i < objects; i++)
        {
            var obj = new SceneObject("dot");
            // Fifty columns, one unit apart: object 123 gets x = 23 - 25 = -2 and y = 2 - 20 =
            // -18.
            obj.Transform.Position = new Vector3(i % 50 - 25, i / 50 - 20, 0);
            obj.AddComponent<SpriteRenderer>().Sprite = sprite;
        }
        var backend = new NoBackend();
        return FrameMeasurement.Run(() => Mirrorbeat.Engine.Engine.Render(backend), warmup: 300, frames: frames);
    }

    public static FrameMeasurement.Result Scene3D(int frames = 3000)
    {
        Mirrorbeat.Engine.Engine.ResetForTests(seed: 1);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.SetPerspective(50);
        for (int i = 0; i < 48; i++)
        {
            var obj = new SceneObject("box" + i);
            // Integer division picks the row before the spacing is applied: box 13 is column 5,
            // row 1, so x = 5 and z = -5.
            obj.Transform.Position = new Vector3(i % 8 * 3 - 10, 0, i / 8 * 3 - 8);
            obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f);
            obj.AddComponent<ShapeRenderer3D>().Size = new Vector3(1.5f, 1 + i % 3, 1.5f);
        }
        for (int i = 0; i < 16; i++)
        {
            var ball = new SceneObject("ball" + i);
            ball.Transform.Position = new Vector3(i % 4 * 5 - 8, 2, i / 4 * 5 - 8);
            ball.AddComponent<ShapeRenderer3D>().Shape = Shape3D.Sphere;
            var marker = new SceneObject("marker" + i);
            marker.Transform.Position = ball.Transform.Position + new Vector3(0, 1.5f, 0);
            marker.AddComponent<BillboardRenderer3D>();
        }
        new SceneObject("ground").AddComponent<GridRenderer3D>().Cells = 30;
        var backend = new NoBackend();
        // The delegate captures this counter, so it runs on through the warm-up and the first
        // measured frame has angle 3.00.
        int frame = 0;
        return FrameMeasurement.Run(
            () =>
            {
                float angle = frame++ * 0.01f;
                // Circles the origin at radius 25 and height 14, starting at z = -25; one round
                // takes about 628 frames.
                camera.Transform.Position = new Vector3(MathF.Sin(angle) * 25, 14, -MathF.Cos(angle) * 25);
                camera.Transform.LookAt(Vector3.Zero);
                Mirrorbeat.Engine.Engine.Render(backend);
            },
            warmup: 300,
            frames: frames);
    }

    private sealed class NoBackend : IRenderBackend
    {
        /// <summary>
        /// The finished list is dropped, so drawing adds nothing to the time.
        /// </summary>
        public void Execute(DrawList list)
        {
        }
    }
}
