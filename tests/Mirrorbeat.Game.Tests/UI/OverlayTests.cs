/*
 * Tests the overlay components: sprite fades, frame-rate read-outs, a text outline and a card that
 * turns with the camera. The constructor resets the shared game state; the tests then build small
 * scenes by hand and move time on with engine frames, which run the starts and the fades. Results
 * are read from the components or, for drawn output, from the commands that Recorder collects
 * during a render. Fields that the start reads must be set before the first frame. Time scale and
 * screen size are shared state that some tests change.
 */
using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.UI;
using ZOQ;

namespace Mirrorbeat.Game.Tests.UI;

/// <summary>The overlay components: the sprite fade, the frame-rate read-outs, the eight-copy outline and the billboard.</summary>
public sealed class OverlayTests
{
    private readonly CapturingLogSink log;

    public OverlayTests() => log = GameTestState.Reset();

    // ---- Fade ------------------------------------------------------------------------------

    [Fact]
    public void Fading_out_leaves_every_sprite_disabled_and_transparent_and_fading_in_enables_them_first_and_ends_opaque()
    {
        var fade = SpriteGroup(out var sprites, out var hidden);
        // Taken before the fade, with alphas 1, 0.6 and 0.8. The fade-in must give back the
        // colours but end at alpha 1, not at these values.
        var colours = sprites.Select(s => s.Color).ToArray();

        fade.FadeOut(0.5f);
        Run(40);
        Assert.All(sprites, s => Assert.False(s.Enabled));
        Assert.All(sprites, s => Assert.Equal(0f, s.Color.a));

        fade.FadeIn(0.5f);
        // Checked before another frame runs, so FadeIn itself must enable the sprites; enabling
        // them at the end would hide the whole fade.
        Assert.All(sprites, s => Assert.True(s.Enabled));
        Run(40);
        Assert.All(sprites, s => Assert.True(s.Enabled));
        for (int i = 0; i < sprites.Length; i++)
        {
            Assert.Equal(colours[i].WithAlpha(1f), sprites[i].Color);
        }
        // A sprite under an inactive child is not the group's.
        Assert.True(hidden.Enabled);
        Assert.Equal(0.3f, hidden.Color.a);
    }

