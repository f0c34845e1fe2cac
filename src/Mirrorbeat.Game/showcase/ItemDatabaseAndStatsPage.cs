using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.UI;
using ZOQ;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// Gallery page for the item database and game stats skeletons: both are made on first use, and
/// buttons call the statistics operations and show what the base versions answer (nothing yet: a
/// game fills them in).
/// </summary>
public static class ItemDatabaseAndStatsPage
{
    public const string Name = "ItemDatabaseAndStats";
    public const string Title = "Item database and game stats";

    public static GalleryPage Page { get; } = new(Name, Title, Build) { Summary = AppendSummary };

    public static void Build()
    {
        PageFrame.AddCamera();

        var canvasObject = PageFrame.AddCanvas(Title);
        var root = canvasObject.Transform;

        var database = ItemDatabase.Instance;
        var stats = GameStats.Instance;
        UiKit.Label(root, "Database", $"ItemDatabase.Instance: {database.GetType().Name}, loaded by its LoadDatabase hook (empty in the base)", 24, new Vector2(0, -220), new Vector2(1200, 40));
        UiKit.Label(root, "Stats", $"GameStats.Instance: {stats.GetType().Name}, set up by its InitializeGameStats hook (empty in the base)", 24, new Vector2(0, -180), new Vector2(1200, 40));

        var result = UiKit.Label(root, "Result", "press a button", 28, new Vector2(0, 160), new Vector2(1100, 60), color: UiKit.MutedTextColor);
        var calls = canvasObject.AddComponent(new StatsCalls { result = result });
        UiKit.Button(root, "Print", "PrintGameStats()", new Vector2(-380, 40), new Vector2(340, 70), () => calls.Run("PrintGameStats()", () =>
        {
            string printed = stats.PrintGameStats();
            return printed.Length == 0 ? "PrintGameStats() returned the empty text" : printed;
        }), 28);
        UiKit.Button(root, "Reset", "ResetStats()", new Vector2(0, 40), new Vector2(340, 70), () => calls.Run("ResetStats()", () =>
        {
            stats.ResetStats();
            return "ResetStats() ran: the base keeps no statistics";
        }), 28);
        UiKit.Button(root, "Save", "SaveStats()", new Vector2(380, 40), new Vector2(340, 70), () => calls.Run("SaveStats()", () =>
        {
            stats.SaveStats();
            return "SaveStats() ran: the base saves nothing";
        }), 28);
    }

    /// <summary>Which singletons the page holds, how many calls ran, the last one with what it answered, and what the calls logged.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var calls = SceneObject.Find(PageFrame.CanvasName)?.GetComponent<StatsCalls>();
        lines.Add(new("items_database", ItemDatabase.Instance.GetType().Name));
        lines.Add(new("items_stats", GameStats.Instance.GetType().Name));
        lines.Add(new("items_calls", (calls?.Count ?? 0).ToString(CultureInfo.InvariantCulture)));
        lines.Add(new("items_last_call", calls?.Last ?? "none"));
        lines.Add(new("items_logged", (calls?.Logged ?? 0).ToString(CultureInfo.InvariantCulture)));
    }
}

/// <summary>The page's calls: how many ran, the last with its answer (shown), and the log lines they wrote.</summary>
public sealed class StatsCalls : Component, ILogSink
{
    public Text? result;
    private bool running;

    public int Count { get; private set; }

    /// <summary>The last call and what it answered, one line.</summary>
    public string? Last { get; private set; }

    /// <summary>Log lines written while a call ran (the base versions write none).</summary>
    public int Logged { get; private set; }

    /// <summary>Runs a call, counting what it logs, and shows what it answered.</summary>
    public void Run(string call, Func<string> operation)
    {
        string answer;
        running = true;
        try
        {
            answer = operation();
        }
        finally
        {
            running = false;
        }
        Count++;
        Last = call + " -> " + answer.ReplaceLineEndings(" / ");
        if (result is not null)
        {
            result.Value = answer;
        }
    }

    void ILogSink.Write(LogLevel level, string message)
    {
        if (running)
        {
            Logged++;
        }
    }

    protected override void OnEnable() => Log.AddSink(this);

    protected override void OnDisable() => Log.RemoveSink(this);
}
