using Mirrorbeat.Desktop.Platform;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>
/// Installs the desktop's web client and store, the same for the window and the headless mode,
/// over what the host installed before: web GETs over HttpClient, and no store unless the sandbox
/// store is asked for (--store, or "store" in settings.json).
/// </summary>
internal static class PlatformSetup
{
    /// <summary>What the sandbox store asks for the donation, in the player's own currency format.</summary>
    public const decimal SandboxDonationPrice = 0.99m;

    /// <summary>The services to install and the time server to use, from the command line over settings.json.</summary>
    public sealed record Choice(StoreKind Store, string? TimeServerUrl, IReadOnlyList<PurchaseFailureReason> StoreFailures, string? LeaderboardUrl = null);

    public static Choice Resolve(CommandLineOptions o, DesktopSettings settings) =>
        new(o.Store ?? settings.Store ?? StoreKind.None, o.TimeServerUrl ?? settings.TimeServerUrl, o.StoreFailures, o.LeaderboardUrl ?? settings.LeaderboardUrl);

    /// <summary>Installs the web client and the store, and returns what was chosen.</summary>
    public static Choice Install(CommandLineOptions o, AppPaths paths)
    {
        // Without a configuration folder there is no settings.json to read.
        var settings = paths.ConfigDirectory is { } folder ? DesktopSettings.Load(folder) : DesktopSettings.Empty;
        var choice = Resolve(o, settings);
        PlatformServices.Http = new DesktopHttpClient();
        PlatformServices.Purchasing = CreateStore(choice);
        if (choice.TimeServerUrl is { } url)
        {
            Log.Info("Time server: " + LogText.Shown(url));
        }
        return choice;
    }

    public static IPurchasing CreateStore(Choice choice)
    {
        if (choice.Store != StoreKind.Sandbox)
        {
            if (choice.StoreFailures.Count > 0)
            {
                Log.Warning("--store-fail only applies to the sandbox store; there is no store");
            }
            return new NoStore();
        }
        var store = new SandboxPurchasing(new SandboxProduct(KQSplashScreen.DonationProductId, SandboxDonationPrice));
        foreach (var reason in choice.StoreFailures)
        {
            store.FailNextPurchase(reason);
        }
        Log.Info("Store: the sandbox store (no payment is ever made)");
        return store;
    }
}
