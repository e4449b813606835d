using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Moravel.Server.Api;
using Moravel.Server.Storage;

namespace Moravel.Server.Functions;

/// <summary>
/// Claiming the friend gifts of one type, decided by the service for the account of the session: refused while the type
/// was claimed less than a day ago or no live gift of it waits; otherwise the caller's gifts of that type are removed,
/// the claim time stamped, and what the live gifts are worth (capped) answered for the game to pay.
/// </summary>
public static class FriendGiftClaims
{
    /// <summary>How long after a claim the same type can be claimed again.</summary>
    public const long ClaimCooldownSeconds = SocialFunctions.GiftLifetimeSeconds;

    /// <summary>What one live gift of a plain type grants, and the most one claim grants.</summary>
    public static readonly IReadOnlyDictionary<FriendGiftType, (string Currency, int PerGift, int Most)> Plain =
        new Dictionary<FriendGiftType, (string, int, int)>
        {
            [FriendGiftType.Gems] = ("Diamonds", 1, 10),
            [FriendGiftType.Coins] = ("Coins", 50, 500),
            [FriendGiftType.BuildingMaterials] = ("BuildingMaterials", 10, 100),
            [FriendGiftType.Potions] = ("MedKit", 1, 5),
        };

    /// <summary>The gear kinds a gear gift draws from, one item per live gift.</summary>
    public static readonly IReadOnlyList<string> GearKinds = ["Crowbar", "Battery", "KeyCard", "FishingGear"];

    /// <summary>The most gear items one claim grants.</summary>
    public const int MostGearItems = 5;

    /// <summary>The operations.</summary>
    public static IEnumerable<Operation> All() => [new("/" + FriendRoutes.ClaimGifts, OperationAccess.Session, Claim)];

    private static async ValueTask<JsonObject> Claim(OperationContext context)
    {
        var request = context.Body.Read(FriendsProtocolJson.Default.ClaimFriendGiftsRequest);
        if (!Enum.IsDefined((FriendGiftType)request.GiftType))
            throw ApiException.InvalidField("GiftType", "GiftType must be from 0 to 4.");
        var type = (FriendGiftType)request.GiftType;
        var accountId = context.Caller.Id;
        var now = context.Service.Clock.GetUtcNow().ToUnixTimeSeconds();
        var result = await context.Service.Database.WriteAsync((c, tx) =>
        {
            var last = Sql.Scalar(c, tx, "SELECT last_ts FROM friend_gift_claims WHERE account_id = $a AND gift_type = $g;",
                ("$a", accountId), ("$g", (int)type)) as long? ?? 0;
            if (now < last + ClaimCooldownSeconds)
                throw new ApiException(PlayFabErrorCode.NotAuthorized, "Gifts of this type were claimed less than a day ago.", 403);
            var live = Convert.ToInt32(Sql.Scalar(c, tx,
                "SELECT COUNT(*) FROM pending_gifts WHERE recipient_account_id = $a AND gift_type = $g AND ts > $since;",
                ("$a", accountId), ("$g", (int)type), ("$since", now - SocialFunctions.GiftLifetimeSeconds)));
            if (live == 0)
                throw ApiException.InvalidField("GiftType", "no gift of this type waits to be claimed.");
            Sql.Execute(c, tx, "DELETE FROM pending_gifts WHERE recipient_account_id = $a AND gift_type = $g;", ("$a", accountId), ("$g", (int)type));
            Sql.Execute(c, tx,
                "INSERT INTO friend_gift_claims (account_id, gift_type, last_ts) VALUES ($a, $g, $t) " +
                "ON CONFLICT (account_id, gift_type) DO UPDATE SET last_ts = excluded.last_ts;",
                ("$a", accountId), ("$g", (int)type), ("$t", now));
            return new ClaimFriendGiftsResult((int)type, now, live, Grants(type, live, RandomNumberGenerator.GetInt32));
        });
        return Store.StoreOperations.Reply(result, FriendsProtocolJson.Default.ClaimFriendGiftsResult);
    }

    /// <summary>What <paramref name="gifts"/> live gifts of <paramref name="type"/> grant; gear kinds are drawn with
    /// <paramref name="draw"/> (an exclusive upper bound in, a kind's index out) and grouped by kind in the kinds' order.</summary>
    public static IReadOnlyList<FriendGiftGrant> Grants(FriendGiftType type, int gifts, Func<int, int> draw)
    {
        if (Plain.TryGetValue(type, out var plain))
            return [new FriendGiftGrant(plain.Currency, (int)Math.Min((long)plain.PerGift * gifts, plain.Most))];
        var counts = new int[GearKinds.Count];
        for (var i = 0; i < Math.Min(gifts, MostGearItems); i++) counts[draw(GearKinds.Count)]++;
        return [.. GearKinds.Select((kind, i) => new FriendGiftGrant(kind, counts[i])).Where(g => g.Amount > 0)];
    }
}
