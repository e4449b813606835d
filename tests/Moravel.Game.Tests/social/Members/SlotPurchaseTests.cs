/*
 * Drives SlotPurchase with a real wallet and a scripted service, then compares the balance, the
 * stored slots and the static Pending record. Rig builds all three; a test queues answers in
 * Script, and each request the purchase makes takes the next one. Answers come synchronously
 * inside Request, so the results can be asserted as soon as Buy or SettlePending returns. Pending
 * is static and would carry over from one test to the next, so Rig clears it before anything else.
 */
using Moravel.Game.Backend;
using Moravel.Game.Economy;
using Moravel.Game.Social.Members;
using Moravel.Game.Tests.Economy;
using Outcome = Moravel.Game.Backend.AzureController.SlotsOutcome;

namespace Moravel.Game.Tests.Social.Members;

/// <summary>The slot purchase: charged first, given back only on a refusal or a read-back that shows no slots; never both, never neither.</summary>
[Collection(SharedRandomCollection.Name)]
public sealed class SlotPurchaseTests
{
    /// <summary>A service stand-in: answers each request from the script in turn and keeps the stored slots.</summary>
    private sealed class Service
    {
        public int Stored;
        public readonly Queue<(Outcome Outcome, bool Takes)> Script = new();
        public readonly List<(int Total, bool SyncOnly)> Requests = [];

        public void Request(int total, bool syncOnly, Action<Outcome> done)
        {
            Requests.Add((total, syncOnly));
            // An exhausted script answers Unknown and stores nothing, so a purchase that keeps
            // reading back gets no verdict instead of an exception from an empty queue.
            var (outcome, takes) = Script.Count > 0 ? Script.Dequeue() : (Outcome.Unknown, false);
            // A sync-only request is a read-back and leaves Stored alone, whatever its script
            // entry says.
            if (takes && !syncOnly) Stored = total;
            done(outcome);
        }
    }

    private static (WalletController Wallet, Service Service, SlotPurchase Purchase) Rig(int diamonds = 1000)
    {
        SlotPurchase.Pending = null;
        var hub = new EconomyHub();
        // The balance a new hub starts with is not assumed: only the difference is added or
        // subtracted, so the wallet holds exactly the requested diamonds.
        var have = hub.Wallet.GetBalance(CurrencyId.Diamonds);
        if (have < diamonds) hub.Wallet.Add(CurrencyId.Diamonds, diamonds - have, false);
        else if (have > diamonds) hub.Wallet.Subtract(CurrencyId.Diamonds, have - diamonds, AnalyticsCurrencyReason.guildsize_increase);
        // With 3 slots stored, the purchases below request a total of 6, not an increase of 3.
        var service = new Service { Stored = 3 };
        return (hub.Wallet, service, new SlotPurchase(hub.Wallet, service.Request, () => service.Stored));
    }

    // first answer, whether the service took the slots, read-backs → result, diamonds left, slots stored
    [Theory]
    [InlineData(Outcome.Confirmed, true, new Outcome[0], true, 500, 6)]
    [InlineData(Outcome.Refused, false, new Outcome[0], false, 1000, 3)]
    [InlineData(Outcome.Unknown, true, new[] { Outcome.Confirmed }, true, 500, 6)]
    [InlineData(Outcome.Unknown, false, new[] { Outcome.Confirmed }, false, 1000, 3)]
    [InlineData(Outcome.Unknown, true, new[] { Outcome.Unknown, Outcome.Unknown, Outcome.Confirmed }, true, 500, 6)]
    public void A_purchase_ends_with_slots_or_the_diamonds_back(Outcome first, bool takes, Outcome[] reads, bool bought, int diamonds, int slots)
    {
        var (wallet, service, purchase) = Rig();
        service.Script.Enqueue((first, takes));
        // Read-backs never take slots; Stored decides the result. A Confirmed read-back keeps the
        // charge when 6 are stored (1000 - 500 = 500) and returns the 500 when still 3 are.
        foreach (var read in reads) service.Script.Enqueue((read, false));
        bool? result = null;
        var called = false;

        Assert.True(purchase.Buy(500, r => { result = r; called = true; }));

        Assert.True(called);
        Assert.Equal(bought, result);
        Assert.Equal(diamonds, wallet.GetBalance(CurrencyId.Diamonds));
        Assert.Equal(slots, service.Stored);
        Assert.Equal((6, false), service.Requests[0]);
        Assert.Null(SlotPurchase.Pending);
    }

    [Fact]
    public void Without_any_answer_the_purchase_stays_pending_and_is_settled_later()
    {
        var (wallet, service, purchase) = Rig();
        service.Script.Enqueue((Outcome.Unknown, true));
        // Starts as true so that the null asserted below proves the callback ran and reported an
        // open outcome.
        bool? result = true;

        purchase.Buy(250, r => result = r);

        Assert.Null(result);
        Assert.Equal(750, wallet.GetBalance(CurrencyId.Diamonds));
        Assert.Equal(new SlotPurchase.PendingPurchase(6, 250), SlotPurchase.Pending);
        // The first request did store 6 although its answer was Unknown, so this read-back settles
        // the purchase as bought and the balance stays at 750 without a second charge.
        service.Script.Enqueue((Outcome.Confirmed, false));
        purchase.SettlePending(r => result = r);
        Assert.True(result);
        Assert.Equal(750, wallet.GetBalance(CurrencyId.Diamonds));
        Assert.Null(SlotPurchase.Pending);
    }

    [Fact]
    public void Too_few_diamonds_charge_nothing_and_ask_nothing()
    {
        var (wallet, service, purchase) = Rig(diamonds: 100);

        Assert.False(purchase.Buy(250, _ => Assert.Fail("no outcome without a charge")));

        Assert.Equal(100, wallet.GetBalance(CurrencyId.Diamonds));
        Assert.Empty(service.Requests);
    }
}
