/*
 * Plays the client against a running service and checks what the service decides when the
 * arguments claim something else. Except for the test of gift amounts, which calls the rule
 * directly, each test starts its own ServiceFixture, logs players in, calls functions as them and
 * reads the result back through a reply or the database. Time passes only when a test moves
 * service.Clock. Large numbers of accounts, messages or scores are inserted with SQL instead of
 * being played in.
 */
using System.Net;
using System.Text.Json;

namespace Moravel.Server.Tests;

/// <summary>The rules the service applies to friends, gifts, player search, the global chat, referrals and the leaderboard, whatever the arguments claim.</summary>
public sealed class SocialRulesTests
{
    /// <summary>
    /// Marks success in the expected outcomes; any other text there is an error type.
    /// </summary>
    private const string Ok = "ok";

    /// <summary>Sessions that outlive the days these tests move the clock by.</summary>
    private static readonly string[] LongSessions = ["--Moravel:SessionLifetime", "400.00:00:00"];

    /// <summary>Gives the player <paramref name="count"/> relations to accounts made for the purpose.</summary>
    private static void FillRelations(ServiceFixture service, Player player, int count, string prefix) =>
        FunctionClient.Execute(service,
            "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $n) " +
            "INSERT INTO accounts (player_id, entity_id, created_ms, last_login_ms) SELECT $p || i, $p || 'E' || i, 0, 0 FROM n; " +
            "INSERT INTO friends (account_id, friend_account_id, tags, created_ms) " +
            "SELECT (SELECT id FROM accounts WHERE player_id = $me), id, '', 0 FROM accounts WHERE player_id LIKE $p || '%' AND player_id <> $me;",
            ("$n", count), ("$p", prefix), ("$me", player.PlayFabId));

    /// <summary>
    /// Tells how one player sees the other in their own friends list: "-" when not listed, "friend"
    /// when listed without tags, otherwise the tags. A confirmed friend is thus recognised by
    /// having no tag.
    /// </summary>
    private static async Task<string> TagAsync(ServiceFixture service, Player from, Player to)
    {
        var list = await service.PostAsync("/Client/GetFriendsList", new { }, from.Ticket);
        foreach (var friend in list.Data.GetProperty("Friends").EnumerateArray())
        {
            if (friend.GetProperty("FriendPlayFabId").GetString() == to.PlayFabId)
            {
                var tags = friend.GetProperty("Tags").EnumerateArray().Select(t => t.GetString()).ToList();
                return tags.Count == 0 ? "friend" : string.Join(",", tags);
            }
        }
        return "-";
    }

