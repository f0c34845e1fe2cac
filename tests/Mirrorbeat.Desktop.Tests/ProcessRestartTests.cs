using System.Diagnostics;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>
/// What outlives the process: the attempts in all, counted by one game, are there for the next,
/// which is a real second process of the built game (its headless mode) on the same preference
/// file; the attempts since the game started begin again at each start.
/// </summary>
public sealed class ProcessRestartTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-process-" + Guid.NewGuid().ToString("N"));

    public ProcessRestartTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_attempts_in_all_survive_a_process_restart_and_those_since_the_start_do_not()
    {
        string prefs = Path.Combine(folder, "prefs.json");
        string script = Path.Combine(folder, "restart.txt");
        // The splash takes the first 2.75 s; the run begins right after it.
        File.WriteAllText(script, "3.2 press Restart\n3.6 press Restart\n");

        var first = RunGame("--headless", "--start", "--seconds", "4", "--seed", "3", "--prefs", prefs);
        var second = RunGame("--headless", "--start", "--seconds", "4", "--seed", "3", "--prefs", prefs, "--input", script);
        var third = RunGame("--headless", "--seconds", "4", "--seed", "3", "--prefs", prefs);

        Assert.Equal(("1", "1", "0"), (first["attempts"], first["attempts_total"], first["restarts"]));
        Assert.Equal(("3", "4", "2"), (second["attempts"], second["attempts_total"], second["restarts"]));
        // A start that never leaves the title counts nothing, and the total stays as stored.
        Assert.Equal(("0", "4"), (third["attempts"], third["attempts_total"]));
        Assert.Contains("\"AttemptsTotal\"", File.ReadAllText(prefs), StringComparison.Ordinal);
    }

    /// <summary>Runs the built game as its own process and returns its summary lines.</summary>
    private Dictionary<string, string> RunGame(params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Mirrorbeat.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // Its log and lock go to a folder of this test, never the user's own.
        start.Environment["XDG_CONFIG_HOME"] = folder;
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "the game did not end");
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {stderr.Result}");
        var summary = new Dictionary<string, string>();
        foreach (string line in stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon > 0)
            {
                summary[line[..colon]] = line[(colon + 2)..].TrimEnd('\r');
            }
        }
        return summary;
    }

    // The test runner says where its dotnet is; otherwise the one on the path.
    private static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
