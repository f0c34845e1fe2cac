using System.Diagnostics;
using System.Text.Json;

namespace Mirrorbeat.TimeServer.Tests;

/// <summary>
/// Two copies of the game on one machine, each a process of its own with its own folder, playing
/// the track of the day against one server: each best is replayed and ranked on the day's board,
/// where both stand; a run edited on its way there is refused.
/// </summary>
public sealed class TwoGamesTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "mirrorbeat-two-games-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task Two_games_see_each_others_verified_daily_scores_and_an_edited_run_is_refused()
    {
        await using var server = await BoardServer.Start(Stores.Fresh("sqlite"));
        string url = server.App.Urls.Single() + "/";
        string board = "daily-" + RecordedRuns.Today;

        // Each plays one day's run to its first spike; their seeds differ, so their runs do too.
        var ann = Play("ann", "Ann", 3, url);
        Assert.True(ann.Code == 0, ann.Stderr);
        var entries = await Rows(server, board, 1);
        var ben = Play("ben", "Ben", 5, url);
        Assert.True(ben.Code == 0, ben.Stderr);
        entries = await Rows(server, board, 2);

        Assert.Equal(["Ann", "Ben"], entries.Select(e => e.GetProperty("name").GetString()!).Order(StringComparer.Ordinal));
        foreach (var (who, row) in new[] { ("ann", entries.Single(e => e.GetProperty("name").GetString() == "Ann")), ("ben", entries.Single(e => e.GetProperty("name").GetString() == "Ben")) })
        {
            // Each row is the score the game kept as its day's best run.
            Assert.True(Hosting.RunReplay.TryRead(File.ReadAllText(Path.Combine(root, who, "mirrorbeat", "best-run@" + board + ".txt")), out var best, out _));
            Assert.Equal(best.Score, row.GetProperty("score").GetSingle());
        }
        Assert.Empty((await server.Board("/boards/main")).Body.GetProperty("entries").EnumerateArray());

        // Ann's best run with a better score written in, waiting in her outbox as a send that failed would.
        string edited = System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(Path.Combine(root, "ann", "mirrorbeat", "best-run@" + board + ".txt")),
            @"(?m)^result [0-9.]+", "result 99.5");
        string outbox = Path.Combine(root, "ann", "mirrorbeat", "leaderboard-outbox");
        Directory.CreateDirectory(outbox);
        File.WriteAllText(Path.Combine(outbox, "0123456789abcdef0123456789abcdef.run"), edited);
        var before = await server.Store.Census();

        var again = Run("ann", "--headless", "--seconds", "30", "--prefs", Prefs("ann"), "--leaderboard", url);

        Assert.True(again.Code == 0, again.Stderr);
        Assert.Contains("the run was not kept (422: replayed, the run ends at", again.Stderr, StringComparison.Ordinal);
        Assert.Equal(before, await server.Store.Census());
    }

    private (int Code, string Stdout, string Stderr) Play(string who, string name, int seed, string url)
    {
        Directory.CreateDirectory(Path.Combine(root, who, "mirrorbeat"));
        File.WriteAllText(Prefs(who), $$"""{"version":1,"entries":[{"key":"PlayerName","kind":"string","value":"{{name}}"}]}""");
        return Run(who, "--headless", "--daily", "--seconds", "8", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--prefs", Prefs(who), "--time-server", url, "--leaderboard", url);
    }

    private string Prefs(string who) => Path.Combine(root, who, "mirrorbeat", "prefs.json");

    /// <summary>The board's rows once it has <paramref name="count"/>: a run is replayed after its game may have gone, so the board is asked again for a while.</summary>
    private static async Task<List<JsonElement>> Rows(BoardServer server, string board, int count)
    {
        for (int i = 0; ; i++)
        {
            var (status, body) = await server.Board("/boards/" + board);
            var rows = body.GetProperty("entries").EnumerateArray().ToList();
            if ((status == 200 && rows.Count >= count) || i == 600)
            {
                Assert.Equal(count, rows.Count);
                return rows;
            }
            await Task.Delay(100);
        }
    }

    /// <summary>The game as built beside this test (its configuration's output), run with its folder under the test's own.</summary>
    private (int Code, string Stdout, string Stderr) Run(string who, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(GameDll());
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, who);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the game did not end");
        return (process.ExitCode, stdout, stderr.Result);
    }

    private static string GameDll()
    {
        // .../tests/Mirrorbeat.TimeServer.Tests/bin/CONFIGURATION/net10.0/
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = output.Name;
        string configuration = output.Parent!.Name;
        var repository = output.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        string dll = Path.Combine(repository, "src", "Mirrorbeat.Desktop", "bin", configuration, framework, "Mirrorbeat.dll");
        Assert.True(File.Exists(dll), "the game is not built at " + dll);
        return dll;
    }
}
