using System.Numerics;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Rendering;

/// <summary>Draws a <see cref="Sprite"/> at its object's transform, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Component, ISwapRemoveItem
{
    private static readonly SwapRemoveList<SpriteRenderer> active = new();
    private int activeIndex = -1;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Higher orders draw on top; equal orders draw farther (larger z) first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The sprite's box in world space.</summary>
    public Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            Vector2 half = (Sprite?.Size ?? Vector2.Zero) / 2;
            Vector3 a = Vector3.Transform(new Vector3(-half.X, -half.Y, 0), m);
            Vector3 b = Vector3.Transform(new Vector3(half.X, -half.Y, 0), m);
            Vector3 c = Vector3.Transform(new Vector3(half.X, half.Y, 0), m);
            Vector3 d = Vector3.Transform(new Vector3(-half.X, half.Y, 0), m);
            Vector3 min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
            Vector3 max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
            return new Bounds((min + max) / 2, max - min);
        }
    }

    internal static SwapRemoveList<SpriteRenderer> Active => active;

    int ISwapRemoveItem.ActiveIndex { get => activeIndex; set => activeIndex = value; }

    protected override void OnEnable() => active.Add(this);

    // Swap-remove keeps switching pooled renderers on and off O(1).
    protected override void OnDisable() => active.Remove(this);

    internal static void ResetAll() => active.Clear();
}
