using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Rendering;
using Raylib_cs;
using EngineColor = Mirrorbeat.Engine.Rendering.Color;
using EngineRenderTexture = Mirrorbeat.Engine.Rendering.RenderTexture;
using EngineTexture = Mirrorbeat.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// Carries out the engine's draw list with Raylib. Every shape is the unit square -0.5..0.5 mapped
/// through its matrix; in that square y grows downwards, as in the pixels it lands in and in the
/// rows of a texture: (0, -0.5) is the top middle, where a triangle or a star has its apex and a
/// texture its first row. Mirrored and flipped matrices draw because back-face culling is off.
/// Render textures and uploaded textures are created on first use and kept in slots; nothing is
/// allocated per frame.
/// <para>
/// Render textures hold premultiplied colour: drawing into one blends the colour as usual but
/// composes the alpha "over" what is there, so a half-transparent effect on an opaque background
/// leaves it opaque. With the plain alpha blend the alpha itself would be blended down, and the
/// texture, drawn on the screen later, would let the screen's background show through every
/// translucent streak and burst and darken it. The texture is then drawn with the premultiplied blend.
/// </para>
/// <para>
/// A render texture's GPU copy has more texels than its logical size when it is shown enlarged
/// (<see cref="TextureResolution"/>), so a full-screen game picture is drawn at the screen's
/// resolution instead of being blown up; what is drawn into it is scaled to its texels here, so
/// cameras and layout keep working in logical pixels. Shapes drawn into one get feathered edges
/// (<see cref="FeatheredShapes"/>), since the window's multisampling does not reach them.
/// </para>
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    /// <summary>Glyph size the font is rasterised at: large enough to stay crisp up to full-screen text.</summary>
    public const int FontBaseSize = 64;

    // OpenGL's blend factors and equation, for the blend used inside render textures.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private const string FontFolder = "/usr/share/fonts";

    private const int CircleSegments = 32;

    /// <summary>Window height the game is laid out for; a render texture not yet shown guesses its scale from it.</summary>
    private const int DefaultWindowHeight = 720;

    /// <summary>Longest side of a render texture's GPU copy: within what every GL 3.3 driver here holds.</summary>
    private const int MaxTexels = 8192;
    private const int MaxStarPoints = 64;
    private const float LineSpacing = 1.2f;

    private static readonly Vector2[] UnitCircle = BuildUnitCircle();

    private static readonly string[] KnownFontFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    };

    private readonly Vector2[] points = new Vector2[2 * MaxStarPoints + 2];
    private readonly Vector2[] outline = new Vector2[Math.Max(2 * MaxStarPoints, 2 * CircleSegments)];
    private readonly List<Slot<EngineTexture, RlTexture>> textures = new();
    private readonly List<Slot<EngineRenderTexture, RenderTexture2D>> targets = new();
    private readonly int[] lineStarts = new int[128];
    private byte[] textBytes = new byte[2048];
    private Font font;
    private bool ownFont;
    private bool inTexture;
    private bool inScissor;
    private EngineRenderTexture? currentTarget;

    // Logical pixels to the current target's texels (identity on the screen).
    private Matrix3x2 targetScale = Matrix3x2.Identity;
    private float targetScaleX = 1f;
    private float targetScaleY = 1f;

    /// <summary>Which font file text is drawn with (or Raylib's built-in font).</summary>
    public string FontDescription { get; private set; } = "none";

    /// <summary>Call once after the window opened (GL state and the font need its context).</summary>
    public void Initialize()
    {
        // Mirrored lanes and flipped pictures reverse the winding of their triangles.
        Rlgl.DisableBackfaceCulling();
        LoadFont();
    }

    public void Execute(DrawList list)
    {
        ChooseResolutions();
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawCommandKind.BeginTarget:
                    BeginTarget(in c);
                    break;
                case DrawCommandKind.EndTarget:
                    EndTarget();
                    break;
                case DrawCommandKind.Shape:
                    DrawShape(in c);
                    break;
                case DrawCommandKind.RenderTexture:
                    DrawRenderTexture(in c);
                    break;
                case DrawCommandKind.Text:
                    DrawText(in c);
                    break;
            }
        }
        EndTarget();
    }

    public void Dispose()
    {
        for (int i = 0; i < textures.Count; i++)
        {
            if (textures[i].Loaded)
            {
                Raylib.UnloadTexture(textures[i].Native);
            }
        }
        for (int i = 0; i < targets.Count; i++)
        {
            if (targets[i].Loaded)
            {
                Raylib.UnloadRenderTexture(targets[i].Native);
            }
        }
        textures.Clear();
        targets.Clear();
        if (ownFont)
        {
            Raylib.UnloadFont(font);
            ownFont = false;
        }
    }

    private void BeginTarget(in DrawCommand c)
    {
        EndTarget();
        if (c.Target is { } target)
        {
            var native = TargetFor(target, create: true);
            Raylib.BeginTextureMode(native);
            targetScaleX = (float)native.Texture.Width / Math.Max(1, target.Width);
            targetScaleY = (float)native.Texture.Height / Math.Max(1, target.Height);
            targetScale = Matrix3x2.CreateScale(targetScaleX, targetScaleY);
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            inTexture = true;
            currentTarget = target;
        }
        int x = (int)MathF.Floor(c.Rect.X * targetScaleX);
        int y = (int)MathF.Floor(c.Rect.Y * targetScaleY);
        int w = Math.Max(0, (int)MathF.Ceiling(c.Rect.XMax * targetScaleX) - x);
        int h = Math.Max(0, (int)MathF.Ceiling(c.Rect.YMax * targetScaleY) - y);
        // The scissor keeps a camera inside its viewport; it also flushes what was batched before.
        Raylib.BeginScissorMode(x, y, w, h);
        inScissor = true;
        if (c.Clear)
        {
            // A clear obeys the scissor, so only the viewport is cleared, and unlike a filled
            // rectangle it also replaces alpha (a transparent background stays transparent).
            Raylib.ClearBackground(ToRl(c.Color));
        }
    }

    private void EndTarget()
    {
        if (inScissor)
        {
            Raylib.EndScissorMode();
            inScissor = false;
        }
        if (inTexture)
        {
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            inTexture = false;
            currentTarget = null;
            targetScale = Matrix3x2.Identity;
            targetScaleX = 1f;
            targetScaleY = 1f;
        }
    }

    private void DrawShape(in DrawCommand c)
    {
        var color = ToRl(c.Color);
        if (color.A == 0)
        {
            return;
        }
        var m = inTexture ? c.Transform * targetScale : c.Transform;
        // Render textures have no multisampling: slanted and round edges get a soft edge instead.
        if (inTexture && DrawFeathered(in c, m, color))
        {
            return;
        }
        switch (c.Shape)
        {
            case ShapeKind.Rectangle:
                Quad(m, color);
                break;
            case ShapeKind.Diamond:
                points[0] = new Vector2(0, -0.5f);
                points[1] = new Vector2(0.5f, 0);
                points[2] = new Vector2(0, 0.5f);
                points[3] = new Vector2(-0.5f, 0);
                ConvexFan(m, color, 4);
                break;
            case ShapeKind.Triangle:
                points[0] = new Vector2(0, -0.5f);
                points[1] = new Vector2(0.5f, 0.5f);
                points[2] = new Vector2(-0.5f, 0.5f);
                ConvexFan(m, color, 3);
                break;
            case ShapeKind.Ellipse:
                Ellipse(m, color);
                break;
            case ShapeKind.Ring:
                Ring(m, color, c.InnerRatio);
                break;
            case ShapeKind.Star:
                Star(m, color, c.StarPoints, c.InnerRatio);
                break;
            case ShapeKind.Texture:
                if (c.Texture is { } texture)
                {
                    var native = TextureFor(texture);
                    TexturedQuad(native.Id, m, color, flipV: false);
                }
                else
                {
                    Quad(m, color);
                }
                break;
        }
    }

    /// <summary>The shape with soft edges (see <see cref="FeatheredShapes"/>); false for one drawn plainly.</summary>
    private bool DrawFeathered(in DrawCommand c, Matrix3x2 m, RlColor color)
    {
        float thickness = MathF.Min(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        var center = Vector2.Transform(Vector2.Zero, m);
        var shape = outline.AsSpan();
        switch (c.Shape)
        {
            case ShapeKind.Rectangle:
                if (MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f)
                {
                    return false; // upright rectangles tile the lanes; soft edges would let seams show between them
                }
                shape[0] = Vector2.Transform(new Vector2(-0.5f, -0.5f), m);
                shape[1] = Vector2.Transform(new Vector2(0.5f, -0.5f), m);
                shape[2] = Vector2.Transform(new Vector2(0.5f, 0.5f), m);
                shape[3] = Vector2.Transform(new Vector2(-0.5f, 0.5f), m);
                FeatheredShapes.Fill(shape[..4], center, thickness, color);
                return true;
            case ShapeKind.Diamond:
                shape[0] = Vector2.Transform(new Vector2(0, -0.5f), m);
                shape[1] = Vector2.Transform(new Vector2(0.5f, 0), m);
                shape[2] = Vector2.Transform(new Vector2(0, 0.5f), m);
                shape[3] = Vector2.Transform(new Vector2(-0.5f, 0), m);
                FeatheredShapes.Fill(shape[..4], center, thickness, color);
                return true;
            case ShapeKind.Triangle:
                shape[0] = Vector2.Transform(new Vector2(0, -0.5f), m);
                shape[1] = Vector2.Transform(new Vector2(0.5f, 0.5f), m);
                shape[2] = Vector2.Transform(new Vector2(-0.5f, 0.5f), m);
                FeatheredShapes.Fill(shape[..3], center, thickness, color);
                return true;
            case ShapeKind.Ellipse:
            {
                // Small dots (rain, sparks: most of the ellipses) look as round with fewer corners.
                int stride = EllipseStride(m);
                int n = CircleSegments / stride;
                for (int i = 0; i < n; i++)
                {
                    shape[i] = Vector2.Transform(UnitCircle[i * stride], m);
                }
                FeatheredShapes.Fill(shape[..n], center, thickness, color);
                return true;
            }
            case ShapeKind.Ring:
            {
                float inner = Math.Clamp(c.InnerRatio, 0f, 1f);
                for (int i = 0; i < CircleSegments; i++)
                {
                    shape[i] = Vector2.Transform(UnitCircle[i], m);
                    shape[CircleSegments + i] = Vector2.Transform(UnitCircle[i] * inner, m);
                }
                FeatheredShapes.Ring(shape[..CircleSegments], shape.Slice(CircleSegments, CircleSegments), thickness * (1f - inner) / 2, color);
                return true;
            }
            case ShapeKind.Star:
            {
                int n = Math.Clamp(c.StarPoints, 2, MaxStarPoints);
                float inner = 0.5f * Math.Clamp(c.InnerRatio, 0f, 1f);
                for (int k = 0; k < 2 * n; k++)
                {
                    float angle = -MathF.PI / 2 + k * MathF.PI / n;
                    float r = (k & 1) == 0 ? 0.5f : inner;
                    shape[k] = Vector2.Transform(new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle)), m);
                }
                FeatheredShapes.Fill(shape[..(2 * n)], center, thickness * MathF.Max(inner, 0.1f), color);
                return true;
            }
            default:
                return false; // textures keep their own filtered edges
        }
    }

    /// <summary>
    /// Every how many of the circle's corners an ellipse uses: 8 corners stay within a quarter
    /// texel of the true outline up to a radius of about 3 texels, 16 up to about 13.
    /// </summary>
    internal static int EllipseStride(Matrix3x2 m)
    {
        float radius = 0.5f * MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        return radius <= 3f ? 4 : radius <= 13f ? 2 : 1;
    }

    private void DrawRenderTexture(in DrawCommand c)
    {
        if (c.Source is not { } source || source == currentTarget)
        {
            return; // drawing a texture into itself is undefined in GL
        }
        var color = ToRl(c.Color);
        NoteShownSize(source, c.Transform);
        if (color.A == 0 || !TryGetTarget(source, out var native))
        {
            return; // nothing has been drawn into it yet: it shows nothing
        }
        // The texture's colour is premultiplied (see the class comment), so the tint is too.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var tint = new RlColor(
            (byte)((color.R * color.A + 127) / 255), (byte)((color.G * color.A + 127) / 255), (byte)((color.B * color.A + 127) / 255), color.A);
        // Raylib's render textures are stored bottom row first.
        TexturedQuad(native.Texture.Id, inTexture ? c.Transform * targetScale : c.Transform, tint, flipV: true);
        Raylib.BeginBlendMode(inTexture ? BlendMode.CustomSeparate : BlendMode.Alpha);
    }

    private static void BeginShapes(int vertices)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
    }

    private static void EndShapes() => Rlgl.End();

    private static void Vertex(Vector2 unit, Matrix3x2 m)
    {
        var p = Vector2.Transform(unit, m);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void Quad(Matrix3x2 m, RlColor color)
    {
        var a = Vector2.Transform(new Vector2(-0.5f, -0.5f), m);
        var b = Vector2.Transform(new Vector2(0.5f, -0.5f), m);
        var c = Vector2.Transform(new Vector2(0.5f, 0.5f), m);
        var d = Vector2.Transform(new Vector2(-0.5f, 0.5f), m);
        BeginShapes(6);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        EndShapes();
    }

    /// <summary>A convex polygon of <paramref name="count"/> corners from <see cref="points"/>, fanned from its first corner.</summary>
    private void ConvexFan(Matrix3x2 m, RlColor color, int count)
    {
        BeginShapes(3 * (count - 2));
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i < count - 1; i++)
        {
            Vertex(points[0], m);
            Vertex(points[i], m);
            Vertex(points[i + 1], m);
        }
        EndShapes();
    }

    private static void Ellipse(Matrix3x2 m, RlColor color) => Fan(UnitCircle, CircleSegments, m, color);

    /// <summary>A fan of triangles from the shape's centre over the closed outline <paramref name="outline"/>[0..edges].</summary>
    private static void Fan(Vector2[] outline, int edges, Matrix3x2 m, RlColor color)
    {
        var center = Vector2.Transform(Vector2.Zero, m);
        BeginShapes(3 * edges);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < edges; i++)
        {
            Rlgl.Vertex2f(center.X, center.Y);
            Vertex(outline[i], m);
            Vertex(outline[i + 1], m);
        }
        EndShapes();
    }

    private static void Ring(Matrix3x2 m, RlColor color, float innerRatio)
    {
        float inner = Math.Clamp(innerRatio, 0f, 1f);
        BeginShapes(6 * CircleSegments);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < CircleSegments; i++)
        {
            var o0 = UnitCircle[i];
            var o1 = UnitCircle[i + 1];
            var i0 = o0 * inner;
            var i1 = o1 * inner;
            Vertex(o0, m);
            Vertex(i0, m);
            Vertex(o1, m);
            Vertex(o1, m);
            Vertex(i0, m);
            Vertex(i1, m);
        }
        EndShapes();
    }

    private void Star(Matrix3x2 m, RlColor color, int starPoints, float innerRatio)
    {
        int n = Math.Clamp(starPoints, 2, MaxStarPoints);
        float inner = 0.5f * Math.Clamp(innerRatio, 0f, 1f);
        int corners = 2 * n;
        for (int k = 0; k <= corners; k++)
        {
            // The first point is straight up (-y in the unit square), then around clockwise on screen.
            float angle = -MathF.PI / 2 + k * MathF.PI / n;
            float r = (k & 1) == 0 ? 0.5f : inner;
            points[k] = new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
        }
        Fan(points, corners, m, color);
    }

    private static void TexturedQuad(uint textureId, Matrix3x2 m, RlColor color, bool flipV)
    {
        var a = Vector2.Transform(new Vector2(-0.5f, -0.5f), m);
        var b = Vector2.Transform(new Vector2(0.5f, -0.5f), m);
        var c = Vector2.Transform(new Vector2(0.5f, 0.5f), m);
        var d = Vector2.Transform(new Vector2(-0.5f, 0.5f), m);
        float top = flipV ? 1f : 0f;
        float bottom = flipV ? 0f : 1f;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(0, top);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(0, bottom);
        Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.TexCoord2f(1, bottom);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(1, top);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in DrawCommand c)
    {
        string? text = c.Text;
        float size = c.FontSize;
        var color = ToRl(c.Color);
        if (string.IsNullOrEmpty(text) || size < 1f || color.A == 0)
        {
            return;
        }
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > textBytes.Length)
        {
            textBytes = new byte[Math.Max(needed, textBytes.Length * 2)]; // only for an unusually long text, once
        }
        int length = Encoding.UTF8.GetBytes(text.AsSpan(), textBytes.AsSpan());
        textBytes[length] = 0;

        // Lines become separate zero-terminated strings inside the one buffer.
        int lines = 1;
        lineStarts[0] = 0;
        for (int i = 0; i < length; i++)
        {
            byte ch = textBytes[i];
            if (ch == (byte)'\r')
            {
                textBytes[i] = 0;
            }
            else if (ch == (byte)'\n')
            {
                textBytes[i] = 0;
                if (lines < lineStarts.Length)
                {
                    lineStarts[lines++] = i + 1;
                }
            }
        }

        // Inside a render texture the layout is in logical pixels; the glyphs go to its texels.
        size *= targetScaleY;
        float spacing = ownFont ? 0f : size / 10f;
        float lineHeight = size * LineSpacing;
        float blockHeight = size + lineHeight * (lines - 1);
        var box = new Rect(c.Rect.X * targetScaleX, c.Rect.Y * targetScaleY, c.Rect.Width * targetScaleX, c.Rect.Height * targetScaleY);
        float y = c.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => box.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => box.YMax - blockHeight,
            _ => box.Y + (box.Height - blockHeight) / 2,
        };
        fixed (byte* bytes = textBytes)
        {
            for (int line = 0; line < lines; line++)
            {
                var start = (sbyte*)(bytes + lineStarts[line]);
                if (*start != 0)
                {
                    float width = Raylib.MeasureTextEx(font, start, size, spacing).X;
                    float x = c.Alignment switch
                    {
                        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => box.X,
                        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => box.XMax - width,
                        _ => box.X + (box.Width - width) / 2,
                    };
                    // Whole pixels keep the glyphs sharp.
                    Raylib.DrawTextEx(font, start, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
                }
                y += lineHeight;
            }
        }
    }

    private RlTexture TextureFor(EngineTexture texture)
    {
        int handle = texture.Handle;
        if (handle < 0 || handle >= textures.Count || !textures[handle].Owns(texture))
        {
            handle = Claim(textures, texture);
            texture.Handle = handle;
            texture.UploadedVersion = -1;
        }
        var slot = textures[handle];
        if (texture.UploadedVersion != texture.Version || !slot.Loaded)
        {
            fixed (byte* pixels = texture.Pixels)
            {
                if (slot.Loaded && slot.Width == texture.Width && slot.Height == texture.Height)
                {
                    Raylib.UpdateTexture(slot.Native, pixels);
                }
                else
                {
                    if (slot.Loaded)
                    {
                        Raylib.UnloadTexture(slot.Native);
                    }
                    var image = new Image
                    {
                        Data = pixels,
                        Width = texture.Width,
                        Height = texture.Height,
                        Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                    slot.Native = Raylib.LoadTextureFromImage(image);
                    Raylib.SetTextureFilter(slot.Native, TextureFilter.Bilinear);
                    Raylib.SetTextureWrap(slot.Native, TextureWrap.Clamp);
                    slot.Loaded = true;
                    slot.Width = texture.Width;
                    slot.Height = texture.Height;
                }
            }
            texture.UploadedVersion = texture.Version;
            textures[handle] = slot;
        }
        return slot.Native;
    }

    private bool TryGetTarget(EngineRenderTexture target, out RenderTexture2D native)
    {
        int handle = target.Handle;
        if (handle >= 0 && handle < targets.Count && targets[handle].Owns(target) && targets[handle].Loaded)
        {
            native = targets[handle].Native;
            return true;
        }
        native = default;
        return false;
    }

    private RenderTexture2D TargetFor(EngineRenderTexture target, bool create)
    {
        int handle = target.Handle;
        if (handle < 0 || handle >= targets.Count || !targets[handle].Owns(target))
        {
            handle = Claim(targets, target);
            target.Handle = handle;
        }
        var slot = targets[handle];
        if (slot.Resolution.Factor == 0f)
        {
            slot.Resolution.Choose(0f, WindowScaleGuess());
        }
        float factor = slot.Resolution.Factor;
        int pixelWidth = TexelsFor(target.Width, factor);
        int pixelHeight = TexelsFor(target.Height, factor);
        if (create && (!slot.Loaded || slot.Width != pixelWidth || slot.Height != pixelHeight))
        {
            if (slot.Loaded)
            {
                Raylib.UnloadRenderTexture(slot.Native);
            }
            slot.Native = Raylib.LoadRenderTexture(pixelWidth, pixelHeight);
            Raylib.SetTextureFilter(slot.Native.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(slot.Native.Texture, TextureWrap.Clamp);
            slot.Loaded = true;
            slot.Width = pixelWidth;
            slot.Height = pixelHeight;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Render texture {target.Name}: {pixelWidth}x{pixelHeight} texels for {target.Width}x{target.Height} pixels"));
            // A new render texture holds whatever the GPU had there; start it transparent.
            Raylib.BeginTextureMode(slot.Native);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            Raylib.EndTextureMode();
        }
        targets[handle] = slot;
        return slot.Native;
    }

    /// <summary>Texels along one side of a render texture: its logical pixels times the factor, within what GL can hold.</summary>
    internal static int TexelsFor(int logical, float factor) =>
        Math.Clamp((int)MathF.Round(Math.Max(1, logical) * factor), 1, MaxTexels);

    /// <summary>
    /// Once a frame, before anything is drawn: each render texture's resolution follows the size
    /// it was shown at in the frame before. A change takes effect when the texture is next begun,
    /// which is before any camera of this frame has drawn into it, so nothing drawn is lost.
    /// </summary>
    private void ChooseResolutions()
    {
        float guess = -1f;
        for (int i = 0; i < targets.Count; i++)
        {
            var slot = targets[i];
            if (!slot.Loaded || slot.Resolution.Factor == 0f)
            {
                continue;
            }
            if (slot.Shown <= 0f && guess < 0f)
            {
                guess = WindowScaleGuess();
            }
            slot.Resolution.Choose(slot.Shown, guess);
            slot.Shown = 0f;
            targets[i] = slot;
        }
    }

    /// <summary>Screen pixels per logical pixel the texture is drawn at (the larger of the two sides; the flip's sign does not matter).</summary>
    private void NoteShownSize(EngineRenderTexture source, Matrix3x2 m)
    {
        int handle = source.Handle;
        if (inTexture || handle < 0 || handle >= targets.Count || !targets[handle].Owns(source))
        {
            return; // shown inside another texture: its texels are not the screen's pixels
        }
        float across = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) / Math.Max(1, source.Width);
        float down = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22) / Math.Max(1, source.Height);
        var slot = targets[handle];
        slot.Shown = MathF.Max(slot.Shown, MathF.Max(across, down));
        targets[handle] = slot;
    }

    /// <summary>For a texture not shown yet: the window's height against the game's default window height.</summary>
    private static float WindowScaleGuess() => Raylib.GetRenderHeight() / (float)DefaultWindowHeight;

    /// <summary>A slot for a new owner: one whose owner has been collected is reused (its GPU copy freed), else a new one.</summary>
    private int Claim<TOwner, TNative>(List<Slot<TOwner, TNative>> slots, TOwner owner)
        where TOwner : class
        where TNative : struct
    {
        for (int i = 0; i < slots.Count; i++)
        {
            if (!slots[i].Alive)
            {
                if (slots[i].Loaded)
                {
                    Free(slots[i].Native);
                }
                slots[i] = new Slot<TOwner, TNative>(owner);
                return i;
            }
        }
        slots.Add(new Slot<TOwner, TNative>(owner));
        return slots.Count - 1;
    }

    private static void Free<TNative>(TNative native)
    {
        switch (native)
        {
            case RlTexture t:
                Raylib.UnloadTexture(t);
                break;
            case RenderTexture2D rt:
                Raylib.UnloadRenderTexture(rt);
                break;
        }
    }

    private void LoadFont()
    {
        // The first face that loads wins: fontconfig's choice can be a file Raylib cannot read.
        foreach (string path in FontFileCandidates())
        {
            int[] codepoints = FontCodepoints();
            var loaded = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(loaded) && loaded.GlyphCount > 0 && loaded.Texture.Id != 0)
            {
                font = loaded;
                ownFont = true;
                // Mipmaps keep small text smooth when it is drawn well below the rasterised size.
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                FontDescription = path;
                Log.Info($"Text font: {path}");
                return;
            }
            Log.Warning($"The font {path} could not be loaded; trying the next one");
        }
        font = Raylib.GetFontDefault();
        ownFont = false;
        FontDescription = "Raylib's built-in font";
        Log.Warning("No TrueType font could be loaded; text uses Raylib's built-in bitmap font");
    }

    /// <summary>
    /// Font files to try, best first: the system's sans-serif face (fontconfig's choice), then
    /// DejaVu or Liberation in the usual folders, then the first TrueType file found under them.
    /// </summary>
    internal static List<string> FontFileCandidates() =>
        FontFileCandidates(AskFontconfig(), File.Exists, FirstTrueTypeUnder);

    /// <summary>The same list for a given fontconfig answer and file system (tests pass their own).</summary>
    internal static List<string> FontFileCandidates(string? fontconfigChoice, Func<string, bool> exists, Func<string, string?> firstTrueTypeUnder)
    {
        var candidates = new List<string>();
        void Add(string? file)
        {
            if (file is not null && IsTrueType(file) && exists(file) && !candidates.Contains(file))
            {
                candidates.Add(file);
            }
        }
        Add(fontconfigChoice);
        foreach (string file in KnownFontFiles)
        {
            Add(file);
        }
        Add(firstTrueTypeUnder(FontFolder));
        return candidates;
    }

    private static string? FirstTrueTypeUnder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                foreach (string file in Directory.EnumerateFiles(folder, "*.ttf", SearchOption.AllDirectories))
                {
                    return file;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable font folder only means the built-in font.
        }
        return null;
    }

    private static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? AskFontconfig()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans-serif"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }
            string output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }

    /// <summary>ASCII, Latin-1 and Latin Extended-A, and the punctuation and symbols interface texts use.</summary>
    private static int[] FontCodepoints()
    {
        var list = new List<int>(400);
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c < 384; c++)
        {
            list.Add(c);
        }
        for (int c = 0x2010; c <= 0x2027; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0x2715, 0x25B6, 0x25CF, 0x2605, 0x266A, 0x266B]);
        return list.ToArray();
    }

    private static RlColor ToRl(EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);

    private static Vector2[] BuildUnitCircle()
    {
        var circle = new Vector2[CircleSegments + 1];
        for (int i = 0; i <= CircleSegments; i++)
        {
            float a = i * 2 * MathF.PI / CircleSegments;
            circle[i] = new Vector2(0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a));
        }
        return circle;
    }

    /// <summary>A GPU copy and the engine object it belongs to (held weakly, so dropped scenes free their textures).</summary>
    private struct Slot<TOwner, TNative>
        where TOwner : class
        where TNative : struct
    {
        private readonly WeakReference<TOwner> owner;

        public Slot(TOwner owner) => this.owner = new WeakReference<TOwner>(owner);

        public TNative Native;
        public bool Loaded;

        /// <summary>Size of the GPU copy in pixels (for a render texture: its texels, the logical size times its factor).</summary>
        public int Width;
        public int Height;

        /// <summary>Render textures only: the chosen resolution and the largest scale shown at this frame.</summary>
        public TextureResolution Resolution;
        public float Shown;

        public readonly bool Alive => owner.TryGetTarget(out _);

        public readonly bool Owns(TOwner candidate) => owner.TryGetTarget(out var o) && ReferenceEquals(o, candidate);
    }
}
