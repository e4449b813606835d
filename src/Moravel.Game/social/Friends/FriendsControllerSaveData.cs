namespace Moravel.Game.Social;

/// <summary>Friend gifts and boss-fight tickets.</summary>
public class FriendsControllerSaveData
{
    public long lastRewardSend;
    public long lastFreeBossFightTicket;
    public long lastBossFightPushSend;
    public int bossFightTickets;
    public List<FriendRewardSaveData>? friendRewards;
}

/// <summary>When a kind of friend reward was last claimed.</summary>
public class FriendRewardSaveData
{
    /// <summary>Gems 0, Coins 1, BuildingMaterials 2, Potions 3, Gear 4.</summary>
    public int type;

    /// <summary>The last claim (the stored member name is spelled so).</summary>
    public long lastestClaim;
}
