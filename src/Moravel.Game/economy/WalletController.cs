using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Economy;

/// <summary>The wallet of currencies. For now it holds the least the game's spine needs: its save record and balances read from it.</summary>
public sealed class WalletController : SavedStateController<WalletControllerSaveData>
{
    /// <summary>The balance of a currency; 0 when the wallet has no such currency.</summary>
    public int GetBalance(CurrencyId currencyId) =>
        State?.currencies?.FirstOrDefault(c => c.id == (int)currencyId)?.balance ?? 0;
}
