using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The title's donation panel. It puts the store's prices on its labels and turns the answers to
/// purchases and restores into one-line messages on its result panel; the buying itself is the
/// store's business, done by its purchase buttons. While a message shows, the panel's buttons are
/// hidden and switched off, BACK too: the card is left only once its message is put away. Hooks: creation (the prices); the rest are bound to the panel's widgets
/// and to the purchase buttons' events.
/// </summary>
public class StorePanel : Component
{
    public const string NotInitializedMessage = "iaps not initialized\ncheck your internet connection";
    public const string ThankYouMessage = "thank you for your donation";
    public const string RestoredMessage = "transactions restored";
    public const string RestoreFailedMessage = "error occurred\nunable to restore transactions\nplease restart the game";

    /// <summary>One purchase button per product on sale.</summary>
    public List<PurchaseButton> iaps = new();

    /// <summary>Price labels, index for index with <see cref="iaps"/>.</summary>
    public List<Text> iapPricesText = new();

    /// <summary>The panel's buttons (BACK among them), hidden and switched off while a result shows.</summary>
    public List<Image> buttonsToHide = new();

    public SceneObject purchaseResultPanel = null!;

    // Scratch for the graphics of one button being switched.
    private readonly List<Graphic> buttonParts = new();
    public Text purchaseResultText = null!;

    /// <summary>The message for a failure reason; null for the reasons that show nothing (the player cancelled, a duplicate).</summary>
    public static string? MessageFor(PurchaseFailureReason reason) => reason switch
    {
        PurchaseFailureReason.PurchasingUnavailable => "purchasing system unavailable",
        PurchaseFailureReason.ExistingPurchasePending => "a purchase is already in progress",
        PurchaseFailureReason.ProductUnavailable => "product unavailable",
        PurchaseFailureReason.SignatureInvalid => "signature validation failed",
        PurchaseFailureReason.PaymentDeclined => "payment declined",
        PurchaseFailureReason.Unknown => "an unknown error occurred\ncheck your internet connection",
        _ => null,
    };

    public void BackToMainMenu()
    {
        SoundManager.Instance?.PlaySoundEffect(SoundManager.BACK_BUTTON_CLICK, false, 0);
        SceneObject.SetActive(false);
    }

    /// <summary>Bound to the buy button beside the store's own handling: says so when there is no store yet.</summary>
    public void CheckStoreInitializationOnClick() => CheckInitialization();

    /// <summary>Bound to the restore button beside the store's own handling.</summary>
    public void CheckRestoreInitializationOnClick() => CheckInitialization();

    public void OnPurchaseComplete(Product? item)
    {
        if (item is { AvailableToPurchase: true })
        {
            ShowPurchaseResultPanel(ThankYouMessage);
        }
    }

    public void OnPurchaseFailed(Product? product, PurchaseFailureReason reason)
    {
        if (MessageFor(reason) is { } message)
        {
            ShowPurchaseResultPanel(message);
        }
    }

    public void OnTransactionsRestored(bool success) => ShowPurchaseResultPanel(success ? RestoredMessage : RestoreFailedMessage);

    /// <summary>Shows <paramref name="message"/> on the result panel, replacing any message already there.</summary>
    public void ShowPurchaseResultPanel(string message)
    {
        SetButtons(false);
        if (purchaseResultText.Exists())
        {
            purchaseResultText.Value = message;
        }
        if (purchaseResultPanel.Exists())
        {
            purchaseResultPanel.SetActive(true);
        }
    }

    public void HidePurchaseResultPanel()
    {
        SoundManager.Instance?.PlaySoundEffect(SoundManager.BACK_BUTTON_CLICK, false, 0);
        SetButtons(true);
        if (purchaseResultPanel.Exists())
        {
            purchaseResultPanel.SetActive(false);
        }
    }

    protected override void Awake()
    {
        var store = PlatformServices.Purchasing;
        for (int i = 0; i < iapPricesText.Count; i++)
        {
            if (i >= iaps.Count || !iaps[i].Exists())
            {
                // The scene has one button per label; a label without one keeps its text.
                Log.Warning($"Store panel on {Name}: price label {i} has no purchase button");
                continue;
            }
            string price = store.GetProduct(iaps[i].productId)?.LocalizedPrice ?? "";
            if (price.Length > 0 && iapPricesText[i].Exists())
            {
                iapPricesText[i].Value = price;
            }
        }
    }

    private void CheckInitialization()
    {
        SoundManager.Instance?.PlaySoundEffect(SoundManager.MENU_OPTION_SELECTED, false, 0);
        if (!PlatformServices.Purchasing.IsInitialized)
        {
            ShowPurchaseResultPanel(NotInitializedMessage);
        }
    }

    private void SetButtons(bool enabled)
    {
        foreach (var image in buttonsToHide)
        {
            if (!image.Exists())
            {
                continue;
            }
            // The whole button goes, its caption and edge with its image, and it stops answering:
            // the result panel covers DONATE and RESTORE, but nothing covers BACK, and a BACK that
            // worked here would leave the card with its result still on it for the next visit.
            buttonParts.Clear();
            image.SceneObject.GetComponentsInChildren(buttonParts);
            foreach (var part in buttonParts)
            {
                part.Enabled = enabled;
            }
            if (image.GetComponent<Selectable>() is { } button)
            {
                button.Interactable = enabled;
            }
        }
        buttonParts.Clear();
    }
}
