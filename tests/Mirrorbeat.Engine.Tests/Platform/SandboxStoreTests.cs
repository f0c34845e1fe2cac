/*
 * Checks the sandbox store, which asks the player to confirm each purchase in a dialog drawn by
 * the engine, and also the store that does nothing and the buttons that ask a store for products.
 * The constructor resets the engine, installs the store and a hand-fed input source, records store
 * events as text and loads an empty scene. Tests ask for a purchase, answer by button, key or
 * click, and run frames, since input is read and outcomes are delivered there. The button tests
 * replace the sandbox store with a scripted one, so that no dialog comes between press and
 * outcome.
 */
using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Engine.Tests.Platform;

/// <summary>The sandbox store with its confirmation in the window, the store that is not there, and the store's purchase buttons.</summary>
public class SandboxStoreTests
{
    private const string Donation = "one_dollar";

    /// <summary>
    /// The culture is fixed so that the price reads "$0.99" whatever the machine's own settings
    /// are.
    /// </summary>
    private readonly SandboxPurchasing store = new(CultureInfo.GetCultureInfo("en-US"), new SandboxProduct(Donation, 0.99m));
    private readonly List<string> outcomes = new();
    private readonly KeyInput keys = new();

    public SandboxStoreTests()
    {
        Engine.ResetForTests();
        PlatformServices.Purchasing = store;
        Input.Source = keys;
        store.PurchaseCompleted += p => outcomes.Add("completed " + p.Id);
        store.PurchaseFailed += (p, reason) => outcomes.Add($"failed {p?.Id ?? "-"} {reason}");
        store.TransactionsRestored += ok => outcomes.Add("restored " + ok);
        SceneManager.Register("empty", _ => { });
        SceneManager.LoadImmediately(0);
    }

    [Fact]
    public void It_is_connected_from_the_start_and_sells_only_its_own_products()
    {
        Assert.True(store.IsInitialized);
        Assert.Equal("$0.99", store.GetProduct(Donation)!.LocalizedPrice);
        Assert.Null(store.GetProduct("other"));
    }

    [Theory]
    // how the player answers, what the game hears
    [InlineData("confirm button", "completed one_dollar")]
    [InlineData("back button", "failed one_dollar UserCancelled")]
    [InlineData("enter", "completed one_dollar")]
    [InlineData("escape", "failed one_dollar UserCancelled")]
    public void A_purchase_waits_for_the_players_answer_in_the_window_and_ends_at_the_frame_after_it(string answer, string heard)
    {
        store.Purchase(Donation);
        // Several frames pass to show that the purchase stays open for as long as the player gives
        // no answer.
        Frames(3);

        var dialog = store.Dialog!;
        Assert.Equal("Buy \"one_dollar\" for $0.99?", dialog.Message);
        Assert.True(PlatformServices.DialogOpen);
        Assert.Same(store.GetProduct(Donation), store.AwaitingConfirmation);
        Assert.Empty(outcomes);

        // Pressing a dialog button answers at once, between frames. A tapped key is only queued
        // here and needs a frame to be read, so the key cases run one frame more before the
        // outcome is due.
        switch (answer)
        {
            case "confirm button":
                dialog.ConfirmButton.Press();
                break;
            case "back button":
                dialog.BackButton.Press();
                break;
            default:
                keys.Tap(answer == "enter" ? KeyCode.Return : KeyCode.Escape);
                break;
        }
        if (answer is "enter" or "escape")
        {
            Frames(1); // the key is read in this frame
        }
        Assert.Empty(outcomes);
        Frames(1);

        Assert.Equal(new[] { heard }, outcomes);
        Assert.Null(store.Dialog);
        // The dialog is held in a local because the store drops its own reference once the
        // purchase ends.
        Assert.True(dialog.IsDestroyed);
        Assert.False(PlatformServices.DialogOpen);
    }

    [Fact]
    public void The_dialog_keeps_the_keys_until_the_end_of_the_frame_it_was_answered_in()
    {
        store.Purchase(Donation);
        store.Dialog!.BackButton.Press();

        Assert.True(PlatformServices.DialogOpen); // an Escape read later in this frame is still the dialog's
        Frames(1);
        Assert.False(PlatformServices.DialogOpen);
    }

