using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// Gallery page for the store panel: the title's donation card over a sandbox store of the page's
/// own, so its buttons go through the whole flow (the store's confirmation in the window, Confirm
/// or Back), and buttons beside it make the store's next purchase fail with each reason of the
/// panel's table, make the next restore fail, or put the desktop's "no store" in its place. A
/// journal shows what reached the store, what it answered and what it logged; the card shows the
/// panel's message. Leaving the page puts back the store the host installed.
/// </summary>
public static class StorePanelPage
{
    public const string Name = "StorePanel";
    public const string Title = "Store panel and sandbox store";

    /// <summary>What the page's sandbox store asks for the donation, in the player's currency format.</summary>
    public const decimal Price = 0.99m;

    public static GalleryPage Page { get; } = new(Name, Title, Build) { Summary = AppendSummary, HandlesBack = true };

    public static void Build()
    {
        PageFrame.AddCamera(PageFrame.Background);
        var canvasObject = PageFrame.AddCanvas(Title, "Heading");
        var root = canvasObject.Transform;

        // First, so the page's store is in place before the panel reads its prices.
        var page = canvasObject.AddComponent<StorePage>();
        page.root = root;
        page.catalogueText = UiKit.Label(root, "Catalogue", "", 22, new Vector2(-290, -262), new Vector2(660, 32), color: UiKit.MutedTextColor);

        page.storeButton = UiKit.Button(root, "StoreChoice", "", new Vector2(340, -262), new Vector2(540, 46), page.ToggleStore, 24);
        UiKit.Label(root, "FailHeading", "the sandbox's next purchase fails with:", 22, new Vector2(340, -214), new Vector2(540, 32), color: UiKit.MutedTextColor);
        var reasons = Enum.GetValues<PurchaseFailureReason>();
        for (int i = 0; i < reasons.Length; i++)
        {
            var reason = reasons[i];
            var position = new Vector2(205 + (i % 2 * 270), -175 + (i / 2 * 52));
            UiKit.Button(root, "Fail" + reason, Caption(reason), position, new Vector2(260, 46), () => page.FailNextPurchase(reason), 20);
        }
        UiKit.Button(root, "FailRestore", "the next restore fails", new Vector2(340, 37), new Vector2(540, 46), page.FailNextRestore, 20);

        page.journalText = PageFrame.AddLogPanel(root, "Journal", new Vector2(340, 188), new Vector2(540, 236), new Vector2(520, 222), 17);
        UiKit.Label(root, "Caption", "a sandbox store of the page's own: no payment is ever made; leaving the page puts the host's store back", 20,
            new Vector2(0, 322), new Vector2(1240, 32), color: UiKit.MutedTextColor);

        page.BuildCard();
    }

    /// <summary>The store the page uses, whether its catalogue has the donation, what the card shows, and the purchases completed.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var page = SceneObject.Find(PageFrame.CanvasName)?.GetComponent<StorePage>();
        var panel = page?.Panel;
        string message = panel is not null && panel.purchaseResultPanel.Exists() && panel.purchaseResultPanel.ActiveSelf
            ? panel.purchaseResultText.Value.Replace('\n', ' ')
            : "none";
        lines.Add(new("store_kind", page is null ? "none" : page.UsesSandbox ? "sandbox" : "none"));
        lines.Add(new("store_catalogue", PlatformServices.Purchasing.GetProduct(KQSplashScreen.DonationProductId) is null ? "False" : "True"));
        lines.Add(new("store_message", message));
        lines.Add(new("store_purchases_completed", (page?.Completed ?? 0).ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>A reason's button caption, as <c>--store-fail</c> writes it.</summary>
    public static string Caption(PurchaseFailureReason reason)
    {
        string name = reason.ToString();
        var caption = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]))
            {
                caption.Append('-');
            }
            caption.Append(char.ToLowerInvariant(name[i]));
        }
        return caption.ToString();
    }
}

/// <summary>
/// The store page's state: the sandbox store it puts in the host's place (and the "no store" it
/// can switch to), the donation card it rebuilds on each switch so the price label reads the new
/// store, and the journal of the store's traffic. Back leaves the page when nothing on it takes
/// Back first: the result panel and the store's confirmation do.
/// </summary>
public sealed class StorePage : Component, ILogSink
{
    public const int MaxLines = 11;

    public Transform root = null!;
    public Text? catalogueText;
    public Text? journalText;
    public Button? storeButton;

    private readonly SandboxPurchasing sandbox = new(new SandboxProduct(KQSplashScreen.DonationProductId, StorePanelPage.Price));
    private readonly NoStore noStore = new();
    private readonly PageJournal journal = new(MaxLines);
    private IPurchasing? hostStore;
    private IPurchasing? listeningTo;
    private SceneObject? card;

