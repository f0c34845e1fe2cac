using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Engine.Platform;

/// <summary>
/// The store of a platform that has none, as the desktop is by default: it never connects, its
/// catalogue is empty, and a purchase or restore asked of it goes nowhere. Nothing answers, not
/// even with a failure: the store panel has already told the player that the store is not there,
/// and a failure message arriving a frame later would replace that with a less helpful one. Each
/// request is logged so that a tester sees the click arrived.
/// </summary>
public sealed class NoStore : IPurchasing
{
    // Nothing ever raises these: there is no store to answer.
    public event Action<Product>? PurchaseCompleted
    {
        add { }
        remove { }
    }

    public event Action<Product?, PurchaseFailureReason>? PurchaseFailed
    {
        add { }
        remove { }
    }

    public event Action<bool>? TransactionsRestored
    {
        add { }
        remove { }
    }

    public bool IsInitialized => false;

    public Product? GetProduct(string productId) => null;

    public void Purchase(string productId) => Log.Info($"No store on this platform: the purchase of {productId} goes nowhere");

    public void RestoreTransactions() => Log.Info("No store on this platform: there is nothing to restore");

    public void Update(float unscaledDeltaSeconds)
    {
    }
}
