using System.Globalization;
using System.Text;
using System.Text.Json;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Play;

/// <summary>Where the last new best stands on the leaderboard, as the host heard it (null until it hears).</summary>
public interface ILeaderboardStanding
{
    /// <summary>"rank 12 of 340", or null while no answer has come for the last new best.</summary>
    string? Line { get; }

    /// <summary>The address that answers a board's top ten and the player's own row.</summary>
    string BoardUrl(string board);
}

/// <summary>
/// The leaderboard as the game sees it: only a line on the game-over card. The host fills in the
/// source when the player set a leaderboard; without one nothing here is built or shown.
/// </summary>
public static class LeaderboardStanding
{
    private static ILeaderboardStanding? source;

    static LeaderboardStanding() => ClassState.Register(typeof(LeaderboardStanding), () => source = null, nameof(source));

    public static ILeaderboardStanding? Source
    {
        get => source;
        set => source = value;
    }
}

/// <summary>
/// On the game-over card's NEW BEST: the run's rank once the leaderboard answers ("NEW BEST  -  rank
/// 12 of 340"). The answer comes in the background a moment after the card shows, so the label is
/// looked at every frame while it shows.
/// </summary>
public sealed class LeaderboardRankLine : Component
{
    public const string NewBestText = "NEW BEST";

    public Text label = null!;

    private string? shown;

    /// <summary>Puts the line on <paramref name="newBest"/> when a leaderboard is set; otherwise leaves the card as it is.</summary>
    public static void On(Text newBest)
    {
        if (LeaderboardStanding.Source is null)
        {
            return;
        }
        newBest.SceneObject.AddComponent<LeaderboardRankLine>().label = newBest;
    }

    protected override void Update()
    {
        string? line = LeaderboardStanding.Source?.Line;
        if (line == shown)
        {
            return;
        }
        shown = line;
        label.Value = line is null ? NewBestText : NewBestText + "  -  " + line;
    }
}

/// <summary>
/// Asks for a board when the card opens and writes its rows when the answer comes: the all-time
/// board first, and today's daily board at a press of the card's other-board button (there is a
/// daily board once the date check has found the day).
/// </summary>
public sealed class LeaderboardCard : Component
{
    public const string Board = "main";
    public const int MaxAnswerBytes = 32 * 1024;

    public Text rows = null!;

    /// <summary>Names the board shown; optional.</summary>
    public Text? showing;

    /// <summary>The button that turns to the other board; its caption is kept naming it. Optional.</summary>
    public Button? otherBoard;

    private WebRequest? asked;
    private bool daily;

    /// <summary>The board shown: "main", or today's "daily-DAY".</summary>
    public string Shown => daily && DailyTrack.Today is { } today ? today.Id : Board;

    /// <summary>Shows the other board: today's after the all-time one and back (the all-time one only, while the day is not known).</summary>
    public void TurnToOtherBoard()
    {
        daily = !daily && DailyTrack.Today is not null;
        Ask();
    }

    protected override void OnEnable()
    {
        daily = false;
        Ask();
    }

    private void Ask()
    {
        asked = LeaderboardStanding.Source is { } source ? PlatformServices.Http.Get(source.BoardUrl(Shown), maxBodyBytes: MaxAnswerBytes) : null;
        rows.Value = asked is null ? "no leaderboard is set" : "asking the leaderboard...";
        if (showing is not null)
        {
            showing.Value = Shown != Board ? "today, day " + StartupReport.Today.ToString(CultureInfo.InvariantCulture)
                : DailyTrack.Unavailable is { } why ? "all time  (today's board: " + why + ")" : "all time";
        }
        if (otherBoard is not null)
        {
            otherBoard.Interactable = DailyTrack.Today is not null;
            otherBoard.GetComponentInChildren<Text>(includeInactive: true)!.Value = Shown == Board ? "TODAY" : "ALL TIME";
        }
    }

    protected override void Update()
    {
        if (asked is not { IsDone: true } done)
        {
            return;
        }
        asked = null;
        rows.Value = done.Error is null && done.StatusCode == 200 && !done.Truncated ? RowsOf(done.Text) ?? Unreadable : Unreachable;
    }

    private const string Unreachable = "the leaderboard cannot be reached just now";
    private const string Unreadable = "the leaderboard's answer cannot be read";

    /// <summary>"1.  name  12.34" a line, then the player's own row; null for an answer of another shape.</summary>
    public static string? RowsOf(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
            {
                return null;
            }
            var text = new StringBuilder();
            foreach (var entry in entries.EnumerateArray().Take(10))
            {
                text.Append(Row(entry)).Append('\n');
            }
            if (text.Length == 0)
            {
                text.Append("nobody is on the board yet\n");
            }
            if (root.TryGetProperty("you", out var you) && you.ValueKind == JsonValueKind.Object)
            {
                text.Append("\nyou:  ").Append(Row(you));
            }
            return text.ToString().TrimEnd('\n');
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private static string Row(JsonElement row)
    {
        long rank = row.GetProperty("rank").GetInt64();
        string name = Printable(row.GetProperty("name").GetString() ?? "");
        float score = row.GetProperty("score").GetSingle();
        return string.Create(CultureInfo.InvariantCulture, $"{rank}.  {name}  {score:F2}");
    }

    /// <summary>A name as another player's server sent it: printable and at most 24 characters.</summary>
    private static string Printable(string name) =>
        new(name.Where(c => !char.IsControl(c) && char.GetUnicodeCategory(c) != UnicodeCategory.Format).Take(24).ToArray());
}
