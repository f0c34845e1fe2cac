using System.Numerics;
using Mirrorbeat.Engine.Rendering;

namespace Mirrorbeat.Engine.UI;

/// <summary>A filled rectangle, or a sprite stretched over the rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    internal override void Populate(DrawList list, Matrix3x2 unitToScreen, Rect screenBox, float pixelsPerUnit)
    {
        var sprite = Sprite;
        if (sprite is null)
        {
            list.Shape(ShapeKind.Rectangle, unitToScreen, TintedColor);
            return;
        }
        list.Shape(sprite.Shape, unitToScreen, TintedColor, sprite.Texture, sprite.StarPoints, sprite.InnerRatio);
    }
}
