using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Engine.Tests.UI;

/// <summary>
/// Interface graphics as vertex streams: text laid out as glyph quads, images as one quad, mesh
/// modifiers rewriting them, and the canvas handing the result to the renderer only for graphics
/// that have a modifier beside them.
/// </summary>
public class InterfaceMeshTests
{
    // Glyphs 10 wide with an advance of 12, at a base size of 20, in a 100 x 100 atlas.
    private static readonly FontAtlas Even = new("even", 20, 0, 100, 100, 0f, new[]
    {
        new GlyphMetrics('A', new Rect(0, 0, 10, 16), new Vector2(1, 2), 12),
        new GlyphMetrics('B', new Rect(10, 0, 10, 16), new Vector2(1, 2), 12),
        new GlyphMetrics(' ', new Rect(20, 0, 0, 0), Vector2.Zero, 6),
        new GlyphMetrics('?', new Rect(30, 0, 10, 16), new Vector2(1, 2), 12),
    });

    public InterfaceMeshTests()
    {
        Engine.ResetForTests();
        FontAtlas.Current = Even;
    }

    [Fact]
    public void A_glyph_is_a_quad_of_four_corners_top_left_clockwise_as_two_triangles_with_its_atlas_corners()
    {
        var vh = new VertexHelper();
        var white = new Color32(255, 255, 255, 255);

        // Size 40 is twice the base size; a 100 x 50 rectangle with its pivot at the centre.
        TextGenerator.Populate(vh, "A", Even, 40, TextAnchor.UpperLeft, new Rect(-50, -25, 100, 50), white);

        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(4, vh.CurrentVertCount);
        Assert.Equal(6, stream.Count);
        // Left edge -50 plus the offset 1 x 2; top 25 minus the offset 2 x 2; 10 x 16 scaled by 2.
        var expected = new[]
        {
            new Vector3(-48, 21, 0), new Vector3(-28, 21, 0), new Vector3(-28, -11, 0),
            new Vector3(-28, -11, 0), new Vector3(-48, -11, 0), new Vector3(-48, 21, 0),
        };
        Assert.Equal(expected, stream.Select(v => v.position));
        Assert.Equal(new Vector2(0, 0), stream[0].uv0);
        Assert.Equal(new Vector2(0.1f, 0.16f), stream[2].uv0);
        Assert.All(stream, v => Assert.Equal(white, v.color));
    }

    [Fact]
    public void Glyphs_drawn_from_another_face_are_measured_by_their_advance_and_have_no_quad_of_this_atlas()
    {
        var wider = Even.WithAdvances([('\u6771', 20), ('A', 40)]);
        var vh = new VertexHelper();

        TextGenerator.Populate(vh, "A\u6771B", wider, 20, TextAnchor.MiddleCenter, new Rect(0, 0, 200, 100), new Color32(1, 2, 3, 4));

        Assert.Equal(8, vh.CurrentVertCount); // A and B; the other face's glyph is not in this atlas
        Assert.Equal((12f + 20 + 12) / 20, wider.LineWidthPerSize("A\u6771B"));
        Assert.Equal((12f + 12 + 12) / 20, Even.LineWidthPerSize("A\u6771B")); // the atlas it came from is unchanged
    }

    [Theory]
    [InlineData("AB", 2)]
    [InlineData("A B", 2)]          // a space moves the pen and has no quad
    [InlineData("A\nB", 2)]
    [InlineData("A\r\nB\n", 2)]     // "\r" is dropped; a last break leaves an empty line
    [InlineData("\u00e9", 1)]       // a character the font lacks shows as its question mark
    [InlineData("\ud83c\udfb5", 1)] // one character made of two UTF-16 units is one glyph
    [InlineData("", 0)]
    public void Every_character_with_ink_becomes_one_quad(string text, int quads)
    {
        var vh = new VertexHelper();

        TextGenerator.Populate(vh, text, Even, 20, TextAnchor.MiddleCenter, new Rect(0, 0, 200, 100), new Color32(1, 2, 3, 4));

        Assert.Equal(4 * quads, vh.CurrentVertCount);
        Assert.Equal(6 * quads, vh.CurrentIndexCount);
    }