    [Fact]
    public void With_both_start_flags_set_only_the_fade_out_runs_after_the_delay_over_its_whole_duration()
    {
        var fade = SpriteGroup(out var sprites, out _);
        // These settings take effect when the component starts, so they are set before the first
        // frame.
        fade.fadeDelay = 0.25f;
        fade.fadeDuration = 0.5f;
        fade.fadeInOnStart = true;
        fade.fadeOutOnStart = true;

        var highest = new List<(float Time, float Alpha, bool Enabled)>();
        for (int i = 0; i < 90; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
            // Uses the largest alpha and any enabled sprite, so a single sprite still showing is
            // enough to count the group as visible.
            highest.Add((Time.TimeSinceStart, sprites.Max(s => s.Color.a), sprites.Any(s => s.Enabled)));
        }

        // From the sprites' own largest alpha (1) down to 0, from 0.25 s to 0.75 s: never a fade-in step.
        Assert.All(highest.Where(h => h.Time < 0.25f), h => Assert.Equal(1f, h.Alpha));
        // At 0.5 s the fade is half done, (0.5 - 0.25) / 0.5, so the alpha is about 0.5.
        Assert.InRange(highest.First(h => h.Time >= 0.5f).Alpha, 0.45f, 0.55f);
        float disabledAt = highest.First(h => !h.Enabled).Time;
        // Delay plus duration is 0.75 s; the margin of 0.05 s allows for the step from frame to
        // frame.
        Assert.InRange(disabledAt, 0.75f, 0.8f);
        Assert.All(sprites, s => Assert.Equal(0f, s.Color.a));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void The_fade_in_at_start_begins_from_transparent_whatever_the_sprites_showed()
    {
        var fade = SpriteGroup(out var sprites, out _);
        fade.fadeInOnStart = true;
        fade.fadeDuration = 1f;

        // At 1/60 s a frame, three frames of a one-second fade reach about 0.05. The sprites had
        // 1, 0.6 and 0.8, so values up to 0.1 show that the fade began from 0.
        Run(3);
        Assert.All(sprites, s => Assert.InRange(s.Color.a, 0f, 0.1f));
        Run(70);
        Assert.All(sprites, s => Assert.Equal(1f, s.Color.a));
    }

    [Fact]
    public void A_new_fade_cancels_the_running_one_and_goes_on_from_the_largest_alpha_shown()
    {
        var fade = SpriteGroup(out var sprites, out _);
        fade.FadeOut(1f);
        Run(30);
        float reached = sprites.Max(s => s.Color.a);
        Assert.InRange(reached, 0.4f, 0.6f);

        fade.FadeIn(1f);
        Run(1);

        // One small step on from the value reached, with no jump to 0 or 1. The sprites all go on
        // from the group's largest alpha.
        Assert.All(sprites, s => Assert.InRange(s.Color.a, reached, reached + 0.05f));
        // At 1/60 s a frame, 41 frames are less than the full second, yet the alpha arrives at 1:
        // from about 0.5 just half the way is left, covered at the speed of a whole fade per
        // duration.
        Run(40);
        Assert.All(sprites, s => Assert.Equal(1f, s.Color.a));
    }

    [Fact]
    public void A_fade_of_no_length_is_logged_and_done_at_once()
    {
        var fade = SpriteGroup(out var sprites, out _);

        fade.FadeOut(0f);
        Run(2);

        Assert.All(sprites, s => Assert.False(s.Enabled));
        // Exactly one warning, so the zero length is not reported again for each sprite or frame.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
    }

    // ---- Time.DefaultFrameSeconds rate ------------------------------------------------------------------------

    [Fact]
    public void The_counter_writes_the_smoothed_scaled_frame_time_and_rate_and_keeps_its_text_while_they_hold()
    {
        var label = new SceneObject("Label").AddComponent<Text>();
        var counter = label.SceneObject.AddComponent<FPSCounter>();
        counter.fpsCounter = label;

        Mirrorbeat.Engine.Engine.Frame(0.02f);
        // The shown time closes a tenth of the gap per frame: 0.02 * 0.1 is 0.002 s, or 500 fps.
        // The next frame adds (0.02 - 0.002) * 0.1, which gives 0.0038 s, or 263 fps.
        Assert.Equal("2.0 ms (500 fps)", label.Value);
        Mirrorbeat.Engine.Engine.Frame(0.02f);
        Assert.Equal("3.8 ms (263 fps)", label.Value);
        // The gap shrinks to nine tenths each frame, so after 300 frames it is far below the one
        // decimal shown.
        for (int i = 0; i < 300; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(0.02f);
        }
        Assert.Equal("20.0 ms (50 fps)", label.Value);
        string text = label.Value;
        Mirrorbeat.Engine.Engine.Frame(0.02f);
        // Asks for the same string object and not just equal text, so the counter must not assign
        // a newly formatted string while the numbers hold.
        Assert.Same(text, label.Value);

        // Scaled time: a paused game reads as no time passing.
        Time.TimeScale = 0;
        for (int i = 0; i < 300; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(0.02f);
        }
        // The rate is left out of the comparison, being one over a time that keeps shrinking
        // towards 0.
        Assert.StartsWith("0.0 ms", label.Value, StringComparison.Ordinal);
    }

    /// <summary>
    /// Rows give height, width and band. The band is 2 / 100 of the height, cut down to a whole
    /// number: 1920 gives 38.4 and so 38, and 149 gives 2.98 and so 2.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 38)]
    [InlineData(720, 1280, 14)]
    [InlineData(1080, 1920, 21)]
    [InlineData(149, 640, 2)]
    public void The_display_draws_in_a_band_two_hundredths_of_the_screen_high_with_text_of_that_size(int height, int width, int band)
    {
        Screen.Width = width;
        Screen.Height = height;
        new SceneObject("Fps").AddComponent<FPSDisplay>();
        Time.TimeScale = 0; // the display follows unscaled time
        // Lets the smoothed time settle at 20 ms; the first frames would show less.
        for (int i = 0; i < 300; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(0.02f);
        }
        var recorder = new Recorder();

        Mirrorbeat.Engine.Engine.Render(recorder);

        var label = Assert.Single(recorder.Commands, c => c.Kind == DrawCommandKind.Text);
        Assert.Equal(band, FPSDisplay.BandHeight(height));
        Assert.Equal(new Rect(0, 0, width, band), label.Rect);
        Assert.Equal(band, label.FontSize);
        Assert.Equal(TextAnchor.UpperLeft, label.Alignment);
        Assert.Equal(new Color(1, 1, 1, 1), label.Color);
        Assert.Equal("20.0 ms (50 fps)", label.Text);
    }

    // ---- Outline ---------------------------------------------------------------------------

    [Fact]
    public void The_outline_makes_nine_copies_of_a_text_eight_offset_ones_in_their_order_then_the_text_itself()
    {
        var text = Label("Hi!", 40);
        // Built before the outline is added, as the reference for positions, texture coordinates
        // and colours. Three characters give 18 vertices, six for the two triangles of each.
        var original = text.RebuildMesh(MeshRectOf(text)).ToList();
        Assert.Equal(3 * 6, original.Count);
        text.SceneObject.AddComponent<NicerOutline>();
        var recorder = new Recorder();

        Mirrorbeat.Engine.Engine.Render(recorder);

        var mesh = Assert.Single(recorder.Commands, c => c.Kind == DrawCommandKind.Mesh).Mesh!;
        int n = original.Count;
        Assert.Equal(9 * n, mesh.Count);
        // With the default distance (1, -1) as (x, y), the order is (x, y), (x, -y), (-x, y), (-x,
        // -y), then (x, 0), (-x, 0), (0, y), (0, -y).
        var offsets = new[] { new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(1, 0), new Vector2(-1, 0), new Vector2(0, -1), new Vector2(0, 1) };
        // Default colour (0, 0, 0, 0.5): alpha 128 of 255, times the text's own 255.
        var outlineColor = new Color32(0, 0, 0, 128);
        for (int copy = 0; copy < 8; copy++)
        {
            for (int i = 0; i < n; i++)
            {
                // The copies lie one after another in the mesh; with 18 vertices each, copy 2
                // begins at index 36.
                var v = mesh[copy * n + i];
                Assert.Equal(original[i].position + new Vector3(offsets[copy], 0), v.position);
                Assert.Equal(original[i].uv0, v.uv0);
                Assert.Equal(outlineColor, v.color);
            }
        }
        // The text's own vertices come last and unchanged, from index 144, so they are drawn over
        // the copies.
        Assert.Equal(original, mesh.Skip(8 * n));
    }

    /// <summary>
    /// Each axis is limited by itself and the vector is not scaled as a whole, so (-900, 601)
    /// becomes (-600, 600). The limits themselves pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(700, 0, 600, 0)]
    [InlineData(-900, 601, -600, 600)]
    [InlineData(600, -600, 600, -600)]
    [InlineData(12.5f, -3, 12.5f, -3)]
    public void The_distance_is_kept_within_600_each_way(float x, float y, float storedX, float storedY)
    {
        var outline = new SceneObject("Outline").AddComponent<NicerOutline>();

        outline.effectDistance = new Vector2(x, y);

        Assert.Equal(new Vector2(storedX, storedY), outline.effectDistance);
    }

    [Fact]
    public void Each_write_marks_the_text_for_rebuilding_except_a_distance_equal_to_the_one_there()
    {
        var text = Label("A", 30);
        var outline = text.SceneObject.AddComponent<NicerOutline>();
        var recorder = new Recorder();

        // Rendering rebuilds the mesh and clears the mark, so a mark seen afterwards comes from a
        // later write.
        void Rebuilt()
        {
            Mirrorbeat.Engine.Engine.Render(recorder);
            Assert.False(text.IsVerticesDirty);
        }

        Rebuilt();
        // Equals the default distance, so nothing is marked.
        outline.effectDistance = new Vector2(1, -1);
        Assert.False(text.IsVerticesDirty);
        outline.effectDistance = new Vector2(800, -1); // stored as (600, -1)
        Assert.True(text.IsVerticesDirty);
        Rebuilt();
        // Compared with the stored, limited value: (600, -1) is what (800, -1) became.
        outline.effectDistance = new Vector2(600, -1);
        Assert.False(text.IsVerticesDirty);
        // Writes the colour back as it was and still marks the text: unlike the distance, it is
        // not compared first.
        outline.effectColor = outline.effectColor;
        Assert.True(text.IsVerticesDirty);
        Rebuilt();
        outline.useGraphicAlpha = true;
        Assert.True(text.IsVerticesDirty);

        // Beside no graphic there is nothing to mark.
        var alone = new SceneObject("Alone").AddComponent<NicerOutline>();
        // No assertion follows; these writes must simply not throw.
        alone.effectColor = Color.White;
        alone.effectDistance = new Vector2(3, 3);
        alone.useGraphicAlpha = false;
    }

    /// <summary>
    /// 128 * 128 / 255 is 64.25 and is cut to 64. Without the flag the vertex alpha plays no part,
    /// so even a fully transparent vertex gets outline alpha 128.
    /// </summary>
    [Theory]
    // outline alpha, vertex alpha, use the graphic's alpha -> outline vertex alpha (integer division)
    [InlineData(128, 255, true, 128)]
    [InlineData(128, 128, true, 64)]
    [InlineData(255, 77, true, 77)]
    [InlineData(200, 0, true, 0)]
    [InlineData(128, 128, false, 128)]
    [InlineData(128, 0, false, 128)]
    public void The_outline_alpha_is_the_colours_times_each_vertexs_own_when_asked(byte outlineAlpha, byte vertexAlpha, bool useGraphicAlpha, byte expected)
    {
        var outline = new SceneObject("Outline").AddComponent<NicerOutline>();
        outline.effectColor = Color.FromBytes(10, 20, 30, outlineAlpha);
        outline.useGraphicAlpha = useGraphicAlpha;
        var own = new Color32(200, 100, 50, vertexAlpha);
        var verts = Enumerable.Range(0, 3).Select(i => new UIVertex(new Vector3(i, 0, 0), own, default)).ToList();

        // Called directly, with no canvas or render. Three vertices become 27: the first 24 are
        // copies that take the outline's colour, and the last three are the untouched input.
        outline.ModifyVertices(verts);

        Assert.Equal(27, verts.Count);
        Assert.All(verts.Take(24), v => Assert.Equal(new Color32(10, 20, 30, expected), v.color));
        Assert.All(verts.Skip(24), v => Assert.Equal(own, v.color));
    }

    [Fact]
    public void Beside_a_best_fit_text_the_distance_scales_with_the_size_chosen()
    {
        // Best fit from 10 to 41 in a box 20 high: size 20, so the multiplier is 20 / 40.
        var text = Label("A", 30, new Vector2(300, 20));
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 10;
        text.ResizeTextMaxSize = 41;
        var outline = text.SceneObject.AddComponent<NicerOutline>();
        outline.effectDistance = new Vector2(4, -2);
        var recorder = new Recorder();

        Mirrorbeat.Engine.Engine.Render(recorder);

        Assert.Equal(20, text.FontSizeUsedForBestFit);
        var mesh = recorder.Commands.Single(c => c.Kind == DrawCommandKind.Mesh).Mesh!;
        int n = mesh.Count / 9;
        // Vertex 0 belongs to the first copy and 8 * n is the same vertex of the text itself, so
        // the difference is the scaled distance: (4, -2) * 20 / 40 = (2, -1). The 40 is one less
        // than the maximum size of 41.
        Assert.Equal(new Vector3(2, -1, 0), mesh[0].position - mesh[8 * n].position);
    }

    [Fact]
    public void An_outline_that_is_not_active_leaves_the_mesh_alone()
    {
        var text = Label("AB", 30);
        var outline = text.SceneObject.AddComponent<NicerOutline>();
        outline.Enabled = false;
        var vh = new VertexHelper();
        // One quad of four vertices; an active outline would have added copies of it.
        vh.AddUIVertexQuad(default, default, default, default);

        outline.ModifyMesh(vh);

        Assert.Equal(4, vh.CurrentVertCount);
    }

    // ---- Billboard -------------------------------------------------------------------------

    [Theory]
    [InlineData(CameraFacingBillboard.Axis.up, 0, 1, 0)]
    [InlineData(CameraFacingBillboard.Axis.down, 0, -1, 0)]
    [InlineData(CameraFacingBillboard.Axis.left, -1, 0, 0)]
    [InlineData(CameraFacingBillboard.Axis.right, 1, 0, 0)]
    [InlineData(CameraFacingBillboard.Axis.forward, 0, 0, 1)]
    [InlineData(CameraFacingBillboard.Axis.back, 0, 0, -1)]
    [InlineData((CameraFacingBillboard.Axis)42, 0, 1, 0)]
    [InlineData((CameraFacingBillboard.Axis)(-1), 0, 1, 0)]
    public void Each_axis_names_its_unit_vector_and_any_other_value_is_up(CameraFacingBillboard.Axis axis, float x, float y, float z)
    {
        // The rows with 42 and -1 are outside the enum and must give the up vector without
        // throwing.
        var billboard = new SceneObject("Card").AddComponent<CameraFacingBillboard>();

        Assert.Equal(new Vector3(x, y, z), billboard.GetVector3ForAxis(axis));
    }

    [Theory]
    [InlineData(CameraFacingBillboard.Axis.up, false)]
    [InlineData(CameraFacingBillboard.Axis.right, false)]
    [InlineData(CameraFacingBillboard.Axis.down, true)]
    public void The_card_faces_the_camera_or_away_from_it_with_the_chosen_camera_axis_as_up(CameraFacingBillboard.Axis axis, bool reverse)
    {
        // The tag makes this the main camera; the card is given no camera and has to find it.
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        // Turns about all three axes, so a mixed-up axis or a lost roll shows in the result.
        var rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, -0.4f);
        cameraObject.Transform.Rotation = rotation;
        var card = new SceneObject("Card");
        card.Transform.Position = new Vector3(3, -2, 5);
        var billboard = card.AddComponent<CameraFacingBillboard>();
        billboard.axis = axis;
        billboard.reverseFace = reverse;

        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);

