using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// Draws the 3D views of the draw list with Raylib's vertex batch. A view sets the GL viewport to
/// its rectangle (GL counts rows from the bottom), takes the engine's world-to-clip matrix as the
/// projection, and turns the depth test on. Solids are shaded per corner on the CPU (the light
/// is fixed in the world, see <see cref="SolidMeshes"/>); quads and grid lines are unlit, and
/// quads leave no depth, so the see-through parts of billboards drawn farthest first show the
/// ones behind. The buffers are prepared once: nothing is allocated per frame.
/// </summary>
internal sealed class Raylib3D
{
    private readonly Vector3[] corners = new Vector3[Math.Max(SolidMeshes.SpherePositions.Length, SolidMeshes.BoxPositions.Length)];
    private readonly float[] shades = new float[Math.Max(SolidMeshes.SpherePositions.Length, SolidMeshes.BoxPositions.Length)];
    private bool open;
    private bool depthMaskOff;
    private int restoreWidth;
    private int restoreHeight;

    /// <summary>True between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public bool IsOpen => open;

    /// <summary>
    /// GL's viewport (origin bottom left) for a rectangle of logical pixels (origin top left) in a
    /// target of <paramref name="framebufferHeight"/> rows, scaled to its texels.
    /// </summary>
    public static (int X, int Y, int Width, int Height) Viewport(Rect pixels, float scaleX, float scaleY, int framebufferHeight)
    {
        int x = (int)MathF.Floor(pixels.X * scaleX);
        int top = (int)MathF.Floor(pixels.Y * scaleY);
        int w = Math.Max(0, (int)MathF.Ceiling(pixels.XMax * scaleX) - x);
        int h = Math.Max(0, (int)MathF.Ceiling(pixels.YMax * scaleY) - top);
        return (x, framebufferHeight - (top + h), w, h);
    }

    /// <summary>Starts a view; <paramref name="framebufferWidth"/> and height are the whole target's, put back at the end.</summary>
    public void Begin(in DrawCommand c, float scaleX, float scaleY, int framebufferWidth, int framebufferHeight)
    {
        End();
        var (x, y, w, h) = Viewport(c.Rect, scaleX, scaleY, framebufferHeight);
        if (w <= 0 || h <= 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        restoreWidth = framebufferWidth;
        restoreHeight = framebufferHeight;
        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        // Raylib keeps matrices for column vectors; the engine's are for row vectors.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(c.World));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.EnableDepthTest();
        open = true;
    }

    public void End()
    {
        if (!open)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        if (depthMaskOff)
        {
            Rlgl.EnableDepthMask();
            depthMaskOff = false;
        }
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.Viewport(0, 0, restoreWidth, restoreHeight);
        open = false;
    }

    public void Solid(in DrawCommand c, RlColor color, uint textureId)
    {
        if (!open || color.A == 0)
        {
            return;
        }
        switch (c.Solid)
        {
            case SolidKind.Box:
                Shaded(SolidMeshes.BoxPositions, SolidMeshes.BoxNormals, c.World, color);
                break;
            case SolidKind.Sphere:
                Shaded(SolidMeshes.SpherePositions, SolidMeshes.SphereNormals, c.World, color);
                break;
            case SolidKind.Quad:
                Quad(c.World, color, textureId);
                break;
        }
    }

    public void Grid(in DrawCommand c, RlColor color)
    {
        if (!open || color.A == 0 || c.Cells <= 0)
        {
            return;
        }
        int cells = Math.Min(c.Cells, GridRenderer3D.MaxCells);
        float half = cells * 0.5f;
        var m = c.World;
        Rlgl.CheckRenderBatchLimit(4 * (cells + 1));
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Lines);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i <= cells; i++)
        {
            float at = i - half;
            Vertex(Vector3.Transform(new Vector3(at, 0, -half), m));
            Vertex(Vector3.Transform(new Vector3(at, 0, half), m));
            Vertex(Vector3.Transform(new Vector3(-half, 0, at), m));
            Vertex(Vector3.Transform(new Vector3(half, 0, at), m));
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private static byte Scaled(byte channel, float shade) => (byte)Math.Clamp((int)(channel * shade + 0.5f), 0, 255);

    private void Shaded(Vector3[] positions, Vector3[] normals, Matrix4x4 world, RlColor color)
    {
        // Normals go by the inverse transpose, so a stretched sphere is still lit as its surface faces.
        var normalMap = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        int count = positions.Length;
        for (int i = 0; i < count; i++)
        {
            corners[i] = Vector3.Transform(positions[i], world);
            var n = Vector3.TransformNormal(normals[i], normalMap);
            float length = n.Length();
            shades[i] = length > 0 ? SolidMeshes.Shade(n / length) : SolidMeshes.Ambient;
        }
        Rlgl.CheckRenderBatchLimit(count);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < count; i++)
        {
            float s = shades[i];
            Rlgl.Color4ub(Scaled(color.R, s), Scaled(color.G, s), Scaled(color.B, s), color.A);
            Vertex(corners[i]);
        }
        Rlgl.End();
    }

    private void Quad(Matrix4x4 world, RlColor color, uint textureId)
    {
        if (!depthMaskOff)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            depthMaskOff = true;
        }
        var a = Vector3.Transform(new Vector3(-0.5f, 0.5f, 0), world);
        var b = Vector3.Transform(new Vector3(-0.5f, -0.5f, 0), world);
        var d = Vector3.Transform(new Vector3(0.5f, -0.5f, 0), world);
        var e = Vector3.Transform(new Vector3(0.5f, 0.5f, 0), world);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // The texture's first row is its top: at the quad's +y edge.
        Rlgl.TexCoord2f(0, 0);
        Vertex(a);
        Rlgl.TexCoord2f(0, 1);
        Vertex(b);
        Rlgl.TexCoord2f(1, 1);
        Vertex(d);
        Rlgl.TexCoord2f(1, 0);
        Vertex(e);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
