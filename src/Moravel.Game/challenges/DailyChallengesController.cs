using Moravel.Game.Core.Controllers;
using Moravel.Game.Economy;

namespace Moravel.Game.Challenges;

/// <summary>The daily missions. For now it holds the least the game's spine needs: its save record; a missing record leaves it unchanged.</summary>
public sealed class DailyChallengesController : SavedStateController<DailyChallengesControllerSaveData>
{
    /// <summary>A countable action was reported (type, amount); the missions are counted from these reports.</summary>
    public event Action<ChallengeType, int>? ChallengeUpdated;

    /// <summary>A currency grant was reported with its full amount, before any cap.</summary>
    public event Action<Currency, int>? CurrencyCollected;

    /// <summary>Counts <paramref name="amount"/> of a countable action.</summary>
    public void UpdateChallenge(ChallengeType type, int amount) => ChallengeUpdated?.Invoke(type, amount);

    /// <summary>Counts a currency grant (the full amount offered, also when the cap takes part of it).</summary>
    public void OnCurrencyCollected(Currency currency, int amount) => CurrencyCollected?.Invoke(currency, amount);

    /// <summary>Raised with the metres walked that the map credits.</summary>
    public event Action<int>? MovedDistance;

    /// <summary>Walked distance, in whole metres, as the map credits it.</summary>
    public void OnMovedDistance(int meters) => MovedDistance?.Invoke(meters);

    public override void LoadSaveGame(DailyChallengesControllerSaveData? data)
    {
        if (data != null) base.LoadSaveGame(data);
    }
}
