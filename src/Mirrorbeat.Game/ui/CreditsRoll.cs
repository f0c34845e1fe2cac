using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using ZOQ;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// Credits that roll upwards through a window: one label per line hanging from the top of a box
/// that the credits scroll lifts. The lines start just below the window and the ceiling is as tall
/// as the window and the text together, so the last line leaves at the top as the first comes back
/// in at the bottom.
/// </summary>
public static class CreditsRoll
{
    public const float FontSize = 28f;
    public const float LineHeight = 40f;

    public static CreditsScroll Build(Transform parent, string text, Vector2 position, Vector2 size)
    {
        var window = UiKit.Node(parent, "CreditsWindow", UiKit.Center, position, size);
        window.AddComponent<RectMask2D>();
        var box = UiKit.Stretched(window.Transform, "CreditsBox");
        var top = new Vector2(0.5f, 0f);

        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
            {
                continue;
            }
            var y = size.Y + (i + 0.5f) * LineHeight;
            UiKit.Label(box.Transform, "Line", lines[i], FontSize, new Vector2(0, y), new Vector2(size.X, LineHeight), anchor: top);
        }

        var ceiling = UiKit.Node(window.Transform, "CreditsCeiling", UiKit.Center, Vector2.Zero, new Vector2(0, size.Y + lines.Length * LineHeight));
        var scroll = window.AddComponent<CreditsScroll>();
        scroll.scrollingCreditsBox = box.GetComponent<RectTransform>()!;
        scroll.creditsCeilingPosition = ceiling.GetComponent<RectTransform>()!;
        return scroll;
    }
}
