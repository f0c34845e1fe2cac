/*
 * These tests build a small scene under one canvas, run the engine by hand and check where
 * rectangles land, what masks leave visible and which presses reach a button. Screen size, input
 * source and scene live in static engine state, so the constructor resets the engine before each
 * test adds its nodes. Layout tests read rectangles back directly, mask tests render into a
 * backend that records alpha by colour, and press tests play a pointer through successive frames.
 * Positions count from the top left with y growing downwards.
 */
using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Engine.Tests.UI;

/// <summary>Where a canvas lays itself out (its world camera's viewport), masks, and the rectangle offsets.</summary>
public class CanvasLayoutTests
{
    private readonly SceneObject canvasObject;
    private readonly Canvas canvas;

    /// <summary>
    /// xUnit creates a new instance for each test and each data row, so this runs before every
    /// case. The reset must come before the canvas is created, and tests that never set Screen
    /// count on the 1280 x 720 size it leaves.
    /// </summary>
    public CanvasLayoutTests()
    {
        Engine.ResetForTests();
        canvasObject = new SceneObject("Canvas");
        canvas = canvasObject.AddComponent<Canvas>();
    }

    public enum CameraState
    {
        None,
        Enabled,
        Disabled,
        ObjectInactive,
        Destroyed,
        DrawsIntoTexture,
    }

