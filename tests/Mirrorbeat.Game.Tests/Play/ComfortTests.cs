/*
 * Compares the game with and without reduced motion and reduced flashing. One theory plays whole
 * runs twice from the same seed through Play and requires identical results; the other tests load
 * a scene, trigger an effect directly and inspect scales, colours or cameras after a number of
 * frames. The settings come in through GameOptions before loading, or are switched on GameSettings
 * in mid-scene, where one further frame must be enough for them to apply. Game state is static, so
 * it is reset before each test, and again by each Play.
 */
using System.Numerics;
using Mirrorbeat.Engine.Randomness;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Scenes;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>Reduce motion and reduce flashing: what each changes in the picture, and that no rule of the game changes with them.</summary>
public class ComfortTests
{
    public ComfortTests() => GameTestState.Reset(seed: 6);

    /// <summary>What a run did: the summary's game figures, which chart steps fired, the runners' path and the random sequence after it.</summary>
    private static (string[] Figures, int[] Steps, ulong Path, uint NextRandom) Play(int seed, GameOptions options, int frames)
    {
        GameTestState.Reset(seed);
        GameTestState.Device.RecordRequests = false;
        var controller = Load(options);
        controller.StartGame();
        // The raw bits of each coordinate are folded into a running hash, by XOR and then a
        // multiplication that must wrap at 64 bits. The multiplier is odd, so no step loses
        // information: if two runs differ in a single coordinate of a single frame, their hashes
        // differ too.
        ulong path = 14695981039346656037;
        for (int i = 0; i < frames; i++)
        {
            Frames(1);
            foreach (var runner in new[] { controller.topPlayer, controller.bottomPlayer })
            {
                var p = runner.Transform.Position;
                path = (path ^ BitConverter.SingleToUInt32Bits(p.X)) * 1099511628211;
                path = (path ^ BitConverter.SingleToUInt32Bits(p.Y)) * 1099511628211;
            }
        }
        var lines = new List<KeyValuePair<string, string>>();
        GameEntry.AppendSummary(lines);
        // The counts are copied, so the first run's result stays as it was while the second one
        // plays. The random value is drawn last: had a setting caused one draw more or fewer
        // during the run, the two sequences would stand at different places here.
        return (lines.Select(l => l.Key + ": " + l.Value).ToArray(), RunStats.StepFireCount.ToArray(), path, (uint)(GameRandom.Value * uint.MaxValue));
    }

    [Theory]
    [InlineData(3, true, 60 * 60, true, true)] // a minute of chart, flips, bursts and streaks
    [InlineData(1, false, 10 * 60, true, true)] // no jumps: a death, its shaken two seconds and the panel
    [InlineData(1, false, 10 * 60, true, false)]
    [InlineData(1, false, 10 * 60, false, true)]
    public void The_reduced_settings_keep_every_rule_the_same_steps_the_same_deaths_the_same_random_sequence(
        int seed, bool autoplay, int frames, bool motion, bool flashing)
    {
        // Both runs share seed, autoplay and length, so the two comfort settings are the only
        // difference. The summary must therefore hold no line that depends on them.
        var plain = Play(seed, new GameOptions { Autoplay = autoplay }, frames);
        var reduced = Play(seed, new GameOptions { Autoplay = autoplay, ReduceMotion = motion, ReduceFlashing = flashing }, frames);

        Assert.Equal(plain.Figures, reduced.Figures);
        Assert.Equal(plain.Steps, reduced.Steps);
        Assert.Equal(plain.Path, reduced.Path);
        Assert.Equal(plain.NextRandom, reduced.NextRandom);
        // Guards against an empty comparison: the runs without jumps must really reach a death,
        // where the shake and the ring happen.
        Assert.Contains(autoplay ? "deaths: 0" : "deaths: 1", plain.Figures);
    }

