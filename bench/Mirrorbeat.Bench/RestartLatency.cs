using System.Diagnostics;
using System.Globalization;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Game;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Hosting;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Bench;

/// <summary>
/// From a spike hit to running again, on the headless host: a runner that never jumps meets the
/// first spike; then Restart goes down in the frame after the hit, or Jump (the one button) as soon
/// as the death sequence takes it, half a second on; or, with no press during the sequence, Jump or
/// Confirm in the first frame the game-over panel answers it (the long way). For each: the frames
/// and seconds of the simulated clock from the hit frame to the new run's first frame, the presses,
/// and the wall time of the frame that rebuilds the scene (what a window adds to the simulated figure).
/// </summary>
internal static class RestartLatency
{
    public static void Run(int rounds)
    {
        var reload = new List<double>();
        var results = new Dictionary<string, (int Frames, int Presses)>();
        for (int round = 0; round < rounds; round++)
        {
            foreach (var (name, control, when) in Paths)
            {
                var (frames, presses, reloadMs) = Measure(control, when);
                results[name] = (frames, presses);
                if (control == Control.Restart && round > 0)
                {
                    reload.Add(reloadMs);
                }
            }
        }
        foreach (var (name, (frames, presses)) in results)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: {frames} frames, {frames * HeadlessHost.DefaultFrameSeconds:F3} s from the hit to the new run's first frame, {presses} press"));
        }
        reload.Sort();
        if (reload.Count > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"the frame that rebuilds the scene: median {reload[reload.Count / 2]:F2} ms of wall time over {reload.Count} restarts"));
        }
    }

    /// <summary>When a path presses: at once, once the death sequence takes a Jump, once the panel is up.</summary>
    private enum PressAt
    {
        Hit,
        QuickRetry,
        Panel,
    }

    private static readonly (string Name, Control Control, PressAt When)[] Paths =
    {
        ("Restart in the frame after the hit", Control.Restart, PressAt.Hit),
        ("Jump from half a second after the hit", Control.Jump, PressAt.QuickRetry),
        ("no press during the death sequence, then Jump on the game-over panel", Control.Jump, PressAt.Panel),
        ("no press during the death sequence, then Confirm on the game-over panel", Control.Confirm, PressAt.Panel),
    };

    private static (int Frames, int Presses, double ReloadMs) Measure(Control control, PressAt when)
    {
        var host = HeadlessHost.Start(new HeadlessSetup { Seed = 7, RecordAudioRequests = false, AudioDescription = "silent (benchmark)" });
        Log.ClearSinks();
        GameEntry.RegisterScenes(new GameOptions { Headless = true, StartRun = true });
        host.Boot();
        KQUIManager? first = null;
        int hit = -1, presses = 0;
        double reloadMs = 0;
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            var controller = KQUIManager.Instance;
            if (hit < 0 && controller?.State == RunState.Dying)
            {
                hit = frame - 1;
                first = controller;
            }
            // Press as early as the control is answered.
            bool press = hit >= 0 && controller == first && presses == 0 && when switch
            {
                PressAt.Hit => true,
                PressAt.QuickRetry => first!.QuickRetryOpen,
                _ => first!.GameOverShown,
            };
            if (press)
            {
                host.Input.Tap(control);
                presses++;
            }
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            if (press)
            {
                reloadMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            if (first is not null && KQUIManager.Instance != first && KQUIManager.Instance?.State == RunState.Run)
            {
                // The scene was rebuilt at the end of this frame: the next one is the new run's first.
                return (frame + 1 - hit, presses, reloadMs);
            }
        }
        throw new InvalidOperationException("the run never restarted");
    }
}