    [Theory]
    // A 100 x 60 rectangle from (0, 0); one glyph 12 wide (its ink 10 wide from x + 1), size 20.
    [InlineData(TextAnchor.UpperLeft, 1, 58)]
    [InlineData(TextAnchor.UpperCenter, 45, 58)]
    [InlineData(TextAnchor.MiddleRight, 89, 38)]
    [InlineData(TextAnchor.LowerLeft, 1, 18)]
    public void The_alignment_places_the_line_in_the_rectangle(TextAnchor alignment, float left, float top)
    {
        var vh = new VertexHelper();

        TextGenerator.Populate(vh, "A", Even, 20, alignment, new Rect(0, 0, 100, 60), default);

        var topLeft = vh.GetVertex(0).position;
        Assert.Equal(left, topLeft.X, 3);
        Assert.Equal(top, topLeft.Y, 3);
    }

    [Theory]
    [InlineData("AB", 240, 100, 10, 40, 40)]   // fits at the largest size
    [InlineData("AB", 24, 100, 10, 40, 20)]    // two advances of 12 at base 20: 1.2 a size wide
    [InlineData("A\nB", 500, 44, 10, 40, 20)]  // two lines: 2.2 sizes high
    [InlineData("AB", 1, 1, 10, 40, 10)]       // nothing fits: the smallest size
    public void Best_fit_takes_the_largest_whole_size_that_fits(string text, float width, float height, int min, int max, int expected)
    {
        Assert.Equal(expected, TextGenerator.BestFitSize(text, Even, width, height, min, max));
    }

    [Fact]
    public void A_text_with_a_modifier_reaches_the_renderer_as_a_mesh_in_screen_pixels_and_one_without_as_text()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Label(canvas, "Plain", "A");
        var meshed = Label(canvas, "Meshed", "A");
        var modifier = meshed.SceneObject.AddComponent<CountingModifier>();
        var recorder = new Recorder();

        Engine.Render(recorder);

