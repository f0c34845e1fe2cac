using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.UI;

/// <summary>
/// Places an interface object inside its parent's rectangle. Interface space has its origin at the
/// top left with y growing downwards; anchors and pivot are fractions of the parent's and own size.
/// The object's transform scale applies about the pivot (the game picture's pulse and flip use it).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The anchored position with the object's local z as its third component.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, Transform.LocalPosition.Z);
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            var local = Transform.LocalPosition;
            if (local.Z != value.Z)
            {
                Transform.LocalPosition = local with { Z = value.Z };
            }
        }
    }

    /// <summary>Size added to the span between the anchors, in canvas units.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>
    /// Offset of the rectangle's top left corner from its top left anchor. Setting it moves that
    /// corner alone: the opposite corner stays where it is.
    /// </summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var delta = value - OffsetMin;
            SizeDelta -= delta;
            AnchoredPosition += delta * (Vector2.One - Pivot);
        }
    }

    /// <summary>
    /// Offset of the rectangle's bottom right corner from its bottom right anchor. Setting it moves
    /// that corner alone.
    /// </summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var delta = value - OffsetMax;
            SizeDelta += delta;
            AnchoredPosition += delta * Pivot;
        }
    }

    /// <summary>Anchors both corners to one point of the parent, with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> on each side.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>
    /// The rectangle in canvas units as the canvas lays it out now (transform scales aside). Read
    /// it when needed: it follows the screen and the parents' rectangles.
    /// </summary>
    public Rect Rect => ComputeRect(ParentRect(Transform.Parent));

    /// <summary>The rectangle in the parent's (unscaled) space.</summary>
    public Rect ComputeRect(Rect parent)
    {
        Vector2 min = new(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        Vector2 max = new(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        Vector2 size = max - min + SizeDelta;
        Vector2 pivotPoint = min + (max - min) * Pivot + AnchoredPosition;
        return new Rect(pivotPoint.X - size.X * Pivot.X, pivotPoint.Y - size.Y * Pivot.Y, size.X, size.Y);
    }

    private static Rect ParentRect(Transform? parent)
    {
        // As the canvas lays out: its children start from the canvas rectangle, and an object
        // without a rectangle of its own passes its parent's on.
        for (var node = parent; node is not null; node = node.Parent)
        {
            var canvas = node.SceneObject.GetComponent<Canvas>();
            if (canvas is not null)
            {
                return canvas.CanvasRect;
            }
            var rt = node.SceneObject.GetComponent<RectTransform>();
            if (rt is not null)
            {
                return rt.ComputeRect(ParentRect(node.Parent));
            }
        }
        return new Rect(0, 0, Screen.Width, Screen.Height);
    }
}
