using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Engine.Platform;

/// <summary>What a purchase button asks the store for when clicked.</summary>
public enum PurchaseButtonType
{
    /// <summary>Buy the button's product.</summary>
    Purchase,

    /// <summary>Restore earlier purchases.</summary>
    Restore,
}

/// <summary>
/// The store's own button component: it sits beside a <see cref="Button"/> on one object, asks the
/// store (<see cref="PlatformServices.Purchasing"/>) to buy its product or to restore when the button
/// is clicked, and passes on the store's answers that concern it: completions and failures of its
/// product, and (for a restore button) the restore's outcome. A failure for a product the store
/// does not know goes to the buttons that asked and have not been answered yet. It listens only
/// while enabled, as a scene's button does. Hooks: creation (joins the button's click), enabled,
/// disabled.
/// </summary>
public sealed class PurchaseButton : Component
{
    /// <summary>The catalogue identifier of the product this button sells.</summary>
    public string productId = "";

    public PurchaseButtonType buttonType = PurchaseButtonType.Purchase;

    private readonly Action<Product> onCompleted;
    private readonly Action<Product?, PurchaseFailureReason> onFailed;
    private readonly Action<bool> onRestored;
    private IPurchasing? listeningTo;
    private int unanswered;

    public PurchaseButton()
    {
        onCompleted = Completed;
        onFailed = Failed;
        onRestored = Restored;
    }

    /// <summary>The store completed a purchase of this button's product.</summary>
    public event Action<Product>? PurchaseComplete;

    /// <summary>The store refused a purchase of this button's product.</summary>
    public event Action<Product?, PurchaseFailureReason>? PurchaseFailed;

    /// <summary>A restore button's restore finished: true when it succeeded.</summary>
    public event Action<bool>? TransactionsRestored;

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button is null)
        {
            Log.Warning($"Purchase button on {Name} has no button to click");
            return;
        }
        button.OnClick.AddListener(OnClick);
    }

    protected override void OnEnable() => Listen();

    protected override void OnDisable() => StopListening();

    private void OnClick()
    {
        // The host may have installed another store since this button began to listen.
        Listen();
        var store = PlatformServices.Purchasing;
        if (buttonType == PurchaseButtonType.Restore)
        {
            store.RestoreTransactions();
            return;
        }
        unanswered++;
        store.Purchase(productId);
    }

    private void Listen()
    {
        var store = PlatformServices.Purchasing;
        if (ReferenceEquals(listeningTo, store))
        {
            return;
        }
        StopListening();
        store.PurchaseCompleted += onCompleted;
        store.PurchaseFailed += onFailed;
        store.TransactionsRestored += onRestored;
        listeningTo = store;
    }

    private void StopListening()
    {
        if (listeningTo is null)
        {
            return;
        }
        listeningTo.PurchaseCompleted -= onCompleted;
        listeningTo.PurchaseFailed -= onFailed;
        listeningTo.TransactionsRestored -= onRestored;
        listeningTo = null;
        unanswered = 0;
    }

    private void Completed(Product product)
    {
        if (buttonType != PurchaseButtonType.Purchase || product is null || product.Id != productId)
        {
            return;
        }
        unanswered = Math.Max(0, unanswered - 1);
        PurchaseComplete?.Invoke(product);
    }

    private void Failed(Product? product, PurchaseFailureReason reason)
    {
        if (buttonType != PurchaseButtonType.Purchase)
        {
            return;
        }
        bool mine = product is null ? unanswered > 0 : product.Id == productId;
        if (!mine)
        {
            return;
        }
        unanswered = Math.Max(0, unanswered - 1);
        PurchaseFailed?.Invoke(product, reason);
    }

    private void Restored(bool success)
    {
        if (buttonType == PurchaseButtonType.Restore)
        {
            TransactionsRestored?.Invoke(success);
        }
    }
}
