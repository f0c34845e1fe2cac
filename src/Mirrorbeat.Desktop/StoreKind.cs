namespace Mirrorbeat.Desktop;

/// <summary>Which store the desktop offers.</summary>
internal enum StoreKind
{
    /// <summary>No store: the donation panel says the store is not there.</summary>
    None,

    /// <summary>The sandbox store: the whole purchase flow, confirmed in the window, with no payment.</summary>
    Sandbox,
}

/// <summary>
/// The store's name as the command line and settings.json write it. Kept beside the command line
/// that reads it, so the options need nothing of the start-up code that reads the options.
/// </summary>
internal static class StoreKinds
{
    /// <summary>Reads "none" or "sandbox" in any case.</summary>
    public static bool TryParse(string? text, out StoreKind kind)
    {
        kind = StoreKind.None;
        switch (text?.Trim().ToLowerInvariant())
        {
            case "none":
                return true;
            case "sandbox":
                kind = StoreKind.Sandbox;
                return true;
            default:
                return false;
        }
    }
}