    /// <summary>Action × relation state: the outcome (ok or the error type) and the relation afterwards on both sides.</summary>
    [Theory]
    [InlineData("none", "Add", Ok, "waiting_approval", "invited")]
    [InlineData("none", "Accept", "1004", "-", "-")]
    [InlineData("none", "Remove", "1005", "-", "-")]
    [InlineData("sent", "Add", "1002", "waiting_approval", "invited")]
    [InlineData("sent", "Accept", "1004", "waiting_approval", "invited")] // only the invited side accepts
    [InlineData("sent", "Remove", Ok, "-", "-")]
    [InlineData("received", "Add", "1002", "invited", "waiting_approval")]
    [InlineData("received", "Accept", Ok, "friend", "friend")]
    [InlineData("received", "Remove", Ok, "-", "-")]
    [InlineData("friends", "Add", "1002", "friend", "friend")]
    [InlineData("friends", "Accept", "1004", "friend", "friend")]
    [InlineData("friends", "Remove", Ok, "-", "-")]
    [InlineData("self", "Add", "1003", "-", "-")]
    [InlineData("unknown", "Add", "1003", "-", "-")]
    [InlineData("caller-99", "Add", Ok, "waiting_approval", "invited")]
    [InlineData("caller-100", "Add", "1000", "-", "-")] // every relation counts, requests included
    [InlineData("other-100", "Add", "1001", "-", "-")]
    public async Task Friend_actions_follow_the_relation_state(string state, string action, string outcome, string callerSide, string otherSide)
    {
        await using var service = await ServiceFixture.StartAsync();
        var ana = await service.LoginAsync("ana");
        var ben = await service.LoginAsync("ben");
        // Ana is the caller throughout, so "sent" means she asked and "received" means Ben did.
        // The states "none", "self" and "unknown" need no preparation; the last two differ only in
        // the target chosen below.
        switch (state)
        {
            case "sent":
                await service.CallAsync(ana, "AddFriend", new { FriendPlayerId = ben.PlayFabId }, compressed: false);
                break;
            case "received":
                await service.CallAsync(ben, "AddFriend", new { FriendPlayerId = ana.PlayFabId }, compressed: false);
                break;
            case "friends":
                await service.CallAsync(ben, "AddFriend", new { FriendPlayerId = ana.PlayFabId }, compressed: false);
                await service.CallAsync(ana, "AcceptFriend", new { FriendPlayerId = ben.PlayFabId }, compressed: false);
                break;
            case "caller-99":
                // The filler relations are written on the caller's side only and without tags.
                // With 99 there is room for exactly one more, with 100 for none.
                FillRelations(service, ana, 99, "filler");
                break;
            case "caller-100":
                FillRelations(service, ana, 100, "filler");
                break;
            case "other-100":
                // A full list on the other side blocks the request too, but with 1001 where the
                // caller's own full list gives 1000.
                FillRelations(service, ben, 100, "filler");
                break;
        }
        var target = state switch { "self" => ana.PlayFabId, "unknown" => "NOSUCHPLAYER", _ => ben.PlayFabId };

        var reply = await service.CallAsync(ana, action + "Friend", new { FriendPlayerId = target }, compressed: false);

        Assert.Equal(outcome, reply.Success() ? Ok : reply.ErrorType().ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Both sides are read after refusals as well, to show that a refused action leaves the
        // relation as it was.
        Assert.Equal(callerSide, await TagAsync(service, ana, ben));
        Assert.Equal(otherSide, await TagAsync(service, ben, ana));
    }

    [Fact]
    public async Task Gifts_reach_confirmed_friends_once_a_day_and_live_under_a_day()
    {
        await using var service = await ServiceFixture.StartAsync(LongSessions);
        var ana = await service.LoginAsync("ana");
        var ben = await service.LoginAsync("ben");
        var carl = await service.LoginAsync("carl");
        await service.SetNameAsync(ana, "Ana");
        await service.CallAsync(ben, "AddFriend", new { FriendPlayerId = ana.PlayFabId }, compressed: false);
        await service.CallAsync(ana, "AcceptFriend", new { FriendPlayerId = ben.PlayFabId }, compressed: false);
        await service.CallAsync(ana, "AddFriend", new { FriendPlayerId = carl.PlayFabId }, compressed: false); // a request only

        // The claimed name "Admin" must have no effect: the gift is expected to carry "Ana", the
        // name set on the account.
        var first = await service.CallAsync(ana, "GiveRewardToFriends", new { GiftType = 4, DisplayName = "Admin" }, compressed: false);
        var sentAt = first.GetProperty("ts").GetInt64();
        // One second short of a day, a second gift is still refused and the first is still
        // pending. The next second completes 86,400, which ends the first gift and allows a new
        // one.
        service.Clock.Now = service.Clock.Now.AddSeconds(86_399);
        var tooSoon = await service.CallAsync(ana, "GiveRewardToFriends", new { GiftType = 1 }, compressed: false);
        var stillLive = await service.CallAsync(ben, "GetPlayerProfile", compressed: false);
        service.Clock.Now = service.Clock.Now.AddSeconds(1);
        var expired = await service.CallAsync(ben, "GetPlayerProfile", compressed: false);
        var nextDay = await service.CallAsync(ana, "GiveRewardToFriends", new { GiftType = 0 }, compressed: false);
        var badType = await service.CallAsync(ana, "GiveRewardToFriends", new { GiftType = 5 }, compressed: false);
        // Carl has been sent a request he never accepted, so none of Ana's gifts may reach him.
        var carlsGifts = (await service.CallAsync(carl, "GetPlayerProfile", compressed: false)).First("player").GetProperty("pendingGifts");

        Assert.Equal((true, false, true, false), (first.Success(), tooSoon.Success(), nextDay.Success(), badType.Success()));
        var gift = Assert.Single(stillLive.First("player").GetProperty("pendingGifts").EnumerateArray());
        Assert.Equal((4, sentAt, "Ana", ana.PlayFabId),
            (gift.GetProperty("giftType").GetInt32(), gift.GetProperty("ts").GetInt64(), gift.GetProperty("senderName").GetString(), gift.GetProperty("senderId").GetString()));
        Assert.Empty(expired.First("player").GetProperty("pendingGifts").EnumerateArray());
        Assert.Equal(0, carlsGifts.GetArrayLength());
    }

    /// <summary>
    /// Uses a plain route, so a refusal shows as an HTTP status. The type is an object so that a
    /// test can also send text in place of a number.
    /// </summary>
    private static async Task<Reply> ClaimAsync(ServiceFixture service, Player player, object giftType) =>
        await service.PostAsync("/Friends/ClaimGifts", new { GiftType = giftType }, player.Ticket);

    /// <summary>
    /// Writes the grants as "Currency:Amount", in the order of the reply, for comparison with one
    /// string.
    /// </summary>
    private static string Grants(Reply claim) => string.Join(" ", claim.Data.GetProperty("Grants").EnumerateArray()
        .Select(g => g.GetProperty("Currency").GetString() + ":" + g.GetProperty("Amount").GetInt32()));

    [Fact]
    public async Task A_claim_takes_the_callers_live_gifts_of_its_type_stamps_the_time_and_refuses_again_for_a_day()
    {
        await using var service = await ServiceFixture.StartAsync(LongSessions);
        var ana = await service.LoginAsync("ana");
        var ben = await service.LoginAsync("ben");
        var carl = await service.LoginAsync("carl");
        foreach (var friend in new[] { ben, carl })
        {
            await service.CallAsync(friend, "AddFriend", new { FriendPlayerId = ana.PlayFabId }, compressed: false);
            await service.CallAsync(ana, "AcceptFriend", new { FriendPlayerId = friend.PlayFabId }, compressed: false);
        }
        await service.CallAsync(ben, "GiveRewardToFriends", new { GiftType = 1 }, compressed: false);
        await service.CallAsync(carl, "GiveRewardToFriends", new { GiftType = 1 }, compressed: false);
        // Sets the time of the claim apart from that of the gifts, so ClaimTs cannot match by
        // taking over a gift's own time.
        service.Clock.Now = service.Clock.Now.AddSeconds(100);

        // Ana holds no gift of type 0, and Ben has sent type 1 but received none. Both refusals
        // come before the real claim to show that they use up neither her two gifts nor her claim
        // for the day.
        var nothingOfThisType = await ClaimAsync(service, ana, 0);
        var notMine = await ClaimAsync(service, ben, 1);
        var claim = await ClaimAsync(service, ana, 1);
        var again = await ClaimAsync(service, ana, 1);
        var profile = await service.CallAsync(ana, "GetPlayerProfile", compressed: false);

        // Having nothing to claim is a bad request, while claiming again within the day is
        // forbidden.
        Assert.Equal((HttpStatusCode.BadRequest, HttpStatusCode.BadRequest, HttpStatusCode.OK, HttpStatusCode.Forbidden),
            (nothingOfThisType.Status, notMine.Status, claim.Status, again.Status));
        Assert.Equal((1, service.Clock.Now.ToUnixTimeSeconds(), 2), (claim.Data.GetProperty("GiftType").GetInt32(),
            claim.Data.GetProperty("ClaimTs").GetInt64(), claim.Data.GetProperty("Gifts").GetInt32()));
        Assert.Equal("Coins:100", Grants(claim));
        Assert.Empty(profile.First("player").GetProperty("pendingGifts").EnumerateArray());

        // A day after the claim a new gift of the type can be claimed; one sent before a claim is gone with it.
        service.Clock.Now = service.Clock.Now.AddSeconds(86_400);
        // Ben's last gift is 100 + 86,400 seconds old, so he may send again. The 50 Coins expected
        // below are for this gift alone; the two claimed earlier do not return.
        await service.CallAsync(ben, "GiveRewardToFriends", new { GiftType = 1 }, compressed: false);
        Assert.Equal("Coins:50", Grants(await ClaimAsync(service, ana, 1)));
    }

    /// <summary>
    /// Types 0 to 3 multiply the number of gifts and stop at a cap: 11 gifts of 50 Coins would be
    /// 550 and give 500, and 12 gifts of 10 BuildingMaterials would be 120 and give 100.
    /// </summary>
    [Theory]
    [InlineData(0, 3, "Diamonds:3")]
    [InlineData(0, 40, "Diamonds:10")]
    [InlineData(1, 1, "Coins:50")]
    [InlineData(1, 11, "Coins:500")]
    [InlineData(2, 4, "BuildingMaterials:40")]
    [InlineData(2, 12, "BuildingMaterials:100")]
    [InlineData(3, 2, "MedKit:2")]
    [InlineData(3, 9, "MedKit:5")]
    [InlineData(4, 3, "Crowbar:1 KeyCard:2")]
    [InlineData(4, 50, "Crowbar:1 Battery:1 KeyCard:2 FishingGear:1")]
    public void A_claim_grants_an_amount_per_live_gift_up_to_its_cap(int type, int gifts, string grants)
    {
        // Stands in for the random source so that type 4 is predictable. Three gifts draw 0, 2, 2:
        // one Crowbar and two KeyCards. Fifty gifts stop after five draws, 0, 2, 2, 1, 3, and the
        // result lists Battery before KeyCard although it was drawn later, so items are grouped in
        // a fixed order. Drawing more than the seven queued numbers would throw.
        var draws = new Queue<int>([0, 2, 2, 1, 3, 0, 0]);
        var granted = Functions.FriendGiftClaims.Grants((FriendGiftType)type, gifts, bound => draws.Dequeue() % bound);
        Assert.Equal(grants, string.Join(" ", granted.Select(g => g.Currency + ":" + g.Amount)));
    }

    /// <summary>
    /// 5 and -1 lie just outside the types 0 to 4. The text "1" is refused although the number 1
    /// would be a valid type.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData("1")]
    public async Task A_claim_of_no_gift_type_is_refused(object type)
    {
        await using var service = await ServiceFixture.StartAsync();
        var ana = await service.LoginAsync("ana");
        Assert.Equal(HttpStatusCode.BadRequest, (await ClaimAsync(service, ana, type)).Status);
    }

    /// <summary>
    /// The length of the text decides: "an" finds Anna alone, though JOANNE holds it too, while
    /// "ann" finds both. Expected names are joined with "|" in ordinal order.
    /// </summary>
    [Theory]
    [InlineData("an", "Anna")]            // one or two characters: the names that begin with them
    [InlineData("AN", "Anna")]
    [InlineData("dA", "Dan_ny")]
    [InlineData("10", "100%Pure")]
    [InlineData("ån", "Ånnika")]          // letter case folds beyond ASCII
    [InlineData("_", "")]                 // "_" and "%" are never wildcards
    [InlineData("%", "")]
    [InlineData("qz", "")]
    [InlineData("ÅNN", "Ånnika")]
    [InlineData("ann", "Anna|JOANNE")]    // three characters and more: names that hold them, through the name index
    [InlineData("n_n", "Dan_ny")]
    [InlineData("0%p", "100%Pure")]
    [InlineData("an\"n", "")]             // a quote in the text is text, never index syntax
    [InlineData("", "")]
    [InlineData("   ", "")]
    [InlineData("Anna' OR 1=1 --", "")]
    public async Task Search_finds_display_names_beginning_with_a_short_text_and_holding_a_longer_one_in_any_case(string text, string names)
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = await service.LoginAsync("me");
        // Annalise matches "an" and "ann", so those cases would list her if the caller were not
        // left out.
        await service.SetNameAsync(me, "Annalise"); // the caller never finds themselves
        foreach (var name in new[] { "Anna", "JOANNE", "Dan_ny", "100%Pure", "Ånnika", "Bob" })
        {
            await service.SetNameAsync(await service.LoginAsync("dev-" + name), name);
        }

        var reply = await service.CallAsync(me, "SearchPlayers", new { Name = text }, compressed: false);

        // A text that finds nothing, even an empty or blank one, is a successful search with no
        // items and not an error.
        Assert.True(reply.Success());
        Assert.Equal(names, string.Join("|", reply.GetProperty("items").EnumerateArray()
            .Select(i => i.GetProperty("player").GetProperty("name").GetString()).Order(StringComparer.Ordinal)));
    }

