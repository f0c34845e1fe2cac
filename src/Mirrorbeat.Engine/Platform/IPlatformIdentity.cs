using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Engine.Platform;

/// <summary>
/// Which platform the game runs on. Phone-only paths (the store's receipts, the social service,
/// the back button) check it; the desktop and headless runs report a platform those paths do not
/// support. <see cref="Application.Platform"/> reads it.
/// </summary>
public interface IPlatformIdentity
{
    RuntimePlatform Platform { get; }
}

/// <summary>A platform identity that never changes: what a host installs for the platform it is.</summary>
public sealed class FixedPlatformIdentity : IPlatformIdentity
{
    public FixedPlatformIdentity(RuntimePlatform platform) => Platform = platform;

    public RuntimePlatform Platform { get; }
}
