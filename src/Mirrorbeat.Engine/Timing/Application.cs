using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.Timing;

/// <summary>The platform a build runs on, as far as game code needs to know.</summary>
public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhonePlayer,
    Headless,
}

/// <summary>Process-wide facts and settings the host reads (frame rate, platform, quitting).</summary>
public static class Application
{
    static Application() => ClassState.Register(typeof(Application), Reset, nameof(TargetFrameRate), nameof(QuitRequested), nameof(IsFocused));

    /// <summary>Frames per second the host aims for; the desktop host applies it to its window.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Where the game runs, as the installed <see cref="PlatformServices.Identity"/> reports it; setting
    /// it installs an identity that reports that platform. The desktop never reports a phone platform.
    /// </summary>
    public static RuntimePlatform Platform
    {
        get => PlatformServices.Identity.Platform;
        set => PlatformServices.Identity = new FixedPlatformIdentity(value);
    }

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop when it sees it.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>True while the host window has input focus (always true headless).</summary>
    public static bool IsFocused { get; set; } = true;

    public static void Quit() => QuitRequested = true;

    internal static void Reset()
    {
        TargetFrameRate = 60;
        QuitRequested = false;
        IsFocused = true;
    }
}
