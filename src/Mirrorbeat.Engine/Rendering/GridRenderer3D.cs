using System.Numerics;

namespace Mirrorbeat.Engine.Rendering;

/// <summary>
/// A square grid of lines on the object's local xz plane (its ground), <see cref="Cells"/> cells
/// of <see cref="CellSize"/> a side, centred on the object. Lines are one pixel wide and unlit.
/// </summary>
public sealed class GridRenderer3D : Renderer3D
{
    /// <summary>Most cells a side a grid draws: more would be lines closer together than pixels anyway.</summary>
    public const int MaxCells = 1000;

    private int cells = 10;

    /// <summary>Cells along each side (1..<see cref="MaxCells"/>).</summary>
    public int Cells
    {
        get => cells;
        set => cells = Math.Clamp(value, 1, MaxCells);
    }

    /// <summary>Edge of one cell in local units.</summary>
    public float CellSize { get; set; } = 1f;

    /// <summary>The unit-cell grid's placement in world space.</summary>
    public Matrix4x4 GridToWorld => Matrix4x4.CreateScale(CellSize) * Transform.LocalToWorld;

    internal override float BoundingRadius => Cells * MathF.Abs(CellSize) * MathF.Sqrt(0.5f) * LargestScale;

    internal override void AddTo(DrawList list, Camera camera) => list.Grid3D(Cells, GridToWorld, Color);
}
