using System.Numerics;
using Mirrorbeat.Engine.Rendering;

namespace Mirrorbeat.Engine.UI;

/// <summary>
/// A filled rectangle, or a sprite stretched over the rectangle. As a mesh it is one quad over
/// its rectangle; a texture sprite's quad shows its texture, a shape sprite's quad its shape's mask.
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? sprite;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (sprite != value)
            {
                sprite = value;
                SetVerticesDirty();
            }
        }
    }

    internal override Texture2D? MeshTexture => sprite is null ? null : sprite.Texture ?? ShapeMasks.For(sprite);

    internal override void Populate(DrawList list, Matrix3x2 unitToScreen, Rect screenBox, float pixelsPerUnit)
    {
        var s = sprite;
        if (s is null)
        {
            list.Shape(ShapeKind.Rectangle, unitToScreen, TintedColor);
            return;
        }
        list.Shape(s.Shape, unitToScreen, TintedColor, s.Texture, s.StarPoints, s.InnerRatio);
    }
}
