using System.Globalization;
using System.Numerics;
using System.Text;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The TRACKS card of the title: a heading, a page of rows (the built-in song first, then the song
/// files of the tracks folder, each with its best score), PREVIOUS and NEXT when there is more than
/// a page, a line that says where songs go, and BACK. The rows are built once and filled each time
/// the card opens, so the card's focus finds them as it finds any button. Built hidden.
/// </summary>
public sealed record TracksView(SceneObject Panel, Button[] Rows, Button Previous, Button Next, Text Page, Text Where, Button Back)
{
    /// <summary>Rows on one page: as many as fit between the heading and the note.</summary>
    public const int RowsPerPage = 8;

    /// <summary>Characters of a name a row shows; a longer one is cut with "...".</summary>
    public const int MaxNameShown = 44;

    public static readonly Vector2 CardSize = new(1120, 640);

    /// <param name="choose">Called with the row's index on the page when a row is pressed.</param>
    public static TracksView Build(Transform root, Action<int> choose, Action previous, Action next, Action back)
    {
        var panel = UiKit.Card(root, "TracksPanel", CardSize);
        var t = panel.Transform;
        UiKit.Label(t, "Heading", "TRACKS", 54, new Vector2(0, -265), new Vector2(1000, 70), color: UiKit.AccentColor);
        var rows = new Button[RowsPerPage];
        for (int i = 0; i < RowsPerPage; i++)
        {
            int row = i;
            rows[i] = UiKit.Button(t, "Row" + i.ToString(CultureInfo.InvariantCulture), "", new Vector2(0, -200 + (i * 50)), new Vector2(900, 44), () => choose(row), 24);
        }
        var page = UiKit.Label(t, "Page", "", 22, new Vector2(0, 196), new Vector2(300, 30), color: UiKit.MutedTextColor);
        var where = UiKit.Label(t, "Where", "", 20, new Vector2(0, 222), new Vector2(1060, 28), color: UiKit.MutedTextColor);
        var previousButton = UiKit.Button(t, "PreviousButton", "PREVIOUS", new Vector2(-330, 272), new Vector2(240, 50), previous, 26);
        var backButton = UiKit.Button(t, "BackButton", "BACK", new Vector2(0, 272), new Vector2(300, 50), back, 30);
        var nextButton = UiKit.Button(t, "NextButton", "NEXT", new Vector2(330, 272), new Vector2(240, 50), next, 26);
        var controls = panel.AddComponent<PanelControls>();
        controls.back = backButton;
        controls.confirm = rows[0];
        panel.SetActive(false);
        return new TracksView(panel, rows, previousButton, nextButton, page, where, backButton);
    }

    /// <summary>Fills the rows with page <paramref name="page"/> of <paramref name="captions"/> (<see cref="RowText"/>, one a track), hiding the rows past its end.</summary>
    public void Show(IReadOnlyList<string> captions, int page, string? folder)
    {
        int pages = PageCount(captions.Count);
        for (int i = 0; i < Rows.Length; i++)
        {
            int index = (page * RowsPerPage) + i;
            bool used = index < captions.Count;
            Rows[i].SceneObject.SetActive(used);
            if (used)
            {
                SettingsView.CaptionOf(Rows[i]).Value = captions[index];
            }
        }
        Previous.SceneObject.SetActive(pages > 1);
        Next.SceneObject.SetActive(pages > 1);
        Previous.Interactable = page > 0;
        Next.Interactable = page < pages - 1;
        Page.Value = pages > 1 ? string.Create(CultureInfo.InvariantCulture, $"page {page + 1} of {pages}") : "";
        Where.Value = folder is null
            ? "Drop a song file (WAV, OGG, MP3, FLAC) on the window to play it."
            : "Drop a song file on the window, or put WAV, OGG, MP3 or FLAC files in " + Shown(folder, 60);
    }

    /// <summary>Pages a listing of <paramref name="count"/> rows fills (one at least).</summary>
    public static int PageCount(int count) => Math.Max(1, (count + RowsPerPage - 1) / RowsPerPage);

    /// <summary>What a row says: the song's name and its best score, or that it was never played.</summary>
    public static string RowText(string name, float bestScore)
    {
        string best = bestScore > 0 ? "best " + bestScore.ToString("F2", CultureInfo.InvariantCulture) : "not played yet";
        return Shown(name, MaxNameShown) + "   -   " + best;
    }

    /// <summary>
    /// A name from outside as a label may show it: characters that draw nothing or move the text
    /// (controls, line breaks, direction overrides, a half pair) become '?', and a name longer than
    /// <paramref name="max"/> is cut with "..." without splitting a pair.
    /// </summary>
    public static string Shown(string name, int max)
    {
        var sb = new StringBuilder(Math.Min(name.Length, max + 3));
        for (int i = 0; i < name.Length; i++)
        {
            if (sb.Length >= max)
            {
                sb.Append("...");
                break;
            }
            char c = name[i];
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                if (sb.Length + 2 > max)
                {
                    sb.Append("...");
                    break;
                }
                sb.Append(c).Append(name[++i]);
                continue;
            }
            bool hidden = char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069') or '\u200E' or '\u200F';
            sb.Append(hidden ? '?' : c);
        }
        return sb.ToString();
    }
}

