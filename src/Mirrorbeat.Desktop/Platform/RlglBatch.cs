using System.Numerics;
using Mirrorbeat.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>Hands prepared geometry to Raylib's vertex batch: coloured triangles and textured quads.</summary>
internal static class RlglBatch
{
    /// <summary>The list's triangles in <paramref name="color"/>; faded corners get its colour at alpha 0.</summary>
    public static void Triangles(TriangleList list, RlColor color)
    {
        int count = list.Count;
        if (count == 0)
        {
            return;
        }
        var positions = list.Positions;
        var faded = list.Faded;
        Rlgl.CheckRenderBatchLimit(count);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        // The colour is state: it is set again only where a corner fades or stops fading.
        bool fading = faded[0];
        Rlgl.Color4ub(color.R, color.G, color.B, fading ? (byte)0 : color.A);
        for (int i = 0; i < count; i++)
        {
            if (faded[i] != fading)
            {
                fading = faded[i];
                Rlgl.Color4ub(color.R, color.G, color.B, fading ? (byte)0 : color.A);
            }
            Rlgl.Vertex2f(positions[i].X, positions[i].Y);
        }
        Rlgl.End();
    }

    /// <summary>
    /// An interface mesh: triangles of <paramref name="vertices"/> (three each) placed by
    /// <paramref name="m"/>, each vertex's colour times <paramref name="tint"/>, sampling
    /// <paramref name="textureId"/>. Each triangle goes to the batch as a quad whose last corner
    /// repeats its third, as Raylib's own textured triangles do: the batch's quads and its
    /// triangles keep separate vertex alignments, and a textured draw in triangle mode loses its
    /// texture at the switch of mode, so staying in quad mode keeps the text drawn after it intact.
    /// Sent in pieces that each fit the batch.
    /// </summary>
    public static void Mesh(ReadOnlySpan<UIVertex> vertices, Matrix3x2 m, Vector4 tint, uint textureId)
    {
        const int piece = 1024;
        int triangles = vertices.Length / 3;
        for (int first = 0; first < triangles; first += piece)
        {
            int count = Math.Min(piece, triangles - first);
            Rlgl.CheckRenderBatchLimit(4 * count);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(DrawMode.Quads);
            for (int t = first; t < first + count; t++)
            {
                Corner(in vertices[3 * t], m, tint);
                Corner(in vertices[3 * t + 1], m, tint);
                Corner(in vertices[3 * t + 2], m, tint);
                Corner(in vertices[3 * t + 2], m, tint);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void Corner(in UIVertex v, Matrix3x2 m, Vector4 tint)
    {
        var p = Vector2.Transform(new Vector2(v.position.X, v.position.Y), m);
        Rlgl.Color4ub(Scale(v.color.r, tint.X), Scale(v.color.g, tint.Y), Scale(v.color.b, tint.Z), Scale(v.color.a, tint.W));
        Rlgl.TexCoord2f(v.uv0.X, v.uv0.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static byte Scale(byte channel, float by) => by >= 1f ? channel : by <= 0f ? (byte)0 : (byte)(channel * by + 0.5f);

    /// <summary>
    /// The unit square through <paramref name="m"/> showing a whole texture, its first row at the
    /// top, or its last row there with <paramref name="flipV"/> (render textures are stored bottom row first).
    /// </summary>
    public static void TexturedQuad(uint textureId, Matrix3x2 m, RlColor color, bool flipV)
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
}
