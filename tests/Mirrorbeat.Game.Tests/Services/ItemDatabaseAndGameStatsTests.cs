/*
 * Checks the two base classes ItemDatabase and GameStats, first as they are and then through small
 * subclasses that fill in their hooks. The bases do nothing and log nothing; the subclasses show
 * that the hooks run during construction. Because of that, whatever a hook needs, such as the
 * resource store, has to be in place before the object is made.
 */
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Platform;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Services;

public sealed class ItemDatabaseAndGameStatsTests
{
    private readonly CapturingLogSink log;

    public ItemDatabaseAndGameStatsTests() => log = GameTestState.Reset();

    [Fact]
    public void Each_skeleton_is_one_base_object_made_on_first_use()
    {
        var database = ItemDatabase.Instance;
        var stats = GameStats.Instance;

        Assert.Same(database, ItemDatabase.Instance);
        Assert.Same(stats, GameStats.Instance);
        // Compares the exact type, so an instance of a subclass would fail here.
        Assert.Equal(typeof(ItemDatabase), database.GetType());
        Assert.Equal(typeof(GameStats), stats.GetType());
        Assert.Equal("", stats.PrintGameStats());
        stats.ResetStats();
        stats.SaveStats();
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_game_fills_in_the_hooks_which_run_as_the_object_is_made()
    {
        var database = new SwordDatabase();
        var stats = new JumpStats();

        Assert.Equal(1, database.Loads);
        // A resource that is not found gives null and a warning instead of an exception, so the
        // object is still made.
        Assert.Null(database.Swords);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == "Item database: no resource 'items/swords.json' of type String.");
        // Jumps starts at -1, so the 0 proves that the hook has run.
        Assert.Equal("jumps: 0", stats.PrintGameStats());
        stats.Jumps = 4;
        stats.ResetStats();
        Assert.Equal("jumps: 0", stats.PrintGameStats());
    }

    [Fact]
    public void The_database_loads_from_the_resource_store_the_host_installed()
    {
        var store = new MemoryResourceStore();
        store.Add("items/swords.json", "[\"sabre\"]");
        // Has to come before the constructor call, which already does the loading.
        PlatformServices.Resources = store;

        var database = new SwordDatabase();

        Assert.Equal("[\"sabre\"]", database.Swords);
        Assert.Empty(log.Lines);
    }

    private sealed class SwordDatabase : ItemDatabase
    {
        public int Loads { get; private set; }
        public string? Swords { get; private set; }

        protected override void LoadDatabase()
        {
            Loads++;
            Swords = LoadResource<string>("items/swords.json");
        }
    }

    private sealed class JumpStats : GameStats
    {
        /// <summary>
        /// C# runs the initializers of a derived class before the base constructor, so the hook
        /// called from there overwrites this -1 with 0 and not the other way round.
        /// </summary>
        public int Jumps { get; set; } = -1;

        public override string PrintGameStats() => $"jumps: {Jumps}";

        public override void ResetStats() => Jumps = 0;

        protected override void InitializeGameStats() => Jumps = 0;
    }
}
