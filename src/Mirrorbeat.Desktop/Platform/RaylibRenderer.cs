using System.Numerics;
using System.Runtime.InteropServices;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Timing;
using Raylib_cs;
using EngineColor = Mirrorbeat.Engine.Rendering.Color;
using EngineRenderTexture = Mirrorbeat.Engine.Rendering.RenderTexture;
using RlColor = Raylib_cs.Color;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// Carries out the engine's draw list with Raylib: it walks the commands, keeps the target being
/// drawn into (the screen or a render texture, with its scissor and blend) and hands each command
/// to the piece that does it: <see cref="ShapeTessellator"/> and <see cref="FeatheredShapes"/>
/// make the triangles, <see cref="RlglBatch"/> sends them, <see cref="RaylibText"/> draws text and
/// <see cref="GpuTextures"/> keeps the GPU copies, and <see cref="Raylib3D"/> draws the 3D views;
/// interface meshes (outlined text) go to the batch as they are, over the font's atlas or their
/// texture. Mirrored and flipped matrices draw because back-face culling is off. Nothing is
/// allocated per frame.
/// <para>
/// Render textures hold premultiplied colour: drawing into one blends the colour as usual but
/// composes the alpha "over" what is there, so a half-transparent effect on an opaque background
/// leaves it opaque. With the plain alpha blend the alpha itself would be blended down, and the
/// texture, drawn on the screen later, would let the screen's background show through every
/// translucent streak and burst and darken it. The texture is then drawn with the premultiplied blend.
/// </para>
/// <para>
/// What is drawn into a render texture is scaled from logical pixels to its texels here, so
/// cameras and layout keep working in logical pixels whatever resolution the texture has.
/// </para>
/// <para>
/// Slanted and round shape edges are feathered (<see cref="FeatheredShapes"/>), on the screen as
/// in render textures: the window asks for no multisampling, whose buffers (four samples of colour
/// and depth a pixel, 28 MB at 1280x720) were the largest single cost of the window's memory.
/// </para>
/// </summary>
internal sealed class RaylibRenderer : IRenderBackend, IDisposable
{
    // OpenGL's blend factors and equation, for the blend used inside render textures.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly ShapeTessellator tessellator = new();
    private readonly TriangleList triangles = new();
    private readonly ShapeBatch shapes = new();
    private readonly ScreenCover screenCover = new();
    private readonly GpuTextures gpu = new();
    private readonly RaylibText text = new();
    private readonly Raylib3D view3D = new();
    private readonly List<EngineRenderTexture> targetsIn3D = new();
    private bool inTexture;
    private bool inScissor;
    private EngineRenderTexture? currentTarget;

    // The whole target's size in texels, which GL's viewport is counted in.
    private int targetWidth;
    private int targetHeight;

    // Logical pixels to the current target's texels (identity on the screen).
    private Matrix3x2 targetScale = Matrix3x2.Identity;
    private float targetScaleX = 1f;
    private float targetScaleY = 1f;

    /// <summary>The highest scale a render texture may have now; the next frame draws at it (dynamic resolution).</summary>
    public float RenderScaleCap
    {
        get => gpu.ScaleCap;
        set => gpu.ScaleCap = value;
    }

    /// <summary>The scale the render textures' showing asks for, before the cap; 0 before any was drawn.</summary>
    public float WantedRenderScale => gpu.WantedScale;

    /// <summary>Which font file text is drawn with (or Raylib's built-in font).</summary>
    public string FontDescription => text.FontDescription;

    /// <summary>Drawn over everything else in each frame (the typed-text keyboard), or none.</summary>
    public KeyboardOverlay? Overlay { get; set; }

    /// <summary>
    /// Call once after the window opened (GL state and the font's texture need its context), with
    /// the font files <see cref="RaylibText.StartFindingFaces"/> began looking for before it opened.
    /// </summary>
    public void Initialize(Task<List<string>> font)
    {
        // Mirrored lanes and flipped pictures reverse the winding of their triangles.
        Rlgl.DisableBackfaceCulling();
        shapes.Initialize();
        text.LoadFont(font);
    }

