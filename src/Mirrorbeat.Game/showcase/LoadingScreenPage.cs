using System.Collections;
using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// Gallery page for the loading overlay: a button loads this page again asynchronously behind the
/// overlay, holding the load back for a moment as a slow load would be, so the overlay shows (and
/// types "Loading..." if asked to) until the new page is built and then hides itself. Another
/// button loads it without holding, which shows the overlay for a single frame. Each build of the
/// page lays its row of discs out differently, so the swap behind the overlay can be seen.
/// <para>
/// The overlay survives scene loads, as it must to cover one: it stays across the page's own
/// reloads and goes with the first scene loaded that is not the page.
/// </para>
/// </summary>
public static class LoadingScreenPage
{
    public const string Name = "LoadingScreen";
    public const string Title = "Loading overlay";

    /// <summary>How long the page holds its slow load back, in seconds of game time.</summary>
    public const float HoldSeconds = 1.5f;

    /// <summary>The overlay canvas draws over the page and the gallery's frame, so nothing under it takes a click.</summary>
    public const int OverlaySortingOrder = 200;

    public static GalleryPage Page { get; } = new(Name, Title, Build) { Summary = AppendSummary };

    [ProcessWide("the page's fixed colours")]
    private static readonly Color[] DiscColors =
    {
        new(0.98f, 0.78f, 0.25f, 1f),
        new(0.35f, 0.94f, 1f, 1f),
        new(1f, 0.47f, 0.9f, 1f),
        new(1f, 0.38f, 0.28f, 1f),
        new(0.45f, 0.9f, 0.5f, 1f),
    };

    public static void Build()
    {
        PageFrame.AddCamera(PageFrame.Background);
        var root = PageFrame.AddCanvas(Title, "Heading").Transform;

        var keeper = LoadingPageKeeper.Find() ?? LoadingPageKeeper.Make();
        keeper.Builds++;

        // The page's own content: five discs whose colours turn by one place at each build.
        for (int i = 0; i < DiscColors.Length; i++)
        {
            var disc = UiKit.Node(root, "Disc" + i.ToString(CultureInfo.InvariantCulture), UiKit.Center, new Vector2(-360 + (i * 180), -130), new Vector2(120, 120));
            var image = disc.AddComponent<Image>();
            image.Sprite = new Sprite("Disc", ShapeKind.Ellipse, Vector2.One);
            image.Color = DiscColors[(i + keeper.Builds - 1) % DiscColors.Length];
            image.RaycastTarget = false;
        }
        string built = keeper.Builds == 1
            ? "built once: nothing loaded behind the overlay yet"
            : string.Create(CultureInfo.InvariantCulture, $"built {keeper.Builds} times: the discs turned once per build");
        UiKit.Label(root, "Builds", built, 28, new Vector2(0, -30), new Vector2(1200, 40));

        UiKit.Button(root, "LoadBehind", "Load this page again behind the overlay (held 1.5 s)", new Vector2(0, 50), new Vector2(760, 56), () => keeper.LoadAgain(hold: true), 26);
        UiKit.Button(root, "LoadAtOnce", "Load it again at once (the overlay shows for one frame)", new Vector2(0, 116), new Vector2(760, 56), () => keeper.LoadAgain(hold: false), 26);
        keeper.typingButton = UiKit.Button(root, "Typing", "", new Vector2(0, 182), new Vector2(760, 56), keeper.ToggleTyping, 26);
        keeper.ShowTypingChoice();
        UiKit.Label(root, "Note", "LoadingScreen.Show(operation) shows the overlay until the operation is done; it hides itself then", 22,
            new Vector2(0, 300), new Vector2(1240, 32), color: UiKit.MutedTextColor);
    }

