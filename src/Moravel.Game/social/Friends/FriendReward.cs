using Moravel.Game.Backend.Functions;

namespace Moravel.Game.Social;

/// <summary>One gift type: when it was last claimed and the live gifts of it waiting for the player.</summary>
public sealed class FriendReward
{
    public FriendsController.FriendRewardType type;

    /// <summary>Server Unix seconds of the last claim of this type; 0 = never.</summary>
    public long lastTypeClaim;

    /// <summary>The gifts of this type from the last profile refresh, in the profile's order.</summary>
    public List<PendingGift> pendingGifts = new();
}
