using System.Numerics;
using Mirrorbeat.Engine.Rendering;

namespace Mirrorbeat.Engine.UI;

/// <summary>A line or a few lines of text ("\n" breaks lines) placed inside the rectangle.</summary>
public sealed class Text : Graphic
{
    /// <summary>The text shown. Setting the same text again costs nothing.</summary>
    public string Value { get; set; } = "";

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 32;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    internal override void Populate(DrawList list, Matrix3x2 unitToScreen, Rect screenBox, float pixelsPerUnit)
    {
        if (string.IsNullOrEmpty(Value))
        {
            return;
        }
        list.Text(Value, screenBox, FontSize * pixelsPerUnit, TintedColor, Alignment);
    }
}
