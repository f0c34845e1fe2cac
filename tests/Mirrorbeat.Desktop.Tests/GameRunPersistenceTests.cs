/*
 * Runs the game host inside the test process and checks the files it leaves. Run parses a command
 * line, plays it headless and turns the printed "key: value" lines into a dictionary, then wipes
 * the static state so that the next run can learn of the last one only through the disk. The
 * export tests call AudioExport directly and look at the folder it writes or the error it logs.
 */
using System.Globalization;
using Mirrorbeat.Desktop.Hosting;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>What a game run leaves on disk: the best score in the preference file, the exported sounds.</summary>
public sealed class GameRunPersistenceTests : IDisposable
{
    /// <summary>
    /// A new GUID per test instance keeps tests from seeing each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-persist-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Engine, log and preferences are static, so each test starts by clearing what earlier ones
    /// left there. The memory store keeps preferences off the disk until a run names a file.
    /// </summary>
    public GameRunPersistenceTests()
    {
        Engine.Engine.ResetForTests();
        Log.ClearSinks();
        PlayerPrefs.Use(new MemoryPreferenceStore());
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        Engine.Engine.ResetForTests();
        Log.ClearSinks();
        Directory.Delete(folder, recursive: true);
    }

    private static Dictionary<string, string> Run(params string[] args)
    {
        var parsed = CommandLineParser.Parse(args);
        Assert.True(parsed.Ok, parsed.Error);
        var stdout = new StringWriter();
        Assert.Equal(0, HeadlessHost.Run(parsed.Options!, stdout));
        var summary = new Dictionary<string, string>();
        foreach (string line in stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            // Every line must contain ": "; without it the index is -1 and the slice throws,
            // failing the test.
            summary[line[..colon]] = line[(colon + 2)..].TrimEnd('\r');
        }
        // Each run stands for a fresh process: nothing of the last one may be left in memory.
        Engine.Engine.ResetForTests();
        // The game keeps static state of its own that the engine reset above is not relied on to
        // clear.
        Game.GameEntry.ResetClassState();
        Log.ClearSinks();
        PlayerPrefs.Use(new MemoryPreferenceStore());
        return summary;
    }

    [Fact]
    public void The_best_score_of_a_run_that_died_survives_a_restart_of_the_game()
    {
        string prefs = Path.Combine(folder, "prefs.json");

        // Nobody presses jump, so the runners meet the first spikes within a few seconds.
        var first = Run("--headless", "--start", "--seconds", "20", "--seed", "5", "--prefs", prefs);
        Assert.Equal("game over", first["state"]);
        // The summary is parsed with the invariant culture, so a machine with a decimal comma
        // reads the same number.
        double best = double.Parse(first["best_score"], CultureInfo.InvariantCulture);
        Assert.True(best > 0, "the first run should have stored its score as the best");

        // No --start here, so the game stays on the title and can't earn a score; the best it
        // shows must come from prefs.json.
        var title = Run("--headless", "--seconds", "4", "--seed", "6", "--prefs", prefs);
        Assert.Equal("title", title["state"]);
        Assert.Equal(first["best_score"], title["best_score"]);
    }

    [Fact]
    public void Export_writes_every_generated_clip_as_a_wav_that_reads_back()
    {
        string target = Path.Combine(folder, "sounds");
        var output = new StringWriter();

        Assert.Equal(0, AudioExport.Run(target, output));

        string[] expected = ["song", "titlesong", "explosion2", "explosion3", "009_menu_option", "010_generic_button", "011_back_button", "009_back_button", "010a_button_click"];
        // Both sides are sorted because GetFiles promises no order. Equality also rejects extra
        // files.
        Assert.Equal(expected.Order(), Directory.GetFiles(target).Select(Path.GetFileNameWithoutExtension).Order());
        var song = WavFile.Decode("song", File.ReadAllBytes(Path.Combine(target, "song.wav")));
        // Length is in seconds; reading the file back checks that header and samples agree, not
        // merely that a file exists.
        Assert.True(song.Length >= 121.36f, $"song lasts {song.Length} s");
    }

    [Fact]
    public void Export_into_a_path_that_is_a_file_fails_with_a_logged_error()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        string blocker = Path.Combine(folder, "not-a-folder");
        // A file at the target path means no folder can be created there, which forces the
        // failure.
        File.WriteAllText(blocker, "x");

        Assert.Equal(1, AudioExport.Run(blocker, TextWriter.Null));
        Assert.Equal(1, sink.Count(LogLevel.Error));
    }
}
