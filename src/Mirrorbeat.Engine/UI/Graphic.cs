using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.UI;

/// <summary>An interface element that draws something inside its rectangle.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Set by a button to tint the graphic while hovered or pressed.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>
    /// Whether the graphic catches pointer presses. Inside a widget it passes them to that widget
    /// (it is part of it); anywhere else it covers whatever lies behind it.
    /// </summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Share of the graphic inside the masks above it, set by the canvas while it draws.</summary>
    internal float ClipAlpha { get; set; } = 1f;

    protected Color TintedColor => new(Color.r * Tint.r, Color.g * Tint.g, Color.b * Tint.b, Color.a * Tint.a * ClipAlpha);

    /// <summary>Adds the graphic's drawing steps. <paramref name="unitToScreen"/> maps the unit square onto its rectangle in pixels.</summary>
    internal abstract void Populate(DrawList list, Matrix3x2 unitToScreen, Rect screenBox, float pixelsPerUnit);
}