    [Fact]
    public void The_dialog_covers_the_game_so_a_click_reaches_its_buttons_and_nothing_behind()
    {
        // Counts presses of a button stretched over the whole game canvas, so a click that got
        // through the dialog anywhere would show up here.
        int behind = 0;
        var gameCanvas = new SceneObject("GameCanvas").AddComponent<Canvas>();
        var under = new SceneObject("Under");
        under.Transform.SetParent(gameCanvas.Transform, worldPositionStays: false);
        under.AddComponent<RectTransform>().Stretch();
        under.AddComponent<Image>();
        under.AddComponent<Button>().OnClick.AddListener(() => behind++);
        store.Purchase(Donation);
        Frames(1);

        Click(new Vector2(5, 5)); // the dimmed backdrop
        // A click on the backdrop is swallowed and is not taken as an answer, so the dialog is
        // still open.
        Assert.NotNull(store.Dialog);
        // The button's place is read after a frame has run with the dialog open, and the click
        // aims at its centre: left edge plus half the width, top or bottom edge plus half the
        // height.
        var confirm = Canvas.ScreenRectOf(store.Dialog!.ConfirmButton.SceneObject)!.Value;
        Click(new Vector2(confirm.X + confirm.Width / 2, confirm.Y + confirm.Height / 2));
        Frames(1);

        Assert.Equal(new[] { "completed one_dollar" }, outcomes);
        Assert.Equal(0, behind);
    }

    [Fact]
    public void The_dialog_survives_a_scene_load_so_the_purchase_never_waits_on_nothing()
    {
        store.Purchase(Donation);
        SceneManager.LoadScene("empty");
        // Frames run here so that the requested scene load takes place while the purchase is still
        // unanswered.
        Frames(2);

        Assert.NotNull(store.Dialog);
        store.Dialog!.ConfirmButton.Press();
        Frames(1);
        Assert.Equal(new[] { "completed one_dollar" }, outcomes);
    }

