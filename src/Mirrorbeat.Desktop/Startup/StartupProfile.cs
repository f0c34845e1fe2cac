using System.Runtime;
using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>
/// Most of the time between opening the window and its first frame is the JIT compiling the game's
/// start-up code on the main thread. The runtime can note which methods a start compiled, and at
/// the next start compile them ahead on its other cores while the window and the GL driver open.
/// The note is a small file in the cache folder; without one (the first start, or no cache folder)
/// the window starts as it always did. Only the window does this: headless runs and the benchmarks
/// are compiled as they always were, so their figures stay comparable.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "window-start.jitprofile";

    /// <summary>Starts recording (and, when a note from before is there, using) the start-up profile in <paramref name="cacheDirectory"/>.</summary>
    public static void Start(string? cacheDirectory)
    {
        if (string.IsNullOrEmpty(cacheDirectory))
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(cacheDirectory);
            ProfileOptimization.SetProfileRoot(cacheDirectory);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"The start-up profile could not be kept in {LogText.Shown(cacheDirectory)} ({e.Message}); the window starts without it");
        }
    }
}
