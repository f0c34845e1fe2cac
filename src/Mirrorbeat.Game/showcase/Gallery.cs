using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// The gallery: a list of pages, then one scene per page in the order of <see cref="GalleryPages"/>.
/// The list is browsed with the mouse or with Up, Down and Confirm; Back on a page returns to the
/// list with that page selected. Back on the list does nothing: the list is the top of the gallery,
/// and as in the game a stray Escape never ends the program (the list's Quit button and the
/// window's close button do).
/// </summary>
public static class Gallery
{
    /// <summary>The list's scene; the pages' scenes are named like the pages.</summary>
    public const string ListSceneName = "Gallery";

    static Gallery() => ClassState.Register(typeof(Gallery), () => Settings = new GallerySettings(), nameof(Settings));

    /// <summary>What the host was started with, for the pages that use it (the start-up page asks its time server).</summary>
    public static GallerySettings Settings { get; private set; } = new();

    /// <summary>
    /// Registers the list and a scene for each page (the game's registry unless told otherwise). The
    /// returned browser keeps the list's place across scene loads and writes the run summary.
    /// </summary>
    public static GalleryBrowser RegisterScenes(IReadOnlyList<GalleryPage>? pages = null, GallerySettings? settings = null)
    {
        Settings = settings ?? new GallerySettings();
        var browser = new GalleryBrowser(pages ?? GalleryPages.All, SceneManager.SceneCount);
        SceneManager.Register(ListSceneName, _ => browser.BuildList());
        for (int i = 0; i < browser.Pages.Count; i++)
        {
            int index = i;
            SceneManager.Register(browser.Pages[i].Name, _ => browser.BuildPage(index));
        }
        return browser;
    }

    /// <summary>Leaves the page for the list at the end of this frame (pages that handle Back themselves call it).</summary>
    public static void ReturnToList() => SceneManager.LoadScene(ListSceneName);
}

/// <summary>Where the gallery stands: the pages, the one selected on the list, the one showing.</summary>
public sealed class GalleryBrowser
{
    private readonly int listScene;

    internal GalleryBrowser(IReadOnlyList<GalleryPage> pages, int listScene)
    {
        Pages = pages;
        this.listScene = listScene;
    }

    public IReadOnlyList<GalleryPage> Pages { get; }

    /// <summary>Index of the page the list has selected; the page last opened, once one was.</summary>
    public int Selected { get; internal set; }

    /// <summary>The page on screen, or null while the list shows.</summary>
    public GalleryPage? Showing { get; private set; }

    /// <summary>Pages built so far, the first one included when the run started on a page.</summary>
    public int PagesOpened { get; private set; }

    /// <summary>The build index of the list (null or empty name) or of the named page (any case); -1 for no such page.</summary>
    public int SceneOf(string? pageName)
    {
        if (string.IsNullOrEmpty(pageName))
        {
            return listScene;
        }
        for (int i = 0; i < Pages.Count; i++)
        {
            if (string.Equals(Pages[i].Name, pageName, StringComparison.OrdinalIgnoreCase))
            {
                return listScene + 1 + i;
            }
        }
        return -1;
    }

    /// <summary>Opens a page at the end of this frame.</summary>
    public void Open(int index)
    {
        if ((uint)index >= (uint)Pages.Count)
        {
            return;
        }
        Selected = index;
        SceneManager.LoadScene(listScene + 1 + index);
    }