        var text = Assert.Single(recorder.Commands, c => c.Kind == DrawCommandKind.Text);
        Assert.Equal("A", text.Text);
        var mesh = Assert.Single(recorder.Commands, c => c.Kind == DrawCommandKind.Mesh);
        Assert.True(mesh.FontAtlas);
        Assert.Equal(1, modifier.Calls);
        // The 1280 x 720 screen is the reference size: one unit is a pixel. The label's centre
        // is the screen's centre; the glyph's top left is 1 right of the 12-wide line's left end.
        var topLeft = Vector2.Transform(new Vector2(mesh.Mesh![0].position.X, mesh.Mesh[0].position.Y), mesh.Transform);
        Assert.Equal(640 - 6 + 1, topLeft.X, 3);
        Assert.Equal(360 - 10 + 2, topLeft.Y, 3);
    }

    [Fact]
    public void The_mesh_is_rebuilt_only_after_a_change_that_affects_it()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var label = Label(canvas, "Meshed", "AB");
        var modifier = label.SceneObject.AddComponent<CountingModifier>();
        var recorder = new Recorder();

        Engine.Render(recorder);
        Engine.Render(recorder);
        label.Value = "AB";
        label.Tint = new Color(1, 1, 1, 0.5f); // the tint is applied when drawn, not built in
        Engine.Render(recorder);
        Assert.Equal(1, modifier.Calls);

        label.Value = "BA";
        Engine.Render(recorder);
        label.Color = new Color(1, 0, 0, 1);
        Engine.Render(recorder);
        label.GetComponent<RectTransform>()!.SizeDelta = new Vector2(300, 50);
        Engine.Render(recorder);
        FontAtlas.Current = FontAtlas.Monospace;
        Engine.Render(recorder);
        Assert.Equal(5, modifier.Calls);
        Assert.Equal(0.5f, recorder.Commands.Last(c => c.Kind == DrawCommandKind.Mesh).Color.a);
    }

    [Fact]
    public void Characters_written_from_a_reused_buffer_are_kept_and_rebuild_the_mesh_only_when_they_change()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var label = Label(canvas, "Meshed", "");
        var modifier = label.SceneObject.AddComponent<CountingModifier>();
        var recorder = new Recorder();
        Span<char> buffer = stackalloc char[40];

        "AB".CopyTo(buffer);
        label.SetChars(buffer[..2]);
        buffer.Fill('?'); // the text keeps its own copy
        Engine.Render(recorder);
        Assert.Equal("AB", label.Value);
        Assert.Equal(2, recorder.Commands.Last(c => c.Kind == DrawCommandKind.Mesh).Mesh!.Count / 6);

        "AB".CopyTo(buffer);
        label.SetChars(buffer[..2]);
        label.Value = "AB";
        Engine.Render(recorder);
        Assert.Equal(1, modifier.Calls);

        // Longer than any text so far, then a string again after characters.
        string longer = new('A', 37);
        label.SetChars(longer);
        Engine.Render(recorder);
        Assert.Equal(longer, label.Value);
        label.Value = "B";
        Engine.Render(recorder);
        Assert.Equal("B", label.Value);
        Assert.Equal(3, modifier.Calls);
    }

    [Fact]
    public void A_disabled_modifier_leaves_the_graphic_to_the_plain_path_and_an_enabled_one_marks_it_for_rebuilding()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var label = Label(canvas, "Label", "A");
        var effect = label.SceneObject.AddComponent<CountingEffect>();
        var recorder = new Recorder();
        Engine.Render(recorder);
        Assert.False(label.IsVerticesDirty);

        effect.Enabled = false;
        Assert.True(label.IsVerticesDirty);
        recorder.Commands.Clear();
        Engine.Render(recorder);
        Assert.DoesNotContain(recorder.Commands, c => c.Kind == DrawCommandKind.Mesh);
        Assert.Contains(recorder.Commands, c => c.Kind == DrawCommandKind.Text);

        effect.Enabled = true;
        Assert.True(label.IsVerticesDirty);
    }

    [Fact]
    public void An_image_is_one_quad_over_its_rectangle_sampling_its_texture_or_its_shapes_mask()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var obj = new SceneObject("Picture");
        obj.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 40));
        var image = obj.AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 1);
        obj.AddComponent<CountingModifier>();
        var texture = new Texture2D("picture", 2, 2);
        image.Sprite = Sprite.FromTexture("picture", texture, Vector2.One);
        var recorder = new Recorder();

        Engine.Render(recorder);
        var mesh = Assert.Single(recorder.Commands, c => c.Kind == DrawCommandKind.Mesh);
        Assert.Same(texture, mesh.Texture);
        Assert.Equal(new[] { new Vector3(-40, 20, 0), new Vector3(40, 20, 0), new Vector3(40, -20, 0) }, mesh.Mesh!.Take(3).Select(v => v.position));
        Assert.Equal(new[] { Vector2.Zero, new Vector2(1, 0), Vector2.One }, mesh.Mesh!.Take(3).Select(v => v.uv0));

        image.Sprite = new Sprite("star", ShapeKind.Star, Vector2.One);
        recorder.Commands.Clear();
        Engine.Render(recorder);
        var mask = Assert.Single(recorder.Commands, c => c.Kind == DrawCommandKind.Mesh).Texture;
        Assert.NotNull(mask);
        Assert.Same(mask, ShapeMasks.For(new Sprite("other star", ShapeKind.Star, Vector2.One)));
        // The mask is the star's coverage: full at its centre, nothing in a corner.
        Assert.Equal(1f, mask!.GetPixel(ShapeMasks.Size / 2, ShapeMasks.Size / 2).a);
        Assert.Equal(0f, mask.GetPixel(0, 0).a);
    }

    [Fact]
    public void A_triangle_stream_put_back_becomes_the_mesh_one_vertex_per_corner()
    {
        var vh = new VertexHelper();
        vh.AddUIVertexQuad(V(0), V(1), V(2), V(3));
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(new float[] { 0, 1, 2, 2, 3, 0 }, stream.Select(v => v.position.X));

        stream.Add(V(9)); // an incomplete triangle is dropped
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);

        Assert.Equal(6, vh.CurrentVertCount);
        var again = new List<UIVertex>();
        vh.GetUIVertexStream(again);
        Assert.Equal(stream.Take(6), again);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(-3f, 0)]
    [InlineData(7f, 255)]
    public void A_colour_becomes_8_bit_channels_rounded_and_clamped(float channel, byte expected)
    {
        Color32 c = new Color(channel, channel, channel, channel);

        Assert.Equal(new Color32(expected, expected, expected, expected), c);
    }

    private static UIVertex V(float x) => new(new Vector3(x, 0, 0), default, default);

    private static Text Label(Canvas canvas, string name, string value)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 50));
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = 20;
        return text;
    }

    /// <summary>Counts its calls and leaves the mesh as it is.</summary>
    private sealed class CountingModifier : Component, IMeshModifier
    {
        public int Calls { get; private set; }

        public void ModifyMesh(VertexHelper vh) => Calls++;
    }

    private sealed class CountingEffect : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
        }
    }

    private sealed class Recorder : IRenderBackend
    {
        public List<DrawCommand> Commands { get; } = new();

        public void Execute(DrawList list) => Commands.AddRange(list.Commands.ToArray());
    }
}
