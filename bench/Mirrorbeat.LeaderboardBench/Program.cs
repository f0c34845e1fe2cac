/*
 * Holds the pieces of a leaderboard load test, one picked by the first argument. "record" plays a
 * run headless and writes its text to a file, which "submit" later posts over and over to a
 * running server, printing throughput, status counts and latencies. "seed" fills a store directly,
 * without going through the server, and "hello" serves a bare page as a baseline to compare with.
 * Modes read their arguments by position, so a missing one throws; an unknown mode prints the
 * usage and returns 2.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Game;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Content.Audio;
using Mirrorbeat.Hosting;
using Mirrorbeat.TimeServer.Leaderboard;
using Mirrorbeat.Game.Scenes;

// hello URL                          the floor: the smallest ASP.NET app there is, on the same runtime
// seed (--db FILE | --pg CONN) N     N players with a best each on "main" (straight into the store)
// record SEED SECONDS OUT            an autoplayed run's best run, as the game keeps it, into OUT
// submit URL RUN SECONDS INFLIGHT    POST /runs for SECONDS with INFLIGHT at once, each from a new player
var c = CultureInfo.InvariantCulture;
switch (args.FirstOrDefault())
{
    case "hello":
        var builder = WebApplication.CreateSlimBuilder(["--urls", args[1]]);
        // Keeps per-request information logging out of the baseline's cost.
        builder.Logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning);
        var app = builder.Build();
        app.MapGet("/", () => "hello");
        // Blocks until the server is shut down.
        app.Run();
        return 0;
    case "seed":
        var settings = args[1] == "--pg" ? new LeaderboardSettings { Postgres = args[2] } : new LeaderboardSettings { Database = args[2] };
        var store = LeaderboardStore.From(settings);
        // Comes before the first Keep, which needs the store's tables in place.
        await store.Migrate();
        int n = int.Parse(args[3], c);
        // Made once and shared by the seeded players, so seeding does not pay for a hash per
        // player.
        var token = TokenHash.Make("bench-token-0123456789abcdef0123456789", 1);
        for (int i = 0; i < n; i++)
        {
            // The number as 32 hex digits, the same length as the ids "submit" makes. Seeding
            // again yields the same ids.
            string id = i.ToString("x32", c);
            // The multiplication scatters the bests instead of letting them rise with i: player 1
            // gets 80.19, player 2 gets 59.31. The first 10,007 players get different values
            // between 1.00 and 101.06.
            await store.Keep(new AcceptedRun(id, token, "", "player " + i.ToString(c), Boards.Main, 1 + (i * 7919 % 10007) / 100f, true, "seed-" + id), 0, tokenChecked: false);
        }
        Console.WriteLine($"seeded {n} players");
        return 0;
    case "record":
        Log.ClearSinks();
        SoundBank.Use(SoundLibrary.CreateAll());
        var game = new GameOptions { Headless = true, StartRun = true, Autoplay = true };
        var host = HeadlessHost.Start(new HeadlessSetup { Seed = int.Parse(args[1], c), RecordAudioRequests = false });
        var archive = new RunArchive(null);
        using (var recorder = new RunRecorder(game, archive))
        {
            // Attached before Boot, so the recorder is in place when the run's first frame comes.
            host.Runs = recorder;
            GameEntry.RegisterScenes(game);
            host.Boot();
            // 60 frames to each simulated second.
            host.Frames(int.Parse(args[2], c) * 60);
            // Ends the recording before the archive's best run is read below.
            recorder.Finish();
        }
        File.WriteAllText(args[3], archive.Best!.ToText());
        Console.WriteLine(string.Create(c, $"recorded a run of {archive.Best.Score:F2} s, {archive.Best.Frames.Count} frames, {new FileInfo(args[3]).Length} bytes"));
        return 0;
    case "submit":
        return await Submit(new Uri(args[1]), File.ReadAllText(args[2]), double.Parse(args[3], c), int.Parse(args[4], c));
    default:
        Console.Error.WriteLine("usage: hello URL | seed (--db FILE | --pg CONN) N | record SEED SECONDS OUT | submit URL RUN SECONDS INFLIGHT");
        return 2;
}

// Keeps inFlight senders busy for the given time and reports on their replies. Every request
// carries the same run text under a new player.
static async Task<int> Submit(Uri server, string run, double seconds, int inFlight)
{
    // Refuses before a single request is sent unless the address is a loopback one.
    if (!server.IsLoopback)
    {
        Console.Error.WriteLine("submit: this harness only talks to this machine");
        return 2;
    }
    using var client = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(120) };
    // Concurrent collections, because the senders resume on pool threads and write at the same
    // time.
    var statuses = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
    var latencies = new System.Collections.Concurrent.ConcurrentBag<double>();
    var clock = Stopwatch.StartNew();
    // Sends its next request only after the last was answered, so no more than inFlight are ever
    // open. The clock is checked only before sending, so a request begun in time is still waited
    // for and counted. A refused connection or a timeout throws and ends the test without figures.
    async Task Sender()
    {
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            string player = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            long start = Stopwatch.GetTimestamp();
            using var response = await client.PostAsJsonAsync("/runs", new { player, token = "bench-token-" + player, name = "bench", run });
            latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            statuses.AddOrUpdate((int)response.StatusCode, 1, (_, v) => v + 1);
        }
    }
    await Task.WhenAll(Enumerable.Range(0, inFlight).Select(_ => Sender()));
    // Taken after the last reply, so the rate covers the overrun past the asked seconds as well.
    double wall = clock.Elapsed.TotalSeconds;
    // 200 is the run kept, 409 the same run already kept by the first player: both were replayed in full.
    int replayed = statuses.GetValueOrDefault(200) + statuses.GetValueOrDefault(409);
    // Sorted so percentiles can be read by index: with 200 replies, p50 is index 100 and p99 index
    // 198.
    var sorted = latencies.Order().ToArray();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"replayed_per_s: {replayed / wall:F2}\nstatuses: {string.Join(" ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Key}x{s.Value}"))}\nlatency_ms_p50: {sorted[sorted.Length / 2]:F1}\nlatency_ms_p99: {sorted[(int)(sorted.Length * 0.99)]:F1}"));
    return 0;
}
