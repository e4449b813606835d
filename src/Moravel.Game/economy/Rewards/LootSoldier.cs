using Moravel.Game.Soldiers;

namespace Moravel.Game.Economy;

/// <summary>A squad member as the loot sees it after a battle: the record, whether it fell, and whether it fled.</summary>
public sealed class LootSoldier
{
    public LootSoldier(FriendlySoldierConfig soldierConfig, bool isDead = false, bool isFleeing = false)
    {
        this.soldierConfig = soldierConfig;
        this.isDead = isDead;
        this.isFleeing = isFleeing;
    }

    public FriendlySoldierConfig soldierConfig;
    public bool isDead;
    public bool isFleeing;
}
