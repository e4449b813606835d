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
/// and holds the player's offer currency in a ledger; completing a test offer credits the ledger and raises the
/// earned-currency event. A spend succeeds only when it does not exceed the balance, and answers what it spent.
/// Switches force each failure. No real offer or payment is involved.
/// </summary>
public sealed class LocalOfferWall
{
    /// <summary>The test offers of the wall: a name term's English text stands in the screen's term table.</summary>
    public static readonly IReadOnlyList<int> OfferRewards = [5, 15, 40];

    public OfferWallConnect connectAnswer = OfferWallConnect.Success;

    /// <summary>Switches: the balance or the spend request fails.</summary>
    public bool failBalance, failSpend;

    /// <summary>Switch: answers are held until <see cref="Flush"/> (to interleave them in tests).</summary>
    public bool holdAnswers;

    public bool Connected { get; private set; }

    /// <summary>The placement's content is loaded and can be shown.</summary>
    public bool ContentReady { get; private set; }

    /// <summary>The player's offer currency, kept by the wall, never by the game.</summary>
    public int Balance { get; private set; }

    public Action? OnConnectSuccess;
    public Action<int, string>? OnConnectWarning, OnConnectFailed;
    public Action<string, int>? OnEarnedCurrency;
    public Action<string, int>? OnBalance;
    public Action<string>? OnBalanceFailed;

    /// <summary>A spend answer: the currency, the amount spent and the new balance.</summary>
    public Action<string, int, int>? OnSpent;
    public Action<string>? OnSpendFailed;
    public Action? OnContentDismissed;

    public const string CurrencyName = "Offer units";

    private readonly Queue<Action> _held = new();

    public void Connect()
    {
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

    /// <summary>The player completed a test offer: the ledger is credited and the earned event raised.</summary>
    public void CompleteOffer(int amount)
    {
        if (amount <= 0) return;
        Balance += amount;
        OnEarnedCurrency?.Invoke(CurrencyName, amount);
    }

    /// <summary>Credits the ledger without an event (currency earned while the game was closed).</summary>
    public void CreditWhileClosed(int amount)
    {
        if (amount > 0) Balance += amount;
    }

    public void RequestBalance() => Answer(() =>
    {
        if (failBalance) OnBalanceFailed?.Invoke("The balance could not be read (test switch).");
        else OnBalance?.Invoke(CurrencyName, Balance);
    });

    /// <summary>Spends <paramref name="amount"/> when it does not exceed the balance; the answer names what was spent.</summary>
    public void Spend(int amount) => Answer(() =>
    {
        if (failSpend) OnSpendFailed?.Invoke("The spend failed (test switch).");
        else if (amount <= 0 || amount > Balance) OnSpendFailed?.Invoke("Not enough offer currency to spend " + amount + ".");
        else
        {
            Balance -= amount;
            OnSpent?.Invoke(CurrencyName, amount, Balance);
        }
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