    [Fact]
    public async Task Search_answers_at_most_fifty_players_and_takes_a_capped_text()
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = await service.LoginAsync("me");
        for (var i = 0; i < 55; i++)
        {
            await service.SetNameAsync(await service.LoginAsync("bot" + i), "Scavenger" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        }

        var many = await service.CallAsync(me, "SearchPlayers", new { Name = "scav" }, compressed: false);
        // 511 characters must be answered like any other search. Nothing is found although the
        // text begins with a real name, so what remains after the cap is still longer than
        // "Scavenger07".
        var longText = await service.CallAsync(me, "SearchPlayers", new { Name = "Scavenger07" + new string('x', 500) }, compressed: false);

        Assert.Equal(50, many.GetProperty("items").GetArrayLength());
        Assert.True(longText.Success());
        Assert.Empty(longText.GetProperty("items").EnumerateArray());
    }

    /// <summary>
    /// Returns refusals like any other reply, since some tests expect a post to fail.
    /// </summary>
    private static Task<JsonElement> Post(ServiceFixture service, Player player, string channel, string message) =>
        service.CallAsync(player, "AddGlobalChatMessage", new { ChannelId = channel, Message = message, SenderName = "Admin" });

    /// <summary>
    /// Reading and posting follow the same list of channels, so one flag states the expectation for
    /// both.
    /// </summary>
    [Theory]
    [InlineData("global_chat_general", true)]
    [InlineData("global_chat_guilds", true)]
    [InlineData("local_chat_tu", true)]
    [InlineData("local_chat_ch", true)]
    [InlineData("local_chat_", true)]      // languages without a code share this one
    [InlineData("local_chat_tr", false)]
    [InlineData("global_chat_secret", false)]
    [InlineData("guild_chat_G1", false)]
    [InlineData("active_guild_chat", false)]
    public async Task Only_known_channels_are_read_and_written(string channel, bool known)
    {
        await using var service = await ServiceFixture.StartAsync();
        var ana = await service.LoginAsync("ana");

        var post = await Post(service, ana, channel, "hello");
        var read = await service.CallAsync(ana, "GetGlobalChatData", new { ChannelId = channel });

        Assert.Equal((known, known), (post.Success(), read.Success()));
    }

