/*
 * Builds small scenes, renders them and compares the draw commands that come out with the expected
 * order, matrices and colours. The helper methods create one scene object each and return its
 * component for further settings. Engine.Render passes a DrawList to the Recorder, which copies
 * the commands, and Steps boils them down to short strings that can be compared as a sequence.
 * Scene objects register with shared engine state, so the constructor resets the engine before
 * each test and everything must be set up before the render call.
 */
using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Tests.Rendering;

/// <summary>What a frame's draw list holds for the 3D shapes a camera sees.</summary>
public sealed class Drawing3DTests
{
    private const int Near = 3;
    private const int Far = 4;

    private readonly Recorder recorder = new();

    public Drawing3DTests() => Engine.ResetForTests();

    [Fact]
    public void A_perspective_camera_draws_the_3d_shapes_of_its_layers_in_one_view_solids_first_then_billboards_farthest_first()
    {
        // The mask holds one bit per layer: 1 << 3 lets layer 3 through and leaves out the box on
        // layer 4.
        var camera = Camera(new Vector3(0, 5, -10), 1 << Near);
        camera.Transform.LookAt(Vector3.Zero);
        var box = Shape("box", Shape3D.Box, new Vector3(1, 0, 0), Near);
        // The nearer billboard is created first on purpose, so that creation order would give the
        // wrong result. Seen from z = -10 the markers lie about 7.6 and 16.5 deep, and the deeper
        // one has to come first.
        Billboard("near marker", new Vector3(0, 0, -4), Near);
        Billboard("far marker", new Vector3(0, 0, 6), Near);
        Shape("sphere", Shape3D.Sphere, new Vector3(-1, 0, 0), Near);
        Shape("other layer", Shape3D.Box, Vector3.Zero, Far);
        Grid(Near);
        new SceneObject("sprite") { Layer = Near }.AddComponent<SpriteRenderer>().Sprite = new Sprite("square", ShapeKind.Rectangle, Vector2.One);

        Engine.Render(recorder);

        // The grid was created after the billboards' objects yet comes before them, behind the
        // solids. The sprite would show up as "shape", so its absence proves that a perspective
        // camera leaves it out.
        Assert.Equal(new[] { "begin 0,0 1280x720", "box", "sphere", "grid 6", "quad far", "quad near", "end" }, recorder.Steps(skipScreen: true));
        var begin = recorder.Commands.Single(c => c.Kind == DrawCommandKind.Begin3D);
        Assert.Equal(camera.ViewProjectionMatrix, begin.World);
        // The steps above show the box as the first solid, so First picks its command.
        var boxCommand = recorder.Commands.First(c => c.Kind == DrawCommandKind.Solid3D);
        Assert.Equal(box.ShapeToWorld, boxCommand.World);
        Assert.Equal(box.Color, boxCommand.Color);
    }

    [Fact]
    public void Shapes_the_camera_cannot_see_are_left_out_and_without_any_there_is_no_view()
    {
        // With all mask bits set no layer is filtered, so the shapes below are left out for their
        // place or for being disabled.
        var camera = Camera(Vector3.Zero, ~0);
        Shape("behind", Shape3D.Box, new Vector3(0, 0, -5), Near);
        Shape("far off to the side", Shape3D.Sphere, new Vector3(100, 0, 10), Near);
        Billboard("beyond the far plane", new Vector3(0, 0, 2000), Near);
        var disabled = Shape("disabled", Shape3D.Box, new Vector3(0, 0, 5), Near);
        disabled.Enabled = false;

        Engine.Render(recorder);
        // Not even a begin and end pair is recorded when nothing is visible.
        Assert.Empty(recorder.Steps(skipScreen: true));

        // Its edge only just inside the view: a box whose centre is outside still shows its part.
        Shape("half in", Shape3D.Box, new Vector3(10 * camera.Aspect * MathF.Tan(MathF.PI / 6) + 0.4f, 0, 10), Near);
        // At depth 10 the right edge of the view lies at 10 × 16/9 × tan 30° ≈ 10.26 and the box's
        // centre at about 10.66, so a test of the centre alone would drop it. The second render
        // replaces the commands of the first, and the four hidden shapes are still in the scene.
        Engine.Render(recorder);
        Assert.Equal(new[] { "begin 0,0 1280x720", "box", "end" }, recorder.Steps(skipScreen: true));
    }

