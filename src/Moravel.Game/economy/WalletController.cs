using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Economy;

/// <summary>The wallet of currencies. For now it holds the least the game's spine needs: its save record, balances read from it and charges.</summary>
public sealed class WalletController : SavedStateController<WalletControllerSaveData>
{
    /// <summary>The balance of a currency; 0 when the wallet has no such currency.</summary>
    public int GetBalance(CurrencyId currencyId) =>
        State?.currencies?.FirstOrDefault(c => c.id == (int)currencyId)?.balance ?? 0;

    /// <summary>Charges a currency; false, with nothing changed, when the balance would fall below zero.</summary>
    public bool Subtract(CurrencyId currencyId, int amount, AnalyticsCurrencyReason reason)
    {
        if (amount < 0) return false;
        var currency = State?.currencies?.FirstOrDefault(c => c.id == (int)currencyId);
        if (amount == 0) return true;
        if (currency == null || currency.balance < amount) return false;
        currency.balance -= amount;
        return true;
    }
}
