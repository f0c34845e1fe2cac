using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Game;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Content.Audio;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Hosting;
using Mirrorbeat.TimeServer.Leaderboard;
using Npgsql;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.TimeServer.Tests;

/// <summary>Runs recorded once for all the tests, as the game records a player's best run.</summary>
public static class RecordedRuns
{
    private static readonly Lazy<string> first = new(() => Record(7));
    private static readonly Lazy<string> second = new(() => Record(5));

    /// <summary>A run from the title with --start and no jumps, to its first spike (seed 7).</summary>
    public static string First => first.Value;

    /// <summary>Another run of the same kind on another seed: another layout, another score.</summary>
    public static string Second => second.Value;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int), Lazy<string>> daily = new();

    /// <summary>A run of the same kind on day <paramref name="day"/>'s track, its random sequence from <paramref name="seed"/>.</summary>
    public static string Daily(int day, int seed = 7) => daily.GetOrAdd((day, seed), k => new Lazy<string>(() => Record(k.Item2, k.Item1))).Value;

    /// <summary>The day the test servers' clock stands at (see <see cref="BoardServer.Clock"/>).</summary>
    public const int Today = 20457;

    private static string Record(int seed, int? day = null)
    {
        // The engine is one per process: the server's replays wait while a run is recorded here.
        lock (RunVerifier.EngineGate)
        {
            Log.ClearSinks();
            if (!SoundBank.IsLoaded)
            {
                SoundBank.Use(SoundLibrary.CreateAll());
            }
            var game = new GameOptions { Headless = true, StartRun = true };
            var host = HeadlessHost.Start(new HeadlessSetup { Seed = seed, RecordAudioRequests = false });
            if (day is int d)
            {
                Track.Current = DailyTrack.For(d);
            }
            var archive = new RunArchive(null);
            using var recorder = new RunRecorder(game, archive);
            host.Runs = recorder;
            GameEntry.RegisterScenes(game);
            host.Boot();
            host.Frames(8 * 60);
            recorder.Finish();
            Assert.NotNull(archive.Best);
            return archive.Best!.ToText();
        }
    }
}

/// <summary>Where a test's scores live: a fresh SQLite file, or a fresh schema of the PostgreSQL that CI starts.</summary>
public static class Stores
{
    /// <summary>The connection string CI exports for its throwaway PostgreSQL; without it only SQLite is tested.</summary>
    public static string? Postgres => Environment.GetEnvironmentVariable("MIRRORBEAT_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    /// <summary>Both stores; a test of "postgresql" skips, saying why, where no PostgreSQL was given.</summary>
    public static string[] Names => ["sqlite", "postgresql"];

    public static TheoryData<string> Kinds => new(Names);

    /// <summary>
    /// The command-line settings that point a server at a new, empty store of that kind. Without a
    /// PostgreSQL to use, a test of it is skipped (its test must be a skippable one).
    /// </summary>
    public static string[] Fresh(string kind)
    {
        Skip.If(kind == "postgresql" && Postgres is null,
            "no PostgreSQL to test against: set MIRRORBEAT_TEST_POSTGRES to a connection string (.ci/run starts one and sets it)");
        if (kind == "sqlite")
        {
            string dir = Path.Combine(Path.GetTempPath(), "mirrorbeat-board-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            return ["--Leaderboard:Database=" + Path.Combine(dir, "board.db")];
        }
        string schema = "t" + Guid.NewGuid().ToString("N");
        using (var db = new NpgsqlConnection(Postgres))
        {
            db.Open();
            using var cmd = new NpgsqlCommand("CREATE SCHEMA " + schema, db);
            cmd.ExecuteNonQuery();
        }
        return ["--Leaderboard:Postgres=" + Postgres + ";Search Path=" + schema];
    }
}

/// <summary>A leaderboard server on a loopback port the system picks, over its own store.</summary>
public sealed class BoardServer : IAsyncDisposable
{
    private BoardServer(WebApplication app, LeaderboardStore store)
    {
        App = app;
        Store = store;
        Client = new HttpClient { BaseAddress = new Uri(app.Urls.Single()), Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>Noon of <see cref="RecordedRuns.Today"/>: the servers' today is pinned, so a daily run's day is known.</summary>
    public static TimeProvider Clock { get; } = new PinnedClock(DateTimeOffset.UnixEpoch.AddDays(RecordedRuns.Today).AddHours(12));

    public WebApplication App { get; }

    public HttpClient Client { get; }

    /// <summary>The same store the server uses, opened beside it, to see what it kept.</summary>
    public LeaderboardStore Store { get; }

    public string[] StoreArgs { get; private init; } = [];

    public static async Task<BoardServer> Start(string[] storeArgs, params string[] more)
    {
        // Few PBKDF2 rounds: the tests are about who may write, not about the hash's cost.
        string[] args = ["--urls", "http://127.0.0.1:0", "--Leaderboard:TokenIterations=1000", .. storeArgs, .. more];
        var app = TimeServerApp.Build(args, Clock);
        await app.StartAsync();
        var settings = new LeaderboardSettings();
        foreach (string a in storeArgs)
        {
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            if (a.StartsWith("--Leaderboard:Database=", StringComparison.Ordinal))
            {
                settings.Database = a[(eq + 1)..];
            }
            else if (a.StartsWith("--Leaderboard:Postgres=", StringComparison.Ordinal))
            {
                settings.Postgres = a[(eq + 1)..];
            }
        }
        return new BoardServer(app, LeaderboardStore.From(settings)) { StoreArgs = storeArgs };
    }

    public async Task<(int Status, JsonElement Body)> Send(string player, string token, string name, string run)
    {
        using var response = await Client.PostAsJsonAsync("/runs", new { player, token, name, run });
        return ((int)response.StatusCode, await response.Content.ReadFromJsonAsync<JsonElement>());
    }

    public async Task<(int Status, JsonElement Body)> Board(string pathAndQuery)
    {
        using var response = await Client.GetAsync(pathAndQuery);
        return ((int)response.StatusCode, await response.Content.ReadFromJsonAsync<JsonElement>());
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
    }
}

/// <summary>Players as their games make them: an id of 32 hex digits and a long secret token.</summary>
public static class Players
{
    public const string Alice = "a11ce0000000000000000000000000aa";
    public const string AliceToken = "alice-secret-token-0123456789abcdef";
    public const string Bob = "b0b00000000000000000000000000bbb";
    public const string BobToken = "bob-secret-token-0123456789abcdefgh";
}

/// <summary>A clock that always says the same moment.</summary>
public sealed class PinnedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
