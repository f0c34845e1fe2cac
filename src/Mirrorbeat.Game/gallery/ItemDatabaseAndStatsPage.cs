using System.Numerics;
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

    public static GalleryPage Page { get; } = new(Name, Title, Build);

    public static void Build()
    {
        PageFrame.AddCamera();

        var root = PageFrame.AddCanvas(Title).Transform;

        var database = ItemDatabase.Instance;
        var stats = GameStats.Instance;
        UiKit.Label(root, "Database", $"ItemDatabase.Instance: {database.GetType().Name}, loaded by its LoadDatabase hook (empty in the base)", 24, new Vector2(0, -220), new Vector2(1200, 40));
        UiKit.Label(root, "Stats", $"GameStats.Instance: {stats.GetType().Name}, set up by its InitializeGameStats hook (empty in the base)", 24, new Vector2(0, -180), new Vector2(1200, 40));

        var result = UiKit.Label(root, "Result", "press a button", 28, new Vector2(0, 160), new Vector2(1100, 60), color: UiKit.MutedTextColor);
        UiKit.Button(root, "Print", "PrintGameStats()", new Vector2(-380, 40), new Vector2(340, 70), () =>
        {
            string printed = stats.PrintGameStats();
            result.Value = printed.Length == 0 ? "PrintGameStats() returned the empty text" : printed;
        }, 28);
        UiKit.Button(root, "Reset", "ResetStats()", new Vector2(0, 40), new Vector2(340, 70), () =>
        {
            stats.ResetStats();
            result.Value = "ResetStats() ran: the base keeps no statistics";
        }, 28);
        UiKit.Button(root, "Save", "SaveStats()", new Vector2(380, 40), new Vector2(340, 70), () =>
        {
            stats.SaveStats();
            result.Value = "SaveStats() ran: the base saves nothing";
        }, 28);
    }
}
