using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;

namespace Mirrorbeat.Game.Tests;

/// <summary>Puts the engine and every piece of class-level game state back as a fresh process has it.</summary>
internal static class GameTestState
{
    public static CapturingLogSink Reset(int seed = 1)
    {
        Mirrorbeat.Engine.Engine.ResetForTests(seed);
        GameEntry.ResetClassState();
        PlayerPrefs.Use(new MemoryPreferenceStore());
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
