using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Moravel.Server.PubSub;
using Moravel.Server.Storage;

namespace Moravel.Server.Functions;

/// <summary>The socket address, the player profile with friends' gifts, friend requests, gifts and referrals. Sender and recipient are decided from the session.</summary>
public static class SocialFunctions
{
    /// <summary>Most friend relations of one player, requests included.</summary>
    public const int MaxFriends = 100;

    /// <summary>How long a gift waits to be collected, and how often a player may send gifts.</summary>
    public const long GiftLifetimeSeconds = 86_400;

    /// <summary>Tag of a request sent, on the sender's side.</summary>
    public const string WaitingApproval = "waiting_approval";

    /// <summary>Tag of a request received.</summary>
    public const string Invited = "invited";

    /// <summary>Longest search text taken; longer texts are cut.</summary>
    public const int MaxSearchLength = 25;

    /// <summary>Most players a search answers.</summary>
    public const int MaxSearchResults = 50;

    /// <summary>Shortest search text the name index answers (it indexes runs of three characters).</summary>
    public const int NameIndexMinLength = 3;

    /// <summary>How long after its creation an account may redeem a referral code.</summary>
    public static readonly TimeSpan ReferralWindow = TimeSpan.FromDays(7);

    internal static ValueTask<JsonObject> GetPubSubToken(FunctionCall call)
    {
        var request = call.Context.Http.Request;
        var ticket = call.Backend.Tickets.Issue(call.Caller.Id, call.Context.Service.NowMs);
        var reply = ReplyEnvelope.Success(call.Now);
        reply["url"] = (request.IsHttps ? "wss://" : "ws://") + request.Host.Value + PubSubEndpoint.Path + "?ticket=" + ticket;
        return ValueTask.FromResult(reply);
    }

    internal static ValueTask<JsonObject> GetPlayerProfile(FunctionCall call)
    {
        var (accountId, playerId, now) = (call.Caller.Id, call.Caller.PlayerId, call.Now);
        var name = call.CallerName;
        var player = call.Db.Read(c =>
        {
            var gifts = new JsonArray();
            foreach (var gift in Sql.Query(c, null,
                "SELECT gift_type, ts, sender_name, sender_player_id FROM pending_gifts WHERE recipient_account_id = $a AND ts > $since ORDER BY id;",
                r => new JsonObject { ["giftType"] = r.GetInt32(0), ["ts"] = r.GetInt64(1), ["senderName"] = r.GetString(2), ["senderId"] = r.GetString(3) },
                ("$a", accountId), ("$since", now - GiftLifetimeSeconds)))
            {
                gifts.Add(gift);
            }
            var referrals = new JsonArray();
            foreach (var uid in Sql.Query(c, null,
                "SELECT a.player_id FROM referrals r JOIN accounts a ON a.id = r.referred_account_id WHERE r.referrer_account_id = $a ORDER BY r.ts;",
                r => r.GetString(0), ("$a", accountId)))
            {
                referrals.Add(new JsonObject { ["uid"] = uid });
            }
            return new JsonObject
            {
                ["name"] = name,
                ["level"] = SavedGame.Read(c, accountId)?.Level ?? 0,
                ["pendingGifts"] = gifts,
                ["referrals"] = referrals,
            };
        });
        return ValueTask.FromResult(ReplyEnvelope.Success(now, ReplyEnvelope.Item(ItemType.Player, "player", player, playerId)));
    }

