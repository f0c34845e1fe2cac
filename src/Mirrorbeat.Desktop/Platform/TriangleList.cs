using System.Numerics;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// The triangles of one shape, three corners each, in the order they are drawn: every corner is
/// either in the shape's full colour or faded to nothing (the outside of a feathered edge). The
/// buffers are prepared once and refilled for every shape.
/// </summary>
internal sealed class TriangleList
{
    /// <summary>Corners one shape may have: a feathered ring of the most corners an outline takes.</summary>
    public const int Capacity = 18 * FeatheredShapes.MaxCorners;

    private readonly Vector2[] positions = new Vector2[Capacity];
    private readonly bool[] faded = new bool[Capacity];

    public int Count { get; private set; }

    public ReadOnlySpan<Vector2> Positions => positions.AsSpan(0, Count);

    /// <summary>Per corner: true where the colour fades to transparent.</summary>
    public ReadOnlySpan<bool> Faded => faded.AsSpan(0, Count);

    public void Clear() => Count = 0;

    /// <summary>Adds one corner; past <see cref="Capacity"/> the rest of the shape is dropped.</summary>
    public void Add(Vector2 position, bool isFaded = false)
    {
        if (Count == Capacity)
        {
            return;
        }
        positions[Count] = position;
        faded[Count] = isFaded;
        Count++;
    }
}
