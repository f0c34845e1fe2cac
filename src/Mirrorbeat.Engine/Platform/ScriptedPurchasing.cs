namespace Mirrorbeat.Engine.Platform;

/// <summary>
/// A store that does what it is told. Until <see cref="Initialize"/> it is a store that never
/// connects (every purchase fails as unavailable, a restore fails), which is what a platform
/// without a store shows the player. Once initialised, a purchase of a product for sale completes
/// and a restore succeeds, unless a test says otherwise: "the next purchase fails with payment
/// declined" is <c>FailNextPurchase(PurchaseFailureReason.PaymentDeclined)</c>. Outcomes arrive at
/// the next frame, as a real store's do, never during the call that asked.
/// </summary>
public sealed class ScriptedPurchasing : IPurchasing
{
    private readonly Dictionary<string, Product> catalogue = new(StringComparer.Ordinal);
    private readonly Queue<PurchaseFailureReason?> purchaseScript = new();
    private readonly Queue<bool> restoreScript = new();
    private readonly NextFrameCalls due = new();
    private bool purchasePending;

    public event Action<Product>? PurchaseCompleted;

    public event Action<Product?, PurchaseFailureReason>? PurchaseFailed;

    public event Action<bool>? TransactionsRestored;

    public bool IsInitialized { get; private set; }

    /// <summary>Every product identifier a purchase was asked for, in order.</summary>
    public List<string> PurchasesAsked { get; } = new();

    /// <summary>How many restores were asked for.</summary>
    public int RestoresAsked { get; private set; }

    /// <summary>Connects the store with this catalogue.</summary>
    public void Initialize(params Product[] products)
    {
        catalogue.Clear();
        foreach (var product in products)
        {
            catalogue[product.Id] = product;
        }
        IsInitialized = true;
    }

    /// <summary>The next purchase asked for fails with <paramref name="reason"/>, whatever the product.</summary>
    public void FailNextPurchase(PurchaseFailureReason reason) => purchaseScript.Enqueue(reason);

    /// <summary>The next purchase asked for completes if the product is in the catalogue and for sale.</summary>
    public void CompleteNextPurchase() => purchaseScript.Enqueue(null);

    /// <summary>The next restore reports <paramref name="success"/>.</summary>
    public void AnswerNextRestore(bool success) => restoreScript.Enqueue(success);

    public Product? GetProduct(string productId) =>
        IsInitialized && productId is not null && catalogue.TryGetValue(productId, out var product) ? product : null;

    public void Purchase(string productId)
    {
        PurchasesAsked.Add(productId);
        var product = GetProduct(productId);
        PurchaseFailureReason? failure = purchaseScript.Count > 0 ? purchaseScript.Dequeue() : null;
        if (!IsInitialized)
        {
            failure = PurchaseFailureReason.PurchasingUnavailable;
        }
        else if (purchasePending)
        {
            failure = PurchaseFailureReason.ExistingPurchasePending;
        }
        else if (failure is null && product is not { AvailableToPurchase: true })
        {
            failure = PurchaseFailureReason.ProductUnavailable;
        }
        if (failure is { } reason)
        {
            due.Add(() => PurchaseFailed?.Invoke(product, reason));
            return;
        }
        purchasePending = true;
        due.Add(() =>
        {
            purchasePending = false;
            PurchaseCompleted?.Invoke(product!);
        });
    }

    public void RestoreTransactions()
    {
        RestoresAsked++;
        bool success = restoreScript.Count > 0 ? restoreScript.Dequeue() : IsInitialized;
        due.Add(() => TransactionsRestored?.Invoke(success && IsInitialized));
    }

    public void Update(float unscaledDeltaSeconds)
    {
        // What a handler asks for now arrives next frame, like everything else.
        due.RaiseDue();
    }
}
