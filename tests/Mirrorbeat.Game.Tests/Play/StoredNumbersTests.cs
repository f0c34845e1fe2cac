/*
 * Feeds number texts through a real preference file and follows them to the slider, the sound
 * sources and the title. Each case writes prefs.json into its own temporary folder, points
 * PlayerPrefs at it and only then loads the scene, because the values are read during the load.
 * The test then plays to a game over with a set score, to show that a bad stored best gives way to
 * a real one. Warnings are counted before and after that run.
 */
using System.Globalization;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Play;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>A hand-edited or damaged prefs.json, read through the desktop's file store: what the title makes of its numbers.</summary>
public sealed class StoredNumbersTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-numbers-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink log;

    public StoredNumbersTests()
    {
        log = GameTestState.Reset(seed: 3);
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A volume that is not finite counts as missing and gives the default of 1, while a finite one
    /// is clamped: 1.5 to 1 and -0.25 to 0. A best score that is negative or not finite shows as
    /// 0.00. A missing key gives the defaults without a warning.
    /// </summary>
    [Theory]
    [InlineData("NaN", null, 1f, "0.00", true, false)]
    [InlineData("Infinity", "NaN", 1f, "0.00", true, true)]
    [InlineData("-Infinity", "Infinity", 1f, "0.00", true, true)]
    [InlineData("1e39", "-Infinity", 1f, "0.00", true, true)] // too big for a float: reads as infinity
    [InlineData("1.5", "-3", 1f, "0.00", true, true)]
    [InlineData("-0.25", "1e39", 0f, "0.00", true, true)]
    [InlineData("0.4", "12.5", 0.4f, "12.50", false, false)]
    [InlineData("0", "0", 0f, "0.00", false, false)]
    [InlineData(null, null, 1f, "0.00", false, false)]
    public void Stored_numbers_that_make_no_sense_count_as_absent_or_are_clamped_with_one_warning_each(
        string? volume, string? best, float volumeUsed, string bestShown, bool volumeWarned, bool bestWarned)
    {
        string file = WritePrefs(("Volume", volume), ("BestScore", best));
        PlayerPrefs.Use(new FilePreferenceStore(file));

        var controller = Load();
        var sound = SoundManager.Instance!;
        Frames(30);

        Assert.Equal(volumeUsed, controller.GameVolume);
        Assert.Equal(volumeUsed, controller.volumeSlider.Value);
        Assert.Equal(volumeUsed, sound.backgroundMusicSource.Volume);
        Assert.Equal(volumeUsed, sound.uiAndOtherSource.Volume);
        Assert.Equal("best\n" + bestShown, controller.bestScoreText.Value);
        Assert.Equal(volumeWarned ? 1 : 0, Warnings("Volume"));
        Assert.Equal(bestWarned ? 1 : 0, Warnings("BestScore"));
        Assert.Equal(0, log.Count(LogLevel.Error));

        // A best score that was not a number must not stand in the way of a real one.
        controller.StartGame();
        controller.Score = 2.5f;
        controller.ShowGameOverUI();
        float storedBest = float.Parse(bestShown, CultureInfo.InvariantCulture);
        // A stored 12.5 stays above the run's 2.5, while a rejected best counts as 0 and lets 2.5
        // through. With NaN still in place, a plain greater-than comparison would never accept a
        // new best.
        Assert.Equal(MathF.Max(storedBest, 2.5f), PlayerPrefs.GetFloat(KQUIManager.BEST_SCORE_KEY));
        Assert.Equal(volumeWarned ? 1 : 0, Warnings("Volume"));
        Assert.Equal(bestWarned ? 1 : 0, Warnings("BestScore"));
    }

    /// <summary>
    /// Looks for the key in its quotation marks, so a longer key that contains the same word is not
    /// counted.
    /// </summary>
    private int Warnings(string key) => log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains('"' + key + '"', StringComparison.Ordinal));

    /// <summary>A prefs.json as the game writes it, with float entries given as their stored text (null leaves the key out).</summary>
    private string WritePrefs(params (string Key, string? Value)[] floats)
    {
        // The value goes in as a JSON string, because NaN and Infinity are not valid JSON numbers.
        // When both are null the list of entries is empty.
        var entries = floats.Where(f => f.Value is not null).Select(f => $"{{\"key\": \"{f.Key}\", \"kind\": \"float\", \"value\": \"{f.Value}\"}}");
        string file = Path.Combine(folder, "prefs.json");
        File.WriteAllText(file, "{\"version\": 1, \"entries\": [" + string.Join(", ", entries) + "]}");
        return file;
    }
}