    [Fact]
    public void A_billboard_lies_in_the_cameras_view_plane_so_it_shows_as_an_upright_rectangle()
    {
        var camera = Camera(new Vector3(6, 9, -4), ~0);
        camera.Transform.LookAt(new Vector3(1, 0, 2));
        var marker = Billboard("marker", new Vector3(1.5f, 0.5f, 2), Near);
        marker.Size = new Vector2(2, 1);
        // Size 2 x 1 under a scale of 1.5 x 3 makes a quad of 3 x 3 in the world, the two lengths
        // checked at the end.
        marker.Transform.LocalScale = new Vector3(1.5f, 3, 1);

        Engine.Render(recorder);

        var quad = recorder.Commands.Single(c => c.Kind == DrawCommandKind.Solid3D);
        Assert.Equal(SolidKind.Quad, quad.Solid);
        // Takes a corner of the unit quad, which runs from -0.5 to 0.5, through the command's
        // matrix into the world and on to the screen.
        Vector3 Corner(float x, float y) => camera.WorldToScreenPoint(Vector3.Transform(new Vector3(x, y, 0), quad.World));
        var topLeft = Corner(-0.5f, 0.5f);
        var topRight = Corner(0.5f, 0.5f);
        var bottomLeft = Corner(-0.5f, -0.5f);
        // Under perspective the quad keeps level and upright edges only if it is parallel to the
        // view plane; one that merely faced the camera's position would come out skewed here.
        Assert.Equal(topLeft.Y, topRight.Y, 0.01f);
        Assert.Equal(topLeft.X, bottomLeft.X, 0.01f);
        // Screen y grows downwards, so the bottom corner has the larger Y. This also rules out a
        // mirrored or upside-down quad.
        Assert.True(topRight.X > topLeft.X && bottomLeft.Y > topLeft.Y);
        Assert.Equal(topLeft.Z, bottomLeft.Z, 1e-4f); // all at one depth
        // Its width and height in the world are its size times its scale.
        Assert.Equal(3, Vector3.Distance(Vector3.Transform(new Vector3(-0.5f, 0.5f, 0), quad.World), Vector3.Transform(new Vector3(0.5f, 0.5f, 0), quad.World)), 1e-4f);
        Assert.Equal(3, Vector3.Distance(Vector3.Transform(new Vector3(-0.5f, 0.5f, 0), quad.World), Vector3.Transform(new Vector3(-0.5f, -0.5f, 0), quad.World)), 1e-4f);
    }

    [Fact]
    public void A_box_is_drawn_over_the_very_space_of_its_collider_of_the_same_size_and_centre()
    {
        Camera(new Vector3(0, 0, -10), ~0);
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f);
        // Uneven scale with a negative z, on top of a rotation, makes a wrong order of scale,
        // rotation and mirroring show up in the corners.
        parent.Transform.LocalScale = new Vector3(2, 1, -1);
        var box = Shape("box", Shape3D.Box, Vector3.Zero, Near);
        // With worldPositionStays false the box keeps its local values and takes on the parent's
        // move, turn and mirroring; otherwise it would stay at the world origin.
        box.Transform.SetParent(parent.Transform, worldPositionStays: false);
        box.Size = new Vector3(1, 2, 3);
        box.Center = new Vector3(0.5f, 0, -1);

        var m = box.ShapeToWorld;

