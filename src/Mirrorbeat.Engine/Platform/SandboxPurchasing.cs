using System.Globalization;
using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Engine.Platform;

/// <summary>A product the sandbox store sells: its identifier and its price as an amount (in no particular currency).</summary>
public readonly record struct SandboxProduct(string Id, decimal Price);

/// <summary>
/// A test store for trying the purchase flow on the desktop without any payment. It is connected
/// from the start and sells what it was made with, priced in the player's own currency format. A
/// purchase opens a confirmation in the window (<see cref="SandboxStoreDialog"/>): Confirm completes
/// it, Back cancels it as the player backing out. A restore succeeds. A test or a script can make
/// the next purchases fail with any reason (<see cref="FailNextPurchase"/>) and the next restore
/// fail. No payment data exists anywhere: a completed purchase is only an event.
/// Outcomes arrive at the next frame, never during the call that asked, as a real store's do.
/// </summary>
public sealed class SandboxPurchasing : IPurchasing
{
    private readonly Dictionary<string, Product> catalogue = new(StringComparer.Ordinal);
    private readonly Queue<PurchaseFailureReason> purchaseFailures = new();
    private readonly Queue<bool> restoreAnswers = new();
    private readonly NextFrameCalls due = new();
    private bool completionDue;
    private SandboxStoreDialog? dialog;

    public SandboxPurchasing(params SandboxProduct[] products)
        : this(CultureInfo.CurrentCulture, products)
    {
    }

    public SandboxPurchasing(CultureInfo culture, params SandboxProduct[] products)
    {
        ArgumentNullException.ThrowIfNull(culture);
        foreach (var product in products)
        {
            catalogue[product.Id] = new Product(product.Id, FormatPrice(product.Price, culture));
        }
    }

    public event Action<Product>? PurchaseCompleted;

    public event Action<Product?, PurchaseFailureReason>? PurchaseFailed;

    public event Action<bool>? TransactionsRestored;

    public bool IsInitialized => true;

    /// <summary>The product whose purchase waits for the player's Confirm or Back; none otherwise.</summary>
    public Product? AwaitingConfirmation { get; private set; }

    /// <summary>The confirmation shown in the window now, or none.</summary>
    public SandboxStoreDialog? Dialog => dialog is not null && !dialog.IsDestroyed ? dialog : null;

    /// <summary>
    /// An amount in the currency format of <paramref name="culture"/> ("$0.99", "0,99 €"). A
    /// process with no culture of its own (the invariant one) has no currency symbol to show, so
    /// the amount is followed by "USD" there rather than by the generic currency sign.
    /// </summary>
    public static string FormatPrice(decimal amount, CultureInfo culture)
    {
        if (culture.Name.Length == 0)
        {
            return amount.ToString("0.00", CultureInfo.InvariantCulture) + " USD";
        }
        return amount.ToString("C", culture);
    }

    /// <summary>
    /// Reads a failure reason as a script or the command line writes it: the reason's name in any
    /// case, with or without dashes or underscores ("payment-declined", "PaymentDeclined").
    /// </summary>
    public static bool TryParseReason(string? text, out PurchaseFailureReason reason)
    {
        reason = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        string plain = text.Trim().Replace("-", "", StringComparison.Ordinal).Replace("_", "", StringComparison.Ordinal);
        // Enum.TryParse also takes numbers and comma lists; only a name is a reason here.
        if (plain.Length == 0 || !char.IsLetter(plain[0]) || plain.Contains(',', StringComparison.Ordinal))
        {
            return false;
        }
        return Enum.TryParse(plain, ignoreCase: true, out reason) && Enum.IsDefined(reason);
    }

    /// <summary>The next purchase asked for fails with <paramref name="reason"/> at the next frame, without a confirmation.</summary>
    public void FailNextPurchase(PurchaseFailureReason reason) => purchaseFailures.Enqueue(reason);

    /// <summary>The next restore reports a failure.</summary>
    public void FailNextRestore() => restoreAnswers.Enqueue(false);

    public Product? GetProduct(string productId) =>
        productId is not null && catalogue.TryGetValue(productId, out var product) ? product : null;

    public void Purchase(string productId)
    {
        var product = GetProduct(productId);
        if (AwaitingConfirmation is not null || completionDue)
        {
            Fail(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        if (purchaseFailures.Count > 0)
        {
            Fail(product, purchaseFailures.Dequeue());
            return;
        }
        if (product is not { AvailableToPurchase: true })
        {
            Fail(product, PurchaseFailureReason.ProductUnavailable);
            return;
        }
        AwaitingConfirmation = product;
        dialog = SandboxStoreDialog.Open(this, product);
        Log.Info($"Sandbox store: {product.Id} for {product.LocalizedPrice} waits for Confirm or Back");
    }

    /// <summary>The player confirmed: the purchase completes at the next frame.</summary>
    public void Confirm()
    {
        if (AwaitingConfirmation is not { } product)
        {
            return;
        }
        CloseDialog();
        completionDue = true;
        Log.Info($"Sandbox store: {product.Id} confirmed (no payment is made)");
        due.Add(() =>
        {
            completionDue = false;
            PurchaseCompleted?.Invoke(product);
        });
    }

    /// <summary>The player backed out: the purchase fails as cancelled at the next frame.</summary>
    public void Cancel()
    {
        if (AwaitingConfirmation is not { } product)
        {
            return;
        }
        CloseDialog();
        Log.Info($"Sandbox store: {product.Id} cancelled");
        Fail(product, PurchaseFailureReason.UserCancelled);
    }

    public void RestoreTransactions()
    {
        bool success = restoreAnswers.Count == 0 || restoreAnswers.Dequeue();
        due.Add(() => TransactionsRestored?.Invoke(success));
    }

    public void Update(float unscaledDeltaSeconds)
    {
        if (AwaitingConfirmation is not null && Dialog is null)
        {
            // A dialog taken by something other than its buttons (a test's reset of the scene)
            // must not leave the purchase waiting forever: it counts as backing out.
            Cancel();
        }
        // What a handler asks for now arrives next frame, like everything else.
        due.RaiseDue();
    }

    private void Fail(Product? product, PurchaseFailureReason reason) => due.Add(() => PurchaseFailed?.Invoke(product, reason));

    private void CloseDialog()
    {
        AwaitingConfirmation = null;
        Dialog?.Close();
        dialog = null;
    }
}
