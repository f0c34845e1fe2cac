using System.Numerics;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// Builds the store panel into the donation card's store area (560 x 190 canvas units): a line on
/// what a donation is, the donate button with its price under it, the restore button, and the
/// result panel, a solid card over all of them with the message and an OK button, which Confirm
/// and Back press too.
/// </summary>
public static class StorePanelBuilder
{
    public const string Blurb = "Mirrorbeat is free to play. A donation keeps it going;\nit unlocks nothing.";

    /// <summary>What the price label shows until the store gives a price (and when there is no store).</summary>
    public const string NoPrice = "-";

    /// <summary>Builds the store panel into the donation card, whose BACK hides with the panel's own buttons while a result shows.</summary>
    public static StorePanel Build(DonationView card)
    {
        var panel = Build(card.StoreArea.Transform);
        panel.buttonsToHide.Add(card.Back.GetComponent<Image>()!);
        return panel;
    }

    public static StorePanel Build(Transform storeArea)
    {
        var panel = storeArea.SceneObject.AddComponent<StorePanel>();
        UiKit.Label(storeArea, "Blurb", Blurb, 24, new Vector2(0, -64), new Vector2(560, 62), color: UiKit.MutedTextColor);

        var buy = UiKit.Button(storeArea, "DonateButton", "DONATE", new Vector2(-140, 16), new Vector2(250, 62), panel.CheckStoreInitializationOnClick, 30);
        var donation = buy.SceneObject.AddComponent<PurchaseButton>();
        donation.productId = KQSplashScreen.DonationProductId;
        donation.PurchaseComplete += panel.OnPurchaseComplete;
        donation.PurchaseFailed += panel.OnPurchaseFailed;
        var price = UiKit.Label(storeArea, "Price", NoPrice, 26, new Vector2(-140, 70), new Vector2(250, 36), color: UiKit.AccentColor);

        var restore = UiKit.Button(storeArea, "RestoreButton", "RESTORE", new Vector2(140, 16), new Vector2(250, 62), panel.CheckRestoreInitializationOnClick, 30);
        var restorer = restore.SceneObject.AddComponent<PurchaseButton>();
        restorer.buttonType = PurchaseButtonType.Restore;
        restorer.TransactionsRestored += panel.OnTransactionsRestored;
        UiKit.Label(storeArea, "RestoreNote", "earlier donations", 22, new Vector2(140, 70), new Vector2(250, 36), color: UiKit.MutedTextColor);

        // Built last so that it covers the buttons whole while it shows.
        var result = UiKit.Node(storeArea, "PurchaseResultPanel", UiKit.Center, Vector2.Zero, new Vector2(560, 190));
        result.AddComponent<Image>().Color = UiKit.CardColor;
        var message = UiKit.Label(result.Transform, "Message", "", 26, new Vector2(0, -30), new Vector2(540, 112));
        var ok = UiKit.Button(result.Transform, "OkButton", "OK", new Vector2(0, 64), new Vector2(200, 52), panel.HidePurchaseResultPanel, 28);
        // Shown over the card, the message answers Confirm and Back first: either one puts it away.
        var controls = result.AddComponent<PanelControls>();
        controls.confirm = ok;
        controls.back = ok;
        result.SetActive(false);

        panel.iaps.Add(donation);
        panel.iapPricesText.Add(price);
        panel.buttonsToHide.Add(buy.GetComponent<Image>()!);
        panel.buttonsToHide.Add(restore.GetComponent<Image>()!);
        panel.purchaseResultPanel = result;
        panel.purchaseResultText = message;
        return panel;
    }
}
