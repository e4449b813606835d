using Moravel.Game.Core.Util;
using Moravel.Game.Map;

namespace Moravel.Game.Economy;

/// <summary>
/// What a battle hands the rewards screen: the point's kind, the squad in spawn order, the bonus goals, the outcome,
/// the kills, the live-event points and the generator seeded with the point and the quarter hour.
/// </summary>
public sealed record BattleOutcome(PoiType PoiType, List<LootSoldier> Soldiers, List<LootGoal> Goals, bool Success, int Kills,
    MTRandom Random, int LiveEventPoints = 0)
{
    /// <summary>The point fought, when there is one in the scene.</summary>
    public POI? Poi { get; init; }
}
