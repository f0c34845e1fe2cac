/*
 * Tests the visual effects of `KQUIManager`: picture pulses and flips, camera shakes, and the
 * pooled bursts and streaks with their colours. The constructor loads the scene without starting a
 * run, and each test triggers effects on the controller and steps frames to watch them. The pulse
 * and the flip keep their progress in static tweens, which the tests read next to the picture's
 * scale. Pooled objects are looked up before launch, because the launching calls are not used for
 * a result. Timings assume 60 frames a second.
 */
using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Play;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>Pulse, flip, shake and the coloured bursts and streaks, on the title where nothing else moves the cameras.</summary>
public class BeatEffectTests
{
    private readonly KQUIManager controller;

    /// <summary>
    /// The reset has to come before the load, so that the scene starts from clean state and the
    /// fixed seed.
    /// </summary>
    public BeatEffectTests()
    {
        GameTestState.Reset(seed: 6);
        controller = Load();
        Frames(1);
    }

    /// <summary>
    /// Read afresh on each use, so a test that needs the earlier scale must store it first.
    /// </summary>
    private Vector3 PictureScale => controller.gameImage.Transform.LocalScale;

    [Fact]
    public void Effect_colours_are_half_transparent_palette_entries_never_twice_in_a_row()
    {
        var seen = new HashSet<Color>();
        var last = controller.newColor();
        for (int i = 0; i < 500; i++)
        {
            var c = controller.newColor();
            Assert.NotEqual(last, c);
            Assert.Equal(0.5f, c.a);
            // Only the three colour channels are compared, because the effect colour carries its
            // own alpha of 0.5.
            Assert.Contains(KQUIManager.Palette, p => p.r == c.r && p.g == c.g && p.b == c.b);
            seen.Add(c);
            last = c;
        }
        Assert.Equal(5, seen.Count);
    }

    /// <summary>
    /// Burst, streak and player burst alternate, so the neighbours compared are of different calls
    /// and the rule is shown to hold across them. No frame runs in between, so nothing returns to a
    /// pool and the lists taken up front keep matching the launch order.
    /// </summary>
    [Fact]
    public void Bursts_and_streaks_launched_back_to_back_never_share_a_colour()
    {
        var booms = PoolContents.Free(controller.boomPool);
        var swipes = PoolContents.Free(controller.swipePool);
        var colours = new List<Color>();
        for (int i = 0; i < 15; i++)
        {
            controller.Boom();
            // Each round takes two bursts and one streak: round 3 uses bursts 6 and 7 and streak
            // 3. In all that is 30 bursts and 15 streaks, within the 50 each pool holds.
            colours.Add(booms[2 * i].GetComponent<Boom>()!.boomRenderer.Color);
            controller.Swipe();
            colours.Add(swipes[i].GetComponent<Swipe>()!.swipeRenderer.Color);
            controller.Boom(controller.topPlayer);
            colours.Add(booms[2 * i + 1].GetComponent<Boom>()!.boomRenderer.Color);
        }

        for (int i = 1; i < colours.Count; i++)
        {
            Assert.NotEqual(colours[i - 1], colours[i]);
        }
    }

    /// <summary>
    /// The 30 frames outlast the 0.3 s flip, so a flip that changed the scale would show. Tests
    /// that watch a flip therefore have to call `Beat` first.
    /// </summary>
    [Fact]
    public void Before_the_first_pulse_the_picture_keeps_its_scale_even_through_a_flip()
    {
        Assert.Null(KQUIManager.BeatTween);
        var scale = PictureScale;

        controller.Flip();
        Frames(30);

        Assert.Equal(scale, PictureScale);
    }

