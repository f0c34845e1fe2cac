using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// Gallery page for the title's TRACKS card and the card shown while a song opens: the card lists
/// a made-up folder (the built-in song first, a name in another script, one too long for a row,
/// more rows than a page), and pressing a row shows the progress card filling over two seconds of
/// game time, so the page plays the same in the window and headless. BACK on the progress card
/// stops it and brings the list back; a row that reaches the end says so under the card.
/// </summary>
public static class TrackCardsPage
{
    public const string Name = "TrackCards";
    public const string Title = "Tracks card and song progress";

    /// <summary>Game seconds the made-up opening takes.</summary>
    public const float OpeningSeconds = 2f;

    public static GalleryPage Page { get; } = new(Name, Title, Build) { Summary = AppendSummary };

    [ProcessWide("the page's made-up folder, never changed")]
    private static readonly TrackEntry[] Listing =
    [
        new("Mirrorbeat", null, 41.5f),
        new("Afterglow.ogg", "/music/Afterglow.ogg", 12.25f),
        new("breakbeat practice.wav", "/music/breakbeat practice.wav", 0),
        new("Caf\u00e9 del Mar (live).mp3", "/music/cafe.mp3", 3.5f),
        new("\u591c\u306e\u66f2 - \u30c6\u30b9\u30c8.flac", "/music/yoru.flac", 0),
        new("an extraordinarily long name of a song that a row has to cut before it reaches the edge.ogg", "/music/long.ogg", 7f),
        new("loop.wav", "/music/loop.wav", 0),
        new("metronome 120.wav", "/music/metronome.wav", 0),
        new("night drive.ogg", "/music/night.ogg", 22f),
        new("Zenith.mp3", "/music/zenith.mp3", 0),
    ];

    public static void Build()
    {
        PageFrame.AddCamera(PageFrame.Background);
        var root = PageFrame.AddCanvas(Title, "Heading").Transform;
        var keeper = root.SceneObject.AddComponent<TrackCardsKeeper>();
        keeper.tracks = TracksView.Build(root, keeper.Choose, keeper.PreviousPage, keeper.NextPage, Gallery.ReturnToList);
        // Down a little from the title's place, so the page's own heading stays clear above it.
        keeper.tracks.Panel.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 38);
        keeper.progress = TrackProgressView.Build(root, keeper.Cancel);
        keeper.status = UiKit.Label(root, "Status", "", 22, new Vector2(0, 340), new Vector2(1200, 30), color: UiKit.MutedTextColor);
        keeper.ShowList();
    }

    /// <summary>The page shown, the row opened last and how far its opening went.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var keeper = SceneObject.Find(PageFrame.CanvasName)?.GetComponent<TrackCardsKeeper>();
        var c = CultureInfo.InvariantCulture;
        lines.Add(new("tracks_listed", Listing.Length.ToString(c)));
        lines.Add(new("tracks_page", keeper is null ? "none" : (keeper.Page + 1).ToString(c)));
        lines.Add(new("track_opening", keeper?.Opening?.Name ?? "none"));
        lines.Add(new("track_progress", keeper is null ? "none" : keeper.Progress.ToString("F2", c)));
        lines.Add(new("tracks_status", keeper is null || keeper.status.Value.Length == 0 ? "none" : keeper.status.Value));
    }

    /// <summary>The page's listing.</summary>
    internal static IReadOnlyList<TrackEntry> Entries => Listing;

    /// <summary>The listing's rows as the card shows them.</summary>
    [ProcessWide("made once from the fixed listing")]
    internal static IReadOnlyList<string> Captions { get; } = TrackEntry.Captions(Listing);
}

/// <summary>Drives the page's two cards: the list and its pages, and the made-up opening of a row by game time.</summary>
public sealed class TrackCardsKeeper : Component
{
    public TracksView tracks = null!;
    public TrackProgressView progress = null!;
    public Text status = null!;

    /// <summary>The page of the list shown (from 0).</summary>
    public int Page { get; private set; }

    /// <summary>The row being opened, or null.</summary>
    public TrackEntry? Opening { get; private set; }

    /// <summary>How far the row being opened is, 0..1.</summary>
    public float Progress { get; private set; }

    public void ShowList()
    {
        tracks.Show(TrackCardsPage.Captions, Page, "/music");
        tracks.Panel.SetActive(true);
        progress.Panel.SetActive(false);
    }

    public void Choose(int row)
    {
        int index = (Page * TracksView.RowsPerPage) + row;
        if (index >= TrackCardsPage.Entries.Count)
        {
            return;
        }
        Opening = TrackCardsPage.Entries[index];
        Progress = 0;
        progress.Begin(Opening.Name);
        tracks.Panel.SetActive(false);
        progress.Panel.SetActive(true);
    }

    public void Cancel()
    {
        status.Value = "stopped opening " + TracksView.Shown(Opening?.Name ?? "", 48);
        Opening = null;
        ShowList();
    }

    public void NextPage() => Turn(1);

    public void PreviousPage() => Turn(-1);

    protected override void Update()
    {
        if (Opening is null)
        {
            return;
        }
        Progress = MathF.Min(1, Progress + (Time.DeltaTime / TrackCardsPage.OpeningSeconds));
        progress.Set(Progress);
        if (Progress >= 1)
        {
            status.Value = "opened " + TracksView.Shown(Opening.Name, 48) + ": the title would start a run on it now";
            Opening = null;
            ShowList();
        }
    }

    private void Turn(int by)
    {
        int turned = Math.Clamp(Page + by, 0, TracksView.PageCount(TrackCardsPage.Entries.Count) - 1);
        if (turned != Page)
        {
            Page = turned;
            tracks.Show(TrackCardsPage.Captions, Page, "/music");
        }
    }
}
