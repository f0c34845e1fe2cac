/*
 * Plays invincible attempts and compares the structure ids that each lane lays. FirstAttempt
 * resets the game, chooses the track and options, loads and starts a run, and Attempt then steps
 * the frames while Note picks up each new wall structure. With the same track on, the lists must
 * agree across restarts, seeds and frame rates, and differ between songs. With it off, they follow
 * the seed given to the reset. AssertTrackSeed checks the seed that the game's summary reports.
 */
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.Play;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>The same track every attempt: one fixed seed of the song lays the same structures in each lane, attempt after attempt.</summary>
public class SameTrackTests
{
    /// <summary>The structure ids each lane lays after its opening one over <paramref name="seconds"/> of an invincible attempt.</summary>
    private static (List<int> Top, List<int> Bottom) Attempt(KQUIManager controller, int seconds, int fps = 60)
    {
        var top = new List<int>();
        var bottom = new List<int>();
        Ground? lastTop = null, lastBottom = null;
        // The frame count scales with the rate, so the game time stays equal: 45 seconds are 2700
        // frames at 60 a second and 2115 at 47.
        for (int i = 0; i < seconds * fps; i++)
        {
            GameTestState.Host.Frame(1f / fps);
            Note(controller.topLevel, ref lastTop, top);
            Note(controller.bottomLevel, ref lastBottom, bottom);
        }
        return (top, bottom);
    }

    /// <summary>
    /// Looks only at the last wall in the lane, once a frame, and compares it by reference. Two
    /// structures in a row with the same id are therefore both noted, while one that stays last for
    /// many frames is noted once.
    /// </summary>
    private static void Note(Level level, ref Ground? last, List<int> ids)
    {
        var newest = level.walls.Count > 0 ? level.walls[^1] : null;
        if (newest is not null && !ReferenceEquals(newest, last))
        {
            // The opening structure (id 0) is laid with the lane, before any attempt begins.
            if (newest.structureId != 0)
            {
                ids.Add(newest.structureId);
            }
            last = newest;
        }
    }

    private static (List<int> Top, List<int> Bottom) FirstAttempt(int seed, bool sameTrack, int seconds, Track? track = null)
    {
        GameTestState.Reset(seed);
        // The track is put in place after the reset and before the load, so the scene is loaded
        // with it already current. Without one, the track stays as the reset left it.
        if (track is not null)
        {
            Track.Current = track;
        }
        GameTestState.Device.RecordRequests = false;
        var controller = Load(new GameOptions { Invincible = true, SameTrack = sameTrack });
        controller.StartGame();
        return Attempt(controller, seconds);
    }

    [Fact]
    public void Every_attempt_and_every_seed_lays_the_same_track_while_it_is_on_at_any_frame_rate()
    {
        var first = FirstAttempt(seed: 2, sameTrack: true, seconds: 45);
        // The restart goes straight into a new run under a new controller, so StartGame isn't
        // called again and the instance is read afresh after the frame.
        KQUIManager.Instance!.RestartGame();
        Frames(1);
        // A window at another frame rate: the score steps by other amounts, the track must not care.
        var again = Attempt(KQUIManager.Instance!, 45, fps: 47);
        var otherSeed = FirstAttempt(seed: 11, sameTrack: true, seconds: 45);

        // Two empty lists would also be equal, so the comparisons below mean something only once
        // enough structures were laid.
        Assert.True(first.Top.Count > 20, $"{first.Top.Count} structures");
        Assert.Equal(first.Top, again.Top);
        Assert.Equal(first.Bottom, again.Bottom);
        Assert.Equal(first.Top, otherSeed.Top);
        Assert.Equal(first.Bottom, otherSeed.Bottom);
        // The lanes still differ from each other, and the harder structures still wait for their time.
        Assert.NotEqual(first.Top, first.Bottom);
        // The first eight structures in the top lane must have id 1 or 2, and an id of 5 or more
        // must turn up somewhere in the 45 seconds.
        Assert.All(first.Top.Take(8), id => Assert.InRange(id, 1, 2));
        Assert.Contains(first.Top, id => id >= 5);
    }

    [Fact]
    public void Off_by_default_each_seed_lays_its_own_track_and_the_summary_says_which_seed_a_fixed_track_uses()
    {
        var one = FirstAttempt(seed: 2, sameTrack: false, seconds: 30);
        AssertTrackSeed("none");
        var other = FirstAttempt(seed: 11, sameTrack: false, seconds: 30);

        Assert.NotEqual(one.Top, other.Top);

        FirstAttempt(seed: 2, sameTrack: true, seconds: 1);
        AssertTrackSeed(LearnableTrack.SeedOf(SoundManager.IN_GAME_BACKGROUND_MUSIC).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(LearnableTrack.SeedOf("song"), LearnableTrack.SongSeed);
        // One id ends with the other, so a seed drawn from the ending alone would fail here.
        Assert.NotEqual(LearnableTrack.SeedOf("song"), LearnableTrack.SeedOf("titlesong"));
    }

    [Fact]
    public void A_song_from_a_file_lays_a_fixed_track_of_its_own_not_the_built_in_songs()
    {
        // Songs made here share clip, beat grid, chart and loop length and differ only in their
        // id, so a difference between two of their tracks comes from the id.
        static Track FileSong(string id) =>
            new(id, id, SoundManager.IN_GAME_BACKGROUND_MUSIC, BeatGrid.Uniform(BeatChart.StepSeconds), BeatChart.Code, BeatChart.LoopSeconds);

        var builtIn = FirstAttempt(seed: 2, sameTrack: true, seconds: 45);
        var song = FirstAttempt(seed: 2, sameTrack: true, seconds: 45, FileSong("file-0a1b2c"));
        AssertTrackSeed(LearnableTrack.SeedOf("file-0a1b2c").ToString(System.Globalization.CultureInfo.InvariantCulture));
        var sameSongOtherSeed = FirstAttempt(seed: 11, sameTrack: true, seconds: 45, FileSong("file-0a1b2c"));
        var otherSong = FirstAttempt(seed: 2, sameTrack: true, seconds: 45, FileSong("file-9f8e7d"));

        Assert.Equal(song.Top, sameSongOtherSeed.Top);
        Assert.Equal(song.Bottom, sameSongOtherSeed.Bottom);
        Assert.NotEqual(builtIn.Top, song.Top);
        Assert.NotEqual(song.Top, otherSong.Top);
    }

    private static void AssertTrackSeed(string expected)
    {
        var lines = new List<KeyValuePair<string, string>>();
        GameEntry.AppendSummary(lines);
        // Single also fails the test when the summary has no track_seed line or more than one.
        Assert.Equal(expected, lines.Single(l => l.Key == "track_seed").Value);
    }
}
