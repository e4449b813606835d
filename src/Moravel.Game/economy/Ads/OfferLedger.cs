using Moravel.Game.Backend.Client;

namespace Moravel.Game.Economy.Ads;

/// <summary>
/// Where the offer wall keeps the player's offer currency: completed offers credit it, and a spend of n succeeds only
/// when n is at most the balance. Each spend carries the caller's spend id; the same id again answers what it answered
/// the first time and spends nothing more. Answers come on the main thread, now or later.
/// </summary>
public interface IOfferLedger
{
    /// <summary>Whether the ledger can be asked now (the wall connects only then).</summary>
    bool IsReachable { get; }

    /// <summary>The balance as last answered.</summary>
    int KnownBalance { get; }

    /// <summary>Credits the wall's offer at <paramref name="offer"/>; <paramref name="credited"/> gets what it credited.</summary>
    void CompleteOffer(int offer, Action<int> credited, Action<string> failed);

    void Balance(Action<int> done, Action<string> failed);

    /// <summary>Spends; <paramref name="failed"/> gets the error and whether the spend may still have happened (no answer came).</summary>
    void Spend(string spendId, int amount, Action<OfferWallSpendResult> done, Action<string, bool> failed);
}

/// <summary>A ledger in memory only, for tools and tests without the game's service.</summary>
public sealed class MemoryOfferLedger : IOfferLedger
{
    private readonly Dictionary<string, OfferWallSpendResult> _spends = new(StringComparer.Ordinal);

    public bool IsReachable => true;

    public int KnownBalance { get; private set; }

    /// <summary>Credits units as the wall's advertisers would (also while the game is closed).</summary>
    public void Credit(int amount)
    {
        if (amount > 0) KnownBalance += amount;
    }

    public void CompleteOffer(int offer, Action<int> credited, Action<string> failed)
    {
        var amount = TestOfferWall.OfferRewards[offer];
        Credit(amount);
        credited(amount);
    }

    public void Balance(Action<int> done, Action<string> failed) => done(KnownBalance);

    public void Spend(string spendId, int amount, Action<OfferWallSpendResult> done, Action<string, bool> failed)
    {
        if (_spends.TryGetValue(spendId, out var earlier)) done(earlier with { Repeated = true });
        else if (amount <= 0 || amount > KnownBalance) failed("Not enough offer currency to spend " + amount + ".", false);
        else
        {
            KnownBalance -= amount;
            done(_spends[spendId] = new OfferWallSpendResult(spendId, amount, KnownBalance, false));
        }
    }
}

/// <summary>
/// The ledger the game's service keeps for the logged-in account. Completed offers are credited by the offer wall's
/// provider (the host's, beside the embedded service), never by the player's own session; without a provider the
/// test wall's offers cannot be completed.
/// </summary>
public sealed class ServiceOfferLedger(Func<IGameBackend?> backend, Func<ITestOfferProvider?> provider, Func<string> playerId, Action<Action> deliver) : IOfferLedger
{
    private const string NotReachable = "The game's service is not reachable.";

    public bool IsReachable => backend()?.IsLoggedIn == true;

    public int KnownBalance { get; private set; }

    /// <summary>Whether this game can have offers completed (its host runs the wall's provider).</summary>
    public bool CanComplete => provider() != null;

    public void CompleteOffer(int offer, Action<int> credited, Action<string> failed)
    {
        if (provider() is not { } wall)
        {
            failed("The offer wall's provider of this server is not part of the game.");
            return;
        }
        var player = playerId();
        if (player.Length == 0)
        {
            failed(NotReachable);
            return;
        }
        wall.CompleteOfferAsync(player, offer, Guid.NewGuid().ToString("N"), CancellationToken.None).ContinueWith(t => deliver(() =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                failed(t.Exception?.GetBaseException().Message ?? "The offer was not credited.");
                return;
            }
            KnownBalance = Math.Max(0, t.Result.Balance);
            credited(Math.Max(0, t.Result.Credited));
        }), TaskScheduler.Default);
    }

    public void Balance(Action<int> done, Action<string> failed)
    {
        if (backend() is not { IsLoggedIn: true } service)
        {
            failed(NotReachable);
            return;
        }
        service.Call(StoreRoutes.OfferWallBalance, new OfferWallBalanceRequest(),
            StoreProtocolJson.Default.OfferWallBalanceRequest, StoreProtocolJson.Default.OfferWallBalanceResult,
            result =>
            {
                // A negative balance is no balance: nothing is spent from it.
                KnownBalance = Math.Max(0, result.Balance);
                done(KnownBalance);
            }, error => failed(error.GenerateErrorReport()));
    }

    public void Spend(string spendId, int amount, Action<OfferWallSpendResult> done, Action<string, bool> failed)
    {
        if (backend() is not { IsLoggedIn: true } service)
        {
            failed(NotReachable, false);
            return;
        }
        service.Call(StoreRoutes.OfferWallSpend, new OfferWallSpendRequest(spendId, amount),
            StoreProtocolJson.Default.OfferWallSpendRequest, StoreProtocolJson.Default.OfferWallSpendResult,
            result =>
            {
                if (result.SpendId != spendId || result.Spent < 0 || result.Spent > amount)
                {
                    // Not an answer to this spend: it may have happened, so it is asked again under its id.
                    failed("The service answered a spend of " + result.Spent + " under another id or amount.", true);
                    return;
                }
                KnownBalance = Math.Max(0, result.Balance);
                done(result);
            }, error => failed(error.GenerateErrorReport(), ServicePurchaseLedger.OutcomeUnknown(error)));
    }
}