/// <summary>
/// The card shown while a song is opened: the song's name, a bar that fills as its beat is found,
/// how far in words, and BACK, which stops the work and returns to the title. Built hidden.
/// </summary>
public sealed record TrackProgressView(SceneObject Panel, Text Song, RectTransform Fill, Text Percent, Button Back)
{
    public const float BarWidth = 560;

    public static TrackProgressView Build(Transform root, Action back)
    {
        var panel = UiKit.Card(root, "TrackProgressPanel", new Vector2(700, 340));
        var t = panel.Transform;
        UiKit.Label(t, "Heading", "OPENING", 44, new Vector2(0, -118), new Vector2(600, 56), color: UiKit.AccentColor);
        var song = UiKit.Label(t, "Song", "", 26, new Vector2(0, -62), new Vector2(640, 36));
        var bar = UiKit.Node(t, "Bar", UiKit.Center, new Vector2(0, -4), new Vector2(BarWidth, 28));
        var barImage = bar.AddComponent<Image>();
        barImage.Color = new Mirrorbeat.Engine.Rendering.Color(0.2f, 0.22f, 0.32f, 1f);
        barImage.RaycastTarget = false;
        var fill = UiKit.Node(bar.Transform, "Fill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 28));
        var fillRect = fill.GetComponent<RectTransform>()!;
        fillRect.Pivot = new Vector2(0, 0.5f);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = UiKit.AccentColor;
        fillImage.RaycastTarget = false;
        var percent = UiKit.Label(t, "Percent", "", 24, new Vector2(0, 40), new Vector2(600, 32), color: UiKit.MutedTextColor);
        var backButton = UiKit.Button(t, "BackButton", "BACK", new Vector2(0, 110), new Vector2(300, 56), back, 30);
        panel.AddComponent<PanelControls>().back = backButton;
        panel.SetActive(false);
        return new TrackProgressView(panel, song, fillRect, percent, backButton);
    }

    /// <summary>Shows the song's name and an empty bar.</summary>
    public void Begin(string songName)
    {
        Song.Value = TracksView.Shown(songName, 48);
        shownPercent = -1;
        Set(0);
    }

    private int shownPercent = -1;

    /// <summary>Fills the bar to <paramref name="progress"/> (0..1); the words change only with the whole percent.</summary>
    public void Set(float progress)
    {
        progress = Math.Clamp(progress, 0, 1);
        Fill.SizeDelta = new Vector2(BarWidth * progress, Fill.SizeDelta.Y);
        int percent = (int)(progress * 100);
        if (percent != shownPercent)
        {
            shownPercent = percent;
            Percent.Value = percent.ToString(CultureInfo.InvariantCulture) + " %  -  finding the beat";
        }
    }
}
