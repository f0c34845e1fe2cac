using System.Numerics;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Engine.Rendering;

/// <summary>The frame's drawing steps, in order. Reused every frame, so drawing allocates nothing.</summary>
public sealed class DrawList
{
    private DrawCommand[] commands = new DrawCommand[1024];

    public int Count { get; private set; }

    public ref DrawCommand this[int index] => ref commands[index];

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, Count);

    public void Clear()
    {
        // Drop references so pooled strings and textures are not kept alive by old frames.
        Array.Clear(commands, 0, Count);
        Count = 0;
    }

    public ref DrawCommand Add(DrawCommandKind kind)
    {
        if (Count == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
        }
        ref var c = ref commands[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    public void BeginTarget(RenderTexture? target, Rect pixels, bool clear, Color clearColor)
    {
        ref var c = ref Add(DrawCommandKind.BeginTarget);
        c.Target = target;
        c.Rect = pixels;
        c.Clear = clear;
        c.Color = clearColor;
    }

    public void EndTarget() => Add(DrawCommandKind.EndTarget);

    public void Shape(ShapeKind shape, Matrix3x2 transform, Color color, Texture2D? texture = null, int starPoints = 5, float innerRatio = 0.45f)
    {
        ref var c = ref Add(DrawCommandKind.Shape);
        c.Shape = shape;
        c.Transform = transform;
        c.Color = color;
        c.Texture = texture;
        c.StarPoints = starPoints;
        c.InnerRatio = innerRatio;
    }

    public void RenderTexture(RenderTexture source, Matrix3x2 transform, Color color)
    {
        ref var c = ref Add(DrawCommandKind.RenderTexture);
        c.Source = source;
        c.Transform = transform;
        c.Color = color;
    }

    public void Text(string text, Rect box, float fontSize, Color color, TextAnchor alignment)
    {
        ref var c = ref Add(DrawCommandKind.Text);
        c.Text = text;
        c.Rect = box;
        c.FontSize = fontSize;
        c.Color = color;
        c.Alignment = alignment;
    }

    /// <summary>
    /// An interface mesh drawn as it is at the time the list is carried out: the list belongs to its
    /// graphic, which leaves it alone until it is composed again.
    /// </summary>
    public void Mesh(List<UIVertex> triangles, Matrix3x2 meshToPixels, Color tint, Texture2D? texture, bool fontAtlas)
    {
        ref var c = ref Add(DrawCommandKind.Mesh);
        c.Mesh = triangles;
        c.Transform = meshToPixels;
        c.Color = tint;
        c.Texture = texture;
        c.FontAtlas = fontAtlas;
    }

    /// <summary>Starts a 3D view in <paramref name="pixels"/> of the current target, seen through <paramref name="worldToClip"/>.</summary>
    public void Begin3D(Matrix4x4 worldToClip, Rect pixels)
    {
        ref var c = ref Add(DrawCommandKind.Begin3D);
        c.World = worldToClip;
        c.Rect = pixels;
    }

    public void Solid3D(SolidKind solid, Matrix4x4 world, Color color, Texture2D? texture = null)
    {
        ref var c = ref Add(DrawCommandKind.Solid3D);
        c.Solid = solid;
        c.World = world;
        c.Color = color;
        c.Texture = texture;
    }

    public void Grid3D(int cells, Matrix4x4 world, Color color)
    {
        ref var c = ref Add(DrawCommandKind.Grid3D);
        c.Cells = cells;
        c.World = world;
        c.Color = color;
    }

    public void End3D() => Add(DrawCommandKind.End3D);

    /// <summary>The matrix that maps the unit square onto an axis-aligned pixel rectangle.</summary>
    public static Matrix3x2 RectTransform(Rect r) => new(r.Width, 0, 0, r.Height, r.X + r.Width / 2, r.Y + r.Height / 2);
}
