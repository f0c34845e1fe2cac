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

    private Dictionary<string, string> RunGame(params string[] args) => GameProcess.RunForSummary(folder, args);
}
