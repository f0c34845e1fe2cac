/*
 * Drives a run into a death and checks the timing and the effects of what follows: bursts, sounds,
 * pulses, camera shake, the marked spike, the frozen score and the game-over panel. The
 * constructor starts a seeded run, and most tests then call Kill and step frames, either directly
 * or through Watch, which turns changes in counters into times since the hit. Because time moves
 * only when frames are run, the expected moments are exact to about one frame, and the tolerances
 * are built from that frame length.
 */
using Mirrorbeat.Game.Core;
using System.Numerics;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.Play;
using ZOQ;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>From the spike to the game-over panel and beyond: what the controller does, and when.</summary>
public class DeathSequenceTests
{
    /// <summary>
    /// A burst may play either of these, so the two are counted together.
    /// </summary>
    private static readonly string[] Explosions = { SoundManager.EXPLOSION_2, SoundManager.EXPLOSION_3 };

    private readonly KQUIManager controller;

    public DeathSequenceTests()
    {
        // The fixed seed makes each test's run repeatable; 45 frames of 1/60 s then put 0.75 s of
        // running before any hit.
        GameTestState.Reset(seed: 3);
        controller = Load();
        controller.StartGame();
        Frames(45);
    }

    /// <summary>
    /// A running total over the device's whole record of plays, so callers compare two readings and
    /// do not use the number itself.
    /// </summary>
    private static int ExplosionsPlayed => GameTestState.Device.Plays.Count(Explosions.Contains);

    /// <summary>Runs frames after the hit and notes, in seconds since the hit, each burst and the panel.</summary>
    private (List<float> Bursts, List<float> Sounds, List<float> Pulses, float? Panel) Watch(float seconds)
    {
        // An event is found by reading the counters before and after a single frame. Several
        // events within one frame would therefore give one entry, and anything that happened
        // before the call is left out.
        var bursts = new List<float>();
        var sounds = new List<float>();
        var pulses = new List<float>();
        float? panel = null;
        // Rounded to whole frames: 0.45 s gives 27 frames, 3.5 s gives 210.
        int frames = (int)MathF.Round(seconds / Time.DefaultFrameSeconds);
        for (int i = 1; i <= frames; i++)
        {
            int booms = RunStats.Booms, played = ExplosionsPlayed, beats = RunStats.Beats;
            Frames(1);
            // Stamped with the end of the frame in which the change was seen, so a time can be up
            // to one frame late but not early.
            float t = i * Time.DefaultFrameSeconds;
            if (RunStats.Booms > booms)
            {
                bursts.Add(t);
            }
            if (ExplosionsPlayed > played)
            {
                sounds.Add(t);
            }
            if (RunStats.Beats > beats)
            {
                pulses.Add(t);
            }
            // Only the first frame with the panel up is noted; the value stays null if the panel
            // does not appear in the watched span.
            if (panel is null && controller.GameOverShown)
            {
                panel = t;
            }
        }
        return (bursts, sounds, pulses, panel);
    }

    [Fact]
    public void Bursts_come_from_0_4_s_every_0_2_s_the_panel_at_2_s_and_later_bursts_are_silent()
    {
        Kill(controller.bottomPlayer);

        var (bursts, sounds, pulses, panel) = Watch(3.5f);

        Assert.NotNull(panel);
        Assert.InRange(panel!.Value, 2f, 2f + Time.DefaultFrameSeconds + 1e-4f);
        // A burst in the same frame as the panel counts as part of the dying phase.
        var dying = bursts.Where(t => t <= panel.Value).ToList();
        var later = bursts.Where(t => t > panel.Value).ToList();
        Assert.InRange(dying[0], 0.4f, 0.4f + Time.DefaultFrameSeconds + 1e-4f);
        AssertEvery200Ms(dying);
        // From 0.4 to 2.0 s in steps of 0.2 s there are nine bursts; eight when frame rounding
        // pushes the last one past the panel.
        Assert.InRange(dying.Count, 8, 9);
        // Past the panel the same timer carries on at 0.2 s until the scene is reloaded. It is
        // already past 0.2 when the panel shows, so the first burst comes at once and what it
        // leaves over brings the second one early too; from then on the pace is even.
        Assert.InRange(later[0] - panel.Value, 0, Time.DefaultFrameSeconds + 1e-4f);
        Assert.InRange(later[1] - later[0], Time.DefaultFrameSeconds, 0.2f + 1e-4f);
        AssertEvery200Ms(later.Skip(1).ToList());
        // The 1.5 s left of the 3.5 s watched hold seven full steps of 0.2 s, plus possibly one
        // for the early start.
        Assert.InRange(later.Count, 7, 8);
        // Each burst while dying comes with a pulse and an explosion; none after the panel.
        Assert.Equal(dying, sounds);
        // Equal lists mean the same frames, not just the same number of events.
        Assert.Equal(dying, pulses);
    }

