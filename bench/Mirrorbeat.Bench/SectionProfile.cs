/*
 * Runs the engine's frame order as a chain of named steps and prints what each step costs per
 * frame. Both entry points warm the code up and leave a scene current, which Measure then drives
 * by calling Frame in a loop. Frame hands each step to a callback, and the callback times it,
 * counts its bytes and adds both to a table keyed by weather and step name. The steps work on
 * shared static state (Time, Input, the current SceneRuntime), so a scene has to be booted before
 * Measure is called.
 */
using System.Diagnostics;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Platform;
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
    /// <summary>
    /// A class, so the callback can add to the instance the table holds without storing it back.
    /// </summary>
    private sealed class Cell
    {
        /// <summary>
        /// Raw Stopwatch ticks, turned into microseconds only when the table is printed.
        /// </summary>
        public long Ticks;
        public long Bytes;
        public long Calls;
    }

    /// <summary>The engine frame benchmark's scene, piece by piece.</summary>
    public static void RunEngineFrame()
    {
        EngineFrameBenchmark.Run(frames: 100);
        // Measure builds no scene and goes on with the current one. Of the 3000 frames the first
        // 300 are not counted, which leaves 2700.
        Measure(3000, 300);
    }

    public static void Run(int seed, int warmRuns)
    {
        for (int i = 0; i < warmRuns; i++)
        {
            HeadlessRunBenchmark.Run(seed);
        }
        // The warm runs have moved their scenes on, so the run is prepared and booted once more
        // with the same seed before measuring.
        HeadlessRunBenchmark.Prepare(seed).Boot();
        // 7800 frames of 1/60 s are 130 simulated seconds; the first 600 (10 s) are not counted.
        Measure(7800, 600);
    }

    private static void Measure(int frames, int warmup)
    {
        var table = new Dictionary<string, Cell>();
        // Counted frames, dry at 0 and wet at 1: the divisors for the averages below.
        int[] frameCount = new int[2];
        float accumulator = 0;
        for (int f = 0; f < frames; f++)
        {
            bool measured = f >= warmup;
            // Read before the frame runs, so a frame in which the weather turns is booked whole
            // under the weather it began with. With no KQUIManager it counts as dry.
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
                // Bytes are read outside the two clock readings, so that reading is not timed. The
                // caller's closure exists before this point and the key is built after the last
                // reading, so neither adds to the step's bytes.
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                action();
                long t = Stopwatch.GetTimestamp() - t0;
                long b = GC.GetAllocatedBytesForCurrentThread() - b0;
                // Steps that share a name within a frame share a row: "starts" is timed at several
                // points and adds up.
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
            // Never zero: a key only exists once a counted frame of its weather has been entered
            // in frameCount.
            int n = frameCount[key.StartsWith("wet", StringComparison.Ordinal) ? 1 : 0];
            Console.WriteLine($"{key,-50} {cell.Ticks * us / n,8:F2} us/frame {cell.Bytes / (double)n,8:F1} B/frame {cell.Calls / (double)n,8:F1} calls/frame");
        }
        Console.WriteLine($"frames dry {frameCount[0]}, wet {frameCount[1]}");
    }

    /// <summary>
    /// <see cref="Engine.Engine.Frame"/> piece by piece, through the engine's own internal steps (so a
    /// change to them fails the build here rather than the run).
    /// </summary>
    private static void Frame(float dt, ref float fixedAccumulator, Action<string, Action> timed)
    {
        var runtime = SceneRuntime.Current;
        var physics = runtime.Physics;
        Time.FrameInProgress = true;
        timed("audio begin", AudioDevice.Current.BeginFrame);
        timed("input", Input.Sample);
        float scaledDelta = dt * Time.TimeScale;
        Time.UnscaledDeltaTime = dt;
        Time.UnscaledTimeAsDouble += dt;
        timed("platform", () => PlatformServices.Update(dt));
        timed("starts", runtime.RunPendingStarts);
        fixedAccumulator += scaledDelta;
        float step = Time.FixedDeltaTime;
        int steps = 0;
        // The small tolerance lets a step run when float rounding leaves the accumulator a hair
        // short. With a step of 0.02 and normal time scale, the first frame's 0.0167 runs none;
        // the second reaches 0.0333, runs one and carries 0.0133 over.
        while (step > 0 && fixedAccumulator >= step - 1e-6f)
        {
            if (steps == Engine.Engine.MaxFixedStepsPerFrame)
            {
                // At the cap the backlog is dropped, so a slow stretch is not carried into later
                // frames.
                fixedAccumulator = 0;
                break;
            }
            fixedAccumulator -= step;
            Time.InFixedStep = true;
            Time.DeltaTime = step;
            var fixedList = runtime.FixedHooks;
            // The end is fixed before the pass, so a hook appended during it waits for the next
            // one.
            int end = fixedList.Count;
            for (int i = fixedList.NextRunnable(0, end); i >= 0; i = fixedList.NextRunnable(i + 1, end))
            {
                var c = fixedList.At(i);
                timed("fixed " + c.GetType().Name, c.InvokeFixedUpdate);
            }
            timed("physics sync", physics.SyncTransforms);
            timed("physics gravity", () => physics.ApplyGravity(step));
            timed("physics trigger overlaps", () => physics.Triggers.FindBegins(physics.World, physics.PendingEvents, step));
            timed("physics trigger motion", () => physics.Triggers.Advance(step));
            timed("physics library step", () => physics.StepLibrary(step));
            timed("physics writeback", physics.WriteBack);
            timed("physics deferred", physics.ApplyDeferred);
            timed("physics contacts", physics.DeliverContacts);
            Time.FixedTimeAsDouble += step;
            Time.InFixedStep = false;
            Input.EndFixedStep();
            steps++;
            // Run after each fixed step too, so what a step created is started before the next
            // step or the update pass.
            timed("starts", runtime.RunPendingStarts);
        }
        // The fixed steps left their own step length here; update hooks need the frame's scaled
        // time.
        Time.DeltaTime = scaledDelta;
        Time.TimeSinceStartAsDouble += scaledDelta;
        timed("pointer", Canvas.ProcessPointer);
        timed("starts", runtime.RunPendingStarts);
        var updateList = runtime.UpdateHooks;
        int count = updateList.Count;
        for (int i = updateList.NextRunnable(0, count); i >= 0; i = updateList.NextRunnable(i + 1, count))
        {
            var c = updateList.At(i);
            timed("update " + c.GetType().Name, c.InvokeUpdate);
        }
        timed("coroutines", runtime.Coroutines.ResumeFrame);
        timed("audio", () => AudioDevice.Current.Update(dt));
        timed("end of frame", runtime.Coroutines.ResumeEndOfFrame);
        timed("destroys", runtime.ApplyDestroys);
        timed("scene load", SceneManager.ApplyPendingLoad);
        Time.FrameCount++;
        Time.FrameInProgress = false;
        timed("preferences save", () => PlayerPrefs.SaveIfChanged(Time.UnscaledTime));
    }
}
