using System.Text.Json.Serialization;

namespace Moravel.Protocol;

/// <summary>The service's routes of the friend gifts.</summary>
public static class FriendRoutes
{
    /// <summary>Claims the caller's gifts of one type.</summary>
    public const string ClaimGifts = "Friends/ClaimGifts";
}

/// <summary>The gift types as the wire numbers them (the argument "GiftType" of the gift functions).</summary>
public enum FriendGiftType
{
    Gems = 0,
    Coins = 1,
    BuildingMaterials = 2,
    Potions = 3,
    Gear = 4,
}

/// <summary>Request of "Friends/ClaimGifts": claim the caller's live gifts of <paramref name="GiftType"/> (0 to 4).</summary>
public sealed record ClaimFriendGiftsRequest(int GiftType);

/// <summary>One currency a claim grants: the currency's name as the game's wallet names it, and the amount.</summary>
public sealed record FriendGiftGrant(string Currency, int Amount);

/// <summary>Reply of "Friends/ClaimGifts": the type claimed, the claim's server time (Unix seconds; the type's next claim
/// is a day later), how many live gifts it took and what it grants for them (capped by the service).</summary>
public sealed record ClaimFriendGiftsResult(int GiftType, long ClaimTs, int Gifts, IReadOnlyList<FriendGiftGrant> Grants);

/// <summary>The JSON contract of the friend-gift records (member names as written, read without regard to letter case).</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(ClaimFriendGiftsRequest))]
[JsonSerializable(typeof(ClaimFriendGiftsResult))]
public partial class FriendsProtocolJson : JsonSerializerContext
{
}
