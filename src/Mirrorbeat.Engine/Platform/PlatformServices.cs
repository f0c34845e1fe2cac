using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.Platform;

/// <summary>
/// The services a platform offers beyond drawing, sound and input: its store, its on-screen
/// keyboard, web requests, its social service, what platform it is, and its resources. The host
/// installs them before the first scene, as it does the audio device. Every service answers on the
/// main thread: whatever finished since the last frame is handed over at the start of the next one
/// (<see cref="Update"/>), so nothing the game sees runs on another thread, and a timed sequence
/// waiting on a request resumes in the frame its answer arrived.
/// </summary>
public static class PlatformServices
{
    static PlatformServices() => ClassState.Register(typeof(PlatformServices), () => InstallScripted(RuntimePlatform.Desktop), nameof(Purchasing), nameof(Keyboard), nameof(Http), nameof(Social), nameof(Identity), nameof(Resources), nameof(DialogOpen));

    public static IPurchasing Purchasing { get; set; } = new ScriptedPurchasing();

    public static IOnScreenKeyboard Keyboard { get; set; } = new ScriptedKeyboard();

    public static IHttpClient Http { get; set; } = new ScriptedHttp();

    public static ISocialService Social { get; set; } = new ScriptedSocial();

    public static IPlatformIdentity Identity { get; set; } = new FixedPlatformIdentity(RuntimePlatform.Desktop);

    public static IResourceStore Resources { get; set; } = new MemoryResourceStore();

    /// <summary>
    /// True while one of the platform's own dialogs is on the screen (the sandbox store's
    /// confirmation): it has the Confirm and Back controls, as a phone's store sheet has the
    /// screen, so the game's panels leave them alone until it has gone.
    /// </summary>
    public static bool DialogOpen { get; set; }

    /// <summary>
    /// Installs the scriptable stand-ins of every service, reporting <paramref name="platform"/>:
    /// a store that never connects, a keyboard nobody types on, no network, a social service that
    /// is not there, an empty resource store. Headless runs and tests use them, and the desktop
    /// until it has versions of its own.
    /// </summary>
    public static void InstallScripted(RuntimePlatform platform)
    {
        Purchasing = new ScriptedPurchasing();
        Keyboard = new ScriptedKeyboard();
        Http = new ScriptedHttp();
        Social = new ScriptedSocial();
        Identity = new FixedPlatformIdentity(platform);
        Resources = new MemoryResourceStore();
        DialogOpen = false;
    }

    /// <summary>Once a frame, before any hook runs: each service hands over what finished since the last frame.</summary>
    internal static void Update(float unscaledDeltaSeconds)
    {
        Purchasing.Update(unscaledDeltaSeconds);
        Keyboard.Update(unscaledDeltaSeconds);
        Http.Update(unscaledDeltaSeconds);
        Social.Update(unscaledDeltaSeconds);
    }
}
