using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Moravel.Server.PubSub;
using Moravel.Server.Storage;

namespace Moravel.Server.Functions;

/// <summary>A guild's general data (extra member slots) and its portals (flares). Every call is checked against the caller's membership.</summary>
public static class GuildFunctions
{
    /// <summary>Slots one purchase adds.</summary>
    public const int SlotsPerPurchase = 3;

    /// <summary>Most extra member slots a guild may hold (purchases stop at a capacity of 24; coupons may go this far).</summary>
    public const int MaxExtraMemberSlots = 25;

    /// <summary>How long a new portal stays open, and how much an extension adds.</summary>
    public const long PortalLifetimeSeconds = 6 * 3600;

    /// <summary>Furthest ahead an extended portal's end may lie.</summary>
    public const long MaxPortalLeadSeconds = 24 * 3600;

    /// <summary>Longest portal name.</summary>
    public const int MaxPortalNameLength = 32;

    /// <summary>The account ids of a guild's members.</summary>
    public static List<long> MemberAccounts(SqliteConnection c, SqliteTransaction? tx, string guildId) =>
        Sql.Query(c, tx, "SELECT account_id FROM group_members WHERE group_id = $g;", r => r.GetInt64(0), ("$g", guildId));

    internal static ValueTask<JsonObject> GetGuildGeneralData(FunctionCall call)
    {
        var (guildId, _) = call.RequireGuildMember();
        var slots = call.Db.Read(c => GroupStore.ExtraSlots(c, null, guildId));
        return ValueTask.FromResult(ReplyEnvelope.Success(call.Now, GeneralItem(slots)));
    }

    /// <summary>
    /// Member slots: the requested total is taken only as the stored total plus <see cref="SlotsPerPurchase"/> (a purchase,
    /// while the capacity stays within <see cref="GroupStore.MaxPurchasedCapacity"/>) or plus the slots of a member-slot
    /// coupon the caller redeemed; each is recorded with its buyer. Any other total is stale and refused with the stored
    /// value. SyncOnly only reads. A purchase is charged its price against the buyer's saved Diamonds (see <see cref="DiamondsCover"/>).
    /// </summary>
    internal static async ValueTask<JsonObject> UpdateGuildExtraMemberSlots(FunctionCall call)
    {
        var (guildId, _) = call.RequireGuildMember();
        var requested = call.Args.OptionalInt32("ExtraMemberSlots");
        var syncOnly = call.Args.OptionalBool("SyncOnly");
        if (syncOnly)
        {
            return ReplyEnvelope.Success(call.Now, GeneralItem(call.Db.Read(c => GroupStore.ExtraSlots(c, null, guildId))));
        }
        var (accountId, now, nowMs) = (call.Caller.Id, call.Now, call.Context.Service.NowMs);
        var (slots, refusal) = await call.Db.WriteAsync((c, tx) =>
        {
            var current = GroupStore.ExtraSlots(c, tx, guildId);
            var delta = requested - current;
            string source;
            if (delta == 0)
            {
                return (current, (FunctionRefusal?)new FunctionRefusal(FunctionError.GuildAddFailedNoChangeNeeded, "The guild already has these member slots.", GeneralItem(current)));
            }
            var price = 0;
            if (delta == SlotsPerPurchase && GroupStore.BaseMemberCapacity + requested <= GroupStore.MaxPurchasedCapacity)
            {
                price = SlotPrice(GroupStore.BaseMemberCapacity + current);
                if (!DiamondsCover(c, tx, accountId, price))
                {
                    return (current, new FunctionRefusal(FunctionError.GuildAddFailed,
                        $"Three more member slots cost {price} Diamonds, which the buyer's saved game does not hold beyond what was charged since it was saved.",
                        GeneralItem(current)));
                }
                source = "purchase";
            }
            else if (delta > 0 && requested <= MaxExtraMemberSlots && CouponStore.TryUseSlotCredit(c, tx, accountId, delta, now))
            {
                source = "coupon";
            }
            else
            {
                return (current, new FunctionRefusal(FunctionError.GuildAddFailed,
                    $"The guild has {current} extra member slots; a purchase adds {SlotsPerPurchase} up to a capacity of {GroupStore.MaxPurchasedCapacity}.", GeneralItem(current)));
            }
            Sql.Execute(c, tx,
                "INSERT INTO guild_general (group_id, extra_member_slots) VALUES ($g, $s) ON CONFLICT (group_id) DO UPDATE SET extra_member_slots = excluded.extra_member_slots;",
                ("$g", guildId), ("$s", requested));
            Sql.Execute(c, tx,
                "INSERT INTO guild_slot_purchases (group_id, account_id, slots, source, total, ts, diamonds, charged_ms) VALUES ($g, $a, $n, $k, $s, $t, $d, $ms);",
                ("$g", guildId), ("$a", accountId), ("$n", delta), ("$k", source), ("$s", requested), ("$t", now), ("$d", price), ("$ms", nowMs));
            return (requested, null);
        });
        if (refusal is not null)
        {
            throw refusal;
        }
        return ReplyEnvelope.Success(call.Now, GeneralItem(slots));
    }

