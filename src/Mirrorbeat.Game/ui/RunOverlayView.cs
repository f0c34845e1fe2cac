using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The in-run overlay: a thin bar along the top with the song's position in this pass and a mark
/// where the best run ended (when that was in this pass), the marks of a practice run's hits, the
/// running score under it, the "loop 2" banner of a completed pass and the "3, 2, 1" of a resume.
/// Built hidden; a run shows it.
/// </summary>
public sealed record RunOverlayView(SceneObject Panel, Text Score, RectTransform Progress, RectTransform BestMark, Text LoopBanner, Text CountIn, HitMarkStrip HitMarks)
{
    /// <summary>Width of the progress bar in canvas units: the whole screen.</summary>
    public const float BarWidth = 1280;

    /// <summary>
    /// The most of the screen's height the bar and the best run's mark (16 canvas units from the
    /// top) can take: the canvas shows its 720 units at most at the screen's height. The frame-rate
    /// read-out starts below it.
    /// </summary>
    public const float TopStripShare = MarkHeight / 720f;

    private const float BarHeight = 8;

    // The mark stands on the bar's middle, so it reaches from the top to twice the bar's height.
    private const float MarkHeight = 2 * BarHeight;

    public static RunOverlayView Build(Transform root)
    {
        var overlay = UiKit.Stretched(root, "GameUI");
        var track = UiKit.Node(overlay.Transform, "ProgressTrack", new Vector2(0.5f, 0f), new Vector2(0, BarHeight / 2), new Vector2(BarWidth, BarHeight));
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = UiKit.PanelColor;
        trackImage.RaycastTarget = false;
        var fill = UiKit.Node(track.Transform, "Progress", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0, BarHeight));
        var fillRect = fill.GetComponent<RectTransform>()!;
        fillRect.Pivot = new Vector2(0f, 0.5f);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = UiKit.AccentColor;
        fillImage.RaycastTarget = false;
        var mark = UiKit.Node(track.Transform, "BestMark", new Vector2(0f, 0.5f), new Vector2(0, BarHeight / 2), new Vector2(4, MarkHeight));
        var markImage = mark.AddComponent<Image>();
        markImage.Color = UiKit.TextColor;
        markImage.RaycastTarget = false;
        mark.SetActive(false);
        var hits = new HitMarkStrip(track.Transform, (int)BarWidth);
        var score = UiKit.Label(overlay.Transform, "Score", "0.00", 56, new Vector2(0, 46), new Vector2(400, 70), anchor: new Vector2(0.5f, 0f));
        var banner = UiKit.Label(overlay.Transform, "LoopBanner", "loop 2", 44, new Vector2(0, 118), new Vector2(600, 60), color: UiKit.AccentColor, anchor: new Vector2(0.5f, 0f));
        banner.SceneObject.SetActive(false);
        var countIn = UiKit.Label(overlay.Transform, "CountIn", "3", 160, Vector2.Zero, new Vector2(400, 200), color: UiKit.AccentColor);
        countIn.SceneObject.SetActive(false);
        overlay.SetActive(false);
        return new RunOverlayView(overlay, score, fillRect, mark.GetComponent<RectTransform>()!, banner, countIn, hits);
    }
}