    /// <summary>
    /// The gallery's lines of a run summary: the page showing ("list" for the list), the page
    /// selected, how many were opened, then the showing page's own lines.
    /// </summary>
    public void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        lines.Add(new("gallery_page", Showing?.Name ?? "list"));
        lines.Add(new("gallery_selected", Pages.Count == 0 ? "none" : Pages[Selected].Name));
        lines.Add(new("gallery_pages_opened", PagesOpened.ToString(CultureInfo.InvariantCulture)));
        Showing?.Summary?.Invoke(lines);
    }

    internal void BuildList()
    {
        Showing = null;
        GalleryList.Build(this);
    }

    internal void BuildPage(int index)
    {
        var page = Pages[index];
        Selected = index;
        Showing = page;
        PagesOpened++;
        PagePreferences.Install();
        try
        {
            page.Build();
        }
        catch (Exception e)
        {
            // One broken page must not take the gallery down: say so, and keep the way back.
            Log.Error($"Gallery page {page.Name} could not be built: {e}");
        }
        GalleryFrame.Build(page);
    }
}

/// <summary>The gallery's own layer over every page: a button back to the list, and Back doing the same when no card of the page took it.</summary>
internal sealed class GalleryFrame : Component
{
    /// <summary>Canvases draw in increasing order: the frame goes over whatever the page draws.</summary>
    public const int SortingOrder = 100;

    public bool pageHandlesBack;

    public static void Build(GalleryPage page)
    {
        var canvasObject = new SceneObject("GalleryFrame") { Layer = Layers.UI };
        canvasObject.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var root = canvasObject.Transform;
        UiKit.Button(root, "BackToList", "< Pages", new Vector2(-555, -322), new Vector2(150, 44), Gallery.ReturnToList, 24);
        canvasObject.AddComponent(new GalleryFrame { pageHandlesBack = page.HandlesBack });
    }

    protected override void Update()
    {
        // A card open on the page takes Back first: its navigator, built before this, has run in this frame already.
        if (!pageHandlesBack && Input.GetControlDown(Control.Back) && !FocusNavigator.TookThisFrame(Control.Back))
        {
            Gallery.ReturnToList();
        }
    }
}

/// <summary>
/// The list of pages: a window of rows over the registry that scrolls with the selection. Up and
/// Down move the selection (round from the last to the first), the mouse wheel moves it without
/// wrapping, Confirm or a click opens a page.
/// </summary>
internal sealed class GalleryList : Component
{
    /// <summary>Rows on screen at once; a longer registry scrolls.</summary>
    public const int VisibleRows = 9;

    public const float FirstRowY = -190;
    public const float RowStep = 52;
    public const float RowWidth = 820;
    public const float RowHeight = 46;

    private static readonly Color RowColor = UiKit.ButtonColor;
    private static readonly Color SelectedRowColor = new(0.3f, 0.35f, 0.6f, 1f);

    private GalleryBrowser browser = null!;
    private Row[] rows = Array.Empty<Row>();
    private Text moreAbove = null!;
    private Text moreBelow = null!;
    private Text command = null!;
    private int offset;

    public static void Build(GalleryBrowser browser)
    {
        PageFrame.AddCamera(PageFrame.Background);
        var canvasObject = PageFrame.AddCanvas();
        var root = canvasObject.Transform;

        var list = canvasObject.AddComponent<GalleryList>();
        list.browser = browser;
        UiKit.Label(root, "Heading", "Gallery", 54, new Vector2(0, -300), new Vector2(1200, 64), color: UiKit.AccentColor);
        string count = browser.Pages.Count == 1 ? "1 page" : browser.Pages.Count.ToString(CultureInfo.InvariantCulture) + " pages";
        UiKit.Label(root, "Help", count + " of toolkit components: Up / Down and Enter, or click one. Esc on a page comes back here.", 22,
            new Vector2(0, -250), new Vector2(1200, 32), color: UiKit.MutedTextColor);
        list.moreAbove = UiKit.Label(root, "MoreAbove", "", 20, new Vector2(0, FirstRowY - 34), new Vector2(400, 22), color: UiKit.MutedTextColor);
        list.moreBelow = UiKit.Label(root, "MoreBelow", "", 20, new Vector2(0, FirstRowY + (VisibleRows * RowStep) - 18), new Vector2(400, 22), color: UiKit.MutedTextColor);
        list.command = UiKit.Label(root, "Command", "", 22, new Vector2(-120, 312), new Vector2(900, 32), color: UiKit.MutedTextColor);
        UiKit.Button(root, "Quit", "Quit", new Vector2(555, 312), new Vector2(150, 44), Application.Quit, 24);

        list.rows = new Row[Math.Min(VisibleRows, browser.Pages.Count)];
        for (int r = 0; r < list.rows.Length; r++)
        {
            list.rows[r] = list.MakeRow(root, r);
        }
        if (browser.Pages.Count == 0)
        {
            UiKit.Label(root, "Empty", "no pages are registered", 30, Vector2.Zero, new Vector2(800, 40));
        }
        list.Refresh();
    }