    /// <summary>
    /// Control characters are removed without a space in their place, which joins "line" and
    /// "break" into one word.
    /// </summary>
    [Theory]
    [InlineData("  hello  ", "hello")]
    [InlineData("line\nbreak\r\n\tand tab", "linebreakand tab")]
    [InlineData("\u0007bell", "bell")]
    [InlineData("LONG", "CUT")]
    public async Task Messages_are_trimmed_stripped_of_control_characters_and_capped(string sent, string stored)
    {
        await using var service = await ServiceFixture.StartAsync();
        var ana = await service.LoginAsync("ana");
        // Attributes accept only constants, so LONG and CUT are replaced here. LONG becomes 150
        // a's and 150 b's, CUT the first 200 of them; the b's at the end show that the beginning
        // of a message is what survives.
        sent = sent.Replace("LONG", new string('a', 150) + new string('b', 150), StringComparison.Ordinal);
        stored = stored.Replace("CUT", new string('a', 150) + new string('b', 50), StringComparison.Ordinal);

        var reply = await Post(service, ana, "global_chat_general", sent);

        Assert.Equal(stored, reply.First("globalChat").GetProperty("chatMessages")[0].GetProperty("message").GetString());
    }

    [Fact]
    public async Task Posting_is_rate_limited_per_account_by_server_time()
    {
        // Three posts may follow at once and one more becomes possible after ten seconds. The
        // clock stands still during the burst, so nothing refills between the posts.
        await using var service = await ServiceFixture.StartAsync("--Moravel:ChatBurst", "3", "--Moravel:ChatRefillSeconds", "10");
        var ana = await service.LoginAsync("ana");
        var ben = await service.LoginAsync("ben");

        var burst = new List<bool>();
        for (var i = 0; i < 3; i++)
        {
            burst.Add((await Post(service, ana, "global_chat_general", "m" + i)).Success());
        }
        // Goes to a different channel from the burst, because the limit counts an account's posts
        // across channels.
        var refused = await Post(service, ana, "global_chat_help", "one too many");
        var other = await Post(service, ben, "global_chat_general", "ben is not limited by ana");
        service.Clock.Now = service.Clock.Now.AddSeconds(10);
        var later = await Post(service, ana, "global_chat_general", "after a while");

        Assert.All(burst, Assert.True);
        Assert.Equal((false, 6000), (refused.Success(), refused.ErrorType()));
        Assert.True(other.Success());
        Assert.True(later.Success());
    }

