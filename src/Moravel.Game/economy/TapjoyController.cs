using Moravel.Engine;
using Moravel.Game.Economy.Ads;

namespace Moravel.Game.Economy;

/// <summary>
/// The offer wall: it connects after the consent flow, keeps one placement loaded for the shop, and turns the offer
/// currency the wall holds for the player into Diamonds, one for one. Everything is off unless the remote flag
/// <c>featureOfferwallEnabled</c> is on.
/// </summary>
/// <remarks>
/// One conversion is in flight at a time: a balance answer that comes while a spend is waiting asks for nothing, and
/// the Diamonds credited are what the spend answer says was spent, so two balance answers never pay one balance twice.
/// Each spend has an id of its own, saved before it is sent: a spend whose answer never came (a lost connection, a
/// quit) is sent again under that id, which the ledger answers without spending twice, and an answer to any other
/// id is ignored; so every unit spent becomes a Diamond exactly once.
/// </remarks>
public sealed class TapjoyController
{
    public const string OfferwallPlacementName = "Shop";

    public readonly AdController adController;
    public readonly LocalOfferWall wall = new();

    /// <summary>The balance whose spend is waiting for its answer; 0 when none.</summary>
    public int latestReceivedBalance;

    /// <summary>A spend was sent and its answer has not come.</summary>
    private bool _spendInFlight;

    /// <summary>A placement is stored (loading or ready).</summary>
    public bool offerwall;

    public string? userId;
    public int segment;
    public int level;

    public TapjoyController(AdController adController)
    {
        this.adController = adController;
        wall.OnConnectSuccess = HandleConnectSuccess;
        wall.OnConnectWarning = (code, message) => Debug("Connect warning: " + message + " (" + code + ")");
        wall.OnConnectFailed = (code, message) => Debug("Connect failed: " + message + " (" + code + ")");
        wall.OnEarnedCurrency = HandleEarnedCurrency;
        wall.OnBalance = HandleGetCurrencyBalanceResponse;
        wall.OnBalanceFailed = error => Debug("HandleGetCurrencyBalanceResponseFailure: " + error);
        wall.OnSpent = HandleSpendCurrencyResponse;
        wall.OnSpendFailed = (error, mayHaveHappened) =>
        {
            latestReceivedBalance = 0;
            _spendInFlight = false;
            // A refused spend spent nothing; one without an answer is sent again under its id with the next balance.
            if (!mayHaveHappened) adController.pendingOfferSpend = null;
            Debug("HandleSpendCurrencyResponseFailure: " + error);
        };
        wall.OnContentDismissed = HandleContentDismiss;
    }

    private Core.GameController? Game => adController.gameController;

    private bool Enabled => Game?.configController?.featureOfferwallEnabled == true;

    /// <summary>Places the player in a segment (2 premium, 1 paying, 0 others) and connects.</summary>
    public void Setup(bool hasAdConsent)
    {
        if (!Enabled) return;
        Debug("Init");
        segment = Game?.progressController?.IsPremiumActive() == true ? 2 : Game?.iapController?.isPayingUser == true ? 1 : 0;
        Connect();
    }

    public void Connect()
    {
        if (!Enabled) return;
        wall.Connect();
    }

    public void OnLevelUp(int newLevel)
    {
        if (Enabled) level = newLevel;
    }

    public void SetUserId(string uid)
    {
        if (Enabled) userId = uid;
    }

    /// <summary>Keeps a placement loading; connects first when not connected.</summary>
    public void LoadOfferwall()
    {
        if (!Enabled) return;
        if (!wall.Connected)
        {
            Connect();
            return;
        }
        offerwall = true;
        wall.RequestContent();
    }

    public bool IsOfferwallAvailable() => Enabled && wall.Connected && offerwall && wall.ContentReady;

    /// <summary>Shows the loaded placement (the test wall) and forgets it.</summary>
    public bool ShowOfferwall()
    {
        if (!Enabled || !wall.TakeContent()) return false;
        offerwall = false;
        if (Game is { } gc) TestOfferWallVC.Open(gc, wall);
        return true;
    }

    public void RequestBalance()
    {
        if (!Enabled) return;
        Debug("RequestBalance");
        wall.RequestBalance();
    }

    /// <summary>Spends <paramref name="amount"/> under a new spend id, saved first (the spend left from before is sent again instead).</summary>
    public void SpendBalance(int amount)
    {
        if (!Enabled || _spendInFlight) return;
        if (adController.pendingOfferSpend is not { } spend)
        {
            if (amount <= 0) return;
            adController.pendingOfferSpend = spend = (Guid.NewGuid().ToString("N"), amount);
            Game?.Save(true);
        }
        Debug("SpendBalance: " + spend.amount);
        latestReceivedBalance = spend.amount;
        _spendInFlight = true;
        wall.Spend(spend.id, spend.amount);
    }

    private void HandleConnectSuccess()
    {
        LoadOfferwall();
        RequestBalance();
    }

    private void HandleEarnedCurrency(string currencyName, int amount) => RequestBalance();

    /// <summary>A positive balance is spent, unless a spend is already waiting; a spend left unanswered is settled first.</summary>
    public void HandleGetCurrencyBalanceResponse(string currencyName, int balance)
    {
        if (_spendInFlight) return;
        if (adController.pendingOfferSpend != null || balance > 0) SpendBalance(balance);
    }

    /// <summary>Credits what the wall confirms was spent by the waiting spend as Diamonds, past the cap, and saves.</summary>
    public void HandleSpendCurrencyResponse(string currencyName, OfferWallSpendResult answer)
    {
        if (adController.pendingOfferSpend?.id != answer.SpendId)
        {
            Debug("A spend answer for " + answer.SpendId + " that is not waiting is ignored.");
            return;
        }
        latestReceivedBalance = 0;
        _spendInFlight = false;
        adController.pendingOfferSpend = null;
        if (answer.Spent > 0) Game?.walletController?.Add(CurrencyId.Diamonds, answer.Spent, false);
        Game?.Save(true);
        // What was earned meanwhile is converted next.
        if (answer.Balance > 0) RequestBalance();
    }

    private void HandleContentDismiss() => LoadOfferwall();

    private void Debug(string line)
    {
        if (adController.DebugMode) Log.Info("[TapjoyController] " + line);
    }
}
