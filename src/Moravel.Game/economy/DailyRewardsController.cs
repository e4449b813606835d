using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Economy;

/// <summary>
/// The daily login rewards. For now it holds the least the game's spine needs: its save record and whether today's
/// reward was claimed.
/// </summary>
public sealed class DailyRewardsController : SavedStateController<DailyRewardsControllerSaveData>
{
    /// <summary>Today's reward was claimed; false without a record.</summary>
    public bool currentDayClaimed => State?.currentDayClaimed ?? false;
}
