using System.Numerics;
using Mirrorbeat.Engine.Rendering;

namespace Mirrorbeat.Engine.UI;

/// <summary>Shows a render texture (the game picture) stretched over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public RenderTexture? Texture { get; set; }

    // A render texture is drawn whole by the renderer; it has no mesh to rewrite.
    internal override bool CanBuildMesh => false;

    internal override void Populate(DrawList list, Matrix3x2 unitToScreen, Rect screenBox, float pixelsPerUnit)
    {
        if (Texture is not null)
        {
            list.RenderTexture(Texture, unitToScreen, TintedColor);
        }
    }
}