    [Fact]
    public async Task A_reply_holds_the_last_hundred_messages_in_order()
    {
        // The clock does not move during the 120 posts, so the burst has to cover them all or the
        // later ones would be refused.
        await using var service = await ServiceFixture.StartAsync("--Moravel:ChatBurst", "1000");
        var ana = await service.LoginAsync("ana");
        for (var i = 0; i < 120; i++)
        {
            await Post(service, ana, "global_chat_help", "m" + i);
        }

        var messages = (await service.CallAsync(ana, "GetGlobalChatData", new { ChannelId = "global_chat_help" })).First("globalChat").GetProperty("chatMessages");

        // Of m0 to m119 the first twenty fall away, leaving m20 to m119 with the oldest first.
        Assert.Equal(Enumerable.Range(20, 100).Select(i => "m" + i), messages.EnumerateArray().Select(m => m.GetProperty("message").GetString()));
    }

    [Fact]
    public async Task A_channel_keeps_its_newest_messages_and_a_post_pushes_out_only_its_oldest()
    {
        await using var service = await ServiceFixture.StartAsync();
        var ana = await service.LoginAsync("ana");
        // Fills the channel to exactly what it keeps, so the very next post has to push one out.
        // The single row in the other channel shows whether trimming reaches beyond its own.
        FunctionClient.Execute(service,
            "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $k) " +
            "INSERT INTO chat_messages (channel, sender_player_id, sender_name, message, ts) SELECT 'global_chat_general', 'P', 'Old', 'old ' || i, 0 FROM n; " +
            "INSERT INTO chat_messages (channel, sender_player_id, sender_name, message, ts) VALUES ('global_chat_help', 'P', 'Old', 'elsewhere', 0);",
            ("$k", Functions.ChatFunctions.MessagesKept));

        await Post(service, ana, "global_chat_general", "new 1");
        await Post(service, ana, "global_chat_general", "new 2");

        var kept = service.Database.Read(c => (
            (long)Storage.Sql.Scalar(c, null, "SELECT COUNT(*) FROM chat_messages WHERE channel = 'global_chat_general';")!,
            (string)Storage.Sql.Scalar(c, null, "SELECT message FROM chat_messages WHERE channel = 'global_chat_general' ORDER BY id LIMIT 1;")!,
            (long)Storage.Sql.Scalar(c, null, "SELECT COUNT(*) FROM chat_messages WHERE channel = 'global_chat_help';")!));
        // Two posts push out "old 1" and "old 2": the count stays the same, "old 3" is now the
        // oldest, and the other channel keeps its row.
        Assert.Equal(((long)Functions.ChatFunctions.MessagesKept, "old 3", 1L), kept);
    }