    /// <summary>Bytes the main thread allocated while carrying out draw lists, for the window log's share of the frame's allocation.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>What the last draw list held, for the window log: the floor benchmark draws as much.</summary>
    public DrawnCounts LastFrame => lastFrame;

    private DrawnCounts lastFrame;
    private DrawnCounts counting;

    public void Execute(DrawList list)
    {
        counting = default;
        long before = GC.GetAllocatedBytesForCurrentThread();
        ExecuteCommands(list);
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        lastFrame = counting;
    }

    private void ExecuteCommands(DrawList list)
    {
        gpu.ChooseResolutions();
        Overlay?.AppendTo(list, Screen.Width, Screen.Height, Time.UnscaledTime);
        var commands = list.Commands;
        NoteTargetsDrawnIn3D(commands);
        // What the screen shows under an opaque full-screen picture is never seen: not drawn at all.
        int cover = screenCover.Find(commands, Screen.Width, Screen.Height);
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (i < cover && !inTexture && HiddenUnderCover(c.Kind))
            {
                if (c.Kind == DrawCommandKind.RenderTexture && c.Source is { } hidden)
                {
                    gpu.NoteShownOnScreen(hidden, c.Transform); // its resolution stays chosen as if it were seen
                }
                continue;
            }
            if (c.Kind != DrawCommandKind.Shape || c.Shape == ShapeKind.Texture)
            {
                // Everything but a plain shape goes through Raylib: the shapes gathered before it are drawn first.
                shapes.Flush();
            }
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
                    DrawRenderTexture(in c, opaque: i == cover);
                    break;
                case DrawCommandKind.Text:
                    counting.Texts++;
                    counting.Characters += c.Text?.Length ?? 0;
                    text.Draw(in c, ToRl(c.Color), targetScaleX, targetScaleY);
                    break;
                case DrawCommandKind.Mesh:
                    DrawMesh(in c);
                    break;
                case DrawCommandKind.Begin3D:
                    view3D.Begin(in c, targetScaleX, targetScaleY, targetWidth, targetHeight);
                    break;
                case DrawCommandKind.Solid3D:
                    view3D.Solid(in c, ToRl(c.Color), c.Texture is { } texture ? gpu.TextureFor(texture).Id : Rlgl.GetTextureIdDefault());
                    break;
                case DrawCommandKind.Grid3D:
                    view3D.Grid(in c, ToRl(c.Color));
                    break;
                case DrawCommandKind.End3D:
                    view3D.End();
                    break;
            }
        }
        EndTarget();
    }

    public void Dispose()
    {
        shapes.Dispose();
        gpu.Dispose();
        text.Dispose();
    }

    /// <summary>Which render textures a 3D view draws into this frame: only those need a depth buffer.</summary>
    private void NoteTargetsDrawnIn3D(ReadOnlySpan<DrawCommand> commands)
    {
        targetsIn3D.Clear();
        EngineRenderTexture? target = null;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Kind == DrawCommandKind.BeginTarget)
            {
                target = c.Target;
            }
            else if (c.Kind == DrawCommandKind.EndTarget)
            {
                target = null;
            }
            else if (c.Kind == DrawCommandKind.Begin3D && target is not null && !targetsIn3D.Contains(target))
            {
                targetsIn3D.Add(target);
            }
        }
    }

    private void BeginTarget(in DrawCommand c)
    {
        EndTarget();
        targetWidth = Raylib.GetRenderWidth();
        targetHeight = Raylib.GetRenderHeight();
        if (c.Target is { } target)
        {
            var native = gpu.TargetFor(target, withDepth: targetsIn3D.Contains(target));
            Raylib.BeginTextureMode(native);
            targetScaleX = (float)native.Texture.Width / Math.Max(1, target.Width);
            targetScaleY = (float)native.Texture.Height / Math.Max(1, target.Height);
            targetScale = Matrix3x2.CreateScale(targetScaleX, targetScaleY);
            targetWidth = native.Texture.Width;
            targetHeight = native.Texture.Height;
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
        shapes.Flush();
        view3D.End();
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
        if (c.Shape == ShapeKind.Texture && c.Texture is { } texture)
        {
            RlglBatch.TexturedQuad(gpu.TextureFor(texture).Id, m, color, flipV: false);
            return;
        }
        // Nothing is multisampled: slanted and round edges get a soft edge instead.
        if (!tessellator.Feathered(c.Shape, m, c.InnerRatio, c.StarPoints, triangles))
        {
            tessellator.Plain(c.Shape, m, c.InnerRatio, c.StarPoints, triangles);
        }
        counting.Shapes++;
        counting.Corners += triangles.Count;
        if (shapes.Ready)
        {
            shapes.Add(triangles, color);
        }
        else
        {
            RlglBatch.Triangles(triangles, color);
        }
    }

    private void DrawMesh(in DrawCommand c)
    {
        if (c.Mesh is not { Count: > 0 } mesh || c.Color.a <= 0f)
        {
            return;
        }
        counting.Meshes++;
        counting.MeshCorners += mesh.Count;
        uint texture = c.FontAtlas ? text.AtlasTextureId : c.Texture is { } t ? gpu.TextureFor(t).Id : Rlgl.GetTextureIdDefault();
        var tint = new Vector4(c.Color.r, c.Color.g, c.Color.b, c.Color.a);
        RlglBatch.Mesh(CollectionsMarshal.AsSpan(mesh), inTexture ? c.Transform * targetScale : c.Transform, tint, texture);
    }

    /// <summary>The commands that draw on the current target (as opposed to choosing one, which still runs).</summary>
    private static bool HiddenUnderCover(DrawCommandKind kind) => kind
        is DrawCommandKind.Shape or DrawCommandKind.Text or DrawCommandKind.Mesh or DrawCommandKind.RenderTexture
        or DrawCommandKind.Begin3D or DrawCommandKind.Solid3D or DrawCommandKind.Grid3D or DrawCommandKind.End3D;

    /// <param name="opaque">The picture is opaque in every texel and shown untinted: it replaces what is under it, with no blending.</param>
    private void DrawRenderTexture(in DrawCommand c, bool opaque)
    {
        if (c.Source is not { } source || source == currentTarget)
        {
            return; // drawing a texture into itself is undefined in GL
        }
        var color = ToRl(c.Color);
        counting.Pictures++;
        if (!inTexture)
        {
            gpu.NoteShownOnScreen(source, c.Transform); // shown inside another texture, its texels are not the screen's pixels
        }
        if (color.A == 0 || !gpu.TryGetTarget(source, out var native))
        {
            return; // nothing has been drawn into it yet: it shows nothing
        }
        // The texture's colour is premultiplied (see the class comment), so the tint is too.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var tint = new RlColor(
            (byte)((color.R * color.A + 127) / 255), (byte)((color.G * color.A + 127) / 255), (byte)((color.B * color.A + 127) / 255), color.A);
        if (opaque)
        {
            // Blending an opaque picture gives the picture itself, at the cost of reading every pixel under it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        // Raylib's render textures are stored bottom row first.
        RlglBatch.TexturedQuad(native.Texture.Id, inTexture ? c.Transform * targetScale : c.Transform, tint, flipV: true);
        if (opaque)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        Raylib.BeginBlendMode(inTexture ? BlendMode.CustomSeparate : BlendMode.Alpha);
    }

    private static RlColor ToRl(EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);
}

/// <summary>How much one frame drew: plain shapes and their triangles' corners, texts and their characters, meshes (outlined text) and their corners, render textures shown.</summary>
internal record struct DrawnCounts(int Shapes, int Corners, int Texts, int Characters, int Meshes, int MeshCorners, int Pictures)
{
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{Shapes} shapes ({Corners} triangle corners), {Texts} texts of {Characters} characters, {Meshes} meshes ({MeshCorners} corners), {Pictures} render textures shown");
}