    private static void AssertEvery200Ms(List<float> times)
    {
        // Each gap may be off by one frame either way, so about 0.183 to 0.217 s passes. A list
        // with fewer than two times passes unchecked, which is why the caller also checks counts.
        for (int i = 1; i < times.Count; i++)
        {
            Assert.InRange(times[i] - times[i - 1], 0.2f - Time.DefaultFrameSeconds - 1e-4f, 0.2f + Time.DefaultFrameSeconds + 1e-4f);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a shake in the middle of a run, with the runners still moving
    public void A_shake_moves_the_cameras_on_both_axes_around_their_runners_and_ends_exactly_where_they_follow_them(bool death)
    {
        var runners = new[] { controller.topPlayer, controller.bottomPlayer };
        Vector3 Offset(Player runner) => runner.playerCamera.Transform.Position - runner.Transform.Position;
        // The camera's offset is taken before the shake starts. Working with offsets from the
        // runner cancels out the runner's own movement in the case where the run goes on.
        var rest = runners.Select(Offset).ToArray();
        Assert.Equal(5, rest[0].X);

        if (death)
        {
            Kill(controller.topPlayer);
        }
        else
        {
            controller.ShakeScreen(1, 0.6f);
        }
        var seen = new List<Vector3>[] { new(), new() };
        for (int i = 0; i < 40; i++)
        {
            Frames(1);
            for (int r = 0; r < 2; r++)
            {
                // What remains after removing the resting offset is the shake alone; it must stay
                // within 0.6 on each axis.
                var shake = Offset(runners[r]) - rest[r];
                Assert.InRange(MathF.Abs(shake.X), 0, 0.6f + 1e-4f);
                Assert.InRange(MathF.Abs(shake.Y), 0, 0.6f + 1e-4f);
                seen[r].Add(shake);
            }
        }
        for (int r = 0; r < 2; r++)
        {
            // More than 30 distinct values in 40 frames means the offset changes nearly every
            // frame on this axis.
            Assert.True(seen[r].Select(v => v.X).Distinct().Count() > 30, "the camera shakes sideways");
            Assert.True(seen[r].Select(v => v.Y).Distinct().Count() > 30, "the camera shakes up and down");
        }

        // The death keeps the shake going until its 2 s are over; then it runs out after 1 s more.
        Frames((int)((death ? 3.2f : 1.2f) / Time.DefaultFrameSeconds) - 40);
        for (int r = 0; r < 2; r++)
        {
            // Compared without a tolerance, so even a tiny drift left behind by the shake fails
            // the test.
            Assert.Equal(rest[r], Offset(runners[r]));
        }
        if (!death)
        {
            Assert.Equal("run", GameEntry.State);
        }
    }

    /// <summary>
    /// Looks at direct children only and throws if none has the name.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name) =>
        Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).SceneObject).First(c => c.Name == name);

    private static int[] Orders(SceneObject obj)
    {
        // Collects the orders of the object and its descendants, so comparing one object's minimum
        // with another's maximum shows that every part of the first draws above the second.
        var parts = new List<Mirrorbeat.Engine.Rendering.SpriteRenderer>();
        obj.GetComponentsInChildren(parts);
        return parts.Select(p => p.SortingOrder).ToArray();
    }

    [Fact]
    public void The_spike_that_killed_draws_over_the_runner_is_ringed_and_the_runner_flashes_white_then_fades_back()
    {
        // Nobody jumps: the first spike on the track ends the run through its own trigger.
        for (int i = 0; i < 1200 && controller.State == RunState.Run; i++)
        {
            // The loop is capped at 1200 frames, 20 s, so a run that meets no spike fails at the
            // next assertion and does not hang.
            Frames(1);
        }
        Assert.Equal(RunState.Dying, controller.State);
        // Either runner may be the one hit, so the roles are worked out from the flag.
        var runner = controller.topPlayer.DidThisPlayerDie ? controller.topPlayer : controller.bottomPlayer;
        var other = runner == controller.topPlayer ? controller.bottomPlayer : controller.topPlayer;
        var hit = runner.GetComponent<FatalHit>()!;
        var spike = hit.Spike!;
        Assert.NotNull(spike);
        Assert.InRange(MathF.Abs(spike.Transform.Position.X - runner.Transform.Position.X), 0, 1f);

        // Over the runner; its wall over its own lower half as before; the spike beside it untouched.
        Assert.True(Orders(spike.SceneObject).Min() > Orders(runner.SceneObject).Max());
        // The spike and its wall hang under one parent, which is how the matching wall is found.
        var structure = spike.Transform.Parent!.SceneObject;
        var wall = Child(structure, "Wall");
        Assert.True(Orders(wall).Min() > Orders(spike.SceneObject).Max());
        Assert.False(other.GetComponent<FatalHit>()!.mark.SceneObject.ActiveSelf);

        var ring = hit.mark;
        Assert.True(ring.SceneObject.ActiveInHierarchy);
        Assert.Equal(spike.Transform.Position.X, ring.Transform.Position.X, 0.001f);
        Assert.True(ring.SortingOrder > Orders(runner.SceneObject).Max());

        var body = Child(runner.SceneObject, "Body").GetComponent<Mirrorbeat.Engine.Rendering.SpriteRenderer>()!;
        bool White() => body.Color.r > 0.95f && body.Color.g > 0.95f && body.Color.b > 0.95f;
        Assert.True(White(), $"{body.Color} is no flash");
        // Five frames are about 0.08 s, still within the flash; 30 more bring it to about 0.58 s,
        // when the palette colour must be back exactly.
        Frames(5);
        Assert.True(White());
        Frames(30);
        Assert.Equal(Mirrorbeat.Game.Scenes.LaneArt.PaletteOf(runner.playerPosition).Runner, body.Color);
        Assert.Equal(FatalHit.SettledMarkAlpha, ring.Color.a, 0.001f);
    }

