/*
 * Runs the 3D page through one full turn of its orbiting camera and checks that the picture stays
 * complete from every side. Each frame widens the range of camera positions seen, and every 300th
 * frame is also rendered into a Recorder, which reduces the draw list to one line of counts. After
 * the loop the collected lines, the range of positions and the log are checked together.
 */
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Showcase;

namespace Mirrorbeat.Game.Tests.Showcase;

public sealed class Scene3DPageTests
{
    private readonly CapturingLogSink log;

    public Scene3DPageTests() => log = GameTestState.Reset();

    [Fact]
    public void The_page_shows_its_boxes_spheres_grid_and_markers_through_a_perspective_camera_that_circles_them()
    {
        SceneManager.Register("page", _ => Scene3DPage.Build());
        Mirrorbeat.Engine.Engine.Boot();
        var camera = Camera.Main!;
        var orbit = camera.SceneObject.GetComponent<OrbitingCamera>()!;
        var recorder = new Recorder();

        var seen = new List<string>();
        // Starting at zero cannot hide a failure, because the final check wants values beyond 12
        // on both sides of both axes.
        float minX = 0, maxX = 0, minZ = 0, maxZ = 0;
        // 60 * 30 = 1800 frames of 1/60 s; rendering at 0, 300 ... 1500 gives six pictures, 5 s
        // apart.
        for (int i = 0; i < 60 * 30; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
            var at = camera.Transform.Position;
            (minX, maxX, minZ, maxZ) = (MathF.Min(minX, at.X), MathF.Max(maxX, at.X), MathF.Min(minZ, at.Z), MathF.Max(maxZ, at.Z));
            if (i % 300 == 0)
            {
                Mirrorbeat.Engine.Engine.Render(recorder);
                seen.Add(recorder.Summary);
                // Whatever the angle, the point circled stays in the middle of the picture.
                var middle = camera.WorldToScreenPoint(orbit.target);
                // (640, 360) is the centre of a 1280 by 720 screen.
                Assert.Equal(640, middle.X, 0.05f);
                Assert.Equal(360, middle.Y, 0.05f);
            }
        }

        Assert.False(camera.Orthographic);
        // A whole turn in 30 s: the camera has looked from every side.
        Assert.True(minX < -12 && maxX > 12 && minZ < -12 && maxZ > 12, $"x {minX}..{maxX}, z {minZ}..{maxZ}");
        Assert.All(seen, s => Assert.Equal("view: 3 boxes, 2 spheres, 1 grids, 2 quads", s));
        // Stricter than a check for warnings: not even an Info line may be written.
        Assert.Empty(log.Lines);
    }

    private sealed class Recorder : IRenderBackend
    {
        public string Summary { get; private set; } = "";

        public void Execute(DrawList list)
        {
            int views = 0, boxes = 0, spheres = 0, grids = 0, quads = 0;
            foreach (var c in list.Commands)
            {
                // The two guarded Solid3D cases must stand before the plain one, which counts
                // whatever solid is neither box nor sphere as a quad.
                switch (c.Kind)
                {
                    case DrawCommandKind.Begin3D:
                        views++;
                        break;
                    case DrawCommandKind.Grid3D:
                        grids++;
                        break;
                    case DrawCommandKind.Solid3D when c.Solid == SolidKind.Box:
                        boxes++;
                        break;
                    case DrawCommandKind.Solid3D when c.Solid == SolidKind.Sphere:
                        spheres++;
                        break;
                    case DrawCommandKind.Solid3D:
                        quads++;
                        break;
                }
            }
            // Anything but exactly one 3D view replaces the counts with the number of views, so
            // the comparison with the expected line fails and says why.
            Summary = views == 1 ? $"view: {boxes} boxes, {spheres} spheres, {grids} grids, {quads} quads" : $"{views} views";
        }
    }
}