    [Fact]
    public void A_pulse_dips_the_picture_to_15_16_and_back_in_0_15_s_and_a_second_request_does_not_restart_it()
    {
        controller.Beat();
        var pulse = KQUIManager.BeatTween;
        float lowest = 1;
        int frames = 0;
        while (!pulse!.finished)
        {
            Frames(1);
            frames++;
            lowest = MathF.Min(lowest, PictureScale.X);
            // Frame 4 is close to the bottom of the dip, where a restart would show clearly. Both
            // the tween object and its value have to stay as they were.
            if (frames == 4)
            {
                float value = pulse.value;
                controller.Beat();
                Assert.Same(pulse, KQUIManager.BeatTween);
                Assert.Equal(value, KQUIManager.BeatTween!.value);
            }
        }

        // 0.15 s is 9 frames, with one more allowed for rounding. The lowest sample may lie
        // slightly above 0.9375, as no frame need fall exactly on the turning point.
        Assert.InRange(frames, 9, 10);
        Assert.InRange(lowest, 0.9375f, 0.94f);
        Assert.Equal(new Vector3(1, 1, PictureScale.Z), PictureScale);

        // Once the pulse has finished, a request is honoured again and makes a new tween.
        controller.Beat();
        Assert.NotSame(pulse, KQUIManager.BeatTween);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // mirrored: the lower lane's colours are on top then
    public void What_shows_around_a_pulsing_picture_continues_its_edges_never_the_windows_black(bool mirrored)
    {
        if (mirrored)
        {
            controller.Flip();
            Frames(30);
        }
        controller.Beat();
        // Four frames bring the picture close to its smallest, which leaves the widest border to
        // inspect.
        Frames(4);
        Assert.InRange(PictureScale.X, 0.93f, 0.95f);

        var rasteriser = new Mirrorbeat.Hosting.SoftwareRasteriser();
        Engine.Engine.Render(rasteriser);
        var screen = rasteriser.Screen;

        // The picture's edge sits 5 texels in at the sides: compare the outermost column with one
        // just inside the picture, row by row (a star or a drop may sit on a few of them).
        int alike = 0;
        for (int y = 0; y < screen.Height; y++)
        {
            var outside = screen[0, y];
            var inside = screen[8, y];
            // Must hold for every row, unlike the colour match, which may fail on a tenth of them.
            Assert.True(MathF.Max(outside.r, MathF.Max(outside.g, outside.b)) > 6 / 255f, $"row {y} is black");
            if (MathF.Abs(outside.r - inside.r) < 0.04f && MathF.Abs(outside.g - inside.g) < 0.04f && MathF.Abs(outside.b - inside.b) < 0.04f)
            {
                alike++;
            }
        }
        Assert.True(alike >= screen.Height * 9 / 10, $"{alike} of {screen.Height} rows match the picture's edge");
        var top = screen[screen.Width / 2, 0];
        var topInside = screen[screen.Width / 2, 5];
        Assert.Equal(topInside.b, top.b, 0.04f);
    }

    [Theory]
    [InlineData(0, 1f, -1f)]   // upright: turns to mirrored
    [InlineData(9, -1f, 1f)]   // half way (picture at zero height): back to upright from mirrored
    [InlineData(30, -1f, 1f)]  // mirrored: back to upright
    public void A_flip_turns_from_upright_to_mirrored_and_otherwise_from_mirrored_to_upright(int framesAfterFirstFlip, float from, float to)
    {
        // A flip does not show in the scale before the first pulse, so one is run first. Twelve
        // frames outlast its 0.15 s, which brings x back to 1 for the last assert.
        controller.Beat();
        Frames(12);
        if (framesAfterFirstFlip > 0)
        {
            controller.Flip();
            Frames(framesAfterFirstFlip);
        }

        // Nine frames into the first flip is half of 0.3 s. The second flip does not continue from
        // zero height: it starts at -1, just as from the fully mirrored state.
        controller.Flip();

        Assert.Equal(from, KQUIManager.FlipTween.start);
        Assert.Equal(to, KQUIManager.FlipTween.end);
        Assert.Equal(0.3f, KQUIManager.FlipTween.time);
        // The turn takes 18 frames; one more makes sure that it has ended.
        Frames(19);
        Assert.Equal(to, PictureScale.Y);
        Assert.Equal(1, PictureScale.X);
    }

    [Fact]
    public void A_shake_moves_both_cameras_alike_is_never_shortened_or_weakened_and_ends_exactly_on_the_origins()
    {
        var top = controller.topCamera.Transform;
        var bottom = controller.bottomCamera.Transform;
        var topOrigin = top.LocalPosition;
        var bottomOrigin = bottom.LocalPosition;

        controller.ShakeScreen(0.5f, 0.6f);
        int shaking = 0;
        float largestLate = 0;
        for (int i = 1; i <= 45; i++)
        {
            // If this request replaced the first, the shake would end about frame 12 and stay
            // within 0.2. Hence only offsets after frame 12 count towards `largestLate`, which
            // must exceed 0.2.
            if (i == 6)
            {
                // A shorter, weaker request in the middle changes neither length nor strength.
                controller.ShakeScreen(0.1f, 0.2f);
            }
            Frames(1);
            var offset = top.LocalPosition - topOrigin;
            // A zero offset counts as no shake, so `shaking` ends up as the last frame that moved
            // the cameras. For 0.5 s that is about frame 30, and the loop runs on to 45 to see
            // them at rest.
            if (offset == Vector3.Zero)
            {
                continue;
            }
            shaking = i;
            Assert.Equal(offset, bottom.LocalPosition - bottomOrigin);
            Assert.InRange(MathF.Abs(offset.X), 0, 0.6f);
            Assert.InRange(MathF.Abs(offset.Y), 0, 0.6f);
            Assert.Equal(0, offset.Z);
            if (i > 12)
            {
                largestLate = MathF.Max(largestLate, MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Y)));
            }
        }

        Assert.InRange(shaking, 29, 31);
        Assert.True(largestLate > 0.2f);
        Assert.Equal(topOrigin, top.LocalPosition);
        Assert.Equal(bottomOrigin, bottom.LocalPosition);
    }

    [Theory]
    [InlineData("chart burst", 0.75f)]
    [InlineData("death burst", 0.5f)]
    [InlineData("streak", 4f)]
    public void Bursts_and_streaks_live_their_time_and_the_sweep_hands_them_back(string kind, float lifetime)
    {
        var pool = kind == "streak" ? controller.swipePool : controller.boomPool;
        // Has to be taken before the launch, while the object that will be used is still the next
        // one in the pool.
        var obj = PoolContents.Next(pool);
        switch (kind)
        {
            case "chart burst":
                controller.Boom();
                break;
            case "death burst":
                controller.Boom(controller.topPlayer);
                break;
            default:
                controller.Swipe();
                break;
        }
        Assert.True(obj.ActiveSelf);
        if (kind != "death burst")
        {
            // Chart effects travel with the effects camera.
            Assert.Same(Camera.Main!.Transform, obj.Transform.Parent);
        }

        int frames = 0;
        // The longest lifetime, 4 s, is 240 frames, so the limit of 600 is met only if the object
        // is not handed back.
        while (obj.ActiveSelf && frames < 600)
        {
            Frames(1);
            frames++;
        }

        Assert.InRange(frames * Time.DefaultFrameSeconds, lifetime, lifetime + 3 * Time.DefaultFrameSeconds);
        Assert.Null(obj.Transform.Parent);
        // A full count of 50 shows that the object is back in the pool and not merely switched
        // off.
        Assert.Equal(50, pool.FreeCount);
        if (kind == "streak")
        {
            Assert.Equal(new Vector3(0.5f, 0.5f, 1), obj.Transform.LocalScale);
        }
    }
}
