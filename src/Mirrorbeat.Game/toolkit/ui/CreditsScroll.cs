using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;

namespace ZOQ;

/// <summary>
/// Scrolls a credits box upwards at a fixed speed while its panel is shown, and starts it over
/// once it has risen by the height of the ceiling rectangle. It moves the box's upper edge, so the
/// box's content has to hang from that edge. Hook: per frame.
/// </summary>
public class CreditsScroll : Component
{
    public RectTransform scrollingCreditsBox = null!;
    public RectTransform creditsCeilingPosition = null!;

    /// <summary>Canvas units per second.</summary>
    public float scrollSpeed = 125f;

    /// <summary>
    /// How far the box's upper edge has risen, in canvas units (positive is up). Interface space
    /// grows downwards, so the upper edge is the rectangle's top left corner and rising is negative y.
    /// </summary>
    public float UpperOffset => -scrollingCreditsBox.OffsetMin.Y;

    /// <summary>Puts the box back where it starts.</summary>
    public virtual void BackToMenu()
    {
        var offset = scrollingCreditsBox.OffsetMin;
        scrollingCreditsBox.OffsetMin = new Vector2(offset.X, 0f);
    }

    protected override void Update()
    {
        if (!scrollingCreditsBox.Exists())
        {
            return;
        }
        var offset = scrollingCreditsBox.OffsetMin;
        scrollingCreditsBox.OffsetMin = new Vector2(offset.X, offset.Y - scrollSpeed * Time.DeltaTime);

        float h = creditsCeilingPosition.Exists() ? creditsCeilingPosition.Rect.Height : 0f;
        if (h != 0 && MathF.Abs(UpperOffset) >= MathF.Abs(h))
        {
            BackToMenu();
        }
    }
}