    [Fact]
    public void Reduced_motion_keeps_the_picture_at_full_size_through_a_pulse_and_cross_fades_a_flip()
    {
        var controller = Load(new GameOptions { ReduceMotion = true });
        Frames(1);
        controller.Beat();
        var shares = new List<float>();
        // The flip starts in the same frame as the pulse, so the loop covers both effects at once.
        controller.Flip();
        for (int i = 0; i < 20; i++)
        {
            Frames(1);
            Assert.Equal(new Vector2(1, 1), ScaleOf(controller.gameImage));
            // A hidden copy counts as a share of zero whatever its colour says, since it adds
            // nothing to the picture.
            shares.Add(controller.mirroredImage!.SceneObject.ActiveSelf ? controller.mirroredImage.Color.a : 0);
        }

        // The mirrored copy comes in steadily, is half there midway and whole once the flip is done.
        Assert.Equal(shares.Order(), shares);
        // No frame has to fall exactly on the midpoint of the fade, so a window around one half is
        // accepted.
        Assert.Contains(shares, s => s is > 0.35f and < 0.65f);
        Assert.Equal(1, shares[^1]);
        Assert.Equal(new Vector2(1, -1), ScaleOf(controller.mirroredImage!));

        // A second flip brings the upright picture back, so the copy has to be hidden again when
        // it ends.
        controller.Flip();
        Frames(20);
        Assert.False(controller.mirroredImage!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_reduced_motion_a_flip_squeezes_the_picture_through_nothing_and_the_copy_stays_hidden()
    {
        var controller = Load();
        Frames(1);
        controller.Beat();
        controller.Flip();
        float thinnest = 1;
        for (int i = 0; i < 20; i++)
        {
            Frames(1);
            // The height passes through zero and turns negative as the picture mirrors, hence the
            // absolute value. Frames only sample that movement, so the final check asks for less
            // than 0.1 and not for zero.
            thinnest = MathF.Min(thinnest, MathF.Abs(ScaleOf(controller.gameImage).Y));
            Assert.False(controller.mirroredImage!.SceneObject.ActiveSelf);
        }
        Assert.True(thinnest < 0.1f, $"thinnest {thinnest}");
    }

    [Fact]
    public void Reduced_motion_switched_on_in_the_middle_of_a_flip_applies_from_the_next_frame()
    {
        var controller = Load();
        Frames(1);
        controller.Beat();
        controller.Flip();
        Frames(8);
        // Makes sure the flip is still under way after eight frames; otherwise the full size
        // checked below would prove nothing.
        Assert.NotEqual(1, ScaleOf(controller.gameImage).Y);

        GameSettings.Motion.Set(true);
        Frames(1);

        Assert.Equal(new Vector2(1, 1), ScaleOf(controller.gameImage));
        Assert.True(controller.mirroredImage!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_death_shakes_the_cameras_unless_motion_is_reduced(bool reduced)
    {
        var controller = Load(new GameOptions { ReduceMotion = reduced });
        controller.StartGame();
        Frames(30);
        // The resting position is read before the death, because the shake is measured as distance
        // from it.
        var origin = controller.topCamera.Transform.LocalPosition;

        Kill(controller.topPlayer);
        float furthest = 0;
        for (int i = 0; i < 60; i++)
        {
            Frames(1);
            furthest = MathF.Max(furthest, Vector3.Distance(origin, controller.topCamera.Transform.LocalPosition));
        }

        if (reduced)
        {
            Assert.Equal(0, furthest);
        }
        else
        {
            // The upper bound is the diagonal of a shake of up to 0.6 on each of two axes, about
            // 0.85. The lower bound shows that the camera moved visibly at all.
            Assert.InRange(furthest, 0.05f, 0.6f * MathF.Sqrt(2));
        }
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.25f)]
    public void With_reduced_flashing_bursts_and_streaks_are_at_most_a_quarter_opaque(bool reduced, float alpha)
    {
        var controller = Load(new GameOptions { ReduceFlashing = reduced });
        Frames(1);
        // The free lists are read before launching, while the effects are still in their pools.
        // The test relies on the first free entry being the one handed out next.
        var booms = PoolContents.Free(controller.boomPool);
        var swipes = PoolContents.Free(controller.swipePool);

        controller.Boom();
        controller.Swipe();

        // No frame runs between launch and check, so this is the starting colour, before any
        // change over time.
        Assert.Equal(alpha, booms[0].GetComponent<Boom>()!.boomRenderer.Color.a);
        Assert.Equal(alpha, swipes[0].GetComponent<Swipe>()!.swipeRenderer.Color.a);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_death_ring_keeps_one_faint_colour_with_reduced_flashing_and_changes_colour_without(bool reduced)
    {
        var controller = Load(new GameOptions { ReduceFlashing = reduced });
        Frames(1);
        var booms = PoolContents.Free(controller.boomPool);
        var colours = new List<Color>();
        for (int i = 0; i < 10; i++)
        {
            // No frames pass between launches, so the rings stay out of the pool and launch i uses
            // free entry i.
            controller.Boom(controller.bottomPlayer);
            colours.Add(booms[i].GetComponent<Boom>()!.boomRenderer.Color);
        }

        if (reduced)
        {
            Assert.All(colours, c => Assert.Equal(EffectLauncher.DeathRingColor, c));
            Assert.True(EffectLauncher.DeathRingColor.a <= EffectLauncher.FaintAlpha);
        }
        else
        {
            // Only neighbouring launches are compared; a colour may return later in the ten.
            Assert.All(colours.Zip(colours.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        }
    }

    [Fact]
    public void With_reduced_flashing_the_effects_are_drawn_only_above_and_below_the_runners_band_exactly_where_they_were()
    {
        var controller = Load(new GameOptions { ReduceFlashing = true });
        Frames(1);
        var band = SceneObject.Find("EffectsCamera")!.GetComponent<EffectsBand>()!;

        // An empty mask leaves the full camera drawing nothing, while the cameras above and below
        // the band take over.
        Assert.Equal(0, band.full.CullingMask);
        Assert.True(band.above.Enabled && band.below.Enabled);
        float top = band.above.PixelRect.YMax, bottom = band.below.PixelRect.Y;
        // Pixel rows count downwards from the top, so this says that the band's two edges lie
        // equally far from the picture's middle.
        Assert.Equal(GamePicture.Height - bottom, top, 3);
        // A point of the effects' world lands on the same pixel of the picture as it did in the full view.
        var full = band.full.WorldToPixel();
        // Two points above the band and one below it, each projected by the camera that now draws
        // there.
        foreach (var (camera, y) in new[] { (band.above, 4.2f), (band.above, 2.0f), (band.below, -3.9f) })
        {
            var world = new Vector2(5.5f, y);
            Assert.Equal(Vector2.Transform(world, full).X, Vector2.Transform(world, camera.WorldToPixel()).X, 2);
            Assert.Equal(Vector2.Transform(world, full).Y, Vector2.Transform(world, camera.WorldToPixel()).Y, 2);
        }

        // The runners, standing or at the top of a jump, and their glow turned on its corner, lie in the band.
        var lane = controller.topCamera;
        // Standing height, plus the jump, plus half the diagonal of the glow: its side is 1.7
        // runner sizes, and half of that times the root of two is about 1.2 runner sizes.
        float reach = Player.StandingHeight + 1.45f + LaneArt.RunnerSize * 1.7f / 2 * MathF.Sqrt(2);
        float highest = Vector2.Transform(new Vector2(lane.Transform.Position.X, reach), lane.WorldToPixel()).Y;
        float lowest = Vector2.Transform(new Vector2(lane.Transform.Position.X, Player.StandingHeight - 0.6f), lane.WorldToPixel()).Y;
        // A larger reach gives a smaller pixel row, so the highest point is the one that could
        // cross the band's top edge. The picture's middle is the other limit, as the top lane is
        // measured.
        Assert.InRange(highest, top, GamePicture.Height / 2f);
        Assert.InRange(lowest, top, GamePicture.Height / 2f);

        GameSettings.Flashing.Set(false);
        Frames(1);
        // Switching the setting off must undo the split within one frame: the full camera gets
        // back the single bit of the effects layer.
        Assert.Equal(1 << Layers.Effects, band.full.CullingMask);
        Assert.False(band.above.Enabled || band.below.Enabled);
    }

    private static Vector2 ScaleOf(Mirrorbeat.Engine.UI.RawImage image)
    {
        // Depth is dropped, so that tests can compare width and height as one value, where a
        // negative height means mirrored.
        var s = image.Transform.LocalScale;
        return new Vector2(s.X, s.Y);
    }
}
