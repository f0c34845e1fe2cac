using Mirrorbeat.Game.Core;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Lanes;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>Where the controller drops the rain: two drops a frame, one per lane, over x -16..16 and at whole heights 2..9.</summary>
public class RainPlacementTests
{
    [Fact]
    public void Each_frame_of_rain_puts_one_drop_in_each_lane_at_x_minus_16_to_16_and_a_whole_y_from_2_to_9()
    {
        GameTestState.Reset(seed: 11);
        var controller = Load(new GameOptions { Invincible = true });
        controller.StartGame();
        controller.IsRaining = true;
        Frames(2);
        var xs = new List<float>();
        var ys = new HashSet<float>();

        for (int frame = 0; frame < 600; frame++)
        {
            var next = PoolContents.Free(controller.rainDropPool).Take(2).ToArray();
            Frames(1);
            // Drops fall in the physics steps of the next frame: right after the frame that made
            // them they still stand where they were put.
            AssertPlaced(next[0], controller.topLevel, xs, ys);
            AssertPlaced(next[1], controller.bottomLevel, xs, ys);
        }

        Assert.Equal(new float[] { 2, 3, 4, 5, 6, 7, 8, 9 }, ys.Order());
        Assert.True(xs.Min() < -15.5f && xs.Max() > 15.5f, "the drops spread over the whole width");
        Assert.Equal(0, RunStats.PoolMisses);
    }

    private static void AssertPlaced(SceneObject drop, Level lane, List<float> xs, HashSet<float> ys)
    {
        Assert.True(drop.ActiveSelf);
        Assert.Same(lane.Transform, drop.Transform.Parent);
        Assert.Same(lane, drop.GetComponent<Raindrop>()!.levelDropIsAttachedTo);
        var p = drop.Transform.LocalPosition;
        Assert.InRange(p.X, -16f, 16f);
        Assert.InRange(p.Y, 2f, 9f);
        Assert.Equal(MathF.Round(p.Y), p.Y);
        Assert.Equal(1, p.Z);
        xs.Add(p.X);
        ys.Add(p.Y);
    }
}
