/*
 * Opens the title's donation card and checks what its store panel shows: the result message, which
 * buttons are visible, the sounds and the price label. Where a test uses a particular store, it
 * goes into PlatformServices.Purchasing before the scene loads. OpenDonationCard then walks from
 * the title through the options to the card, and Press, Click or a tapped key acts on it. A
 * store's answer is looked for only after a few frames have run. Scene, store and sound device are
 * reached through static state, so the constructor calls GameTestState.Reset ahead of each case.
 */
using System.Globalization;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.UI;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.UI;

/// <summary>The title's donation card with its store panel, driven through its own buttons against each kind of store.</summary>
public class StorePanelTests
{
    private const string Donation = KQSplashScreen.DonationProductId;

    /// <summary>
    /// xUnit makes a new instance for each case, so every row of a theory starts from this reset
    /// with the same seed.
    /// </summary>
    public StorePanelTests() => GameTestState.Reset(seed: 3);

    /// <summary>
    /// The rows hold factories, not stores, because xUnit gathers them before it constructs the
    /// test class. Each store is therefore built inside its own test, after the reset.
    /// </summary>
    public static TheoryData<string, Func<IPurchasing>, string?> Outcomes()
    {
        // Connects the store with its one product first and only then runs the script, so a
        // scripted failure is the answer of a store that is already connected.
        ScriptedPurchasing Connected(Action<ScriptedPurchasing>? script = null)
        {
            var store = new ScriptedPurchasing();
            store.Initialize(new Product(Donation, "$0.99"));
            script?.Invoke(store);
            return store;
        }

        var data = new TheoryData<string, Func<IPurchasing>, string?>
        {
            // button, store, message shown once the store has answered (null: the result panel stays hidden)
            { "DonateButton", () => new NoStore(), StorePanel.NotInitializedMessage },
            { "RestoreButton", () => new NoStore(), StorePanel.NotInitializedMessage },
            // A store that is not connected yet but answers: its own failure replaces the first message.
            { "DonateButton", () => new ScriptedPurchasing(), "purchasing system unavailable" },
            { "DonateButton", () => Connected(), StorePanel.ThankYouMessage },
            { "RestoreButton", () => Connected(), StorePanel.RestoredMessage },
            { "RestoreButton", () => Connected(s => s.AnswerNextRestore(false)), StorePanel.RestoreFailedMessage },
            { "DonateButton", () => NotForSale(), "product unavailable" },
        };
        // Goes through the enum itself, so a new reason gets a row without an edit here. Where
        // MessageFor gives null, as for UserCancelled, the row expects the result panel to stay
        // hidden.
        foreach (var reason in Enum.GetValues<PurchaseFailureReason>())
        {
            // The lambda runs much later, but foreach gives each pass its own variable, so each
            // store fails with the reason of its own row.
            data.Add("DonateButton", () => Connected(s => s.FailNextPurchase(reason)), StorePanel.MessageFor(reason));
        }
        return data;
    }

