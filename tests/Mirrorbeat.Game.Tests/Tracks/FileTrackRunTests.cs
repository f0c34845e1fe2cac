using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Scenes;
using Mirrorbeat.Game.Tracks;

using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Tracks;

/// <summary>
/// Whole runs on songs from files, with the look-ahead policy on the control: the spike slots pass
/// under the runners on the song's beats, at any tempo, and the run can be won.
/// </summary>
public sealed class FileTrackRunTests
{
    public static TheoryData<string, double, bool, double> Songs => new()
    {
        { "steady 60", 60, false, 0 },
        { "steady 90", 90, false, 0 },
        { "steady 128", 128, false, 0 },
        { "steady 160", 160, false, 0 },
        { "steady 200", 200, false, 0 },
        { "swing 120", 120, true, 0 },
        { "ramp 110", 110, false, 0.1 },
    };

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_spike_slots_pass_on_the_songs_beats_and_the_policy_survives(string name, double bpm, bool swing, double ramp)
    {
        // A 30-second song in a run of 75: the slots keep to the beat across the song's loops too.
        using var songs = new SongFolder();
        var made = BeatTestSet.Make(name, bpm, 30, swing: swing, ramp: ramp);
        var load = TrackLoader.Open(songs.WriteWav(name + ".wav", made.Samples), songs.Options(), CancellationToken.None, null);
        var track = Assert.IsType<Track>(load.Track);

        GameTestState.Reset(seed: 2);
        GameTestState.Device.RecordRequests = false;
        var controller = Load(new GameOptions { Autoplay = true, Track = track });
        controller.StartGame();
        var pace = BeatPace.Of(controller.Track)!;

        // How far each slot that has a beat passed under the top runner from it, by the song's clock.
        var misses = new List<double>();
        int slot = 0;
        double lastDistance = 0, lastTime = 0;
        for (int i = 0; i < 75 * 60 && !Player.DidPlayerHitASpike; i++)
        {
            Frames(1);
            double distance = controller.topPlayer.DistanceRun;
            double time = KQUIManager.Chart.SongTime;
            double at = BeatPace.FirstSlotDistance + slot * LaneTemplates.SlotSpacing;
            if (distance >= at)
            {
                // A frame in which the song looped has no time to tell between; its slot is a loop's anyway.
                if (time > lastTime && pace.TryBeatOfSlot(slot, out double beat))
                {
                    misses.Add(Math.Abs(lastTime + (time - lastTime) * (at - lastDistance) / (distance - lastDistance) - beat));
                }
                slot++;
            }
            (lastDistance, lastTime) = (distance, time);
        }

        Assert.False(Player.DidPlayerHitASpike, $"died at {controller.Score:F2} s");
        Assert.Equal(2, controller.Session.Passes.Completed);
        Assert.True(misses.Count > 2 * pace.SlotTimes.Count, $"only {misses.Count} slots passed on beats");
        misses.Sort();
        Assert.True(misses[misses.Count / 2] < 0.015, $"the median slot passed {misses[misses.Count / 2] * 1000:F0} ms off its beat");
        Assert.True(misses[^1] < 0.03, $"a slot passed {misses[^1] * 1000:F0} ms off its beat");
        // And those times are the song's own beats, or the halves and quarters between them.
        var beats = track.Grid.Beats;
        bool OnTheGrid(double t) => beats.Zip(beats.Skip(1)).Any(p =>
            Enumerable.Range(0, 4).Any(q => Math.Abs(p.First + (p.Second - p.First) * q / 4 - t) < 1e-3));
        Assert.All(pace.SlotTimes, t => Assert.True(OnTheGrid(t), $"slot at {t:F3} s is on no beat"));
    }

    [Fact]
    public void The_built_in_song_keeps_its_one_speed()
    {
        GameTestState.Reset(seed: 1);
        var controller = Load(new GameOptions { Autoplay = true });
        controller.StartGame();
        Frames(120);

        Assert.Null(BeatPace.Of(controller.Track));
        Assert.Equal(BeatPace.UsualSpeed, controller.topPlayer.vx);
    }
}
