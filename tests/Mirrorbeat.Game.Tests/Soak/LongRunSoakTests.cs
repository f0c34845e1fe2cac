using Mirrorbeat.Game.Core;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.Play;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Game.Tests.Soak;

/// <summary>
/// A long invincible run, frame by frame at 60 fps as the game runs: the lanes must keep shifting
/// back so no coordinate drifts away, every pooled copy must come back to its pool (none lost, none
/// handed back twice), no object may be made (the lanes build every structure copy they can need
/// while they load), and nothing may throw or log an error however long the run lasts.
/// </summary>
public class LongRunSoakTests
{
    private const int RunFrames = 30 * 60 * 60;

    // Lanes shift back before the runner passes lane x 40 and drop whatever falls behind -55, so a
    // sound lane never holds anything near this.
    private const float CoordinateBound = 100;

    /// <summary>
    /// Half an hour of play (108,000 frames, about 20 s each in a Debug build). The chart's three
    /// rain toggles turn the start's weather round, so a dry start spends the half hour in rain
    /// (drops, splashes: the busiest state for pools and physics) and a wet start spends it dry
    /// (stars, star bursts).
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void Half_an_hour_keeps_lanes_bounded_and_pools_whole(int seed, bool wetStart) => Soak(seed, wetStart);

    private static void Soak(int seed, bool expectWetStart)
    {
        var log = GameTestState.Reset(seed);
        var controller = Load(new GameOptions { Headless = true, Invincible = true });
        controller.StartGame();
        Assert.True(controller.IsRaining == expectWetStart, $"seed {seed} no longer starts {(expectWetStart ? "wet" : "dry")}: pick a seed that does");
        var pools = PoolsOf(controller);
        var sizes = pools.Select(p => p.Pool.FreeCount + LiveCopiesOf(p.Pool)).ToArray();
        int objects = Engine.Engine.LiveObjectCount;

        for (int frame = 1; frame <= RunFrames; frame++)
        {
            GameTestState.Host.Frame();
            if (frame % 30 != 0 && frame != RunFrames)
            {
                continue;
            }
            AssertLaneBounded(controller.topLevel, frame);
            AssertLaneBounded(controller.bottomLevel, frame);
            for (int i = 0; i < pools.Length; i++)
            {
                int total = pools[i].Pool.FreeCount + LiveCopiesOf(pools[i].Pool);
                Assert.True(total == sizes[i], $"{pools[i].Name}: {total} copies free or in use at frame {frame}, {sizes[i]} at the start");
            }
            Assert.True(Engine.Engine.LiveObjectCount == objects, $"{Engine.Engine.LiveObjectCount} objects at frame {frame}, {objects} at the start");
        }

        Assert.Equal("run", GameEntry.State);
        Assert.NotEqual(expectWetStart, controller.IsRaining);
        Assert.Equal(0, RunStats.Deaths);
        Assert.InRange(RunStats.MaxAbsX, 0, CoordinateBound);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>The runner, every structure and every live decoration of a lane, in lane x.</summary>
    private static void AssertLaneBounded(Level lane, int frame)
    {
        void Check(Transform t, string what)
        {
            float x = t.LocalPosition.X;
            Assert.True(MathF.Abs(x) < CoordinateBound, $"{lane.levelPosition} lane: {what} at x {x} at frame {frame}");
        }

        Check(lane.player.Transform, "runner");
        foreach (var wall in lane.walls)
        {
            Check(wall.Transform, "structure");
        }
        foreach (var obj in lane.gameObjects)
        {
            Check(obj.Transform, obj.GetType().Name);
        }
    }

    private static (string Name, ObjectPooler Pool)[] PoolsOf(KQUIManager controller) =>
    [
        ("rain drops", controller.rainDropPool),
        ("bursts", controller.boomPool),
        ("streaks", controller.swipePool),
        ("top stars", controller.topLevel.starPool),
        ("top star bursts", controller.topLevel.starburstPool),
        ("top splashes", controller.topLevel.rainSplashPool),
        ("bottom stars", controller.bottomLevel.starPool),
        ("bottom star bursts", controller.bottomLevel.starburstPool),
        ("bottom splashes", controller.bottomLevel.rainSplashPool),
        ("top trail", controller.topPlayer.trailPool),
        ("bottom trail", controller.bottomPlayer.trailPool),
    ];

    /// <summary>Copies out of the pool: active objects whose pooled component belongs to it.</summary>
    private static int LiveCopiesOf(ObjectPooler pool)
    {
        int live = 0;
        var objects = SceneRuntime.Current.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed || !obj.ActiveSelf)
            {
                continue;
            }
            var pooled = obj.GetComponent<PoolableObject>();
            if (pooled is not null && ReferenceEquals(pooled.owner, pool))
            {
                live++;
            }
        }
        return live;
    }
}