    [Theory]
    // A 4:3 screen and a camera that keeps to its 16:9 band: the canvas lays out in the band.
    [InlineData(CameraState.Enabled, 0, 96, 1024, 576)]
    // Without a usable camera the canvas covers the whole screen.
    [InlineData(CameraState.None, 0, 0, 1024, 768)]
    [InlineData(CameraState.Disabled, 0, 0, 1024, 768)]
    [InlineData(CameraState.ObjectInactive, 0, 0, 1024, 768)]
    [InlineData(CameraState.Destroyed, 0, 0, 1024, 768)]
    [InlineData(CameraState.DrawsIntoTexture, 0, 0, 1024, 768)]
    public void A_canvas_lays_out_in_its_world_cameras_viewport_while_that_camera_draws_to_the_screen(CameraState state, float x, float y, float w, float h)
    {
        Screen.Width = 1024;
        Screen.Height = 768;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        // The viewport is in fractions of the screen: 0.125 x 768 = 96 pixels down and 0.75 x 768
        // = 576 high, which gives the band in the first data row.
        camera.ViewportRect = new Rect(0, 0.125f, 1, 0.75f);
        // In the None case the camera still exists and is enabled but is not linked, so the row
        // also shows that a canvas does not adopt a camera it was never given.
        canvas.WorldCamera = state == CameraState.None ? null : camera;
        // The camera is changed after it has been assigned, so the canvas keeps its reference in
        // these cases and has to judge from the camera's state whether it is usable.
        switch (state)
        {
            case CameraState.Disabled:
                camera.Enabled = false;
                break;
            case CameraState.ObjectInactive:
                camera.SceneObject.SetActive(false);
                break;
            case CameraState.Destroyed:
                SceneObject.Destroy(camera.SceneObject);
                break;
            case CameraState.DrawsIntoTexture:
                camera.TargetTexture = new RenderTexture("Picture", 640, 360);
                break;
        }
        var stretched = Node(canvasObject, "Stretched", rt => rt.Stretch());
        // This node has exactly the reference size, so it shows the scale directly, while the
        // stretched node shows the area the canvas covers.
        var centred = Node(canvasObject, "Centred", rt => rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720)));
        Engine.Frame(Time.DefaultFrameSeconds);

        // Only this rectangle differs between the rows. The centred one is the same in all of
        // them, because the band and the whole screen share the centre line y = 384 and the width
        // limits the scale in both.
        AssertRect(new Rect(x, y, w, h), Canvas.ScreenRectOf(stretched)!.Value);
        // The reference area always fits whole: 1280 canvas units across 1024 pixels.
        AssertRect(new Rect(0, 384 - 288, 1024, 576), Canvas.ScreenRectOf(centred)!.Value);
        // For the band, 1024 / 1280 and 576 / 720 both give 0.8; for the whole screen the smaller
        // of 0.8 and 768 / 720 is again 0.8.
        Assert.Equal(0.8f, canvas.ScaleFactor, 5);
    }

    [Theory]
    [InlineData(40, 136, 1)]  // on the button, which sits at the top left of the band
    [InlineData(40, 40, 0)]   // where it would sit if the canvas covered the whole screen
    public void Presses_find_widgets_where_the_cameras_viewport_put_them(float x, float y, int expected)
    {
        Screen.Width = 1024;
        Screen.Height = 768;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.ViewportRect = new Rect(0, 0.125f, 1, 0.75f);
        canvas.WorldCamera = camera;
        int clicks = 0;
        // At scale 0.8 the centre (50, 50) lies 40 pixels from the band's top left corner, at (40,
        // 136) on screen, and the button covers x 0..80, y 96..176. A press at (40, 40) therefore
        // falls above it.
        var obj = Node(canvasObject, "Button", rt => rt.Place(Vector2.Zero, new Vector2(50, 50), new Vector2(100, 100)));
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = obj.AddComponent<Image>();
        button.OnClick.AddListener(() => clicks++);

        Click(new Vector2(x, y));

        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void A_mask_hides_what_lies_outside_it_fades_what_straddles_it_and_leaves_its_siblings_alone()
    {
        // 1280 x 720 screen, scale 1: the window covers x 540..740, y 310..410.
        var window = Node(canvasObject, "Window", rt => rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100)));
        window.AddComponent<RectMask2D>();
        Box(window, 0.1f, new Vector2(0, 0), new Vector2(40, 40));      // wholly inside
        // Its centre is on the window's top edge, y = 310, so it spans 290..330 and half its
        // height is inside, giving alpha 0.5.
        Box(window, 0.2f, new Vector2(0, -50), new Vector2(40, 40));    // half above the top edge
        Box(window, 0.3f, new Vector2(0, -120), new Vector2(40, 40));   // wholly above
        // It spans x 730..770 and the window ends at 740, so 10 of its 40 pixels are inside,
        // giving alpha 0.25.
        Box(window, 0.4f, new Vector2(110, 0), new Vector2(40, 40));    // a quarter inside on the right
        // The inner mask covers y 360..460 and overlaps the outer one only in 360..410. The box at
        // 415..455 passes the inner mask alone and must vanish, while the one at 360..400 passes
        // both.
        var inner = Node(window, "Inner", rt => rt.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(200, 100)));
        inner.AddComponent<RectMask2D>();
        Box(inner, 0.5f, new Vector2(0, 25), new Vector2(40, 40));      // inside the inner mask, below the outer one
        Box(inner, 0.6f, new Vector2(0, -30), new Vector2(40, 40));     // inside both
        Box(canvasObject, 0.7f, new Vector2(0, -200), new Vector2(40, 40)); // a sibling of the window, far outside it

        var drawn = Draw();

        Assert.Equal(1f, drawn[0.1f], 4);
        Assert.Equal(0.5f, drawn[0.2f], 4);
        // A fully hidden box must be missing from the draw list, not merely drawn with zero alpha.
        Assert.False(drawn.ContainsKey(0.3f));
        Assert.Equal(0.25f, drawn[0.4f], 4);
        Assert.False(drawn.ContainsKey(0.5f));
        Assert.Equal(1f, drawn[0.6f], 4);
        Assert.Equal(1f, drawn[0.7f], 4);
    }

    [Fact]
    public void A_button_outside_its_mask_cannot_be_pressed()
    {
        var pointer = new ScriptedPointer();
        Input.Source = pointer;
        var window = Node(canvasObject, "Window", rt => rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100)));
        window.AddComponent<RectMask2D>();
        int clicks = 0;
        // The button's centre is 150 above the window's, at (640, 210), so it spans y 180..240 and
        // lies wholly above the mask, which starts at 310.
        var obj = Node(window, "Button", rt => rt.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(100, 60)));
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = obj.AddComponent<Image>();
        button.OnClick.AddListener(() => clicks++);

        Click(new Vector2(640, 210), pointer);
        Assert.Equal(0, clicks);

        // Repeating the same press with the mask off proves that the point does hit the button, so
        // the earlier zero came from the mask and not from a wrong position.
        window.GetComponent<RectMask2D>()!.Enabled = false;
        Click(new Vector2(640, 210), pointer);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(0f, 1f, false)]
    [InlineData(0.25f, 0.75f, true)]
    public void Setting_one_offset_moves_that_corner_alone(float pivotX, float pivotY, bool stretched)
    {
        var parent = new Rect(0, 0, 1000, 600);
        var rt = new SceneObject("Box").AddComponent<RectTransform>();
        if (stretched)
        {
            rt.Stretch(20);
        }
        else
        {
            rt.Place(new Vector2(0.3f, 0.6f), new Vector2(15, -25), new Vector2(200, 120));
        }
        // The pivot is set before the starting rectangle is read, because changing it can itself
        // move the box. The checks then measure the offsets alone.
        rt.Pivot = new Vector2(pivotX, pivotY);
        var before = rt.ComputeRect(parent);

        // With the centre pivot the placed box starts at x 215..415, y 275..395. This step moves
        // its minimum corner to (185, 230) and must leave the maximum at (415, 395), so the size
        // has to grow along with the move.
        rt.OffsetMin += new Vector2(-30, -45);
        var afterMin = rt.ComputeRect(parent);
        Assert.Equal(before.X - 30, afterMin.X, 3);
        Assert.Equal(before.Y - 45, afterMin.Y, 3);
        Assert.Equal(before.XMax, afterMin.XMax, 3);
        Assert.Equal(before.YMax, afterMin.YMax, 3);

        // This starts from the rectangle the previous step left, so the results are compared with
        // afterMin, not with before.
        rt.OffsetMax += new Vector2(10, 60);
        var afterMax = rt.ComputeRect(parent);
        Assert.Equal(afterMin.X, afterMax.X, 3);
        Assert.Equal(afterMin.Y, afterMax.Y, 3);
        Assert.Equal(afterMin.XMax + 10, afterMax.XMax, 3);
        Assert.Equal(afterMin.YMax + 60, afterMax.YMax, 3);
    }

    [Fact]
    public void A_rectangle_is_laid_out_from_the_canvas_through_its_parents()
    {
        Screen.Width = 1024;
        Screen.Height = 768; // canvas 1280 x 960 units
        var panel = Node(canvasObject, "Panel", rt => rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300)));
        // This object has no RectTransform, so the child below has to take its area from the
        // panel, the nearest ancestor that has one.
        var plain = new SceneObject("Plain");
        plain.Transform.SetParent(panel.Transform, false);
        var child = Node(plain, "Child", rt => rt.Stretch(10));

        // Rect is in canvas units, unlike the pixels of ScreenRectOf, and is read here without
        // running a frame. The panel starts at (440, 330); an inset of 10 on each side gives (450,
        // 340) and 380 x 280.
        var rect = child.GetComponent<RectTransform>()!.Rect;

        AssertRect(new Rect(640 - 190, 480 - 140, 380, 280), rect);
    }

    /// <summary>
    /// The node is parented before its rectangle is added and placed, so the callback works on a
    /// RectTransform that already has its place in the hierarchy.
    /// </summary>
    private static SceneObject Node(SceneObject parent, string name, Action<RectTransform> place)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        place(obj.AddComponent<RectTransform>());
        return obj;
    }

    /// <summary>An image whose red channel tells it apart in the draw list.</summary>
    private static void Box(SceneObject parent, float id, Vector2 position, Vector2 size)
    {
        var obj = Node(parent, "Box", rt => rt.Place(new Vector2(0.5f, 0.5f), position, size));
        obj.AddComponent<Image>().Color = new Color(id, 0, 0, 1);
    }

    /// <summary>Draws a frame and returns the alpha of every shape drawn, by its red channel.</summary>
    private static Dictionary<float, float> Draw()
    {
        Engine.Frame(Time.DefaultFrameSeconds);
        var backend = new RecordingBackend();
        Engine.Render(backend);
        return backend.Alphas;
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// Plays a press and a release over two frames, as a click needs both. Without a pointer it
    /// installs a new input source; a caller that passes one must already have set it as
    /// Input.Source.
    /// </summary>
    private void Click(Vector2 at, ScriptedPointer? pointer = null)
    {
        if (pointer is null)
        {
            pointer = new ScriptedPointer();
            Input.Source = pointer;
        }
        pointer.Set(at, down: true, held: true, up: false);
        Engine.Frame(Time.DefaultFrameSeconds);
        pointer.Set(at, down: false, held: false, up: true);
        Engine.Frame(Time.DefaultFrameSeconds);
        // No frame follows, so this only leaves the pointer idle and keeps a later frame from
        // seeing the release again.
        pointer.Set(at, down: false, held: false, up: false);
    }

    private sealed class RecordingBackend : IRenderBackend
    {
        public Dictionary<float, float> Alphas { get; } = new();

        public void Execute(DrawList list)
        {
            foreach (var c in list.Commands)
            {
                if (c.Kind == DrawCommandKind.Shape)
                {
                    // Rounding to three decimals lets lookups with literals such as 0.3f match
                    // exactly, even if the colour picked up a small float error on its way to the
                    // draw list.
                    Alphas[MathF.Round(c.Color.r, 3)] = c.Color.a;
                }
            }
        }
    }
}
