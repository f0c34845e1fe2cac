using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Bench;

/// <summary>
/// One physics step of a world shaped like a run: floor pieces, a crowd of moving trigger bodies
/// and a runner resting on the floor. Allocations shown here are the physics library's own share
/// (our sync, write-back and contact delivery allocate nothing).
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const float Step = 0.02f;
    private readonly List<RigidBody2D> movers = new();
    private int steps;

    [GlobalSetup]
    public void Setup()
    {
        Mirrorbeat.Engine.Engine.ResetForTests();
        for (int i = 0; i < 20; i++)
        {
            var floor = new SceneObject("floor" + i) { Layer = 9 };
            floor.Transform.Position = new Vector3(i * 4, 0, 0);
            floor.AddComponent<BoxCollider2D>().Size = new Vector2(4, 1);
        }
        for (int i = 0; i < 120; i++)
        {
            var obj = new SceneObject("mover" + i) { Layer = 10 };
            obj.Transform.Position = new Vector3(i * 0.6f, 1.5f + (i % 3), 0);
            var box = obj.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(0.5f, 0.5f);
            box.IsTrigger = true;
            var body = obj.AddComponent<RigidBody2D>();
            body.Velocity = new Vector2(i % 2 == 0 ? 1 : -1, 0);
            movers.Add(body);
        }
        var runner = new SceneObject("runner") { Layer = 8 };
        runner.Transform.Position = new Vector3(10, 1.1f, 0);
        runner.AddComponent<BoxCollider2D>();
        runner.AddComponent<RigidBody2D>().GravityScale = 1;

        // Settle, so the measured steps are the steady state.
        for (int i = 0; i < 200; i++)
        {
            PhysicsStep();
        }
    }

    [Benchmark]
    public void PhysicsStep()
    {
        var physics = SceneRuntime.Current.Physics;
        physics.Step(Step);
        physics.DeliverContacts();
        // Turn the crowd round now and then so triggers keep beginning and ending.
        if (++steps % 100 == 0)
        {
            for (int i = 0; i < movers.Count; i++)
            {
                movers[i].Velocity = -movers[i].Velocity;
            }
        }
    }
}
