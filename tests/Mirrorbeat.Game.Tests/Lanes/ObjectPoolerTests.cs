/*
 * Checks the object pool by itself with a small template, then what happens when the spawners of a
 * loaded game find their pool empty. The pool works as a queue of inactive copies: GetObject takes
 * from the front or answers null, and ReturnToPool switches a copy off and puts it at the back.
 * The last test loads the whole game, drains one pool and triggers the matching spawner, which
 * must count a miss and let the run go on.
 */
using Mirrorbeat.Game.Core;
using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Lanes;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Lanes;

public class ObjectPoolerTests
{
    public ObjectPoolerTests() => GameTestState.Reset(seed: 5);

    /// <summary>
    /// The smallest object a pool can be tested with; its PoolableObject lets a copy send itself
    /// back through its owner.
    /// </summary>
    private static Prefab Template() => new("Thing", () =>
    {
        var obj = new SceneObject("Thing");
        obj.AddComponent<PoolableObject>();
        return obj;
    });

    [Fact]
    public void Copies_go_out_in_the_order_made_and_one_handed_back_waits_behind_the_others()
    {
        var pool = new ObjectPooler(3, Template());
        var a = pool.GetObject()!;
        var parent = new SceneObject("Parent");
        a.Transform.SetParent(parent.Transform, worldPositionStays: false);
        a.Transform.LocalPosition = new Vector3(4, 5, 6);
        a.SetActive(true);

        // The owner has to be set first, since the copy's own ReturnToPool goes through it to find
        // the pool.
        a.GetComponent<PoolableObject>()!.owner = pool;
        a.GetComponent<PoolableObject>()!.ReturnToPool();

        Assert.False(a.ActiveSelf);
        Assert.Null(a.Transform.Parent);
        // The copy is unparented where it stood and is not sent back to the waiting place at (100,
        // 100, 0) that fresh copies have.
        Assert.Equal(new Vector3(4, 5, 6), a.Transform.Position);
        var b = pool.GetObject()!;
        var c = pool.GetObject()!;
        Assert.NotSame(a, b);
        Assert.NotSame(b, c);
        Assert.NotSame(a, c);
        // With three copies, a comes round again on the fourth request, after b and c.
        Assert.Same(a, pool.GetObject());
        // Fresh copies wait out of sight, inactive and unparented.
        Assert.All(new[] { b, c }, o =>
        {
            Assert.False(o.ActiveSelf);
            Assert.Null(o.Transform.Parent);
            Assert.Equal(new Vector3(100, 100, 0), o.Transform.Position);
        });
    }

    [Fact]
    public void A_pool_that_keeps_its_copies_under_their_parent_hands_one_back_where_it_stands()
    {
        var pool = new ObjectPooler(1, Template(), staysUnderParent: true);
        var a = pool.GetObject()!;
        var parent = new SceneObject("Parent");
        // The same mirroring as the lower lane. Local y 5 is world y -5 here, so a copy detached
        // or placed anew on its return would show up in the checks below.
        parent.Transform.LocalScale = new Vector3(1, -1, 1);
        a.Transform.SetParent(parent.Transform, worldPositionStays: false);
        a.Transform.LocalPosition = new Vector3(4, 5, 6);
        a.SetActive(true);

        pool.ReturnToPool(a);

        Assert.False(a.ActiveSelf);
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Equal(new Vector3(4, 5, 6), a.Transform.LocalPosition);
        Assert.Same(a, pool.GetObject());
    }

    [Fact]
    public void An_empty_pool_hands_out_nothing_and_stays_empty()
    {
        var pool = new ObjectPooler(1, Template());
        Assert.NotNull(pool.GetObject());

        Assert.Null(pool.GetObject());
        Assert.Null(pool.GetObject());
        Assert.Equal(0, pool.FreeCount);
        // A negative size makes an empty pool and does not throw.
        Assert.Equal(0, new ObjectPooler(-2, Template()).FreeCount);
    }

    public static TheoryData<string> Spawners => new() { "chart burst", "death burst", "streak", "rain", "trail" };

    [Theory]
    [MemberData(nameof(Spawners))]
    public void A_spawn_from_an_empty_pool_is_skipped_and_counted_as_a_miss(string spawner)
    {
        // Invincible, so that a spike cannot end the run and spoil the final checks.
        var controller = Load(new Mirrorbeat.Game.Scenes.GameOptions { Invincible = true });
        controller.StartGame();
        Frames(2);
        // Rain drops are spawned by the running frames and only while this flag is set, so it has
        // to be on before the frames below.
        controller.IsRaining = spawner == "rain";
        var pool = spawner switch
        {
            "chart burst" or "death burst" => controller.boomPool,
            "streak" => controller.swipePool,
            "rain" => controller.rainDropPool,
            _ => controller.topPlayer.trailPool,
        };
        while (pool.GetObject() is not null)
        {
        }
        // Read after draining, so that a later rise comes from the spawner under test.
        int misses = RunStats.PoolMisses;

        switch (spawner)
        {
            case "chart burst":
                controller.Boom();
                break;
            case "death burst":
                controller.Boom(controller.topPlayer);
                break;
            case "streak":
                controller.Swipe();
                break;
            // Rain and trail have no call of their own here; running the game is what makes them
            // spawn.
            default:
                // At least one physics step for the trail.
                Frames(2);
                break;
        }

        Assert.True(RunStats.PoolMisses > misses);
        float x = controller.topPlayer.Transform.Position.X;
        // Ten more frames show that the miss neither stopped the runner nor ended the run.
        Frames(10);
        Assert.Equal("run", GameEntry.State);
        Assert.True(controller.topPlayer.Transform.Position.X > x);
    }
}