    /// <summary>Players whose display name holds the text, in any letter case, taken literally (no wildcards); none for an empty text.</summary>
    internal static ValueTask<JsonObject> SearchPlayers(FunctionCall call)
    {
        // Names are stored in normalisation form KC; the text is looked for in the same form.
        var text = (call.Args.OptionalString("Name", 1024) ?? "").Trim();
        if (text.Length > MaxSearchLength) text = text[..MaxSearchLength];
        try
        {
            text = text.Normalize(System.Text.NormalizationForm.FormKC).Trim();
        }
        catch (ArgumentException)
        {
            text = "";
        }
        if (text.Length > MaxSearchLength)
        {
            text = text[..MaxSearchLength];
        }
        var accountId = call.Caller.Id;
        if (text.Length == 0)
        {
            return ValueTask.FromResult(ReplyEnvelope.Success(call.Now));
        }
        // Three characters or more are looked up in the name index as one quoted phrase (nothing in the text is syntax):
        // a phrase of runs of three matches exactly the names that hold the text, in any letter case. Shorter texts, too
        // short for that index and held by too many names to be worth listing, find the names that begin with them: a
        // range of the index of folded names, read no further than the answer.
        string sql;
        (string Name, object? Value)[] parameters;
        if (text.Length >= NameIndexMinLength)
        {
            sql = "SELECT a.player_id, a.display_name FROM account_names JOIN accounts a ON a.id = account_names.rowid WHERE account_names MATCH $q " +
                "AND a.id <> $a AND a.banned = 0 ORDER BY a.display_name LIMIT $n;";
            parameters = [("$q", "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\""), ("$a", accountId), ("$n", MaxSearchResults)];
        }
        else if (FoldedPrefixRange(text) is var (from, to))
        {
            sql = "SELECT player_id, display_name FROM accounts WHERE folded_name >= $from AND folded_name < $to " +
                "AND id <> $a AND banned = 0 ORDER BY folded_name LIMIT $n;";
            parameters = [("$from", from), ("$to", to), ("$a", accountId), ("$n", MaxSearchResults)];
        }
        else
        {
            return ValueTask.FromResult(ReplyEnvelope.Success(call.Now));
        }
        var found = call.Db.Read(c => Sql.Query(c, null, sql,
            r => ReplyEnvelope.Item(ItemType.Player, "player", new JsonObject { ["name"] = r.GetString(1) }, r.GetString(0)),
            parameters));
        return ValueTask.FromResult(ReplyEnvelope.Success(call.Now, [.. found]));
    }

    /// <summary>
    /// The folded names that begin with <paramref name="text"/>: from its folded form up to, not including, that form with
    /// its last character raised by one (texts compare by code point); null when nothing can follow it (its last character
    /// is the highest there is, which no name holds, or not a whole character).
    /// </summary>
    private static (string From, string To)? FoldedPrefixRange(string text)
    {
        var from = AccountStore.Folded(text);
        if (Rune.DecodeLastFromUtf16(from, out var last, out var width) != System.Buffers.OperationStatus.Done || last.Value == 0x10FFFF) return null;
        var next = new Rune(last.Value == 0xD7FF ? 0xE000 : last.Value + 1);
        return (from, from[..^width] + next);
    }

    internal static async ValueTask<JsonObject> AddFriend(FunctionCall call)
    {
        var friendId = call.Args.RequiredString("FriendPlayerId", FunctionCall.MaxIdLength);
        var (accountId, now) = (call.Caller.Id, call.Context.Service.NowMs);
        var friend = await call.Db.WriteAsync((c, tx) =>
        {
            var other = AccountStore.FindByPlayerId(c, tx, friendId)
                ?? throw new FunctionRefusal(FunctionError.FriendAddFailed, "There is no player with this id.");
            if (other.Id == accountId)
            {
                throw new FunctionRefusal(FunctionError.FriendAddFailed, "A player cannot befriend themselves.");
            }
            if (Relation(c, tx, accountId, other.Id) is not null)
            {
                throw new FunctionRefusal(FunctionError.AlreadyFriends, "There is already a friendship or a request with this player.");
            }
            if (FriendCount(c, tx, accountId) >= MaxFriends)
            {
                throw new FunctionRefusal(FunctionError.TooManyFriends, $"A player may have at most {MaxFriends} friends.");
            }
            if (FriendCount(c, tx, other.Id) >= MaxFriends)
            {
                throw new FunctionRefusal(FunctionError.FriendHasTooManyFriends, "The other player has as many friends as allowed.");
            }
            SetRelation(c, tx, accountId, other.Id, WaitingApproval, now);
            SetRelation(c, tx, other.Id, accountId, Invited, now);
            return other.Id;
        });
        call.Backend.Push(new PubSubAudience([friend]), PushAction.UpdateProfile, call.Now);
        return ReplyEnvelope.Success(call.Now);
    }

