using Moravel.Game.Backend;
using Moravel.Game.Economy;

namespace Moravel.Game.Social.Members;

/// <summary>Asks the service for a total of member slots (or, with syncOnly, for the stored total) and reports what it said.</summary>
public delegate void SlotRequest(int total, bool syncOnly, Action<AzureController.SlotsOutcome> done);

/// <summary>
/// A purchase of three member slots for diamonds: the diamonds are charged first, then the service is asked. Its
/// confirmation completes the purchase and its refusal gives the diamonds back. When no answer can be read, the stored
/// slots are read back (up to <see cref="SyncAttempts"/> times) before anything is given back: at least the expected
/// total means the purchase went through, fewer means it did not. Never both slots and a refund, never neither: while
/// no read succeeds the purchase stays <see cref="Pending"/> and is settled on a later <see cref="SettlePending"/>.
/// </summary>
public sealed class SlotPurchase(WalletController wallet, SlotRequest request, Func<int> storedSlots)
{
    /// <summary>Slots one purchase adds.</summary>
    public const int Slots = 3;

    /// <summary>Reads tried before a purchase is left pending.</summary>
    public const int SyncAttempts = 3;

    /// <summary>A purchase still waiting for its answer: the total it asked for and the diamonds it charged.</summary>
    public sealed record PendingPurchase(int ExpectedSlots, int Price);

    /// <summary>The purchase not yet settled (kept for the session, whichever screen made it), or null.</summary>
    public static PendingPurchase? Pending { get; set; }

    /// <summary>Charges <paramref name="price"/> and asks for three more slots; <paramref name="done"/> gets true (bought), false (given back) or null (still unknown).</summary>
    public bool Buy(int price, Action<bool?> done)
    {
        if (!wallet.Subtract(CurrencyId.Diamonds, price, AnalyticsCurrencyReason.guildsize_increase)) return false;
        var expected = storedSlots() + Slots;
        Pending = new PendingPurchase(expected, price);
        request(expected, false, outcome =>
        {
            switch (outcome)
            {
                case AzureController.SlotsOutcome.Confirmed:
                    Pending = null;
                    done(true);
                    break;
                case AzureController.SlotsOutcome.Refused:
                    Pending = null;
                    Refund(price);
                    done(false);
                    break;
                default:
                    Sync(expected, price, SyncAttempts, done);
                    break;
            }
        });
        return true;
    }

    /// <summary>Settles a purchase left pending earlier; <paramref name="done"/> as for <see cref="Buy"/> (not called when nothing is pending).</summary>
    public void SettlePending(Action<bool?> done)
    {
        if (Pending is not { } pending) return;
        Sync(pending.ExpectedSlots, pending.Price, SyncAttempts, done);
    }

    private void Sync(int expected, int price, int attemptsLeft, Action<bool?> done) =>
        request(0, true, outcome =>
        {
            if (outcome == AzureController.SlotsOutcome.Confirmed)
            {
                Pending = null;
                var taken = storedSlots() >= expected;
                if (!taken) Refund(price);
                done(taken);
                return;
            }
            if (attemptsLeft > 1) Sync(expected, price, attemptsLeft - 1, done);
            else done(null);
        });

    private void Refund(int price) => wallet.Add(CurrencyId.Diamonds, price, false);
}
