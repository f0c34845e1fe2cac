namespace Mirrorbeat.Engine.Platform;

/// <summary>Why the store refused a purchase.</summary>
public enum PurchaseFailureReason
{
    /// <summary>The platform has no store, or purchasing is switched off on the device.</summary>
    PurchasingUnavailable,

    /// <summary>An earlier purchase has not finished yet.</summary>
    ExistingPurchasePending,

    /// <summary>The product is not in the catalogue, or not for sale now.</summary>
    ProductUnavailable,

    /// <summary>The store's receipt did not pass its signature check.</summary>
    SignatureInvalid,

    /// <summary>The player backed out of the purchase.</summary>
    UserCancelled,

    /// <summary>The payment did not go through.</summary>
    PaymentDeclined,

    /// <summary>The store saw the same transaction twice.</summary>
    DuplicateTransaction,

    /// <summary>Any other failure the store reports.</summary>
    Unknown,
}

/// <summary>A product of the store's catalogue.</summary>
public sealed class Product
{
    public Product(string id, string localizedPrice, bool availableToPurchase = true)
    {
        Id = id ?? throw new ArgumentNullException(nameof(id));
        LocalizedPrice = localizedPrice ?? "";
        AvailableToPurchase = availableToPurchase;
    }

    public string Id { get; }

    /// <summary>The price as the store shows it in the player's currency ("0,99 €"); empty when the store gave none.</summary>
    public string LocalizedPrice { get; }

    public bool AvailableToPurchase { get; }
}

/// <summary>
/// The platform's in-app store: whether it is connected, its catalogue with localised prices, and
/// purchase and restore requests whose outcomes arrive later as events, on the main thread.
/// </summary>
public interface IPurchasing
{
    /// <summary>True once the store is connected and its catalogue is read; until then every request fails.</summary>
    bool IsInitialized { get; }

    /// <summary>The catalogue's product of that identifier, or none (also while the store is not initialised).</summary>
    Product? GetProduct(string productId);

    /// <summary>Asks to buy a product: <see cref="PurchaseCompleted"/> or <see cref="PurchaseFailed"/> follows.</summary>
    void Purchase(string productId);

    /// <summary>Asks the store to restore earlier purchases: <see cref="TransactionsRestored"/> follows.</summary>
    void RestoreTransactions();

    event Action<Product>? PurchaseCompleted;

    /// <summary>A refused purchase; the product is none when the store does not know it.</summary>
    event Action<Product?, PurchaseFailureReason>? PurchaseFailed;

    event Action<bool>? TransactionsRestored;

    /// <summary>Once a frame on the main thread: raises the events of what finished since the last frame.</summary>
    void Update(float unscaledDeltaSeconds);
}