    internal static async ValueTask<JsonObject> AcceptFriend(FunctionCall call)
    {
        var friendId = call.Args.RequiredString("FriendPlayerId", FunctionCall.MaxIdLength);
        var (accountId, now) = (call.Caller.Id, call.Context.Service.NowMs);
        var friend = await call.Db.WriteAsync((c, tx) =>
        {
            var other = AccountStore.FindByPlayerId(c, tx, friendId);
            if (other is null || Relation(c, tx, accountId, other.Id) != Invited)
            {
                throw new FunctionRefusal(FunctionError.FriendTagSetFailed, "There is no request from this player.");
            }
            SetRelation(c, tx, accountId, other.Id, "", now);
            SetRelation(c, tx, other.Id, accountId, "", now);
            return other.Id;
        });
        call.Backend.Push(new PubSubAudience([friend]), PushAction.UpdateProfile, call.Now);
        return ReplyEnvelope.Success(call.Now);
    }

    internal static async ValueTask<JsonObject> RemoveFriend(FunctionCall call)
    {
        var friendId = call.Args.RequiredString("FriendPlayerId", FunctionCall.MaxIdLength);
        var accountId = call.Caller.Id;
        await call.Db.WriteAsync((c, tx) =>
        {
            var other = AccountStore.FindByPlayerId(c, tx, friendId);
            var removed = other is null ? 0 : Sql.Execute(c, tx,
                "DELETE FROM friends WHERE (account_id = $a AND friend_account_id = $b) OR (account_id = $b AND friend_account_id = $a);",
                ("$a", accountId), ("$b", other.Id));
            if (removed == 0)
            {
                throw new FunctionRefusal(FunctionError.FriendRemoveFailed, "This player is not a friend.");
            }
            return removed;
        });
        return ReplyEnvelope.Success(call.Now);
    }

    /// <summary>Sends one gift to every confirmed friend, at most once per day; the sender's name comes from the session.</summary>
    internal static async ValueTask<JsonObject> GiveRewardToFriends(FunctionCall call)
    {
        var giftType = call.Args.OptionalInt32("GiftType", -1);
        if (giftType is < 0 or > 4)
        {
            throw new FunctionRefusal(FunctionError.InvalidParameters, "GiftType must be from 0 to 4.");
        }
        var (accountId, playerId, name, now) = (call.Caller.Id, call.Caller.PlayerId, call.CallerName, call.Now);
        var friends = await call.Db.WriteAsync((c, tx) =>
        {
            var last = Sql.Scalar(c, tx, "SELECT last_ts FROM gift_sends WHERE account_id = $a;", ("$a", accountId)) as long? ?? 0;
            if (now < last + GiftLifetimeSeconds)
            {
                throw new FunctionRefusal(FunctionError.UpdateFailed, "Gifts can be sent once a day.");
            }
            Sql.Execute(c, tx, "INSERT INTO gift_sends (account_id, last_ts) VALUES ($a, $t) ON CONFLICT (account_id) DO UPDATE SET last_ts = excluded.last_ts;",
                ("$a", accountId), ("$t", now));
            var ids = Sql.Query(c, tx, "SELECT friend_account_id FROM friends WHERE account_id = $a AND tags = '';", r => r.GetInt64(0), ("$a", accountId));
            foreach (var id in ids)
            {
                Sql.Execute(c, tx, "DELETE FROM pending_gifts WHERE recipient_account_id = $r AND ts <= $old;", ("$r", id), ("$old", now - GiftLifetimeSeconds));
                Sql.Execute(c, tx,
                    "INSERT INTO pending_gifts (recipient_account_id, gift_type, ts, sender_player_id, sender_name) VALUES ($r, $g, $t, $p, $n);",
                    ("$r", id), ("$g", giftType), ("$t", now), ("$p", playerId), ("$n", name));
            }
            return ids;
        });
        call.Backend.Push(new PubSubAudience(friends), PushAction.UpdateProfile, now);
        return ReplyEnvelope.Success(now);
    }

