using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.UI;

/// <summary>
/// Keeps the graphics below its object to its rectangle: one wholly outside is not drawn and
/// cannot be pressed, one partly outside is drawn with its alpha scaled by the share still inside.
/// Masks nest; the rectangle of each is cut by the ones above it.
/// </summary>
public sealed class RectMask2D : Component
{
}
