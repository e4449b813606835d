using Moravel.Game.Challenges;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Economy;

namespace Moravel.Game.Backend;

/// <summary>
/// The client of the second backend. For now it holds the least the game's spine needs: its save record and the
/// guild-challenge reports, which it hands on to whoever listens until the guild progress is queued and sent.
/// </summary>
public sealed class AzureController : SavedStateController<AzureControllerSaveData>
{
    /// <summary>A countable action was reported for the guild challenges (type, amount, send at once).</summary>
    public event Action<ChallengeType, int, bool>? ChallengeUpdated;

    /// <summary>A currency grant was reported with its full amount, before any cap.</summary>
    public event Action<Currency, int>? CurrencyCollected;

    /// <summary>The queued guild progress was asked to go out (true: the rewards screen shows the confirmed rows).</summary>
    public event Action<bool>? PendingUpdatesSent;

    public void UpdateChallenge(ChallengeType type, int amount, bool sendInstantly) => ChallengeUpdated?.Invoke(type, amount, sendInstantly);

    public void OnCurrencyCollected(Currency currency, int amount) => CurrencyCollected?.Invoke(currency, amount);

    /// <summary>Sends the queued guild-challenge progress in one batch.</summary>
    public void SendPendingGuildChallengeUpdates(bool showPlayerRows) => PendingUpdatesSent?.Invoke(showPlayerRows);
}