    /// <summary>Whether the overlay shows, its typed text, and how often the page was built since it was opened.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var keeper = LoadingPageKeeper.Find();
        var overlay = keeper?.OverlayScreen.Overlay;
        string text = keeper?.OverlayScreen.loadingText?.Value ?? "";
        lines.Add(new("loading_overlay", overlay is null ? "none" : overlay.ActiveSelf ? "shown" : "hidden"));
        lines.Add(new("loading_text", text.Length == 0 ? "none" : text));
        lines.Add(new("loading_page_builds", (keeper?.Builds ?? 0).ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The overlay: a dim backdrop that takes the pointer, the label the typing writes to, and a line on what it waits for.</summary>
    internal static SceneObject BuildOverlay(Transform parent, out Text typed)
    {
        var overlay = new SceneObject(LoadingScreen.OverlayName) { Layer = Layers.UI };
        overlay.Transform.SetParent(parent, worldPositionStays: false);
        overlay.AddComponent<Canvas>().SortingOrder = OverlaySortingOrder;
        var backdrop = UiKit.Stretched(overlay.Transform, "Backdrop");
        backdrop.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.05f, 0.9f);
        typed = UiKit.Label(overlay.Transform, "LoadingText", "", 64, new Vector2(150, 0), new Vector2(600, 90), TextAnchor.MiddleLeft, UiKit.AccentColor);
        UiKit.Label(overlay.Transform, "Waiting", "LoadingCanvas: waiting for the scene load to be done", 24, new Vector2(0, 90), new Vector2(1000, 36), color: UiKit.MutedTextColor);
        return overlay;
    }
}

/// <summary>
/// Lives on the loading overlay's object beside the <see cref="LoadingScreen"/>, and so survives
/// scene loads with it: it counts the page's builds, starts its loads behind the overlay and lets a
/// held one go, and takes the overlay away with it when a scene other than the page is loaded.
/// </summary>
public sealed class LoadingPageKeeper : Component
{
    public const string ObjectName = "LoadingScreen";

    private static readonly WaitForSeconds hold = new(LoadingScreenPage.HoldSeconds);

    public Button? typingButton;

    private LoadingScreen screen = null!;
    private bool listening;

    /// <summary>The overlay component beside this one.</summary>
    public LoadingScreen OverlayScreen => screen;

    /// <summary>Builds of the page since it was opened from elsewhere.</summary>
    public int Builds { get; set; }

    /// <summary>Loads started behind the overlay.</summary>
    public int LoadsStarted { get; private set; }

    /// <summary>The load behind the overlay now; null or done when none runs.</summary>
    public AsyncOperation? Operation { get; private set; }

    public static LoadingPageKeeper? Find() => SceneObject.Find(ObjectName)?.GetComponent<LoadingPageKeeper>();

    /// <summary>The overlay's object: this keeper, the overlay under it, and the loading screen (which finds the overlay and keeps the object across loads).</summary>
    public static LoadingPageKeeper Make()
    {
        var obj = new SceneObject(ObjectName);
        var keeper = obj.AddComponent<LoadingPageKeeper>();
        LoadingScreenPage.BuildOverlay(obj.Transform, out var typed);
        keeper.screen = obj.AddComponent(new LoadingScreen { allowTypingTextOnLoadingScreen = true, loadingText = typed });
        return keeper;
    }

    /// <summary>Loads the page again asynchronously and shows the overlay over the load; a held load waits <see cref="LoadingScreenPage.HoldSeconds"/> first.</summary>
    public void LoadAgain(bool hold)
    {
        if (Operation is { IsDone: false })
        {
            return;
        }
        var operation = SceneManager.LoadSceneAsync(LoadingScreenPage.Name);
        operation.AllowSceneActivation = !hold;
        Operation = operation;
        LoadsStarted++;
        LoadingScreen.Show(operation);
        if (hold)
        {
            StartCoroutine(LetGo(operation));
        }
    }

    public void ToggleTyping()
    {
        screen.allowTypingTextOnLoadingScreen = !screen.allowTypingTextOnLoadingScreen;
        ShowTypingChoice();
    }

    public void ShowTypingChoice()
    {
        var caption = typingButton?.GetComponentInChildren<Text>();
        if (caption is not null)
        {
            caption.Value = screen.allowTypingTextOnLoadingScreen ? "Typing \"Loading...\": on (click to switch off)" : "Typing \"Loading...\": off (click to switch on)";
        }
    }

    protected override void OnEnable()
    {
        if (!listening)
        {
            SceneManager.SceneLoaded += OnSceneLoaded;
            listening = true;
        }
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private static IEnumerator LetGo(AsyncOperation operation)
    {
        yield return hold;
        operation.AllowSceneActivation = true;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name == LoadingScreenPage.Name)
        {
            return;
        }
        // The page is gone: so is its overlay, which would otherwise stay for the rest of the run.
        LoadingScreen.Hide();
        StopListening();
        SceneObject.Destroy(SceneObject);
    }

    private void StopListening()
    {
        if (listening)
        {
            SceneManager.SceneLoaded -= OnSceneLoaded;
            listening = false;
        }
    }
}
