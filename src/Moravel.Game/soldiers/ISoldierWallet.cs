using Moravel.Game.Economy;
namespace Moravel.Game.Soldiers;

/// <summary>What the soldier rules need of the wallet: balances, charges and the battle's regeneration pause.</summary>
public interface ISoldierWallet
{
    /// <summary>True while regeneration of currencies and soldiers is paused (during a battle).</summary>
    bool RegenNotAllowed { get; }

    /// <summary>The current balance of a currency.</summary>
    int GetBalance(CurrencyId currencyId);

    /// <summary>Charges <paramref name="amount"/>; false and no change when the balance is too low.</summary>
    bool Subtract(CurrencyId currencyId, int amount, AnalyticsCurrencyReason reason);
}