    /// <summary>Diamonds for three more slots at <paramref name="capacity"/>: 250 at 15, 500 at 18, 1000 otherwise.</summary>
    public static int SlotPrice(int capacity) => capacity switch
    {
        15 => 250,
        18 => 500,
        _ => 1000,
    };

    /// <summary>
    /// Whether the buyer's Diamonds cover <paramref name="price"/>: the Diamonds of the buyer's saved game less the
    /// slot purchases charged after that save was written (the game charges before it asks, and its next save holds
    /// the charge). The service keeps this ledger of slot charges, the only Diamonds price it decides.
    /// </summary>
    private static bool DiamondsCover(SqliteConnection c, SqliteTransaction tx, long accountId, int price)
    {
        var save = Sql.Query(c, tx, "SELECT value, updated_ms FROM user_data WHERE account_id = $a AND key = 'savegame';",
            r => (Value: r.GetString(0), Written: r.GetInt64(1)), ("$a", accountId)).FirstOrDefault();
        if (save.Value is null || SavedGame.Parse(save.Value) is not { } game) return false;
        var charged = Convert.ToInt64(Sql.Scalar(c, tx,
            "SELECT COALESCE(SUM(diamonds), 0) FROM guild_slot_purchases WHERE account_id = $a AND charged_ms >= $w;",
            ("$a", accountId), ("$w", save.Written)) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
        return game.Diamonds - charged >= price;
    }

    internal static ValueTask<JsonObject> GetGuildPortalsData(FunctionCall call)
    {
        var (guildId, _) = call.RequireGuildMember();
        var now = call.Now;
        return ValueTask.FromResult(ReplyEnvelope.Success(now, PortalsItem(call.Db.Read(c => Portals(c, null, guildId, now)))));
    }

    /// <summary>Opens a portal owned by the caller (any earlier portal of the caller in this guild closes); pushed to the other members.</summary>
    internal static async ValueTask<JsonObject> AddGuildPortal(FunctionCall call)
    {
        var (guildId, _) = call.RequireGuildMember();
        var street = call.RequiredText("StreetName", 64);
        var lat = Coordinate(call, "Lat", 90);
        var lon = Coordinate(call, "Lon", 180);
        var (accountId, playerId, name, now) = (call.Caller.Id, call.Caller.PlayerId, call.CallerName, call.Now);
        var (portals, members) = await call.Db.WriteAsync((c, tx) =>
        {
            Sql.Execute(c, tx, "DELETE FROM guild_portals WHERE group_id = $g AND (owner_account_id = $a OR expire_ts < $now);",
                ("$g", guildId), ("$a", accountId), ("$now", now));
            Sql.Execute(c, tx,
                "INSERT INTO guild_portals (uuid, group_id, owner_account_id, owner_player_id, owner_name, name, lat, lon, expire_ts) " +
                "VALUES ($u, $g, $a, $p, $n, $s, $lat, $lon, $x);",
                ("$u", Guid.NewGuid().ToString("D")), ("$g", guildId), ("$a", accountId), ("$p", playerId), ("$n", name),
                ("$s", street), ("$lat", lat), ("$lon", lon), ("$x", now + PortalLifetimeSeconds));
            return (Portals(c, tx, guildId, now), MemberAccounts(c, tx, guildId));
        });
        var content = PortalsContent(portals);
        call.Backend.Push(new PubSubAudience(members, accountId), PushAction.GuildNewPortalOpened, now,
            new JsonObject { ["guildPortals"] = content.DeepClone() });
        return ReplyEnvelope.Success(now, ReplyEnvelope.Item(ItemType.GuildPortals, "guildPortals", content));
    }

    /// <summary>Any member may extend a portal of the guild; the new end comes from the server's clock.</summary>
    internal static async ValueTask<JsonObject> ExtendGuildPortal(FunctionCall call)
    {
        var (guildId, _) = call.RequireGuildMember();
        var uuid = call.Args.RequiredString("uuid", FunctionCall.MaxIdLength);
        var now = call.Now;
        var portals = await call.Db.WriteAsync((c, tx) =>
        {
            var expire = Sql.Scalar(c, tx, "SELECT expire_ts FROM guild_portals WHERE uuid = $u AND group_id = $g AND expire_ts >= $now;",
                ("$u", uuid), ("$g", guildId), ("$now", now)) as long?
                ?? throw new FunctionRefusal(FunctionError.UpdateFailed, "The guild has no open portal with this id.");
            var extended = Math.Min(Math.Max(expire, now) + PortalLifetimeSeconds, now + MaxPortalLeadSeconds);
            Sql.Execute(c, tx, "UPDATE guild_portals SET expire_ts = $x WHERE uuid = $u;", ("$x", extended), ("$u", uuid));
            return Portals(c, tx, guildId, now);
        });
        return ReplyEnvelope.Success(now, PortalsItem(portals));
    }

    /// <summary>The portal's owner or a (co-)leader may rename it.</summary>
    internal static async ValueTask<JsonObject> RenameGuildPortal(FunctionCall call)
    {
        var (guildId, role) = call.RequireGuildMember();
        var uuid = call.Args.RequiredString("uuid", FunctionCall.MaxIdLength);
        var name = call.RequiredText("Name", MaxPortalNameLength);
        var (accountId, now) = (call.Caller.Id, call.Now);
        var leader = FunctionCall.IsLeader(role);
        var portals = await call.Db.WriteAsync((c, tx) =>
        {
            var owner = Sql.Scalar(c, tx, "SELECT owner_account_id FROM guild_portals WHERE uuid = $u AND group_id = $g AND expire_ts >= $now;",
                ("$u", uuid), ("$g", guildId), ("$now", now)) as long?
                ?? throw new FunctionRefusal(FunctionError.UpdateFailed, "The guild has no open portal with this id.");
            if (owner != accountId && !leader)
            {
                throw new FunctionRefusal(FunctionError.UpdateFailed, "Only the portal's owner or a guild leader may rename it.");
            }
            Sql.Execute(c, tx, "UPDATE guild_portals SET name = $n WHERE uuid = $u;", ("$n", name), ("$u", uuid));
            return Portals(c, tx, guildId, now);
        });
        return ReplyEnvelope.Success(now, PortalsItem(portals));
    }

    private static double Coordinate(FunctionCall call, string name, double limit)
    {
        if (!call.Args.TryGet(name, out var value) || value.ValueKind != System.Text.Json.JsonValueKind.Number
            || !value.TryGetDouble(out var degrees) || !double.IsFinite(degrees) || Math.Abs(degrees) > limit)
        {
            throw new FunctionRefusal(FunctionError.InvalidParameters, $"{name} must be a number of degrees from -{limit} to {limit}.");
        }
        return degrees;
    }

    private static JsonObject GeneralItem(int slots) =>
        ReplyEnvelope.Item(ItemType.GuildGeneral, "guildGeneral", new JsonObject { ["extraMemberSlots"] = slots, ["version"] = 0 });

    private static JsonArray Portals(SqliteConnection c, SqliteTransaction? tx, string guildId, long now)
    {
        var list = new JsonArray();
        foreach (var portal in Sql.Query(c, tx,
            "SELECT owner_player_id, owner_name, lat, lon, expire_ts, name, uuid FROM guild_portals WHERE group_id = $g AND expire_ts >= $now ORDER BY expire_ts;",
            r => new JsonObject
            {
                ["ownerId"] = r.GetString(0),
                ["ownerName"] = r.GetString(1),
                ["lat"] = r.GetDouble(2),
                ["lon"] = r.GetDouble(3),
                ["expireTs"] = r.GetInt64(4),
                ["name"] = r.GetString(5),
                ["uuid"] = r.GetString(6),
            }, ("$g", guildId), ("$now", now)))
        {
            list.Add(portal);
        }
        return list;
    }

    private static JsonObject PortalsContent(JsonArray portals) => new() { ["activePortals"] = portals, ["version"] = 0 };

    private static JsonObject PortalsItem(JsonArray portals) => ReplyEnvelope.Item(ItemType.GuildPortals, "guildPortals", PortalsContent(portals));
}
