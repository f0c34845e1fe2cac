using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Game;
using Mirrorbeat.Game.Scenes;

using Mirrorbeat.Game.Audio;
namespace Mirrorbeat.Hosting.Tests;

/// <summary>The render check of a headless run: it sees the game's picture, changes nothing of the run, and measures the flashes.</summary>
public class RenderCheckTests
{
    private static readonly string[] TimingKeys = { "wall_ms", "us_per_frame_median", "us_per_frame_median_rain", "us_per_frame_median_dry", "us_per_frame_p99", "bytes_per_frame" };

    public RenderCheckTests()
    {
        Log.ClearSinks();
        if (!SoundBank.IsLoaded)
        {
            SoundBank.Use(SoundBank.CreateStandIns());
        }
    }

    private static (List<KeyValuePair<string, string>> Summary, RenderCheck? Check) Run(GameOptions game, int seconds, bool look)
    {
        var host = HeadlessHost.Start(new HeadlessSetup { Seed = 7, RecordAudioRequests = false });
        GameEntry.RegisterScenes(game);
        host.Boot();
        var check = look ? new RenderCheck() : null;
        var times = host.Run(seconds * 60, afterFrame: check is null ? null : _ => check.Look(host.Clock - host.FrameSeconds));
        var lines = new List<KeyValuePair<string, string>>();
        host.AppendSummary(lines, times);
        GameEntry.AppendSummary(lines);
        return (lines.Where(l => !TimingKeys.Contains(l.Key)).ToList(), check);
    }

    [Fact]
    public void Looking_at_every_frame_changes_nothing_of_the_run_and_sees_the_lanes()
    {
        var game = new GameOptions { Headless = true, StartRun = true, Autoplay = true };
        var (plain, _) = Run(game, 20, look: false);
        var (looked, check) = Run(game, 20, look: true);

        Assert.Equal(plain, looked);
        var screen = check!.Rasteriser.Screen;
        Assert.Equal((160, 90), (screen.Width, screen.Height));
        var luminance = new float[screen.PixelCount];
        screen.Luminance(luminance);
        // The dark skies fill most of the picture; the lit floor edges and the runners stand out.
        Assert.True(luminance.Count(l => l < 0.02f) > screen.PixelCount / 2);
        Assert.Contains(luminance, l => l > 0.3f);
    }

    [Theory]
    [InlineData(true, 130)] // the whole song
    [InlineData(false, 12)] // a death in the first seconds, its sequence and the game-over panel
    public void With_reduced_flashing_no_second_of_a_song_or_a_death_has_more_than_three_flashes(bool invincible, int seconds)
    {
        var (summary, check) = Run(new GameOptions { Headless = true, StartRun = true, Invincible = invincible, ReduceFlashing = true }, seconds, look: true);

        Assert.Equal(invincible ? "0" : "1", summary.Single(l => l.Key == "deaths").Value);
        Assert.InRange(check!.Counter!.MaxPerSecond, 0, 3);
    }
}
