using System.Globalization;
using System.Numerics;
using System.Text;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.UI;
using ZOQ;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// Gallery page for the swipe detector: a pad that names each gesture the detector judges when the
/// finger or the mouse button is let go, with the limits in pixels of this screen. Short swipes
/// must be let go within 0.3 s. A headless run's summary lists the gestures raised, in order.
/// </summary>
public static class SwipePadPage
{
    public const string Name = "SwipePad";
    public const string Title = "Swipe detector";

    public static GalleryPage Page { get; } = new(Name, Title, Build) { Summary = AppendSummary };

    /// <summary>The pad's short-swipe time limit, in seconds.</summary>
    public const float MaxShortSwipeTime = 0.3f;

    public static void Build()
    {
        PageFrame.AddCamera();

        var root = PageFrame.AddCanvas(Title).Transform;
        UiKit.Panel(root, "Pad", new Vector2(1100, 440)).GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 10);
        var last = UiKit.Label(root, "LastGesture", "swipe anywhere", 64, new Vector2(0, -60), new Vector2(1000, 90));
        var log = UiKit.Label(root, "GestureLog", "", 24, new Vector2(0, 90), new Vector2(1000, 160), color: UiKit.MutedTextColor);
        var limits = UiKit.Label(root, "Limits", "", 22, new Vector2(0, 280), new Vector2(1200, 70), color: UiKit.MutedTextColor);

        new SceneObject("SwipePad").AddComponent(new SwipePad
        {
            maxShortSwipeTime = MaxShortSwipeTime,
            lastText = last,
            logText = log,
            limitsText = limits,
        });
    }

    /// <summary>The gestures the pad raised, in order, comma-separated, as <c>gestures</c>.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var pad = SceneObject.Find("SwipePad")?.GetComponent<SwipePad>();
        lines.Add(new("gestures", pad is null ? "" : string.Join(',', pad.Gestures)));
    }
}

/// <summary>The detector of the swipe pad: each gesture is written down and shown.</summary>
public sealed class SwipePad : SwipeDetector
{
    private const int ShownLines = 5;

    public Text? lastText;
    public Text? logText;
    public Text? limitsText;
    private readonly List<string> gestures = new();
    private readonly StringBuilder builder = new();

    /// <summary>Every gesture raised since the page was built, in order.</summary>
    public IReadOnlyList<string> Gestures => gestures;

    public override void UpSwipe() => Raised(nameof(UpSwipe), "the finger went up");

    public override void DownSwipe() => Raised(nameof(DownSwipe), "the finger went down");

    public override void LeftShortSwipe() => Raised(nameof(LeftShortSwipe), "a short, quick move to the left");

    public override void RightShortSwipe() => Raised(nameof(RightShortSwipe), "a short, quick move to the right");

    public override void LeftSwipe() => Raised(nameof(LeftSwipe), "a long move to the RIGHT: the long swipes are named the other way round");

    public override void RightSwipe() => Raised(nameof(RightSwipe), "a long move to the LEFT");

    protected override void InitializeSwipeDetector()
    {
        base.InitializeSwipeDetector();
        if (limitsText is not null)
        {
            var c = CultureInfo.InvariantCulture;
            limitsText.Value = string.Format(c,
                "on this screen: a tap stays within {0:0.#} px across and {1:0.#} up or down\na short swipe goes {0:0.#} to {2:0.#} px across within {3:0.##} s · a long one more than {4:0.#} · a vertical one more than {1:0.#}",
                minShortSwipeDistX, minSwipeDistY, maxShortSwipeDistX, maxShortSwipeTime, minSwipeDistX);
        }
    }

    private void Raised(string gesture, string meaning)
    {
        gestures.Add(gesture);
        if (lastText is not null)
        {
            lastText.Value = gesture;
        }
        if (logText is null)
        {
            return;
        }
        builder.Clear();
        for (int i = Math.Max(0, gestures.Count - ShownLines); i < gestures.Count; i++)
        {
            builder.Append(i + 1).Append(". ").Append(gestures[i]);
            if (i == gestures.Count - 1)
            {
                builder.Append(": ").Append(meaning);
            }
            builder.Append('\n');
        }
        logText.Value = builder.ToString();
    }
}
