using Moravel.Game.Core.Save;

namespace Moravel.Game.Economy;

/// <summary>The wallet's currencies.</summary>
public class WalletControllerSaveData
{
    [OmitWhenEmpty]
    public List<CurrencySaveData>? currencies;
}

/// <summary>One currency's balance, cap and regeneration start.</summary>
public class CurrencySaveData
{
    /// <summary>A currency identifier.</summary>
    public int id;

    public int balance;
    public int maxBalance;
    public long regenStartTime;
}
