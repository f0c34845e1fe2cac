using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Scenes;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// Gallery page for the splash's timing: the game's mark fades in and out as on the real splash,
/// and a splash that only notes its asks stands in for the game's, so the page stays. Its own timer
/// asks for the next scene once the minimum time has passed (never later than 20 s), the fade
/// controller once its phases are over, both every frame from then on; the page says when each
/// first asked and which of them changed the scene (only the first ask does). Buttons choose the
/// minimum time (30 s shows the 20 s ceiling) and the time scale (at 0 the splash never ends), and
/// run the splash again. Leaving the page puts the time scale back.
/// </summary>
public static class SplashScreenPage
{
    public const string Name = "SplashScreen";
    public const string Title = "Splash timing";

    /// <summary>The minimum times the page offers; the game's is the second.</summary>
    [ProcessWide("the page's fixed choices")]
    public static readonly float[] MinimumTimes = { 1f, KQSplashScreen.SplashSeconds, 5f, 30f };

    /// <summary>The time scales the page goes round.</summary>
    [ProcessWide("the page's fixed choices")]
    public static readonly float[] TimeScales = { 1f, 0.5f, 0f };

    public static GalleryPage Page { get; } = new(Name, Title, Build) { Summary = AppendSummary };

    [ProcessWide("the mark is painted once per process and only read after")]
    private static readonly Lazy<Sprite> mark = new(() => Sprite.FromTexture("SplashMark", SplashMark.Create(), Vector2.One));

    public static void Build()
    {
        PageFrame.AddCamera(PageFrame.Background);
        var canvasObject = PageFrame.AddCanvas(Title, "Heading");
        var root = canvasObject.Transform;
        UiKit.Label(root, "Rule", "the splash's timer and its fades both ask for the next scene, every frame once ready: the first ask changes it", 22,
            new Vector2(0, -262), new Vector2(1240, 32), color: UiKit.MutedTextColor);

        var view = canvasObject.AddComponent<SplashTimingView>();
        view.root = root;
        view.status = UiKit.Label(root, "Status", "", 24, new Vector2(0, 180), new Vector2(1200, 150));
        for (int i = 0; i < MinimumTimes.Length; i++)
        {
            float seconds = MinimumTimes[i];
            string caption = "min " + seconds.ToString("0.##", CultureInfo.InvariantCulture) + " s";
            UiKit.Button(root, "Minimum" + i.ToString(CultureInfo.InvariantCulture), caption, new Vector2(-525 + (i * 210), 300), new Vector2(190, 50), () => view.Run(seconds), 24);
        }
        view.scaleButton = UiKit.Button(root, "TimeScale", "", new Vector2(315, 300), new Vector2(190, 50), view.NextTimeScale, 24);
        UiKit.Button(root, "RunAgain", "Run again", new Vector2(525, 300), new Vector2(190, 50), () => view.Run(view.MinimumTime), 24);
        view.Run(KQSplashScreen.SplashSeconds);
    }

    /// <summary>The choices, when each path first asked (seconds of the splash's timer), and which one changed the scene.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var view = SceneObject.Find(PageFrame.CanvasName)?.GetComponent<SplashTimingView>();
        var splash = view?.Splash;
        var c = CultureInfo.InvariantCulture;
        static string Seconds(float s, CultureInfo c) => s < 0 ? "none" : s.ToString("F2", c);
        lines.Add(new("splash_min_seconds", (view?.MinimumTime ?? 0).ToString("0.##", c)));
        lines.Add(new("splash_time_scale", Time.TimeScale.ToString("0.##", c)));
        lines.Add(new("splash_timer_first_ask", Seconds(splash?.TimerFirstAsk ?? -1, c)));
        lines.Add(new("splash_fades_first_ask", Seconds(splash?.FadesFirstAsk ?? -1, c)));
        lines.Add(new("splash_changed_by", splash?.ChangedBy ?? "none"));
        lines.Add(new("splash_changed_at", Seconds(splash?.ChangedAt ?? -1, c)));
    }

    /// <summary>The page's splash with the mark and its name under it, faded by a controller timed as the game's splash is.</summary>
    internal static SceneObject BuildSplash(Transform root, float minimumTime)
    {
        var holder = UiKit.Node(root, "Splash", UiKit.Center, Vector2.Zero, new Vector2(1280, 720));
        // Built inactive, so that every component is set up before it wakes (a run again comes from a click, outside a scene's building).
        holder.SetActive(false);
        var splash = holder.AddComponent(new GallerySplash { minSplashScreenTime = minimumTime });

        var markObject = UiKit.Node(holder.Transform, "Mark", UiKit.Center, new Vector2(0, -110), new Vector2(250, 250));
        var image = markObject.AddComponent<Image>();
        image.Sprite = mark.Value;
        image.Color = new Color(1f, 1f, 1f, 0f);
        image.RaycastTarget = false;
        var name = UiKit.Label(holder.Transform, "MarkName", "MIRRORBEAT", 48, new Vector2(0, 45), new Vector2(700, 60), color: UiKit.AccentColor);
        name.Color = UiKit.AccentColor with { a = 0f };
        name.SceneObject.AddComponent<FollowAlpha>().source = image;
        markObject.AddComponent(new FadeController
        {
            initialDelayBeforeFadeIn = SplashSceneBuilder.InitialDelay,
            fadeInDuration = SplashSceneBuilder.FadeIn,
            delayUntilFadeOutStarts = SplashSceneBuilder.Hold,
            fadeOutDuration = SplashSceneBuilder.FadeOut,
            delayUntilSceneChange = SplashSceneBuilder.DelayUntilSceneChange,
            splashScreen = splash,
        });
        holder.SetActive(true);
        return holder;
    }
}