    [Fact]
    public async Task Simultaneous_posts_each_get_a_reply_holding_their_own_message_and_every_earlier_one()
    {
        await using var service = await ServiceFixture.StartAsync("--Moravel:ChatBurst", "1000");
        var players = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => service.LoginAsync("poster" + i)));

        // Three rounds at once per player: replies answered after one commit share the list read once for them.
        var replies = await Task.WhenAll(players.Select(async (p, i) =>
        {
            var texts = new List<(string Sent, List<string> Listed)>();
            // A player's own rounds follow one another, while the twenty players overlap.
            for (var round = 0; round < 3; round++)
            {
                var sent = "p" + i + " r" + round;
                var reply = await Post(service, p, "global_chat_guilds", sent);
                texts.Add((sent, reply.First("globalChat").GetProperty("chatMessages").EnumerateArray().Select(m => m.GetProperty("message").GetString()!).ToList()));
            }
            return texts;
        }));
        var stored = (await service.CallAsync(players[0], "GetGlobalChatData", new { ChannelId = "global_chat_guilds" })).First("globalChat")
            .GetProperty("chatMessages").EnumerateArray().Select(m => m.GetProperty("message").GetString()!).ToList();

        // 20 players with 3 posts each make 60, below the hundred a reply holds. The final list is
        // therefore complete, and each earlier reply can be compared with its beginning to reveal
        // gaps or a changed order.
        Assert.Equal(60, stored.Distinct().Count());
        foreach (var (sent, listed) in replies.SelectMany(r => r))
        {
            // The reply is the stored list up to some point at or after the post: its own message is in it, in its place.
            Assert.Contains(sent, listed);
            Assert.Equal(stored.Take(listed.Count), listed);
        }
    }

    [Fact]
    public async Task Fifty_simultaneous_hides_of_one_message_leave_fifty_distinct_ids_and_a_second_hide_adds_none()
    {
        await using var service = await ServiceFixture.StartAsync();
        var writer = await service.LoginAsync("writer");
        // A removal names its message by channel, ts and sender, so the ts given by the service
        // has to be kept.
        var ts = (await Post(service, writer, "global_chat_general", "spam")).First("globalChat").GetProperty("chatMessages")[0].GetProperty("ts").GetInt64();
        var hiders = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => service.LoginAsync("hider" + i)));

        var replies = await Task.WhenAll(hiders.Select(h =>
            service.CallAsync(h, "RemoveGlobalChatMessage", new { ChannelId = "global_chat_general", ts, SenderId = writer.PlayFabId, Force = "false" })));
        // The same player hides the message again, which must not add a second id.
        await service.CallAsync(hiders[0], "RemoveGlobalChatMessage", new { ChannelId = "global_chat_general", ts, SenderId = writer.PlayFabId });

        Assert.All(replies, r => Assert.True(r.Success()));
        var message = (await service.CallAsync(writer, "GetGlobalChatData", new { ChannelId = "global_chat_general" })).First("globalChat").GetProperty("chatMessages")[0];
        var ids = message.GetProperty("removeIds").EnumerateArray().Select(i => i.GetString()).ToList();
        // Fewer than fifty would mean that simultaneous hides overwrote each other, more that the
        // repeated one was counted. The ids are compared sorted, as the order of arrival is open.
        Assert.Equal(50, ids.Count);
        Assert.Equal(hiders.Select(h => h.PlayFabId).Order(), ids.Order());
    }

    /// <summary>Who asks for a forced removal × how: the removal, a hide of their own, or nothing.</summary>
    [Theory]
    [InlineData("player", "true", "hidden")]    // a forced removal from a player counts as their own hide
    [InlineData("player", "false", "hidden")]
    [InlineData("marked", "true", "removed")]   // marked by an operator
    [InlineData("marked", "false", "hidden")]
    [InlineData("unmarked", "true", "hidden")]  // marked, then the mark taken away
    public async Task A_forced_removal_counts_only_from_a_moderator_account(string caller, string force, string outcome)
    {
        await using var service = await ServiceFixture.StartAsync();
        var writer = await service.LoginAsync("writer");
        var remover = await service.LoginAsync("remover");
        // "unmarked" passes through both calls, so it tests that the right is really withdrawn and
        // not merely absent from the start.
        if (caller != "player")
        {
            // Leaving out the Moderator field sets the mark; taking it away needs an explicit
            // false.
            await service.SendAsync(LoginAndSessionTests.Operator("/Admin/SetModerator", $"{{\"PlayFabId\":\"{remover.PlayFabId}\"}}"));
        }
        if (caller == "unmarked")
        {
            await service.SendAsync(LoginAndSessionTests.Operator("/Admin/SetModerator", $"{{\"PlayFabId\":\"{remover.PlayFabId}\",\"Moderator\":false}}"));
        }
        var ts = (await Post(service, writer, "global_chat_general", "spam")).First("globalChat").GetProperty("chatMessages")[0].GetProperty("ts").GetInt64();

        var reply = await service.CallAsync(remover, "RemoveGlobalChatMessage", new { ChannelId = "global_chat_general", ts, SenderId = writer.PlayFabId, Force = force });

        // Lacking the right is not an error: the call succeeds and does less.
        Assert.True(reply.Success());
        var messages = (await service.CallAsync(writer, "GetGlobalChatData", new { ChannelId = "global_chat_general" })).First("globalChat").GetProperty("chatMessages");
        // Judged by what the writer sees: a removed message is gone from the list, while a hidden
        // one stays and carries the id of the one player who hid it.
        var state = messages.GetArrayLength() == 0 ? "removed" : "hidden";
        Assert.Equal(outcome, state);
        if (state == "hidden") Assert.Equal(1, messages[0].GetProperty("removeIds").GetArrayLength());
    }

    [Fact]
    public async Task Marking_a_moderator_needs_the_operator_key()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("player");

        // Sends a valid player ticket in place of the operator key. Any refusal will do, so no
        // particular status is required.
        var reply = await service.PostAsync("/Admin/SetModerator", new { PlayFabId = player.PlayFabId }, player.Ticket);

        Assert.NotEqual(System.Net.HttpStatusCode.OK, reply.Status);
    }

    /// <summary>Days since the redeemer's account was created × the code: whether the redemption is taken.</summary>
    [Theory]
    [InlineData(6.9, "inviter", true)]
    [InlineData(7.0, "inviter", false)]
    [InlineData(0, "own", false)]
    [InlineData(0, "unknown", false)]
    [InlineData(0, "second", false)]
    public async Task A_code_is_another_players_id_redeemed_once_within_seven_days_of_the_account(double days, string code, bool taken)
    {
        await using var service = await ServiceFixture.StartAsync(LongSessions);
        var inviter = await service.LoginAsync("inviter");
        var other = await service.LoginAsync("other");
        var redeemer = await service.LoginAsync("redeemer");
        // Uses up the redeemer's one redemption on another player's code, so the inviter's
        // otherwise valid code must then be refused.
        if (code == "second")
        {
            Assert.True((await service.CallAsync(redeemer, "RedeemReferralCode", new { Code = other.PlayFabId }, compressed: false)).Success());
        }
        // The accounts were created at the clock's present time, so this sets their age: 6.9 days
        // is still accepted, exactly 7.0 no longer.
        service.Clock.Now = service.Clock.Now.AddDays(days);
        var given = code switch { "own" => redeemer.PlayFabId, "unknown" => "NOSUCHPLAYER", _ => inviter.PlayFabId };

        var reply = await service.CallAsync(redeemer, "RedeemReferralCode", new { Code = given }, compressed: false);
        var referrals = await service.CallAsync(inviter, "GetAllReferrals");

        Assert.Equal(taken, reply.Success());
        // The inviter's list is checked too, so that a refused code cannot leave a referral
        // behind.
        Assert.Equal(taken ? 1 : 0, referrals.GetProperty("items").GetArrayLength());
    }

    [Fact]
    public async Task Referral_levels_are_the_services_own_record_rising_no_faster_than_play_toward_the_saves_claim()
    {
        await using var service = await ServiceFixture.StartAsync();
        var inviter = await service.LoginAsync("inviter");
        var puppet = await service.LoginAsync("puppet");
        var honest = await service.LoginAsync("honest");
        await service.SetNameAsync(honest, "Honest");
        foreach (var player in new[] { puppet, honest })
            await service.CallAsync(player, "RedeemReferralCode", new { Code = inviter.PlayFabId }, compressed: false);
        // Returns the levels in the order of the list, the puppet's first and the honest player's
        // second.
        async Task<int[]> Levels() => (await service.CallAsync(inviter, "GetAllReferrals")).GetProperty("items").EnumerateArray()
            .Select(i => i.GetProperty("player").GetProperty("level").GetInt32()).ToArray();
        // Uploads a savegame that holds nothing but the claimed level, as a client could write it.
        Task Save(Player player, int level) => service.PostAsync("/Client/UpdateUserData",
            new { Data = new Dictionary<string, string> { ["savegame"] = $"{{\"progressController\":{{\"level\":{level}}}}}" } }, player.Ticket);

        // A save claiming level 99 right after redeeming, and many more at once, move nothing.
        for (var i = 0; i < 5; i++) await Save(puppet, 99);
        var atOnce = await Levels();
        // Each level's quickest time later, a save moves the record one level towards what it claims.
        var seen = new List<int[]>();
        // Each pass moves the clock by just the shortest time the given level can take, then both
        // players save.
        for (var level = 1; level < 6; level++)
        {
            service.Clock.Now += TimeSpan.FromMilliseconds(Moravel.Server.Functions.ReferralLevels.QuickestLevelMs(level));
            await Save(puppet, 99);
            await Save(honest, 3);
            seen.Add(await Levels());
        }

        // Saving five times while the clock stands still earns nothing, so both remain at the
        // level they started with.
        Assert.Equal([1, 1], atOnce);
        // The puppet claims 99 yet gains one level per pass, 2, 3, 4, 5, and stays at 5 in the
        // last. The honest player reaches the claimed 3 in the second pass and goes no further.
        Assert.Equal([[2, 2], [3, 3], [4, 3], [5, 3], [5, 3]], seen);
        Assert.Equal("Honest", (await service.CallAsync(inviter, "GetAllReferrals")).GetProperty("items")[1].GetProperty("player").GetProperty("name").GetString());
    }

    /// <summary>
    /// Takes the board from the first item of the reply, which is there even when nobody has a
    /// score.
    /// </summary>
    private static async Task<JsonElement> Board(ServiceFixture service, Player player, string timeframe) =>
        (await service.CallAsync(player, "GetLeaderboardData", new { BoardId = "Endless", TimeframeId = timeframe })).First("playerLeaderboard");

    [Fact]
    public async Task A_board_holds_the_top_hundred_and_the_callers_own_row_at_its_real_place()
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = await service.LoginAsync("me");
        var top = await service.LoginAsync("top");
        FunctionClient.Execute(service,
            "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 150) " +
            "INSERT INTO accounts (player_id, entity_id, created_ms, last_login_ms) SELECT 'P' || i, 'E' || i, 0, 0 FROM n; " +
            "INSERT INTO leaderboard_scores (board_id, period, account_id, score) SELECT 'Endless', 'all', id, 1000 + id FROM accounts WHERE player_id LIKE 'P%';");
        await service.ScoreAsync(top, 99_999);
        await service.ScoreAsync(me, 5);

        var mine = (await Board(service, me, "Alltime")).GetProperty("players").EnumerateArray().ToList();
        var theirs = (await Board(service, top, "Alltime")).GetProperty("players").EnumerateArray().ToList();

        // 152 players have a score. The reply holds the first hundred and, because the caller is
        // not among them, the caller's row as number 101.
        Assert.Equal(101, mine.Count);
        Assert.Equal(Enumerable.Range(0, 100), mine.Take(100).Select(p => p.GetProperty("idx").GetInt32()));
        // Places count from zero: the 150 seeded players and the top one are ahead, which makes
        // 151.
        Assert.Equal((me.PlayFabId, 151, 5f), (mine[100].GetProperty("id").GetString(), mine[100].GetProperty("idx").GetInt32(), mine[100].GetProperty("score").GetSingle()));
        // A caller already among the hundred gets no second row.
        Assert.Equal(100, theirs.Count);
        Assert.Equal(top.PlayFabId, theirs[0].GetProperty("id").GetString());
    }

    [Fact]
    public async Task Banned_players_ahead_of_the_caller_do_not_count_toward_its_place()
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = await service.LoginAsync("me");
        // Every fifteenth seeded account is banned, ten of the 150. One more banned account has
        // score 1, below the caller's 5, to show that only those ahead could matter.
        FunctionClient.Execute(service,
            "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 150) " +
            "INSERT INTO accounts (player_id, entity_id, created_ms, last_login_ms, banned) SELECT 'P' || i, 'E' || i, 0, 0, i % 15 = 0 FROM n; " +
            "INSERT INTO leaderboard_scores (board_id, period, account_id, score) SELECT 'Endless', 'all', id, 1000 + id FROM accounts WHERE player_id LIKE 'P%'; " +
            "INSERT INTO accounts (player_id, entity_id, created_ms, last_login_ms, banned) VALUES ('B', 'EB', 0, 0, 1); " +
            "INSERT INTO leaderboard_scores (board_id, period, account_id, score) SELECT 'Endless', 'all', id, 1 FROM accounts WHERE player_id = 'B';");
        await service.ScoreAsync(me, 5);

        var rows = (await Board(service, me, "Alltime")).GetProperty("players").EnumerateArray().ToList();

        // 150 ahead, 10 of them banned; the banned player behind changes nothing.
        Assert.Equal(101, rows.Count);
        // P150 and P135 are banned, and their scores would otherwise put them among the first
        // hundred.
        Assert.DoesNotContain(rows, r => r.GetProperty("id").GetString() is "P150" or "P135" or "B");
        Assert.Equal((me.PlayFabId, 140), (rows[100].GetProperty("id").GetString(), rows[100].GetProperty("idx").GetInt32()));
    }

    [Fact]
    public async Task A_place_deep_in_the_board_follows_scores_that_rise_past_it_and_accounts_that_leave()
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = await service.LoginAsync("me");
        var riser = await service.LoginAsync("riser");
        // 150 scores 10 apart across many rank buckets, and one equal to mine set before it (it counts ahead).
        FunctionClient.Execute(service,
            "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 150) " +
            "INSERT INTO accounts (player_id, entity_id, created_ms, last_login_ms) SELECT 'P' || i, 'E' || i, 0, 0 FROM n; " +
            "INSERT INTO leaderboard_scores (board_id, period, account_id, score) SELECT 'Endless', 'all', id, 10 * CAST(substr(player_id, 2) AS INTEGER) FROM accounts WHERE player_id LIKE 'P%'; " +
            "INSERT INTO accounts (player_id, entity_id, created_ms, last_login_ms) VALUES ('T', 'ET', 0, 0); " +
            "INSERT INTO leaderboard_scores (board_id, period, account_id, score) SELECT 'Endless', 'all', id, 505 FROM accounts WHERE player_id = 'T';");
        await service.ScoreAsync(riser, 3);
        await service.ScoreAsync(me, 505);
        // Single makes the test fail if the caller's row is missing or listed twice, for example
        // both among the hundred and as the added row.
        async Task<int> PlaceAsync() => (await Board(service, me, "Alltime")).GetProperty("players").EnumerateArray()
            .Single(p => p.GetProperty("id").GetString() == me.PlayFabId).GetProperty("idx").GetInt32();

        var first = await PlaceAsync();
        // Lands between 505 and the seeded 510, so the riser passes the caller and nobody else,
        // and the place must change by exactly one.
        await service.ScoreAsync(riser, 509);
        var passed = await PlaceAsync();
        // Removing the account has to take its score off the board as well, which brings the
        // caller back from 102 to 101.
        await service.PostAsync("/CloudScript/ExecuteFunction",
            new { Entity = new { Id = riser.EntityId, Type = "title_player_account" }, FunctionName = "ClientRemoveAccountRequest", FunctionParameter = new { } }, riser.Ticket);
        var left = await PlaceAsync();
        // Lifts the caller from behind the first hundred to near the top; only 1500 is still
        // above, as the next seeded score is 1490.
        await service.ScoreAsync(me, 1495);
        var risen = await PlaceAsync();

        // 100 seeded scores above 505 plus the equal one; the riser moves from below to just above; 1495 trails 1500 alone.
        Assert.Equal((101, 102, 101, 1), (first, passed, left, risen));
    }

    [Fact]
    public async Task An_empty_board_is_one_item_without_players()
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = await service.LoginAsync("me");

        var reply = await service.CallAsync(me, "GetLeaderboardData", new { BoardId = "Endless", TimeframeId = "Weekly" });

        Assert.True(reply.Success());
        var item = Assert.Single(reply.GetProperty("items").EnumerateArray());
        Assert.Equal(0, item.GetProperty("playerLeaderboard").GetProperty("players").GetArrayLength());
    }

    /// <summary>The frames running on Wednesday 2026-06-03 at 12:00 UTC and when each resets.</summary>
    [Theory]
    [InlineData("Daily", "2026-06-04T00:00:00Z")]
    [InlineData("Weekly", "2026-06-08T00:00:00Z")]   // the next Monday
    [InlineData("Monthly", "2026-07-01T00:00:00Z")]
    [InlineData("Alltime", null)]
    public async Task Frames_reset_at_the_utc_day_monday_and_month(string timeframe, string? reset)
    {
        await using var service = await ServiceFixture.StartAsync(LongSessions);
        // Set before the login and the score, so both belong to the day, week and month under
        // test.
        service.Clock.Now = new DateTimeOffset(2026, 6, 3, 12, 0, 0, TimeSpan.Zero);
        var me = await service.LoginAsync("me");
        await service.ScoreAsync(me, 30);
        // Zero stands for a frame that never resets, and the reply is expected to say the same in
        // nextReset.
        var expected = reset == null ? 0 : DateTimeOffset.Parse(reset, System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeSeconds();

        var before = await Board(service, me, timeframe);
        // Moves to the very second of the reset, which must already belong to the new frame. The
        // all-time board is tried a year later instead, within the 400 days a session lasts here.
        service.Clock.Now = expected == 0 ? service.Clock.Now.AddYears(1) : DateTimeOffset.FromUnixTimeSeconds(expected);
        var after = await Board(service, me, timeframe);

        Assert.Equal(expected, before.GetProperty("nextReset").GetInt64());
        Assert.Equal(1, before.GetProperty("players").GetArrayLength());
        // The score is gone from a frame that was reset and still present on the all-time board.
        Assert.Equal(reset == null ? 1 : 0, after.GetProperty("players").GetArrayLength());
    }
}