    /// <summary>The point at the middle of a visible row, in logical 1280x720 window coordinates (what input scripts click).</summary>
    public static Vector2 RowCenter(int visibleRow) => new(640, 360 + FirstRowY + (visibleRow * RowStep));

    protected override void Update()
    {
        int count = browser.Pages.Count;
        if (count == 0)
        {
            return;
        }
        int keys = (Input.GetControlDown(Control.Down) ? 1 : 0) - (Input.GetControlDown(Control.Up) ? 1 : 0);
        if (keys != 0)
        {
            Select((browser.Selected + keys + count) % count);
        }
        float wheel = Input.MouseScrollDelta.Y;
        if (wheel != 0)
        {
            Select(Math.Clamp(browser.Selected + (wheel > 0 ? -1 : 1), 0, count - 1));
        }
        if (Input.GetControlDown(Control.Confirm))
        {
            browser.Open(browser.Selected);
        }
    }

    private void Select(int index)
    {
        if (index == browser.Selected)
        {
            return;
        }
        browser.Selected = index;
        Refresh();
    }

    private void Refresh()
    {
        int count = browser.Pages.Count;
        if (count == 0)
        {
            return;
        }
        browser.Selected = Math.Clamp(browser.Selected, 0, count - 1);
        offset = Math.Clamp(offset, Math.Max(0, browser.Selected - rows.Length + 1), browser.Selected);
        for (int r = 0; r < rows.Length; r++)
        {
            var row = rows[r];
            var page = browser.Pages[offset + r];
            bool selected = offset + r == browser.Selected;
            row.Title.Value = page.Title;
            row.Title.Color = selected ? UiKit.AccentColor : UiKit.TextColor;
            row.Name.Value = page.Name;
            row.Background.Color = selected ? SelectedRowColor : RowColor;
            row.Edge.SetActive(selected);
        }
        moreAbove.Value = offset > 0 ? "more above" : "";
        moreBelow.Value = offset + rows.Length < count ? "more below" : "";
        command.Value = "--gallery " + browser.Pages[browser.Selected].Name;
    }

    private Row MakeRow(Transform root, int r)
    {
        var size = new Vector2(RowWidth, RowHeight);
        var obj = UiKit.Node(root, "Row" + r.ToString(CultureInfo.InvariantCulture), UiKit.Center, new Vector2(0, FirstRowY + (r * RowStep)), size);
        var background = obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = background;
        button.OnClick.AddListener(() => browser.Open(offset + r));
        var edge = UiKit.Node(obj.Transform, "Edge", new Vector2(0f, 0.5f), new Vector2(4, 0), new Vector2(8, RowHeight));
        edge.AddComponent<Image>().Color = UiKit.AccentColor;
        var title = UiKit.Label(obj.Transform, "Title", "", 28, new Vector2(10, 0), new Vector2(RowWidth - 60, RowHeight), TextAnchor.MiddleLeft);
        var name = UiKit.Label(obj.Transform, "Name", "", 22, new Vector2(-10, 0), new Vector2(RowWidth - 60, RowHeight), TextAnchor.MiddleRight, UiKit.MutedTextColor);
        return new Row(background, edge, title, name);
    }

    private sealed record Row(Image Background, SceneObject Edge, Text Title, Text Name);
}
