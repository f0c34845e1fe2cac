using System.Numerics;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Engine.Rendering;

public enum DrawCommandKind
{
    /// <summary>Start drawing into <see cref="DrawCommand.Target"/> (null: the screen) within <see cref="DrawCommand.Rect"/>.</summary>
    BeginTarget,

    /// <summary>Finish the target begun last.</summary>
    EndTarget,

    /// <summary>A shape or texture: the unit square -0.5..0.5 mapped to pixels by <see cref="DrawCommand.Transform"/>.</summary>
    Shape,

    /// <summary>A render texture shown through the unit square mapped by <see cref="DrawCommand.Transform"/>.</summary>
    RenderTexture,

    /// <summary>Text laid out inside <see cref="DrawCommand.Rect"/>.</summary>
    Text,

    /// <summary>
    /// An interface mesh: the triangles of <see cref="DrawCommand.Mesh"/> (three vertices each, in
    /// the graphic's y-up space) placed by <see cref="DrawCommand.Transform"/>, each vertex's colour
    /// multiplied by <see cref="DrawCommand.Color"/>, sampling <see cref="DrawCommand.Texture"/>,
    /// the font atlas (<see cref="DrawCommand.FontAtlas"/>) or nothing.
    /// </summary>
    Mesh,

    /// <summary>
    /// Start a 3D view inside <see cref="DrawCommand.Rect"/> of the current target: the commands up
    /// to <see cref="End3D"/> are in world space, taken to clip space (OpenGL's) by
    /// <see cref="DrawCommand.World"/>, and hide one another by depth.
    /// </summary>
    Begin3D,

    /// <summary>A solid of <see cref="DrawCommand.Solid"/>'s kind, its unit shape placed in world space by <see cref="DrawCommand.World"/>.</summary>
    Solid3D,

    /// <summary>
    /// A grid of lines: <see cref="DrawCommand.Cells"/> unit cells a side on the xz plane, centred on
    /// the origin and placed in world space by <see cref="DrawCommand.World"/>.
    /// </summary>
    Grid3D,

    /// <summary>Finish the 3D view begun last.</summary>
    End3D,
}

/// <summary>The unit shapes a <see cref="DrawCommandKind.Solid3D"/> command draws, each centred on the origin.</summary>
public enum SolidKind
{
    /// <summary>A cube of edge 1, lit from above.</summary>
    Box,

    /// <summary>A sphere of diameter 1, lit from above.</summary>
    Sphere,

    /// <summary>
    /// A flat square of edge 1 in the xy plane, unlit, showing <see cref="DrawCommand.Texture"/>
    /// if any. Quads come after the solids, farthest first, and leave no depth behind, so what
    /// is see-through in them shows the quads behind.
    /// </summary>
    Quad,
}

/// <summary>Horizontal and vertical placement of text inside its box.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>One drawing step. Pixel coordinates have their origin at the top left of the target.</summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    public ShapeKind Shape;
    public Matrix3x2 Transform;
    public Color Color;
    public Texture2D? Texture;
    public RenderTexture? Target;
    public RenderTexture? Source;
    public Rect Rect;
    public bool Clear;
    public int StarPoints;
    public float InnerRatio;
    public string? Text;
    public float FontSize;
    public TextAnchor Alignment;
    public List<UIVertex>? Mesh;
    public bool FontAtlas;
    public Matrix4x4 World;
    public SolidKind Solid;
    public int Cells;
}
