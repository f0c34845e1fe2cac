using System.Numerics;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Rendering;

/// <summary>
/// The base of everything drawn in 3D: cameras whose culling mask has the object's layer draw it,
/// a perspective camera in depth with the other 3D shapes, a 2D camera over its sprites. Hooks, in
/// the order they run: <see cref="OnEnable"/> puts it in the list of shapes to draw,
/// <see cref="OnDisable"/> takes it out. It follows its object's transform as it is when a frame is drawn.
/// </summary>
public abstract class Renderer3D : Component, ISwapRemoveItem
{
    private static readonly SwapRemoveList<Renderer3D> active = new();
    private int activeIndex = -1;

    public Color Color { get; set; } = Color.White;

    internal static SwapRemoveList<Renderer3D> Active => active;

    int ISwapRemoveItem.ActiveIndex { get => activeIndex; set => activeIndex = value; }

    /// <summary>Drawn after the solid shapes, farthest first, hiding nothing (billboards).</summary>
    internal virtual bool DrawnLast => false;

    /// <summary>The centre of a sphere in world space that holds the whole shape (a camera that cannot see it skips it).</summary>
    internal virtual Vector3 BoundingCenter => Transform.Position;

    /// <summary>The radius of that sphere.</summary>
    internal abstract float BoundingRadius { get; }

    /// <summary>Adds the shape's drawing steps as <paramref name="camera"/> sees it.</summary>
    internal abstract void AddTo(DrawList list, Camera camera);

    /// <summary>The largest of the object's world scales, signs aside.</summary>
    internal float LargestScale
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    protected override void OnEnable() => active.Add(this);

    // Swap-remove keeps switching pooled renderers on and off O(1).
    protected override void OnDisable() => active.Remove(this);

    internal static void ResetAll() => active.Clear();
}