    [Fact]
    public void A_death_burst_is_placed_at_the_runner_that_died()
    {
        // Picked before the kill, because the pool's next object is the one the first burst will
        // take.
        var next = PoolContents.Next(controller.boomPool);
        var dead = controller.topPlayer.Transform.Position;

        Kill(controller.topPlayer);
        // Long enough for the burst at 0.4 s, too short for the one at 0.6 s.
        Watch(0.45f);

        Assert.True(next.ActiveSelf);
        Assert.Equal(new Vector3(dead.X, dead.Y, 3), next.Transform.Position);
        Assert.True(controller.topPlayer.DidThisPlayerDie);
        Assert.False(controller.bottomPlayer.DidThisPlayerDie);
    }

    [Fact]
    public void The_hit_freezes_the_score_stops_the_music_and_the_panel_shows_and_keeps_that_score()
    {
        Kill(controller.topPlayer);
        // Read straight after the hit, before any frame runs, as the reference for every later
        // score check.
        float atHit = controller.Score;

        Assert.Equal("dying", GameEntry.State);
        Assert.False(SoundManager.Instance!.backgroundMusicSource.IsPlaying);
        Assert.True(GameObjectMovement.ShouldPauseMovement);
        Assert.Equal(RigidbodyType2D.Static, controller.topPlayer.playerRigidBody.BodyType);
        Assert.Equal(RigidbodyType2D.Static, controller.bottomPlayer.playerRigidBody.BodyType);

        // Runs past the panel at 2 s, when the score is shown and saved.
        Watch(2.5f);

        Assert.Equal("game over", GameEntry.State);
        Assert.Equal(atHit, controller.Score);
        Assert.Equal("score:  " + atHit.ToString("F2"), controller.gameOverUIScore.Value);
        Assert.Equal(atHit, KQUIManager.PreviousScore);
        Assert.Equal(atHit, ExpandedPlayerPrefs.GetFloat(KQUIManager.BEST_SCORE_KEY, 0, false));
        Assert.False(controller.gameUI.ActiveSelf);
        Assert.True(controller.gameOverUI.ActiveSelf);
    }

    [Fact]
    public void While_the_time_scale_is_0_the_death_sequence_stands_still()
    {
        Kill(controller.topPlayer);
        // Uses up half of the 2 s. The 5 s spent paused must not count, so the panel is due 1 s
        // after resuming and not at once.
        Watch(1f);
        int booms = RunStats.Booms;

        controller.PauseGame();
        Watch(5f);
        Assert.Equal(booms, RunStats.Booms);
        Assert.False(controller.GameOverShown);

        controller.UnPauseGame();
        var (_, _, _, panel) = Watch(1.2f);
        Assert.NotNull(panel);
        Assert.InRange(panel!.Value, 1f - Time.DefaultFrameSeconds - 1e-4f, 1f + Time.DefaultFrameSeconds + 1e-4f);
    }

    [Fact]
    public void Showing_the_game_over_panel_twice_changes_nothing_the_second_time()
    {
        controller.Score = 5;
        controller.ShowGameOverUI();
        // A higher score and a hidden panel make a repeated run visible: it would save 50 or
        // switch the panel back on.
        controller.Score = 50;
        controller.gameOverUI.SetActive(false);

        controller.ShowGameOverUI();

        Assert.Equal("score:  5.00", controller.gameOverUIScore.Value);
        Assert.Equal(5, KQUIManager.PreviousScore);
        Assert.Equal(5, ExpandedPlayerPrefs.GetFloat(KQUIManager.BEST_SCORE_KEY, 0, false));
        Assert.False(controller.gameOverUI.ActiveSelf);
    }
}