        // The expected directions use the camera's rotation alone and not the card's position, so
        // the card lines up with the view and does not point at the camera. The axes in the rows
        // are at right angles to the view direction, so forward and up can both match.
        var towards = Vector3.Transform(reverse ? Vector3.UnitZ : -Vector3.UnitZ, rotation);
        var up = Vector3.Transform(billboard.GetVector3ForAxis(axis), rotation);
        AssertNear(towards, card.Transform.Forward);
        AssertNear(up, card.Transform.Up);
    }

    [Fact]
    public void A_card_without_a_camera_stands_still_and_takes_the_main_camera_once_there_is_one()
    {
        var card = new SceneObject("Card");
        card.AddComponent<CameraFacingBillboard>();
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        Assert.Equal(Quaternion.Identity, card.Transform.Rotation);

        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        // The card has already run a frame without a camera, so it must look for one again. The
        // turn makes the expected up differ from that of the identity rotation it had.
        cameraObject.Transform.Rotation = Transform.FromZDegrees(30);
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);

        AssertNear(Vector3.Transform(Vector3.UnitY, cameraObject.Transform.Rotation), card.Transform.Up);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    // ---- Helpers ---------------------------------------------------------------------------

    private static void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Compares the distance between the vectors with a small tolerance, since rotating with
        // floats leaves rounding errors.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>Three sprites under a fading group, one of them on a grandchild, and a fourth under an inactive child.</summary>
    private static FadeObjectInOut SpriteGroup(out SpriteRenderer[] sprites, out SpriteRenderer hidden)
    {
        var group = new SceneObject("Group");
        var a = Sprite(group, "A", new Color(1, 0, 0, 1));
        var b = Sprite(group, "B", new Color(0, 1, 0, 0.6f));
        // Parented to B, so the group must search deeper than its direct children.
        var c = Sprite(b.SceneObject, "C", new Color(0, 0, 1, 0.8f));
        var inactive = new SceneObject("Inactive");
        inactive.Transform.SetParent(group.Transform);
        hidden = Sprite(inactive, "Hidden", new Color(1, 1, 1, 0.3f));
        // The hidden sprite itself stays enabled; its inactive parent is what keeps it out of the
        // group.
        inactive.SetActive(false);
        sprites = new[] { a, b, c };
        // Added last, so the sprites are in place whenever the component collects them. It has not
        // started yet, and a caller can still set its flags and times.
        return group.AddComponent<FadeObjectInOut>();
    }

    private static SpriteRenderer Sprite(SceneObject parent, string name, Color color)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(name, ShapeKind.Rectangle, Vector2.One);
        renderer.Color = color;
        return renderer;
    }

    private static Text Label(string value, float size, Vector2? box = null)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var obj = new SceneObject("Label");
        obj.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        // The box is 400 by 80 unless the caller gives one; the best-fit test passes a height of
        // 20 to hold the chosen size down.
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, box ?? new Vector2(400, 80));
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        return text;
    }

    /// <summary>
    /// Gives the rectangle for a direct RebuildMesh call, from the graphic's own size and pivot.
    /// The graphic must have a RectTransform, as those from Label do.
    /// </summary>
    private static Rect MeshRectOf(Graphic g)
    {
        var rt = g.GetComponent<RectTransform>()!;
        return Graphic.MeshRect(rt.SizeDelta, rt.Pivot);
    }

    private sealed class Recorder : IRenderBackend
    {
        public List<DrawCommand> Commands { get; } = new();

        /// <summary>
        /// Commands add up over several renders, so a test that expects a single command must
        /// render once per recorder.
        /// </summary>
        public void Execute(DrawList list) => Commands.AddRange(list.Commands.ToArray());
    }
}
