using System.Numerics;
using Mirrorbeat.Engine.Rendering;

namespace Mirrorbeat.Engine.UI;

/// <summary>
/// A graphic's mesh while it is being built: its vertices and the triangles over them (three
/// indices each). Mesh effects read it as a triangle stream (three vertices per triangle, each
/// triangle's corners in order), rewrite the stream, clear the mesh and add the stream back.
/// The lists are kept and refilled, so rebuilding a mesh allocates nothing once they have grown.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> vertices = new();
    private readonly List<int> indices = new();

    public int CurrentVertCount => vertices.Count;

    public int CurrentIndexCount => indices.Count;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => vertices.Add(new UIVertex(position, color, uv0));

    public void AddVert(UIVertex vertex) => vertices.Add(vertex);

    /// <summary>A triangle over three vertices added before (indices into this mesh).</summary>
    public void AddTriangle(int first, int second, int third)
    {
        indices.Add(first);
        indices.Add(second);
        indices.Add(third);
    }

    /// <summary>Four corners in order (top left, top right, bottom right, bottom left) as two triangles: 0-1-2 and 2-3-0.</summary>
    public void AddUIVertexQuad(UIVertex topLeft, UIVertex topRight, UIVertex bottomRight, UIVertex bottomLeft)
    {
        int start = vertices.Count;
        vertices.Add(topLeft);
        vertices.Add(topRight);
        vertices.Add(bottomRight);
        vertices.Add(bottomLeft);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public UIVertex GetVertex(int index) => vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => vertices[index] = vertex;

    /// <summary>Replaces <paramref name="stream"/>'s contents with the mesh's triangles, three vertices each.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        if (stream.Capacity < indices.Count)
        {
            stream.Capacity = indices.Count;
        }
        for (int i = 0; i < indices.Count; i++)
        {
            stream.Add(vertices[indices[i]]);
        }
    }

    /// <summary>Adds a triangle stream (three vertices per triangle) to the mesh.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        int start = vertices.Count;
        int whole = stream.Count - stream.Count % 3;
        for (int i = 0; i < whole; i++)
        {
            vertices.Add(stream[i]);
            indices.Add(start + i);
        }
    }
}
