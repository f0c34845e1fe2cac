/*
 * Checks purchases, restores and the catalogue against a scripted store. The constructor installs
 * the store and turns its three events into lines in one list, so a test can compare what was
 * heard and in which order. A test initialises the store if it needs a catalogue, queues scripted
 * endings, asks, and then runs a frame, because outcomes are delivered there and not inside the
 * call.
 */
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Engine.Tests.Platform;

public class PurchasingTests
{
    private static readonly Product Donation = new("one_dollar", "0,99 \u20ac");
    private static readonly Product Withdrawn = new("old_pack", "1,99 \u20ac", availableToPurchase: false);

    private readonly ScriptedPurchasing store = new();
    private readonly List<string> outcomes = new();

    public PurchasingTests()
    {
        Engine.ResetForTests();
        PlatformServices.Purchasing = store;
        store.PurchaseCompleted += p => outcomes.Add("completed " + p.Id);
        // The product is null when the store is not initialised or does not know the id; such a
        // failure is written with "-".
        store.PurchaseFailed += (p, reason) => outcomes.Add($"failed {p?.Id ?? "-"} {reason}");
        store.TransactionsRestored += ok => outcomes.Add("restored " + ok);
    }

    /// <summary>
    /// An uninitialised store outranks the script: a queued PaymentDeclined is still heard as
    /// PurchasingUnavailable. A withdrawn product is named in its failure, an unknown one is not.
    /// </summary>
    public static TheoryData<bool, PurchaseFailureReason?, string, string> Outcomes() => new()
    {
        // store initialised, scripted failure, product asked for, what the game hears
        { false, null, "one_dollar", "failed - PurchasingUnavailable" },
        { false, PurchaseFailureReason.PaymentDeclined, "one_dollar", "failed - PurchasingUnavailable" },
        { true, null, "one_dollar", "completed one_dollar" },
        { true, PurchaseFailureReason.PaymentDeclined, "one_dollar", "failed one_dollar PaymentDeclined" },
        { true, PurchaseFailureReason.UserCancelled, "one_dollar", "failed one_dollar UserCancelled" },
        { true, null, "no_such_thing", "failed - ProductUnavailable" },
        { true, null, "old_pack", "failed old_pack ProductUnavailable" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_purchase_ends_as_the_store_and_the_script_say_and_only_at_the_next_frame(
        bool initialised, PurchaseFailureReason? scripted, string productId, string expected)
    {
        if (initialised)
        {
            store.Initialize(Donation, Withdrawn);
        }
        if (scripted is { } reason)
        {
            store.FailNextPurchase(reason);
        }

        PlatformServices.Purchasing.Purchase(productId);
        // Refusals wait for the frame too, so a caller never hears an outcome from inside its own
        // Purchase call.
        Assert.Empty(outcomes);
        Engine.Frame(Time.DefaultFrameSeconds);

        Assert.Equal(new[] { expected }, outcomes);
    }

    [Fact]
    public void A_script_is_used_up_in_order_and_then_purchases_complete_again()
    {
        store.Initialize(Donation);
        store.FailNextPurchase(PurchaseFailureReason.PaymentDeclined);
        store.FailNextPurchase(PurchaseFailureReason.SignatureInvalid);

        // Each pass runs a frame so that the purchase ends before the next begins; otherwise the
        // next would be refused as pending.
        for (int i = 0; i < 3; i++)
        {
            store.Purchase("one_dollar");
            Engine.Frame(Time.DefaultFrameSeconds);
        }

        Assert.Equal(new[] { "failed one_dollar PaymentDeclined", "failed one_dollar SignatureInvalid", "completed one_dollar" }, outcomes);
        Assert.Equal(3, store.PurchasesAsked.Count);
    }

    [Fact]
    public void A_second_purchase_while_the_first_is_open_is_refused_as_pending_and_the_first_still_completes()
    {
        store.Initialize(Donation);

        store.Purchase("one_dollar");
        store.Purchase("one_dollar");
        Engine.Frame(Time.DefaultFrameSeconds);
        store.Purchase("one_dollar");
        Engine.Frame(Time.DefaultFrameSeconds);

        // The refusal comes after the first completion and does not cancel it. The third purchase
        // completes, so nothing is left pending after the first frame.
        Assert.Equal(new[] { "completed one_dollar", "failed one_dollar ExistingPurchasePending", "completed one_dollar" }, outcomes);
    }

    [Fact]
    public void The_catalogue_and_its_prices_are_there_only_once_the_store_is_initialised()
    {
        Assert.False(store.IsInitialized);
        Assert.Null(store.GetProduct("one_dollar"));

        store.Initialize(Donation);

        Assert.True(store.IsInitialized);
        Assert.Equal("0,99 \u20ac", store.GetProduct("one_dollar")!.LocalizedPrice);
        Assert.Null(store.GetProduct("no_such_thing"));
    }

    [Theory]
    [InlineData(false, null, false)] // a store that never connects cannot restore
    [InlineData(false, true, false)]
    [InlineData(true, null, true)]
    [InlineData(true, false, false)]
    public void A_restore_reports_success_only_from_a_connected_store(bool initialised, bool? scripted, bool expected)
    {
        // Without a connection even a scripted true ends as false; once connected, the script
        // decides, and no script means success.
        if (initialised)
        {
            store.Initialize(Donation);
        }
        if (scripted is { } answer)
        {
            store.AnswerNextRestore(answer);
        }

        store.RestoreTransactions();
        Assert.Empty(outcomes);
        Engine.Frame(Time.DefaultFrameSeconds);

        Assert.Equal(new[] { "restored " + expected }, outcomes);
    }
}
