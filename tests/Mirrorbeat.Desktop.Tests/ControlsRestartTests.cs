namespace Mirrorbeat.Desktop.Tests;

/// <summary>
/// Rebinding survives a real restart: one run of the game's own executable rebinds a control on
/// the controls card, clicking and pressing as a player does; the next runs, new processes on the
/// same preference file, start with the new key.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ControlsRestartTests : IDisposable
{
    // Logical 1280x720 places of what the first run clicks: OPTIONS on the title, SETTINGS on the
    // options card, CONTROLS on the settings card, then the Confirm row of the controls card.
    private const string RebindConfirmToK =
        """
        3.50 pointer down 640 482
        3.55 pointer up 640 482
        4.00 pointer down 640 338
        4.05 pointer up 640 338
        4.50 pointer down 830 490
        4.55 pointer up 830 490
        5.00 pointer down 270 178
        5.05 pointer up 270 178
        5.50 key press K
        """;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-controls-" + Guid.NewGuid().ToString("N"));

    public ControlsRestartTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_control_rebound_on_the_card_works_with_its_new_key_after_a_restart_and_its_old_key_no_longer()
    {
        string prefs = Path.Combine(folder, "prefs.json");

        var rebinding = Game(prefs, "rebind.txt", RebindConfirmToK, seconds: 6.5);
        Assert.Equal("title", rebinding["state"]);
        Assert.Contains("Confirm key K", File.ReadAllText(prefs), StringComparison.Ordinal);

        Assert.Equal("run", Game(prefs, "k.txt", "3.5 key press K", seconds: 5)["state"]);
        Assert.Equal("title", Game(prefs, "return.txt", "3.5 key press Return", seconds: 5)["state"]);
        // And without the stored controls, K starts nothing.
        Assert.Equal("title", Game(Path.Combine(folder, "fresh.json"), "k-fresh.txt", "3.5 key press K", seconds: 5)["state"]);
    }

    /// <summary>Runs the game headless in a process of its own and returns its summary.</summary>
    private Dictionary<string, string> Game(string prefs, string scriptName, string script, double seconds)
    {
        string scriptPath = Path.Combine(folder, scriptName);
        File.WriteAllText(scriptPath, script);
        return GameProcess.RunForSummary(folder,
            "--headless", "--seed", "1", "--prefs", prefs, "--input", scriptPath,
            "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
