using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Play;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The LEADERBOARD card of the title, there only when the player set a leaderboard: the top ten of
/// the all-time board and the player's own row, fetched each time the card opens, and BACK. Built hidden.
/// </summary>
public sealed record LeaderboardView(SceneObject Panel, Text Rows, Button Back)
{
    public static LeaderboardView Build(Transform root, Action back)
    {
        var panel = UiKit.Card(root, "LeaderboardPanel", new Vector2(680, 600));
        UiKit.Label(panel.Transform, "Heading", "LEADERBOARD", 56, new Vector2(0, -236), new Vector2(600, 70), color: UiKit.AccentColor);
        var rows = UiKit.Label(panel.Transform, "Rows", "", 26, new Vector2(0, -10), new Vector2(620, 360));
        var backButton = UiKit.Button(panel.Transform, "BackButton", "BACK", new Vector2(0, 236), new Vector2(360, 66), back, 30);
        panel.AddComponent<PanelControls>().back = backButton;
        panel.AddComponent<LeaderboardCard>().rows = rows;
        panel.SetActive(false);
        return new LeaderboardView(panel, rows, backButton);
    }
}

/// <summary>Asks for the board when the card opens and writes its rows when the answer comes.</summary>
public sealed class LeaderboardCard : Component
{
    public const string Board = "main";
    public const int MaxAnswerBytes = 32 * 1024;

    public Text rows = null!;

    private WebRequest? asked;

    protected override void OnEnable()
    {
        asked = LeaderboardStanding.Source is { } source ? PlatformServices.Http.Get(source.BoardUrl(Board), maxBodyBytes: MaxAnswerBytes) : null;
        rows.Value = asked is null ? "no leaderboard is set" : "asking the leaderboard...";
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