    /// <summary>
    /// Connected, but its only product cannot be bought. That must read "product unavailable",
    /// unlike the unconnected store's "purchasing system unavailable".
    /// </summary>
    private static ScriptedPurchasing NotForSale()
    {
        var store = new ScriptedPurchasing();
        store.Initialize(new Product(Donation, "$0.99", availableToPurchase: false));
        return store;
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_press_ends_as_the_message_for_the_stores_answer(string button, Func<IPurchasing> makeStore, string? message)
    {
        PlatformServices.Purchasing = makeStore();
        var panel = OpenDonationCard();
        // Forgets the sounds made on the way to the card, so the first one recorded from here on
        // comes from the press.
        GameTestState.Device.Plays.Clear();

        Press(button);
        Frames(2);

        Assert.Equal(SoundManager.MENU_OPTION_SELECTED, GameTestState.Device.Plays.FirstOrDefault());
        // A null message means the panel must stay hidden; any other value means it must be open,
        // and only then are the text and the hidden buttons checked.
        Assert.Equal(message is not null, panel.purchaseResultPanel.ActiveSelf);
        if (message is not null)
        {
            Assert.Equal(message, panel.purchaseResultText.Value);
            Assert.All(panel.buttonsToHide, image => Assert.False(image.Enabled));
        }
    }

    /// <summary>
    /// The messages are written out here because Outcomes takes its expectations from MessageFor
    /// itself and so would not notice a wrong text.
    /// </summary>
    [Fact]
    public void The_failure_messages_cover_the_table_and_a_cancel_or_a_duplicate_shows_nothing()
    {
        var expected = new Dictionary<PurchaseFailureReason, string?>
        {
            [PurchaseFailureReason.PurchasingUnavailable] = "purchasing system unavailable",
            [PurchaseFailureReason.ExistingPurchasePending] = "a purchase is already in progress",
            [PurchaseFailureReason.ProductUnavailable] = "product unavailable",
            [PurchaseFailureReason.SignatureInvalid] = "signature validation failed",
            [PurchaseFailureReason.PaymentDeclined] = "payment declined",
            [PurchaseFailureReason.Unknown] = "an unknown error occurred\ncheck your internet connection",
            [PurchaseFailureReason.UserCancelled] = null,
            [PurchaseFailureReason.DuplicateTransaction] = null,
        };

        // Both sides are sorted, so declaration order does not matter. A reason added to the enum
        // without an entry in the table fails here.
        Assert.Equal(expected.Keys.Order(), Enum.GetValues<PurchaseFailureReason>().Order());
        foreach (var (reason, message) in expected)
        {
            Assert.Equal(message, StorePanel.MessageFor(reason));
        }
    }

    [Fact]
    public void The_OK_button_puts_the_buttons_back_and_a_second_message_replaces_the_first()
    {
        PlatformServices.Purchasing = new NoStore();
        var panel = OpenDonationCard();
        Press("DonateButton");
        // Called while the no-store message from the press is still up, so the text has to change
        // without OK in between.
        panel.OnTransactionsRestored(true);
        Assert.Equal(StorePanel.RestoredMessage, panel.purchaseResultText.Value);
        GameTestState.Device.Plays.Clear();

        Button(panel, "OkButton").Press();

        Assert.False(panel.purchaseResultPanel.ActiveSelf);
        Assert.All(panel.buttonsToHide, image => Assert.True(image.Enabled));
        // Compares the whole list, so a second sound from the same press would fail too.
        Assert.Equal(new[] { SoundManager.BACK_BUTTON_CLICK }, GameTestState.Device.Plays);
    }

    [Fact]
    public void While_a_result_shows_BACK_is_hidden_with_the_other_buttons_so_the_card_is_never_left_with_one()
    {
        PlatformServices.Purchasing = new NoStore();
        var panel = OpenDonationCard();
        // BACK belongs to the card around the panel, so it is looked up through the panel's
        // parent.
        var card = panel.Transform.Parent!.SceneObject;
        var back = card.GetComponent<PanelControls>()!.back!;
        var input = ScriptedInput.Install();
        Press("DonateButton");
        Frames(1);

        // Goes through the pointer at BACK's place on the screen, since the question is whether a
        // click there still reaches the hidden button.
        Click(input, back.SceneObject);

        Assert.True(card.ActiveSelf, "BACK left the card behind its result");
        Assert.True(panel.purchaseResultPanel.ActiveSelf);
        Assert.False(back.GetComponent<Image>()!.Enabled);

        // Once the message is put away BACK shows and leaves; the card opens again as it was left.
        Button(panel, "OkButton").Press();
        Assert.True(back.GetComponent<Image>()!.Enabled);
        Click(input, back.SceneObject);
        Assert.False(card.ActiveSelf);
        KQUIManager.Instance!.ShowDonateUI();
        Frames(1);
        Assert.False(panel.purchaseResultPanel.ActiveSelf);
        Assert.All(panel.buttonsToHide, image => Assert.True(image.Enabled));
    }

    [Fact]
    public void A_completion_for_a_product_not_for_sale_or_for_none_shows_nothing()
    {
        var panel = OpenDonationCard();

        // Both calls go straight to the handler, with no purchase started, so nothing else could
        // have opened the panel.
        panel.OnPurchaseComplete(new Product(Donation, "$0.99", availableToPurchase: false));
        panel.OnPurchaseComplete(null);

        Assert.False(panel.purchaseResultPanel.ActiveSelf);
    }

    [Theory]
    [InlineData("en-US", "$0.99")]
    [InlineData("fr-FR", "0,99 €")]
    [InlineData("ja-JP", "￥1")]
    public void The_sandbox_store_puts_its_price_on_the_label_and_asks_in_the_window_before_it_completes(string culture, string price)
    {
        var store = new SandboxPurchasing(CultureInfo.GetCultureInfo(culture), new SandboxProduct(Donation, 0.99m));
        PlatformServices.Purchasing = store;
        var panel = OpenDonationCard();
        // Culture data may put a no-break space, narrow or normal, before the euro sign; both
        // become plain spaces for the comparison. Yen are written without decimals, so 0.99 rounds
        // to 1 in the Japanese row.
        Assert.Equal(price, panel.iapPricesText[0].Value.Replace('\u202f', ' ').Replace('\u00a0', ' '));

        Press("DonateButton");
        // Two frames pass with the dialog unanswered, which shows that the purchase does not
        // complete by itself.
        Frames(2);
        Assert.NotNull(store.Dialog);
        Assert.False(panel.purchaseResultPanel.ActiveSelf);

        store.Dialog!.ConfirmButton.Press();
        Frames(1);

        Assert.Equal(StorePanel.ThankYouMessage, panel.purchaseResultText.Value);
        Assert.Null(store.Dialog);
    }

    [Fact]
    public void Backing_out_of_the_sandbox_confirmation_shows_nothing_and_a_restore_there_succeeds()
    {
        var store = new SandboxPurchasing(new SandboxProduct(Donation, 0.99m));
        PlatformServices.Purchasing = store;
        var panel = OpenDonationCard();

        Press("DonateButton");
        Frames(1);
        store.Dialog!.BackButton.Press();
        Frames(2);
        // Backing out counts as UserCancelled, which has no message.
        Assert.False(panel.purchaseResultPanel.ActiveSelf);

        Press("RestoreButton");
        Frames(1);
        Assert.Equal(StorePanel.RestoredMessage, panel.purchaseResultText.Value);
    }

    [Theory]
    // the key that answers the confirmation, what the store says, Escapes then needed to leave the card
    [InlineData(KeyCode.Escape, "failed UserCancelled", 1)]
    [InlineData(KeyCode.Return, "completed", 2)] // the first puts the thank-you message away
    public void While_the_sandbox_confirmation_is_open_its_keys_answer_it_and_leave_the_donation_card_alone(KeyCode key, string heard, int escapesToLeave)
    {
        var store = new SandboxPurchasing(new SandboxProduct(Donation, 0.99m));
        PlatformServices.Purchasing = store;
        var outcomes = new List<string>();
        store.PurchaseCompleted += _ => outcomes.Add("completed");
        store.PurchaseFailed += (_, reason) => outcomes.Add("failed " + reason);
        var input = ScriptedInput.Install();
        var panel = OpenDonationCard();
        Press("DonateButton");
        Frames(1);

        input.Tap(key);
        Frames(2);

        Assert.Equal(new[] { heard }, outcomes);
        // Escape is also Back for the card, so the tap that answered the dialog must not act on
        // the card as well.
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        Assert.Null(store.Dialog);

        // With the dialog gone, Escape is Back for the card again (and for its message first).
        for (int i = 1; i <= escapesToLeave; i++)
        {
            Assert.True(panel.SceneObject.ActiveInHierarchy);
            input.Tap(KeyCode.Escape);
            Frames(2); // pressed, then let go: the next tap is a new press
        }
        Assert.False(panel.SceneObject.ActiveInHierarchy);
        Assert.False(panel.purchaseResultPanel.ActiveSelf);
    }

    [Fact]
    public void Without_a_store_the_price_label_keeps_what_the_scene_set()
    {
        PlatformServices.Purchasing = new NoStore();
        var panel = OpenDonationCard();

        Assert.Equal(StorePanelBuilder.NoPrice, panel.iapPricesText[0].Value);
    }

    [Fact]
    public void An_empty_price_leaves_the_label_and_a_label_without_a_button_is_skipped_with_a_warning()
    {
        var store = new ScriptedPurchasing();
        store.Initialize(new Product(Donation, ""));
        PlatformServices.Purchasing = store;
        var log = new Mirrorbeat.Engine.Logging.CapturingLogSink();
        Mirrorbeat.Engine.Logging.Log.AddSink(log);
        // Loads without opening the card, because the extra label has to be in the list before
        // ShowDonateUI runs. The card is still inactive here, hence includeInactive below.
        var controller = Load();
        var panel = controller.donateUI.GetComponentInChildren<StorePanel>(includeInactive: true)!;
        var extra = new SceneObject("ExtraPrice").AddComponent<Text>();
        extra.Value = "kept";
        panel.iapPricesText.Add(extra);

        controller.ShowOptionsUI();
        controller.ShowDonateUI();

        Assert.Equal(StorePanelBuilder.NoPrice, panel.iapPricesText[0].Value);
        Assert.Equal("kept", extra.Value);
        // Labels count from 0, so "price label 1" is the extra one added above; label 0 must give
        // no such warning.
        Assert.Single(log.Lines, l => l.Level == Mirrorbeat.Engine.Logging.LogLevel.Warning && l.Message.Contains("price label 1", StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes the player's way in, through the options. The card is active by the end, so the search
    /// needs no includeInactive.
    /// </summary>
    private static StorePanel OpenDonationCard()
    {
        var controller = Load();
        controller.ShowOptionsUI();
        controller.ShowDonateUI();
        return controller.donateUI.GetComponentInChildren<StorePanel>()!;
    }

    /// <summary>A pointer press and release on the middle of <paramref name="widget"/>, as a player clicks it.</summary>
    private static void Click(ScriptedInput input, SceneObject widget)
    {
        var rect = Canvas.ScreenRectOf(widget)!.Value;
        input.Press(new System.Numerics.Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
        // The press has to last a frame before the release, so that the game sees both.
        Frames(1);
        input.Release();
        Frames(2);
    }

    private static void Press(string button) => SceneObject.Find(button)!.GetComponent<Button>()!.Press();

    /// <summary>
    /// Searches only below the panel, and Single fails the test if the name is missing there or
    /// occurs twice.
    /// </summary>
    private static Button Button(StorePanel panel, string name)
    {
        var buttons = new List<Button>();
        panel.SceneObject.GetComponentsInChildren(buttons);
        return buttons.Single(b => b.Name == name);
    }
}