    /// <summary>Redeems another player's code (their player id) once per account; the reply names the inviter.</summary>
    internal static async ValueTask<JsonObject> RedeemReferralCode(FunctionCall call)
    {
        var code = call.RequiredText("Code", FunctionCall.MaxIdLength);
        var (accountId, now) = (call.Caller.Id, call.Now);
        if (call.Context.Service.NowMs - call.Caller.CreatedMs >= (long)ReferralWindow.TotalMilliseconds)
        {
            throw new FunctionRefusal(FunctionError.UpdateFailed, "Codes can be redeemed within 7 days of starting to play.");
        }
        var inviter = await call.Db.WriteAsync((c, tx) =>
        {
            var other = AccountStore.FindByPlayerId(c, tx, code)
                ?? throw new FunctionRefusal(FunctionError.PlayerProfileNotFound, "No player has this code.");
            if (other.Id == accountId)
            {
                throw new FunctionRefusal(FunctionError.InvalidParameters, "A player cannot redeem their own code.");
            }
            if (Sql.Scalar(c, tx, "SELECT 1 FROM referrals WHERE referred_account_id = $a;", ("$a", accountId)) is not null)
            {
                throw new FunctionRefusal(FunctionError.UpdateFailed, "A code was redeemed on this account already.");
            }
            Sql.Execute(c, tx, "INSERT INTO referrals (referred_account_id, referrer_account_id, ts, level, level_ms) VALUES ($a, $r, $t, 1, $ms);",
                ("$a", accountId), ("$r", other.Id), ("$t", now), ("$ms", call.Context.Service.NowMs));
            return other;
        });
        call.Backend.Push(new PubSubAudience([inviter.Id]), PushAction.UpdateProfile, now);
        return ReplyEnvelope.Success(now, ReplyEnvelope.Item(ItemType.Player, "player",
            new JsonObject { ["name"] = FunctionCall.NameOf(inviter.DisplayName, inviter.PlayerId) }, inviter.PlayerId));
    }

    internal static ValueTask<JsonObject> GetAllReferrals(FunctionCall call)
    {
        var accountId = call.Caller.Id;
        var items = call.Db.Read(c =>
        {
            var referred = Sql.Query(c, null,
                "SELECT a.player_id, a.display_name, r.level FROM referrals r JOIN accounts a ON a.id = r.referred_account_id WHERE r.referrer_account_id = $a ORDER BY r.ts;",
                r => (PlayerId: r.GetString(0), Name: r.IsDBNull(1) ? null : r.GetString(1), Level: r.GetInt32(2)), ("$a", accountId));
            // The level is the service's own record of the referred player's rise, not what the save claims.
            return referred.Select(p => ReplyEnvelope.Item(ItemType.Player, "player", new JsonObject
            {
                ["name"] = FunctionCall.NameOf(p.Name, p.PlayerId),
                ["level"] = p.Level,
            }, p.PlayerId)).ToArray();
        });
        return ValueTask.FromResult(ReplyEnvelope.Success(call.Now, items));
    }

    /// <summary>The tag of the relation from <paramref name="accountId"/> to <paramref name="otherId"/>, or null when there is none.</summary>
    public static string? Relation(SqliteConnection c, SqliteTransaction? tx, long accountId, long otherId) =>
        Sql.Scalar(c, tx, "SELECT tags FROM friends WHERE account_id = $a AND friend_account_id = $b;", ("$a", accountId), ("$b", otherId)) as string;

    private static long FriendCount(SqliteConnection c, SqliteTransaction tx, long accountId) =>
        (long)Sql.Scalar(c, tx, "SELECT COUNT(*) FROM friends WHERE account_id = $a;", ("$a", accountId))!;

    private static void SetRelation(SqliteConnection c, SqliteTransaction tx, long accountId, long otherId, string tags, long nowMs) =>
        Sql.Execute(c, tx,
            "INSERT INTO friends (account_id, friend_account_id, tags, created_ms) VALUES ($a, $b, $t, $now) " +
            "ON CONFLICT (account_id, friend_account_id) DO UPDATE SET tags = excluded.tags;",
            ("$a", accountId), ("$b", otherId), ("$t", tags), ("$now", nowMs));
}
