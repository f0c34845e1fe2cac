using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Hosting;

namespace Mirrorbeat.Game.Tests;

/// <summary>Puts the engine and every piece of class-level game state back as a fresh process has it, on the headless host.</summary>
internal static class GameTestState
{
    /// <summary>The host the current test runs on (made afresh by <see cref="Reset"/>).</summary>
    public static HeadlessHost Host { get; private set; } = null!;

    /// <summary>Starts a fresh host (playing <paramref name="input"/>, if given) and captures the log.</summary>
    public static CapturingLogSink Reset(int seed = 1, InputScript? input = null)
    {
        Host = HeadlessHost.Start(new HeadlessSetup { Seed = seed, AudioDescription = "silent (test)", Input = input });
        Log.ClearSinks();
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        if (!SoundBank.IsLoaded)
        {
            SoundBank.Use(SoundBank.CreateStandIns());
        }
        return sink;
    }

    /// <summary>The silent device every test runs on (it records what was asked to play).</summary>
    public static SilentAudioDevice Device => (SilentAudioDevice)AudioDevice.Current;
}
