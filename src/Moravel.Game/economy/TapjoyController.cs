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
/// </remarks>
public sealed class TapjoyController
{
    public const string OfferwallPlacementName = "Shop";

    public readonly AdController adController;
    public readonly LocalOfferWall wall = new();

    /// <summary>The balance whose spend is waiting for its answer; 0 when none.</summary>
    public int latestReceivedBalance;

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
        wall.OnSpendFailed = error =>
        {
            latestReceivedBalance = 0;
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

    public void SpendBalance(int amount)
    {
        if (!Enabled) return;
        Debug("SpendBalance: " + amount);
        wall.Spend(amount);
    }

    private void HandleConnectSuccess()
    {
        LoadOfferwall();
        RequestBalance();
    }

    private void HandleEarnedCurrency(string currencyName, int amount) => RequestBalance();

    /// <summary>A positive balance is spent, unless a spend is already waiting.</summary>
    public void HandleGetCurrencyBalanceResponse(string currencyName, int balance)
    {
        if (balance <= 0 || latestReceivedBalance > 0) return;
        latestReceivedBalance = balance;
        SpendBalance(balance);
    }

    /// <summary>Credits what the wall confirms was spent as Diamonds, past the cap, and saves.</summary>
    public void HandleSpendCurrencyResponse(string currencyName, int spent, int newBalance)
    {
        latestReceivedBalance = 0;
        if (spent <= 0) return;
        Game?.walletController?.Add(CurrencyId.Diamonds, spent, false);
        Game?.Save(true);
        // What was earned meanwhile is converted next.
        if (newBalance > 0) RequestBalance();
    }

    private void HandleContentDismiss() => LoadOfferwall();

    private void Debug(string line)
    {
        if (adController.DebugMode) Log.Info("[TapjoyController] " + line);
    }
}
