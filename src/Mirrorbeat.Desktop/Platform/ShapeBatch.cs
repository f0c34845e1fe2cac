using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// The coloured triangles of consecutive shapes, gathered in prepared arrays and handed to GL as
/// one vertex array per run of shapes: one upload and one draw call, instead of a call into the
/// native library for every corner (and every change of colour), which cost a quarter of a
/// millisecond a frame. Shapes are drawn with Raylib's default shader and matrices, exactly as its
/// batch would draw them; whatever Raylib holds in its own batch is drawn first, so the order of
/// the frame's drawing stays as listed. Without vertex arrays (an old GL) <see cref="Ready"/> stays
/// false and the renderer keeps Raylib's batch.
/// </summary>
internal sealed unsafe class ShapeBatch : IDisposable
{
    /// <summary>Corners held before a draw is forced: a whole rain frame's shapes, and never less than the largest shape.</summary>
    public const int Capacity = 12 * TriangleList.Capacity;

    private const int GlTriangles = 0x0004;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int Vec4Uniform = 3; // Raylib's SHADER_UNIFORM_VEC4

    private readonly Vector2[] positions = new Vector2[Capacity];
    private readonly uint[] colors = new uint[Capacity];
    private uint vertexArray;
    private uint positionBuffer;
    private uint colorBuffer;

    /// <summary>Corners gathered and not drawn yet.</summary>
    public int Count { get; private set; }

    /// <summary>True once the GL objects exist; until then shapes go through Raylib's batch.</summary>
    public bool Ready { get; private set; }

    /// <summary>Makes the vertex array and its two buffers; call once the window's GL context exists.</summary>
    public void Initialize()
    {
        if (Ready || GlFunctions.DrawArrays == null)
        {
            return;
        }
        vertexArray = Rlgl.LoadVertexArray();
        if (vertexArray == 0)
        {
            return;
        }
        int* locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableVertexArray(vertexArray);
        positionBuffer = Rlgl.LoadVertexBuffer(null, Capacity * sizeof(Vector2), true);
        Rlgl.SetVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexPosition], 2, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexPosition]);
        colorBuffer = Rlgl.LoadVertexBuffer(null, Capacity * sizeof(uint), true);
        Rlgl.SetVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexColor]);
        Rlgl.DisableVertexArray();
        Ready = true;
    }

    /// <summary>Adds the list's triangles in <paramref name="color"/>; faded corners get its colour at alpha 0.</summary>
    public void Add(TriangleList list, RlColor color)
    {
        int count = list.Count;
        if (count == 0)
        {
            return;
        }
        if (Count + count > Capacity)
        {
            Flush();
        }
        uint solid = Pack(color.R, color.G, color.B, color.A);
        uint faded = Pack(color.R, color.G, color.B, 0);
        var from = list.Positions;
        var fades = list.Faded;
        from.CopyTo(positions.AsSpan(Count));
        for (int i = 0; i < count; i++)
        {
            colors[Count + i] = fades[i] ? faded : solid;
        }
        Count += count;
    }

    /// <summary>Draws what was gathered, after what Raylib's batch holds; call before anything else is drawn.</summary>
    public void Flush()
    {
        if (Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        uint shader = Rlgl.GetShaderIdDefault();
        int* locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = Vector4.One;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, Vec4Uniform, 1);
        // The default shader multiplies by its texture: the plain white one, as Raylib's shapes use.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        Rlgl.EnableVertexArray(vertexArray);
        fixed (Vector2* p = positions)
        {
            Rlgl.UpdateVertexBuffer(positionBuffer, p, Count * sizeof(Vector2), 0);
        }
        fixed (uint* c = colors)
        {
            Rlgl.UpdateVertexBuffer(colorBuffer, c, Count * sizeof(uint), 0);
        }
        GlFunctions.DrawArrays(GlTriangles, 0, Count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Count = 0;
    }

    public void Dispose()
    {
        if (!Ready)
        {
            return;
        }
        Ready = false;
        Rlgl.UnloadVertexBuffer(positionBuffer);
        Rlgl.UnloadVertexBuffer(colorBuffer);
        Rlgl.UnloadVertexArray(vertexArray);
    }

    /// <summary>The four bytes in memory order red, green, blue, alpha, as GL reads them.</summary>
    private static uint Pack(byte r, byte g, byte b, byte a) =>
        BitConverter.IsLittleEndian
            ? r | ((uint)g << 8) | ((uint)b << 16) | ((uint)a << 24)
            : ((uint)r << 24) | ((uint)g << 16) | ((uint)b << 8) | a;
}
