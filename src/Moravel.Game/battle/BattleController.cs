using Moravel.Engine;
using Moravel.Game.Map;

namespace Moravel.Game.Battle;

/// <summary>
/// The battle world's controller. For now it holds the least the game's spine needs: the set-up with the point and
/// the bonus goals at the fade's half-way, and the clean-up on the way back to the map.
/// </summary>
public sealed class BattleController : Component
{
    /// <summary>The point fought at, while a battle is set up.</summary>
    public POI? poi;

    public List<BattleChallenge> bonusGoals = [];

    /// <summary>0 when no battle runs.</summary>
    public int battleState;

    public void Setup(POI? battlePoi, List<BattleChallenge>? goals)
    {
        poi = battlePoi;
        bonusGoals = goals != null ? [.. goals] : [];
        battleState = 1;
    }

    public void Cleanup(bool endOfBattle)
    {
        if (!endOfBattle) return;
        bonusGoals = [];
        battleState = 0;
        poi = null;
    }
}