    public static TheoryData<Action<SandboxPurchasing>, string, string> Refusals() => new()
    {
        // what happened before, product asked for, what the game hears
        { s => s.Purchase(Donation), Donation, "failed one_dollar ExistingPurchasePending" }, // the first still waits for its answer
        { s => { s.Purchase(Donation); s.Confirm(); }, Donation, "failed one_dollar ExistingPurchasePending" }, // confirmed, completion not yet delivered
        { _ => { }, "other", "failed - ProductUnavailable" },
        { s => s.FailNextPurchase(PurchaseFailureReason.SignatureInvalid), Donation, "failed one_dollar SignatureInvalid" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_purchase_it_cannot_take_fails_at_the_next_frame_without_a_dialog(Action<SandboxPurchasing> before, string productId, string heard)
    {
        before(store);
        // Remembered because the first case already has a dialog open, which the refused purchase
        // must neither replace nor close. Where none was open, the comparison at the end shows
        // that none was opened.
        var dialogBefore = store.Dialog;

        store.Purchase(productId);
        Assert.DoesNotContain(heard, outcomes);
        Frames(1);

        // Only the last outcome is compared, since earlier ones may precede it: in the confirmed
        // case the first purchase's completion is delivered as well.
        Assert.Equal(heard, outcomes[^1]);
        Assert.Same(dialogBefore, store.Dialog);
    }

    [Fact]
    public void Scripted_failures_come_one_per_purchase_in_order_and_then_purchases_ask_again()
    {
        // Queues every reason once, so the loop below needs exactly as many purchases to use them
        // up.
        foreach (var reason in Enum.GetValues<PurchaseFailureReason>())
        {
            store.FailNextPurchase(reason);
        }
        foreach (var _ in Enum.GetValues<PurchaseFailureReason>())
        {
            store.Purchase(Donation);
            Frames(1);
        }
        Assert.Equal(Enum.GetValues<PurchaseFailureReason>().Select(r => "failed one_dollar " + r), outcomes);

        // With the queue empty, a purchase opens the dialog again instead of failing.
        store.Purchase(Donation);
        Assert.NotNull(store.Dialog);
    }

    [Fact]
    public void A_restore_succeeds_unless_told_to_fail()
    {
        store.RestoreTransactions();
        // Placed between two restores of the same frame: the earlier one still succeeds, so a
        // scripted failure touches only a restore asked for after it.
        store.FailNextRestore();
        store.RestoreTransactions();
        Assert.Empty(outcomes);
        Frames(1);

        Assert.Equal(new[] { "restored True", "restored False" }, outcomes);
    }

    [Theory]
    [InlineData("en-US", "$0.99")]
    [InlineData("en-GB", "£0.99")]
    [InlineData("de-DE", "0,99 €")]
    [InlineData("", "0.99 USD")] // a process without a culture has no currency sign to show
    public void The_price_is_written_in_the_currency_format_of_the_culture(string culture, string expected)
    {
        string price = SandboxPurchasing.FormatPrice(0.99m, CultureInfo.GetCultureInfo(culture));

        // Culture data may put a no-break space (U+00A0) or a narrow one (U+202F) between amount
        // and sign; both become plain spaces to match the expected text.
        Assert.Equal(expected, price.Replace('\u00a0', ' ').Replace('\u202f', ' '));
    }

    /// <summary>
    /// Case, hyphens, underscores and outer spaces do not matter, so " user_cancelled " gives
    /// UserCancelled. A number or a comma-separated list is refused, although Enum.TryParse would
    /// accept such forms.
    /// </summary>
    [Theory]
    [InlineData("payment-declined", PurchaseFailureReason.PaymentDeclined)]
    [InlineData("PaymentDeclined", PurchaseFailureReason.PaymentDeclined)]
    [InlineData(" user_cancelled ", PurchaseFailureReason.UserCancelled)]
    [InlineData("UNKNOWN", PurchaseFailureReason.Unknown)]
    [InlineData("existing-purchase-pending", PurchaseFailureReason.ExistingPurchasePending)]
    [InlineData("3", null)]
    [InlineData("unknown,payment-declined", null)]
    [InlineData("declined", null)]
    [InlineData("", null)]
    public void A_failure_reason_is_read_by_its_name_in_any_case_and_spelling(string text, PurchaseFailureReason? expected)
    {
        bool ok = SandboxPurchasing.TryParseReason(text, out var reason);

        Assert.Equal(expected.HasValue, ok);
        // The out value is compared only when parsing succeeded; a refused text promises nothing
        // about it.
        if (expected is { } r)
        {
            Assert.Equal(r, reason);
        }
    }

    [Fact]
    public void No_store_knows_no_product_and_answers_nothing_while_logging_each_request()
    {
        var none = new NoStore();
        var log = new CapturingLogSink();
        Log.AddSink(log);
        int events = 0;
        none.PurchaseCompleted += _ => events++;
        none.PurchaseFailed += (_, _) => events++;
        none.TransactionsRestored += _ => events++;

        none.Purchase(Donation);
        none.RestoreTransactions();
        none.Update(Time.DefaultFrameSeconds);

        Assert.False(none.IsInitialized);
        Assert.Null(none.GetProduct(Donation));
        Assert.Equal(0, events);
        // One entry comes from the purchase and one from the restore; the update adds none.
        Assert.Equal(2, log.Count(LogLevel.Info));
        // The sinks are shared by the whole process, so this one is removed before other tests
        // log.
        Log.ClearSinks();
    }

    [Fact]
    public void A_purchase_button_asks_for_its_product_when_clicked_and_hears_only_what_concerns_it()
    {
        var scripted = new ScriptedPurchasing();
        scripted.Initialize(new Product(Donation, "$0.99"), new Product("tip", "$2.99"));
        PlatformServices.Purchasing = scripted;
        var heard = new List<string>();
        var donate = MakeButton("Donate", Donation, PurchaseButtonType.Purchase, heard);
        var tip = MakeButton("Tip", "tip", PurchaseButtonType.Purchase, heard);
        var restore = MakeButton("Restore", "", PurchaseButtonType.Restore, heard);

        donate.GetComponent<Button>()!.Press();
        // The donation ends in this frame, before the failure is queued, so the script falls on
        // the tip instead.
        Frames(1);
        scripted.FailNextPurchase(PurchaseFailureReason.PaymentDeclined);
        tip.GetComponent<Button>()!.Press();
        restore.GetComponent<Button>()!.Press();
        Frames(1);

        Assert.Equal(new[] { Donation, "tip" }, scripted.PurchasesAsked);
        Assert.Equal(1, scripted.RestoresAsked);
        // All three buttons listen to the same store, yet each outcome appears once, under the
        // button it belongs to.
        Assert.Equal(new[] { "Donate completed one_dollar", "Tip failed tip PaymentDeclined", "Restore restored True" }, heard);
    }

    [Fact]
    public void A_failure_for_a_product_the_store_does_not_know_goes_to_the_button_that_asked_and_a_disabled_button_hears_nothing()
    {
        var scripted = new ScriptedPurchasing();
        // An empty catalogue still counts as connected, so a purchase fails for its product and
        // not for the missing store.
        scripted.Initialize();
        PlatformServices.Purchasing = scripted;
        var heard = new List<string>();
        var unknown = MakeButton("Unknown", "gone", PurchaseButtonType.Purchase, heard);
        // Shares the product id with the first button, so the id alone cannot decide who hears the
        // failure, which carries no product either.
        var other = MakeButton("Other", "gone", PurchaseButtonType.Purchase, heard);

        unknown.GetComponent<Button>()!.Press();
        Frames(1);
        other.SceneObject.SetActive(false);
        scripted.FailNextPurchase(PurchaseFailureReason.Unknown);
        unknown.GetComponent<Button>()!.Press();
        Frames(1);

        // The second entry shows that a scripted reason takes precedence over ProductUnavailable,
        // even for an id the store does not know.
        Assert.Equal(new[] { "Unknown failed - ProductUnavailable", "Unknown failed - Unknown" }, heard);
    }

    /// <summary>
    /// Builds a button whose events are written to the shared list under its name. Pressing the
    /// Button component is what sets off the purchase or restore. The id and type are set after
    /// AddComponent, so they must not be needed while the component is being added.
    /// </summary>
    private static PurchaseButton MakeButton(string name, string productId, PurchaseButtonType type, List<string> heard)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Button>();
        var button = obj.AddComponent<PurchaseButton>();
        button.productId = productId;
        button.buttonType = type;
        button.PurchaseComplete += p => heard.Add($"{name} completed {p.Id}");
        button.PurchaseFailed += (p, r) => heard.Add($"{name} failed {p?.Id ?? "-"} {r}");
        button.TransactionsRestored += ok => heard.Add($"{name} restored {ok}");
        return button;
    }

    /// <summary>
    /// Takes two frames, press and then release, because a click needs both and each flag lasts for
    /// one sample. The pointer stays where it was put.
    /// </summary>
    private void Click(Vector2 at)
    {
        keys.Pointer = at;
        keys.Down = true;
        Frames(1);
        keys.Up = true;
        Frames(1);
    }

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Frame(Time.DefaultFrameSeconds);
        }
    }

    /// <summary>Keys tapped for one frame, and a mouse pressed and released.</summary>
    private sealed class KeyInput : IInputSource
    {
        private readonly List<KeyCode> taps = new();

        public Vector2 Pointer { get; set; }

        public bool Down { get; set; }

        public bool Up { get; set; }

        public void Tap(KeyCode key) => taps.Add(key);

        /// <summary>
        /// Hands over what was queued since the last sample and then forgets it, so a tap or mouse
        /// edge is seen in one frame only. Down also sets held, and the release frame reports the
        /// button as up and no longer held. Keys are only ever set to true here; clearing them
        /// again is left to the owner of the state.
        /// </summary>
        public void Sample(InputState state)
        {
            foreach (var key in taps)
            {
                state.KeyDown[(int)key] = true;
                state.KeyHeld[(int)key] = true;
            }
            taps.Clear();
            state.MousePosition = Pointer;
            state.MouseDown[0] = Down;
            state.MouseHeld[0] = Down;
            state.MouseUp[0] = Up;
            Down = false;
            Up = false;
        }
    }
}