    /// <summary>The page's sandbox store.</summary>
    public SandboxPurchasing Sandbox => sandbox;

    public bool UsesSandbox => ReferenceEquals(PlatformServices.Purchasing, sandbox);

    /// <summary>The store panel on the card now.</summary>
    public StorePanel? Panel { get; private set; }

    /// <summary>Purchases the store completed while the page showed.</summary>
    public int Completed { get; private set; }

    public IReadOnlyList<string> Lines => journal.Lines;

    public void ToggleStore()
    {
        if (PlatformServices.DialogOpen)
        {
            return;
        }
        Use(UsesSandbox ? noStore : sandbox);
        journal.Note(UsesSandbox ? "the sandbox store is in place: the card is built again" : "no store, as the desktop has by default: the card is built again");
        BuildCard();
    }

    public void FailNextPurchase(PurchaseFailureReason reason)
    {
        sandbox.FailNextPurchase(reason);
        journal.Note($"the sandbox's next purchase fails: {reason}" + (StorePanel.MessageFor(reason) is null ? " (the panel shows nothing for it)" : ""));
        Refresh();
    }

    public void FailNextRestore()
    {
        sandbox.FailNextRestore();
        journal.Note("the sandbox's next restore fails");
        Refresh();
    }

    /// <summary>The donation card with a fresh store panel, in place of the one shown.</summary>
    public void BuildCard()
    {
        if (card.Exists())
        {
            SceneObject.Destroy(card);
        }
        // The game's own donation card (built hidden, so the panel wakes once its labels and buttons are in place).
        var view = DonationView.Build(root, Gallery.ReturnToList);
        card = view.Panel;
        card.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-290, 20);
        Panel = StorePanelBuilder.Build(view);
        // Back leaves the page unless the result panel, shown over the card, takes it first.
        card.SetActive(true);
        Refresh();
    }

    void ILogSink.Write(LogLevel level, string message)
    {
        journal.Logged(level, message);
        Refresh();
    }

    protected override void Awake()
    {
        hostStore = PlatformServices.Purchasing;
        journal.Add("DONATE asks the sandbox, which asks for confirmation in the window");
        Use(sandbox);
    }

    protected override void OnEnable()
    {
        Log.AddSink(this);
    }

    // The engine pairs every enable with a disable, and disables a component before destroying it.
    protected override void OnDisable() => Log.RemoveSink(this);

    protected override void OnDestroy()
    {
        // A confirmation still open would outlive the page: it counts as backing out.
        sandbox.Cancel();
        Listen(null);
        if (hostStore is not null && (UsesSandbox || ReferenceEquals(PlatformServices.Purchasing, noStore)))
        {
            PlatformServices.Purchasing = hostStore;
        }
    }

    private void Use(IPurchasing store)
    {
        PlatformServices.Purchasing = store;
        Listen(store);
        Refresh();
    }

    private void Listen(IPurchasing? store)
    {
        if (listeningTo is not null)
        {
            listeningTo.PurchaseCompleted -= OnCompleted;
            listeningTo.PurchaseFailed -= OnFailed;
            listeningTo.TransactionsRestored -= OnRestored;
        }
        listeningTo = store;
        if (store is not null)
        {
            store.PurchaseCompleted += OnCompleted;
            store.PurchaseFailed += OnFailed;
            store.TransactionsRestored += OnRestored;
        }
    }

    private void OnCompleted(Product product)
    {
        Completed++;
        journal.Note($"store: the purchase of {product.Id} completed");
        Refresh();
    }

    private void OnFailed(Product? product, PurchaseFailureReason reason)
    {
        journal.Note($"store: the purchase of {product?.Id ?? "an unknown product"} failed: {reason}");
        Refresh();
    }

    private void OnRestored(bool success)
    {
        journal.Note(success ? "store: the restore succeeded" : "store: the restore failed");
        Refresh();
    }

    private void Refresh()
    {
        var product = PlatformServices.Purchasing.GetProduct(KQSplashScreen.DonationProductId);
        if (catalogueText is not null)
        {
            catalogueText.Value = product is null
                ? "catalogue: no \"one_dollar\" (the splash logs RESULT: False)"
                : $"catalogue: \"one_dollar\" at {product.LocalizedPrice} (the splash logs RESULT: True)";
        }
        var caption = storeButton?.GetComponentInChildren<Text>();
        if (caption is not null)
        {
            caption.Value = UsesSandbox ? "Store: the sandbox (switch to none)" : "Store: none (switch to the sandbox)";
        }
        journal.ShowIn(journalText);
    }
}
