using Moravel.Game.Battle;
using Moravel.Game.Map;

namespace Moravel.Game.Economy;

/// <summary>The outcome of a battle of the battle world, as the rewards screen takes it.</summary>
public static class BattleOutcomeFromBattle
{
    /// <summary>
    /// The point, the squad (fallen and fled marks read from the battle), the bonus goals with their titles and
    /// whether each was completed, the outcome, the kills, the event points and the battle's seeded generator.
    /// </summary>
    public static BattleOutcome From(BattleResult result)
    {
        var soldiers = result.Soldiers.Where(s => s.soldierConfig != null)
            .Select(s => new LootSoldier(s.soldierConfig!, s.IsDeath(), s.isFleeing)).ToList();
        var goals = result.BonusGoals.Select(g => new LootGoal(BattleChallengesController.GetBattleChallengeTitle(g),
            BattleChallengesController.GetChallengeStatus(g, false) == BattleChallengeStatus.Completed)).ToList();
        return new BattleOutcome(result.Poi?.poiType ?? PoiType.RandomEncounter, soldiers, goals, result.Success, result.Kills,
            result.LootRandom, result.LiveEventPoints) { Poi = result.Poi };
    }
}