/// <summary>
/// The page's splash: the toolkit's base, timed as the game's, whose scene change only notes who
/// asked and when. The base's own timer reaches <see cref="MoveToNextScene"/> directly; the fade
/// controller comes through <see cref="ChangeScene"/>, so the two can be told apart.
/// </summary>
public sealed class GallerySplash : ZOQ.SplashScreen, ISceneChanger
{
    private bool askedByFades;

    /// <summary>The splash's timer when its own timer first asked; -1 until then.</summary>
    public float TimerFirstAsk { get; private set; } = -1;

    /// <summary>The splash's timer when the fade controller first asked; -1 until then.</summary>
    public float FadesFirstAsk { get; private set; } = -1;

    public int TimerAsks { get; private set; }

    public int FadesAsks { get; private set; }

    /// <summary>"timer" or "fades": whichever asked first, and so changed the scene; null until one has.</summary>
    public string? ChangedBy { get; private set; }

    /// <summary>The splash's timer at the scene change; -1 until then.</summary>
    public float ChangedAt { get; private set; } = -1;

    /// <summary>True once the start hooks have run.</summary>
    public bool Initialized { get; private set; }

    public void ChangeScene()
    {
        askedByFades = true;
        try
        {
            MoveToNextScene();
        }
        finally
        {
            askedByFades = false;
        }
    }

    protected override void InitializeGame() => Initialized = true;

    protected override void MoveToNextScene()
    {
        if (askedByFades)
        {
            FadesAsks++;
            FadesFirstAsk = FadesFirstAsk < 0 ? Timer : FadesFirstAsk;
        }
        else
        {
            TimerAsks++;
            TimerFirstAsk = TimerFirstAsk < 0 ? Timer : TimerFirstAsk;
        }
        if (ChangedBy is null)
        {
            // The game's splash loads "GameScene" here; every later ask finds the load under way.
            ChangedBy = askedByFades ? "fades" : "timer";
            ChangedAt = Timer;
        }
    }
}

/// <summary>
/// Runs the page's splash with the chosen minimum time and shows what it did, redrawn a tenth of a
/// second at a time or when something changed; puts the time scale back when the page goes.
/// </summary>
public sealed class SplashTimingView : Component
{
    public Transform root = null!;
    public Text status = null!;
    public Button? scaleButton;

    private SceneObject? holder;
    private float hostTimeScale = 1f;
    private int shownTenths = -1;
    private string? shownChange;
    private bool shownTimerAsked;
    private bool shownFadesAsked;

    /// <summary>The splash running now.</summary>
    public GallerySplash? Splash { get; private set; }

    public float MinimumTime { get; private set; } = KQSplashScreen.SplashSeconds;

    /// <summary>Starts the splash over with <paramref name="minimumTime"/>.</summary>
    public void Run(float minimumTime)
    {
        MinimumTime = minimumTime;
        if (holder.Exists())
        {
            SceneObject.Destroy(holder);
        }
        holder = SplashScreenPage.BuildSplash(root, minimumTime);
        Splash = holder.GetComponent<GallerySplash>();
        shownTenths = -1;
        Refresh();
    }

    public void NextTimeScale()
    {
        var scales = SplashScreenPage.TimeScales;
        int next = (Array.IndexOf(scales, Time.TimeScale) + 1) % scales.Length;
        Time.TimeScale = scales[next];
        shownTenths = -1;
        Refresh();
    }

    protected override void Awake() => hostTimeScale = Time.TimeScale;

    protected override void Update()
    {
        var splash = Splash;
        if (splash is null)
        {
            return;
        }
        int tenths = (int)(splash.Timer * 10);
        if (tenths != shownTenths || splash.ChangedBy != shownChange || (splash.TimerFirstAsk >= 0) != shownTimerAsked || (splash.FadesFirstAsk >= 0) != shownFadesAsked)
        {
            Refresh();
        }
    }

    protected override void OnDestroy() => Time.TimeScale = hostTimeScale;

    private void Refresh()
    {
        var caption = scaleButton?.GetComponentInChildren<Text>();
        if (caption is not null)
        {
            caption.Value = "time scale " + Time.TimeScale.ToString("0.##", CultureInfo.InvariantCulture);
        }
        var splash = Splash;
        if (splash is null)
        {
            return;
        }
        var c = CultureInfo.InvariantCulture;
        shownTenths = (int)(splash.Timer * 10);
        shownChange = splash.ChangedBy;
        shownTimerAsked = splash.TimerFirstAsk >= 0;
        shownFadesAsked = splash.FadesFirstAsk >= 0;
        float waitsFor = Math.Min(MinimumTime, 20f);
        string head = string.Create(c, $"timer {shownTenths / 10f:0.0} s of scaled time: minimum {MinimumTime:0.##} s, so ready at {waitsFor:0.##} s");
        if (Time.TimeScale == 0)
        {
            head += " (time scale 0: the timer stands still, the splash never ends)";
        }
        string timer = shownTimerAsked
            ? string.Create(c, $"the timer first asked at {splash.TimerFirstAsk:F2} s, and again every frame since")
            : "the timer has not asked yet";
        string fades = shownFadesAsked
            ? string.Create(c, $"the fades first asked at {splash.FadesFirstAsk:F2} s, and again every frame since")
            : "the fades have not asked yet";
        string change = splash.ChangedBy is null
            ? "no scene change yet"
            : string.Create(c, $"the scene changed at {splash.ChangedAt:F2} s, asked by the {splash.ChangedBy}; the asks after it changed nothing");
        status.Value = head + "\n" + timer + "\n" + fades + "\n" + change;
    }
}
