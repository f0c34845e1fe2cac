using System.Diagnostics;
using System.Reflection;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game;
using Mirrorbeat.Game.Play;

namespace Mirrorbeat.Bench;

/// <summary>
/// Where a frame of the headless run goes: the engine's frame order run piece by piece, each piece
/// and each component type timed and its bytes counted, split by whether it rains. A profiling aid
/// ("profile" mode), not a figure to quote: timing every hook costs a little itself.
/// </summary>
internal static class SectionProfile
{
    private static readonly FieldInfo UpdateListField = typeof(SceneRuntime).GetField("updateList", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly FieldInfo FixedListField = typeof(SceneRuntime).GetField("fixedList", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static readonly FieldInfo BodiesField = typeof(Mirrorbeat.Engine.Physics.PhysicsWorld2D).GetField("bodies", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo ApplyDeferred = typeof(Mirrorbeat.Engine.Physics.PhysicsWorld2D).GetMethod("ApplyDeferred", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private sealed class Cell
    {
        public long Ticks;
        public long Bytes;
        public long Calls;
    }

    /// <summary>The engine frame benchmark's scene, piece by piece.</summary>
    public static void RunEngineFrame()
    {
        EngineFrameBenchmark.Run(frames: 100);
        Measure(3000, 300);
    }

    public static void Run(int seed, int warmRuns)
    {
        for (int i = 0; i < warmRuns; i++)
        {
            HeadlessRunBenchmark.Run(seed);
        }
        HeadlessRunBenchmark.Prepare(seed).Boot();
        Measure(7800, 600);
    }

    private static void Measure(int frames, int warmup)
    {
        var table = new Dictionary<string, Cell>();
        int[] frameCount = new int[2];
        float accumulator = 0;
        for (int f = 0; f < frames; f++)
        {
            bool measured = f >= warmup;
            string phase = KQUIManager.Instance?.IsRaining == true ? "wet" : "dry";
            if (measured)
            {
                frameCount[phase == "wet" ? 1 : 0]++;
            }
            Frame(1f / 60, ref accumulator, (name, action) =>
            {
                if (!measured)
                {
                    action();
                    return;
                }
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                action();
                long t = Stopwatch.GetTimestamp() - t0;
                long b = GC.GetAllocatedBytesForCurrentThread() - b0;
                string key = phase + " " + name;
                if (!table.TryGetValue(key, out var cell))
                {
                    table[key] = cell = new Cell();
                }
                cell.Ticks += t;
                cell.Bytes += b;
                cell.Calls++;
            });
        }
        double us = 1_000_000.0 / Stopwatch.Frequency;
        foreach (var (key, cell) in table.OrderByDescending(kv => kv.Value.Ticks))
        {
            int n = frameCount[key.StartsWith("wet", StringComparison.Ordinal) ? 1 : 0];
            Console.WriteLine($"{key,-50} {cell.Ticks * us / n,8:F2} us/frame {cell.Bytes / (double)n,8:F1} B/frame {cell.Calls / (double)n,8:F1} calls/frame");
        }
        Console.WriteLine($"frames dry {frameCount[0]}, wet {frameCount[1]}");
    }

    private static void Frame(float dt, ref float fixedAccumulator, Action<string, Action> timed)
    {
        var runtime = SceneRuntime.Current;
        Time.FrameInProgress = true;
        timed("input", Input.Sample);
        float scaledDelta = dt * Time.TimeScale;
        Time.UnscaledDeltaTime = dt;
        Time.UnscaledTime += dt;
        timed("starts", runtime.RunPendingStarts);
        fixedAccumulator += scaledDelta;
        float step = Time.FixedDeltaTime;
        int steps = 0;
        while (step > 0 && fixedAccumulator >= step - 1e-6f && steps < Engine.Engine.MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= step;
            Time.InFixedStep = true;
            Time.DeltaTime = step;
            var fixedList = (HookList)FixedListField.GetValue(runtime)!;
            for (int i = 0; i < fixedList.Count; i++)
            {
                var c = fixedList.RunnableAt(i);
                if (c is not null)
                {
                    timed("fixed " + c.GetType().Name, c.InvokeFixedUpdate);
                }
            }
            timed("physics sync", runtime.Physics.SyncTransforms);
            var physics = runtime.Physics;
            var bodies = (List<Mirrorbeat.Engine.Physics.RigidBody2D>)BodiesField.GetValue(physics)!;
            timed("physics gravity", () =>
            {
                for (int i = 0; i < bodies.Count; i++)
                {
                    bodies[i].ApplyGravity(physics.Gravity, step);
                }
            });
            timed("physics aether step", () => physics.World.Step(step));
            timed("physics writeback", () =>
            {
                for (int i = 0; i < bodies.Count; i++)
                {
                    bodies[i].WriteBack();
                }
            });
            timed("physics deferred", () => ApplyDeferred.Invoke(physics, null));
            timed("physics contacts", runtime.Physics.DeliverContacts);
            Time.FixedTime += step;
            Time.InFixedStep = false;
            Input.EndFixedStep();
            steps++;
            timed("starts", runtime.RunPendingStarts);
        }
        Time.DeltaTime = scaledDelta;
        Time.TimeSinceStart += scaledDelta;
        timed("pointer", Canvas.ProcessPointer);
        timed("starts", runtime.RunPendingStarts);
        var updateList = (HookList)UpdateListField.GetValue(runtime)!;
        int count = updateList.Count;
        for (int i = 0; i < count; i++)
        {
            var c = updateList.RunnableAt(i);
            if (c is not null)
            {
                timed("update " + c.GetType().Name, c.InvokeUpdate);
            }
        }
        timed("coroutines", runtime.Coroutines.ResumeFrame);
        timed("audio", () => AudioDevice.Current.Update(dt));
        timed("end of frame", runtime.Coroutines.ResumeEndOfFrame);
        timed("destroys", runtime.ApplyDestroys);
        timed("scene load", SceneManager.ApplyPendingLoad);
        Time.FrameCount++;
        Time.FrameInProgress = false;
    }
}
