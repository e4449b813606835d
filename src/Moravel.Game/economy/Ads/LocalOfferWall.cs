using Moravel.Engine;

namespace Moravel.Game.Economy.Ads;

/// <summary>How the local offer wall answers a connection (a developer switch; tests set it).</summary>
public enum OfferWallConnect
{
    Success,
    Warning,
    Failure,
}

/// <summary>
/// The offer wall of our own that stands where an offer-wall SDK would: it connects, keeps a placement of test offers,
/// and its <see cref="ledger"/> holds the player's offer currency (in the game, the game's service does, for the
/// logged-in account); completing a test offer credits the ledger and raises the earned-currency event. A spend
/// succeeds only when it does not exceed the balance, and answers what it spent under its spend id. Switches force each
/// failure. No real offer or payment is involved.
/// </summary>
public sealed class LocalOfferWall
{
    /// <summary>The test offers of the wall: what each credits, by its place.</summary>
    public static IReadOnlyList<int> OfferRewards => TestOfferWall.OfferRewards;

    public const string CurrencyName = TestOfferWall.CurrencyName;

    /// <summary>Where the offer currency is kept.</summary>
    public IOfferLedger ledger = new MemoryOfferLedger();

    public OfferWallConnect connectAnswer = OfferWallConnect.Success;

    /// <summary>Switches: the balance or the spend request fails.</summary>
    public bool failBalance, failSpend;

    /// <summary>Switch: answers are held until <see cref="Flush"/> (to interleave them in tests).</summary>
    public bool holdAnswers;

    public bool Connected { get; private set; }

    /// <summary>The placement's content is loaded and can be shown.</summary>
    public bool ContentReady { get; private set; }

    /// <summary>The player's offer currency as last known (kept by the ledger, never by the game).</summary>
    public int Balance => ledger.KnownBalance;

    public Action? OnConnectSuccess;
    public Action<int, string>? OnConnectWarning, OnConnectFailed;
    public Action<string, int>? OnEarnedCurrency;
    public Action<string, int>? OnBalance;
    public Action<string>? OnBalanceFailed;

    /// <summary>A spend answer: the currency and what the ledger answered (spend id, amount spent, new balance).</summary>
    public Action<string, OfferWallSpendResult>? OnSpent;

    /// <summary>A spend failure: the error, and whether the spend may still have happened (then it is sent again later, under its id).</summary>
    public Action<string, bool>? OnSpendFailed;
    public Action? OnContentDismissed;

    private readonly Queue<Action> _held = new();

    /// <summary>Keeps the currency in the game's service from now on; offers are completed through the host's provider.</summary>
    public void AttachService(Func<Backend.Client.IGameBackend?> backend, Func<Backend.Client.ITestOfferProvider?> provider, Func<string> playerId,
        Action<Action> deliver)
    {
        if (ledger is not ServiceOfferLedger) ledger = new ServiceOfferLedger(backend, provider, playerId, deliver);
    }

    /// <summary>An offer could not be credited (the reason; the wall tells the player).</summary>
    public Action<string>? OnCompleteFailed;

    public void Connect()
    {
        if (connectAnswer == OfferWallConnect.Success && !ledger.IsReachable)
        {
            OnConnectFailed?.Invoke(3, "The game's service is not reachable.");
            return;
        }
        switch (connectAnswer)
        {
            case OfferWallConnect.Success:
                Connected = true;
                OnConnectSuccess?.Invoke();
                break;
            case OfferWallConnect.Warning:
                OnConnectWarning?.Invoke(1, "The test wall connected with a warning (test switch).");
                break;
            default:
                OnConnectFailed?.Invoke(2, "The test wall could not connect (test switch).");
                break;
        }
    }

    /// <summary>Loads the placement's content.</summary>
    public void RequestContent()
    {
        if (Connected) ContentReady = true;
    }

    /// <summary>Consumes the loaded placement.</summary>
    public bool TakeContent()
    {
        if (!Connected || !ContentReady) return false;
        ContentReady = false;
        return true;
    }

    /// <summary>The player completed the test offer at <paramref name="offer"/>: the ledger credits it and the earned event is raised.</summary>
    public void CompleteOffer(int offer)
    {
        if (offer < 0 || offer >= OfferRewards.Count) return;
        ledger.CompleteOffer(offer, credited => OnEarnedCurrency?.Invoke(CurrencyName, credited), error =>
        {
            Log.Warning("[TapjoyController] The offer could not be credited: " + error);
            OnCompleteFailed?.Invoke(error);
        });
    }

    /// <summary>Credits the ledger without an event (currency earned while the game was closed; a ledger in memory only).</summary>
    public void CreditWhileClosed(int amount) => (ledger as MemoryOfferLedger)?.Credit(amount);

    public void RequestBalance()
    {
        if (failBalance)
        {
            Answer(() => OnBalanceFailed?.Invoke("The balance could not be read (test switch)."));
            return;
        }
        ledger.Balance(balance => Answer(() => OnBalance?.Invoke(CurrencyName, balance)), error => Answer(() => OnBalanceFailed?.Invoke(error)));
    }

    /// <summary>Spends <paramref name="amount"/> under <paramref name="spendId"/> when it does not exceed the balance; the answer names what was spent.</summary>
    public void Spend(string spendId, int amount) => Answer(() =>
    {
        if (failSpend) OnSpendFailed?.Invoke("The spend failed (test switch).", true);
        else ledger.Spend(spendId, amount, result => OnSpent?.Invoke(CurrencyName, result), (error, unknown) => OnSpendFailed?.Invoke(error, unknown));
    });

    public void Dismiss() => OnContentDismissed?.Invoke();

    /// <summary>Delivers the held answers in order.</summary>
    public void Flush()
    {
        while (_held.Count > 0) _held.Dequeue()();
    }

    private void Answer(Action answer)
    {
        if (holdAnswers) _held.Enqueue(answer);
        else answer();
    }
}