        foreach (var corner in new[] { new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0.5f, -0.5f, 0.5f) })
        {
            // Works out the corner without ShapeToWorld: for (0.5, 0.5, 0.5) it is (0.5, 0, -1) +
            // (0.5, 1, 1.5) = (1, 1, 0.5) in the box's own space. The matrix has to take the unit
            // corner to the same world point in one step, with Center and Size already included.
            var local = box.Center + corner * box.Size;
            var expected = box.Transform.TransformPoint(local);
            Assert.True(Vector3.Distance(expected, Vector3.Transform(corner, m)) < 1e-4f);
        }
    }

    [Fact]
    public void A_2d_camera_draws_its_sprites_then_the_3d_shapes_of_its_layers()
    {
        var obj = new SceneObject("2d camera");
        obj.Transform.Position = new Vector3(0, 0, -10);
        // SetPerspective is not called here, unlike in the Camera helper, so this camera draws
        // sprites.
        obj.AddComponent<Camera>().CullingMask = 1 << Near;
        new SceneObject("sprite") { Layer = Near }.AddComponent<SpriteRenderer>().Sprite = new Sprite("square", ShapeKind.Rectangle, Vector2.One);
        Shape("box", Shape3D.Box, Vector3.Zero, Near);
        Shape("elsewhere", Shape3D.Box, new Vector3(50, 0, 0), Near);

        Engine.Render(recorder);

        // The sprite comes before the 3D view opens, and the box at x = 50 is out of sight and
        // leaves no step.
        Assert.Equal(new[] { "shape", "begin 0,0 1280x720", "box", "end" }, recorder.Steps(skipScreen: true));
    }

    [Fact]
    public void Drawing_a_3d_scene_allocates_nothing_once_running()
    {
        var camera = Camera(new Vector3(0, 5, -10), ~0);
        camera.Transform.LookAt(Vector3.Zero);
        for (int i = 0; i < 20; i++)
        {
            Shape("shape" + i, i % 2 == 0 ? Shape3D.Box : Shape3D.Sphere, new Vector3(i - 10, 0, i % 5), Near);
            Billboard("marker" + i, new Vector3(i - 10, 2, i % 3), Near);
        }
        Grid(Near);
        // A backend that does nothing keeps its own allocations out of the count; the Recorder's
        // list and strings would spoil it.
        var nothing = new NullBackend();
        // One render before measuring lets first-use costs, such as buffers growing to the size of
        // this scene, fall outside the count.
        Engine.Render(nothing);

        // The counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            // Moving the camera changes the view in each frame, so the zero must hold for fresh
            // matrices and distances, not just for a repeated picture.
            camera.Transform.Position = new Vector3(i * 0.1f, 5, -10);
            Engine.Render(nothing);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static Camera Camera(Vector3 position, int mask)
    {
        // The full name is needed because the method Camera hides the type of that name in
        // expressions inside this class.
        var obj = new SceneObject("camera") { Tag = Mirrorbeat.Engine.Rendering.Camera.MainCameraTag };
        obj.Transform.Position = position;
        var camera = obj.AddComponent<Camera>();
        // The visibility test works with half of this angle, tan(π/6), so the two must change
        // together.
        camera.SetPerspective(60);
        camera.CullingMask = mask;
        return camera;
    }

    private static ShapeRenderer3D Shape(string name, Shape3D shape, Vector3 position, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<ShapeRenderer3D>();
        renderer.Shape = shape;
        renderer.Color = new Color(0.5f, 0.25f, 1f, 1f);
        return renderer;
    }

    private static BillboardRenderer3D Billboard(string name, Vector3 position, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        return obj.AddComponent<BillboardRenderer3D>();
    }

    private static GridRenderer3D Grid(int layer)
    {
        var grid = new SceneObject("grid") { Layer = layer }.AddComponent<GridRenderer3D>();
        grid.Cells = 6;
        return grid;
    }

    private sealed class NullBackend : IRenderBackend
    {
        public void Execute(DrawList list)
        {
        }
    }

    private sealed class Recorder : IRenderBackend
    {
        public List<DrawCommand> Commands { get; } = new();

        public void Execute(DrawList list)
        {
            // Keeps the commands of the latest render only, which lets a test render twice and
            // check each result by itself.
            Commands.Clear();
            foreach (var c in list.Commands)
            {
                Commands.Add(c);
            }
        }

        /// <summary>The steps of the cameras' targets, without the screen's own clear and the canvases' target.</summary>
        public List<string> Steps(bool skipScreen)
        {
            var steps = new List<string>();
            foreach (var c in Commands)
            {
                switch (c.Kind)
                {
                    case DrawCommandKind.Begin3D:
                        steps.Add($"begin {c.Rect.X},{c.Rect.Y} {c.Rect.Width}x{c.Rect.Height}");
                        break;
                    case DrawCommandKind.End3D:
                        steps.Add("end");
                        break;
                    case DrawCommandKind.Solid3D:
                        // Quads carry no name, so they are told apart by the z of their world
                        // position, held in M43: above 0 is far, anything else near. This suits
                        // markers at z = 6 and z = -4 and means nothing for a scene laid out
                        // otherwise.
                        steps.Add(c.Solid switch
                        {
                            SolidKind.Box => "box",
                            SolidKind.Sphere => "sphere",
                            _ => c.World.M43 > 0 ? "quad far" : "quad near",
                        });
                        break;
                    case DrawCommandKind.Grid3D:
                        steps.Add("grid " + c.Cells);
                        break;
                    case DrawCommandKind.Shape:
                        steps.Add("shape");
                        break;
                    // With skipScreen true a BeginTarget adds no step, just like the kinds that
                    // have no case here.
                    case DrawCommandKind.BeginTarget when !skipScreen:
                        steps.Add("target");
                        break;
                }
            }
            return steps;
        }
    }
}
