using Moravel.Game.Challenges;
using Moravel.Game.Map;

namespace Moravel.Game.Battle;

/// <summary>What the encounter start screen needs besides the battle's services: its reports sent at once, and the start.</summary>
public interface IEncounterGame : IBattleGame
{
    /// <summary>Reports a countable action to the daily, monthly and guild challenges, the guild's sent at once.</summary>
    void ReportChallengeNow(ChallengeType type, int amount);

    /// <summary>Fades into the battle at <paramref name="poi"/> with its bonus goals.</summary>
    void StartBattle(POI poi, List<BattleChallenge> bonusGoals);

    /// <summary>The point's bonus goals for the server hour.</summary>
    List<BattleChallenge> DrawBonusGoals(POI poi, int rounds);
}
