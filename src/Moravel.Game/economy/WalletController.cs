using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Economy;

/// <summary>
/// The wallet of currencies. For now it holds the least the game needs: its save record, balances read from it,
/// charges that refuse to go below zero, and the pause of regeneration during a battle.
/// </summary>
public sealed class WalletController : SavedStateController<WalletControllerSaveData>
{
    private bool _regenAllowed = true;

    /// <summary>True while regeneration is paused (a battle runs).</summary>
    public bool RegenNotAllowed => !_regenAllowed;

    /// <summary>The balance of a currency; 0 when the wallet has no such currency.</summary>
    public int GetBalance(CurrencyId currencyId) =>
        State?.currencies?.FirstOrDefault(c => c.id == (int)currencyId)?.balance ?? 0;

    /// <summary>Charges <paramref name="amount"/> of a currency; false, with nothing changed, when the balance would fall below zero.</summary>
    public bool Subtract(CurrencyId currencyId, int amount, AnalyticsCurrencyReason reason)
    {
        var c = State?.currencies?.FirstOrDefault(x => x.id == (int)currencyId);
        int balance = c?.balance ?? 0;
        if (amount < 0 || balance - amount < 0) return false;
        if (c != null) c.balance = balance - amount;
        return true;
    }

    /// <summary>Stops (false) or resumes (true) regeneration.</summary>
    public void AllowRegen(bool allowed) => _regenAllowed = allowed;
}
