using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// A page for the splash fade controller: a mark fades in, holds and fades out, and a stand-in
/// splash counts how often the controller then asks it for the next scene (every frame, since
/// this page never leaves).
/// </summary>
public static class FadeControllerPage
{
    public const string Name = "FadeController";
    public const string Title = "Splash fades";

    public static GalleryPage Page { get; } = new(Name, Title, Build) { Summary = AppendSummary };

    public const float InitialDelay = 0.25f;
    public const float FadeIn = 1f;
    public const float Hold = 0.75f;
    public const float FadeOut = 0.75f;
    public const float DelayUntilSceneChange = 0f;

    public static void Build()
    {
        var root = PageFrame.AddHeadedFrame("splash fades", "wait 0.25 s, fade in 1 s, hold 0.75 s, fade out 0.75 s, then ask for the next scene");

        var mark = UiKit.Node(root, "Mark", UiKit.Center, new Vector2(0, -40), new Vector2(260, 260));
        var image = mark.AddComponent<Image>();
        image.Sprite = new Sprite("Mark", ShapeKind.Diamond, Vector2.One);
        image.Color = UiKit.AccentColor;
        image.RaycastTarget = false;

        var stand = UiKit.Label(root, "Asks", "", 30, new Vector2(0, 180), new Vector2(1000, 44));
        var splash = stand.SceneObject.AddComponent<SceneChangeCounter>();
        splash.label = stand;

        var controller = mark.AddComponent<FadeController>();
        controller.initialDelayBeforeFadeIn = InitialDelay;
        controller.fadeInDuration = FadeIn;
        controller.delayUntilFadeOutStarts = Hold;
        controller.fadeOutDuration = FadeOut;
        controller.delayUntilSceneChange = DelayUntilSceneChange;
        controller.splashScreen = splash;
    }

    /// <summary>How often the controller asked for the next scene, and when it first did (seconds after the page started).</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var counter = SceneObject.Find("Asks")?.GetComponent<SceneChangeCounter>();
        var c = CultureInfo.InvariantCulture;
        lines.Add(new("fade_asks", (counter?.Asks ?? 0).ToString(c)));
        lines.Add(new("fade_first_ask_at", counter is null || counter.FirstAskAfter < 0 ? "none" : counter.FirstAskAfter.ToString("F2", c)));
    }

    /// <summary>Stands in for the splash: it only counts the asks and shows the count.</summary>
    internal sealed class SceneChangeCounter : Component, ISceneChanger
    {
        public Text label = null!;

        private float startedAt;

        public int Asks { get; private set; }

        /// <summary>Seconds from the page's start to the first ask; -1 until then.</summary>
        public float FirstAskAfter { get; private set; } = -1;

        public void ChangeScene()
        {
            if (Asks == 0)
            {
                FirstAskAfter = Time.TimeSinceStart - startedAt;
                label.Value = "asked for the next scene after " + FirstAskAfter.ToString("F2", CultureInfo.InvariantCulture) + " s, and again every frame since";
            }
            Asks++;
        }

        protected override void Start()
        {
            startedAt = Time.TimeSinceStart;
            label.Value = "waiting for the fades";
        }
    }
}
