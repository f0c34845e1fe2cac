using Mirrorbeat.Game.Core;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Scenes;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Hosting.Tests;

/// <summary>The track of the day through the real title: one layout per day for everyone, its own records, and DAILY only once the day is known.</summary>
public class DailyTrackTests
{
    public DailyTrackTests()
    {
        Log.ClearSinks();
        if (!SoundBank.IsLoaded)
        {
            SoundBank.Use(SoundBank.CreateStandIns());
        }
    }

    /// <summary>A game whose time server answers <paramref name="day"/> (none: it cannot be reached), with --daily when asked.</summary>
    private static HeadlessHost Boot(int seed, int day, bool daily, string? timeServer = "http://127.0.0.1:5080/")
    {
        var host = HeadlessHost.Start(new HeadlessSetup { Seed = seed, RecordAudioRequests = false });
        if (day >= 0)
        {
            ((ScriptedHttp)PlatformServices.Http).AnswerNext(200, day.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        GameEntry.RegisterScenes(new GameOptions { Headless = true, Daily = daily, TimeServerUrl = timeServer });
        host.Boot();
        return host;
    }

    /// <summary>When a run of no jumps meets its first spike on day <paramref name="day"/> (the built-in track without one).</summary>
    private static float FirstDeath(int seed, int day)
    {
        var host = Boot(seed, day, daily: day >= 0);
        if (day < 0)
        {
            StartOnTitle.Pending = true;
            host.Frames(4 * 60);
            KQUIManager.Instance!.StartGame();
        }
        for (int i = 0; i < 20 * 60 && RunStats.FirstDeathScore < 0; i++)
        {
            host.Frame();
        }
        Assert.Equal(day >= 0 ? DailyTrack.IdOf(day) : Track.BuiltInId, KQUIManager.Instance!.Track.Id);
        return RunStats.FirstDeathScore;
    }

    [Fact]
    public void A_days_layout_is_everyones_whatever_their_seed_and_another_day_lays_another()
    {
        float three = FirstDeath(3, 20457);
        float five = FirstDeath(5, 20457);
        // (Many layouts share their first spike; the day before's does not.)
        float dayBefore = FirstDeath(3, 20456);
        float builtInThree = FirstDeath(3, -1);
        float builtInFive = FirstDeath(5, -1);

        Assert.True(three > 0);
        Assert.Equal(three, five);
        Assert.NotEqual(three, dayBefore);
        // Without the day's layout the seed decides, as it always did.
        Assert.NotEqual(builtInThree, builtInFive);
    }

    [Fact]
    public void DAILY_says_why_until_the_date_check_finds_the_day_and_then_plays_the_days_track_until_the_title()
    {
        var host = Boot(7, -1, daily: false);
        host.Frames(4 * 60);
        var game = KQUIManager.Instance!;
        var button = ScenePath.Find(ScenePath.Of(game.mainMenuPanel) + "/DailyButton")!.GetComponent<Button>()!;
        var note = ScenePath.Find(ScenePath.Of(game.mainMenuPanel) + "/DailyNote")!.GetComponent<Text>()!;

        // The time server cannot be reached: the check failed, so there is no day.
        Assert.Equal("unsuccessful", StartupReport.DateCheck);
        Assert.False(button.Interactable);
        Assert.Equal("no date from the time server", note.Value);
        button.Press();
        host.Frames(2);
        Assert.Equal(Track.BuiltInId, Track.Current.Id);

        StartupReport.Today = 20457;
        host.Frames(1);
        Assert.True(button.Interactable);
        Assert.Equal("day 20457", note.Value);
        game.PlayDaily();
        host.Frames(2);
        game = KQUIManager.Instance!;
        Assert.Equal("daily-20457", game.Track.Id);
        // The day's best is its own: the built-in track's records are under their plain keys.
        Assert.Equal("BestScore@daily-20457", game.Track.KeyOf("BestScore"));

        game.BackToTitle();
        host.Frames(2);
        Assert.Equal(Track.BuiltInId, KQUIManager.Instance!.Track.Id);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_time_server_DAILY_stays_on_the_title_greyed_and_says_what_it_needs(bool askedForDaily)
    {
        var host = Boot(7, -1, daily: askedForDaily, timeServer: null);
        host.Frames(4 * 60);
        var game = KQUIManager.Instance!;
        var button = ScenePath.Find(ScenePath.Of(game.mainMenuPanel) + "/DailyButton")!.GetComponent<Button>()!;
        var note = ScenePath.Find(ScenePath.Of(game.mainMenuPanel) + "/DailyNote")!.GetComponent<Text>()!;

        Assert.False(button.Interactable);
        Assert.Equal(DailyEntry.NeedsTimeServer, note.Value);
        button.Press();
        host.Frames(2);
        Assert.Equal(Track.BuiltInId, Track.Current.Id);
        // --daily says it needs a server rather than that a check found no day.
        Assert.Equal(askedForDaily, DailyOnTitle.Refused?.Contains("none is set", StringComparison.Ordinal) ?? false);
    }
}
