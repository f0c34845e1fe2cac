using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// A page for the alpha fade: three shapes that fade once with different settings (at once, after
/// a delay, and backwards from opaque), each labelled with what it does.
/// </summary>
public static class LerpToAlphaOverTimePage
{
    public const string Name = "LerpToAlphaOverTime";
    public const string Title = "Alpha fade";

    public static GalleryPage Page { get; } = new(Name, Title, Build);

    public static void Build()
    {
        var root = PageFrame.AddHeadedFrame("alpha fade", "each shape fades once: reload the page to see it again");
        Shape(root, "AtOnce", -360, "0 to 1 over 1.5 s, no delay", 0f, 0f, 1f, 1.5f, UiKit.AccentColor);
        Shape(root, "Delayed", 0, "0 to 1 over 1 s, after 1 s", 1f, 0f, 1f, 1f, new Color(0.45f, 0.75f, 1f, 1f));
        Shape(root, "Out", 360, "1 to 0.2 over 3 s, after 0.5 s", 0.5f, 1f, 0.2f, 3f, new Color(1f, 0.45f, 0.8f, 1f));
    }

    private static void Shape(Transform root, string name, float x, string caption, float delay, float from, float to, float seconds, Color color)
    {
        var obj = UiKit.Node(root, name, UiKit.Center, new Vector2(x, -20), new Vector2(220, 220));
        var image = obj.AddComponent<Image>();
        image.Sprite = new Sprite(name, ShapeKind.Diamond, Vector2.One);
        // A delayed fade leaves the image as it is until the delay is over: start it at its first alpha.
        image.Color = new Color(color.r, color.g, color.b, from);
        image.RaycastTarget = false;
        var fade = obj.AddComponent<LerpToAlphaOverTime>();
        fade.m_fSecondsDelayBeforeStarting = delay;
        fade.m_fStartAlpha = from;
        fade.m_fEndAlpha = to;
        fade.m_fDurationInSeconds = seconds;
        UiKit.Label(root, name + "Caption", caption, 26, new Vector2(x, 150), new Vector2(340, 40), color: UiKit.MutedTextColor);
    }
}
