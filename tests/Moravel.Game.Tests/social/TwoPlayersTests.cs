/*
 * Plays two clients through one local service and checks on each side what the other side's action
 * caused. Join creates a named account with its controllers wired to the real backend calls, and
 * Await turns a callback into a return value by waiting for it. The single test is one long story
 * whose steps build on each other: the gift needs the accepted friendship, and the board needs
 * both battles started. Where an action gives no callback here, the test asks again until the
 * effect shows or time runs out.
 */
using System.Text.Json.Nodes;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Azure;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core.Masking;
using Moravel.Game.Social;
using Moravel.Game.Social.Screens;
using Moravel.Game.Tests.Backend;

namespace Moravel.Game.Tests.Social;

/// <summary>
/// Two players against one real service in this process, as new players would meet: a friend request found by name and
/// accepted, a gift that reaches the open list through the socket, a chat message, a hide that only the hider sees, a
/// referral code, and both endless scores on this week's board.
/// </summary>
[Collection(Core.Loading.StartupCollection.Name)]
public sealed class TwoPlayersTests
{
    /// <summary>
    /// One client with its controllers. Each Player has its own rig, so nothing passes between the
    /// two except through the service.
    /// </summary>
    private sealed record Player(AzureRig Rig, FriendsController Friends, ReferralController Referrals, LeaderboardController Board)
    {
        public string Id => Rig.PlayFabComponent.uid;
    }

    /// <summary>
    /// The display name is set and confirmed before the controllers are made, because the search,
    /// the chat and the referral checks find or show the player by it.
    /// </summary>
    private static Player Join(LocalService service, string device, string name)
    {
        var rig = AzureChannelTests.Client(service, device);
        var renamed = false;
        rig.PlayFabComponent.Backend!.Call("Client/UpdateUserTitleDisplayName", new JsonObject { ["DisplayName"] = name }, _ => renamed = true,
            e => throw new InvalidOperationException(e.ErrorMessage));
        Assert.True(AzureChannelTests.Until(() => renamed, TimeSpan.FromSeconds(10), rig));
        rig.ActiveGuildId = "";
        var friends = rig.Host.Scene.CreateObject("Friends").AddComponent<FriendsController>();
        friends.Call = rig.Azure.CallFunction;
        friends.Clock = rig.PlayFabComponent;
        friends.LoadFriendList = done => FriendInfo.LoadList(rig.PlayFabComponent, done);
        friends.LoadSaveGame(null);
        var referrals = rig.Host.Scene.CreateObject("Referrals").AddComponent<ReferralController>();
        referrals.Call = rig.Azure.CallFunction;
        referrals.LoadSaveGame(null);
        var board = rig.Host.Scene.CreateObject("Board").AddComponent<LeaderboardController>();
        board.Call = rig.Azure.CallFunction;
        return new Player(rig, friends, referrals, board);
    }

    /// <summary>
    /// Null means no answer yet, hence the class constraint. A callback that delivers null
    /// therefore looks like silence and fails after ten seconds, so callers replace a null they
    /// expect or throw.
    /// </summary>
    private static T Await<T>(Action<Action<T>> start, params Player[] players) where T : class
    {
        T? result = null;
        start(r => result = r);
        Assert.True(AzureChannelTests.Until(() => result != null, TimeSpan.FromSeconds(10), players.Select(p => p.Rig).ToArray()), "no answer");
        return result!;
    }

    /// <summary>
    /// The bool is boxed as an object so that false also counts as an answer and ends the wait at
    /// once; only then is it compared with true.
    /// </summary>
    private static bool AwaitOk(Action<Action<bool>> start, params Player[] players) =>
        Await<object>(done => start(ok => done(ok)), players) is true;

    /// <summary>
    /// A missing list is turned into an exception with the reported problem, which says more than
    /// the timeout that a null would cause in Await.
    /// </summary>
    private static List<FriendInfo> FriendList(Player p) =>
        Await<List<FriendInfo>>(done => p.Friends.LoadFriendList((list, problem) => done(list ?? throw new InvalidOperationException(problem))), p);

    [Fact]
    public async Task Two_new_players_befriend_gift_chat_refer_and_meet_on_the_weekly_board()
    {
        await using var service = await LocalService.StartAsync();
        var a = Join(service, "device-a", "Astrid");
        var b = Join(service, "device-b", "Bruno");
        Assert.True(AzureChannelTests.Until(() => a.Rig.Azure.IsSocketAvailable() && b.Rig.Azure.IsSocketAvailable(), TimeSpan.FromSeconds(10), a.Rig, b.Rig));

        // A finds B by name and sends a request; B sees it on top and accepts.
        var found = Await<DefaultResponse>(done => a.Friends.Call("SearchPlayers", new JsonObject { ["Name"] = "bru" }, false, (_, r, _) => done(r!)), a);
        // A's relations are still empty here, so the search for "bru" must leave exactly one
        // unknown player, B.
        var item = Assert.Single(FriendSearchVC.WithoutKnown(found.items!, a.Id, FriendList(a)));
        Assert.Equal(("Bruno", b.Id), (item.player!.name, item.id));
        Assert.True(AwaitOk(done => a.Friends.ChangeRelation("AddFriend", item.id!, done), a));
        var bSees = FriendsVC.Sorted(FriendList(b), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(bSees[0].IsInvited);
        Assert.Equal("Astrid", bSees[0].TitleDisplayName);
        Assert.True(AwaitOk(done => b.Friends.ChangeRelation("AcceptFriend", a.Id, done), b));
        // A's side of the relation loses its tag once B accepts; a remaining tag would mean the
        // request is still open.
        Assert.Null(Assert.Single(FriendList(a)).Tags?.FirstOrDefault());

        // A sends a gift; B's socket hears of it and the refreshed profile marks A.
        var sent = Await<object>(done => { a.Friends.GiftSendObserver = ok => done(ok); a.Friends.GiveRewardToAllFriends(1); }, a, b);
        // The result is a boxed bool, so it is compared by value. The observer was set before the
        // gift was sent, so the outcome cannot be missed.
        Assert.Equal(true, sent);
        Assert.False(a.Friends.CanSendGift());
        Assert.True(AzureChannelTests.Until(() => b.Rig.Azure.player?.pendingGifts?.Count > 0, TimeSpan.FromSeconds(5), a.Rig, b.Rig), "the gift did not reach B within seconds");
        // Join does not connect the rig's profile updates to the friends controller, so the test
        // hands over the refreshed profile itself.
        b.Friends.OnPlayerProfileUpdated(b.Rig.Azure.player);
        Assert.True(b.Friends.HasGiftOfPlayer(a.Id));

        // B writes on the general channel; A hears of it at once; A's hide is A's alone.
        a.Rig.Azure.MarkGlobalChatChannelRead(GlobalChatChannel.global_chat_general, 0);
        // Both the read mark and the latest time start at 0, so the unread state awaited below has
        // to come from B's new message.
        a.Rig.Azure.NewGlobalChatChannelMessagesReceived(GlobalChatChannel.global_chat_general, new GlobalChatLatestTS { ts = 0 });
        // A failed send is mapped to an empty list, which ends the wait at once and fails the
        // count check.
        Assert.True(Await<List<ChatMessage>>(done => b.Rig.Azure.SendGlobalChatMessage(GlobalChatChannel.global_chat_general, "Horde at the docks!", (ok, m) => done(ok ? m : [])), b).Count > 0);
        Assert.True(AzureChannelTests.Until(() => a.Rig.Azure.IsChannelUnread(GlobalChatChannel.global_chat_general), TimeSpan.FromSeconds(2), a.Rig, b.Rig));
        var aReads = Await<List<ChatMessage>>(done => a.Rig.Azure.ReloadGlobalChatMessages(GlobalChatChannel.global_chat_general, (_, _, m) => done(m)), a);
        var message = aReads.Last();
        Assert.Equal(("Bruno", b.Id), (message.senderName, message.senderId));
        // The request offers no callback here, so the hide is observed by reloading until the last
        // message reads as hidden for A.
        a.Rig.Azure.SendGlobalChatRemoveRequest(GlobalChatChannel.global_chat_general, message.ts, message.senderId!);
        Assert.True(AzureChannelTests.Until(() =>
        {
            var again = Await<List<ChatMessage>>(done => a.Rig.Azure.ReloadGlobalChatMessages(GlobalChatChannel.global_chat_general, (_, _, m) => done(m)), a);
            return again.Last().ShouldHide(a.Id);
        }, TimeSpan.FromSeconds(5), a.Rig));
        var bReads = Await<List<ChatMessage>>(done => b.Rig.Azure.ReloadGlobalChatMessages(GlobalChatChannel.global_chat_general, (_, _, m) => done(m)), b);
        // The same last message is read through B's client: the hide depends on the id asked
        // about, and the message itself is still delivered.
        Assert.False(bReads.Last().ShouldHide(b.Id));

        // B's own code is refused, A's is taken, and A's referrals list B with B's level.
        b.Referrals.Screen = new ScreenLog();
        b.Referrals.RedeemReferralCode(b.Id);
        // The first answer is awaited before the second code is sent, which fixes the order of the
        // log: refused, then accepted.
        Assert.True(AzureChannelTests.Until(() => ((ScreenLog)b.Referrals.Screen).Redeemed.Count == 1, TimeSpan.FromSeconds(10), b.Rig));
        b.Referrals.RedeemReferralCode(a.Id);
        Assert.True(AzureChannelTests.Until(() => ((ScreenLog)b.Referrals.Screen).Redeemed.Count == 2, TimeSpan.FromSeconds(10), b.Rig));
        Assert.Equal([false, true], ((ScreenLog)b.Referrals.Screen).Redeemed);
        // The inviter's name comes from the service's reply, as B passes only A's id.
        Assert.Equal(("Astrid", a.Id), (b.Referrals.refereeName, b.Referrals.refereeId));
        var aLog = new ScreenLog();
        a.Referrals.Screen = aLog;
        a.Referrals.LoadAllReferrals();
        Assert.True(AzureChannelTests.Until(() => aLog.Loaded.Count == 1, TimeSpan.FromSeconds(10), a.Rig));
        Assert.Equal(b.Id, Assert.Single(aLog.Loaded[0]).id);

        // After an endless battle each (its start told to the service first), both see each other on this week's board.
        foreach (var p in new[] { a, b })
            Await<object>(done => p.Rig.Azure.CallFunction("StartEndlessBattle", new JsonObject(), true, (outcome, _, _) => done(outcome)), p);
        // Both StartEndlessBattle calls have been answered by now, so each score arrives after the
        // service knows of its battle.
        a.Board.SendLeaderboardScore(LeaderboardController.EndlessBoardId, new SafeInt(17));
        b.Board.SendLeaderboardScore(LeaderboardController.EndlessBoardId, new SafeInt(19));
        // Sending a score gives no callback here, so the weekly board is fetched again until both
        // rows are in.
        Assert.True(AzureChannelTests.Until(() =>
        {
            // A missing reply becomes an empty response, which makes this round compare as unequal
            // and lets the next one try again, where null would run into Await's timeout.
            var board = Await<DefaultResponse>(done => a.Rig.Azure.CallFunction("GetLeaderboardData",
                new JsonObject { ["BoardId"] = "Endless", ["TimeframeId"] = "Weekly" }, true, (_, r, _) => done(r ?? new DefaultResponse())), a);
            var rows = LeaderboardVC.Rows(board.GetFirstItem()?.playerLeaderboard);
            // The higher score comes first and idx counts from 0: Bruno's 19 at 0, Astrid's 17 at
            // 1. Name, shown score and position must match together, and an additional row would
            // fail too.
            return rows.Select(r => (r.name, LeaderboardVC.ShownScore(r.score), r.idx)).SequenceEqual([("Bruno", 19, 0), ("Astrid", 17, 1)]);
        }, TimeSpan.FromSeconds(10), a.Rig, b.Rig));
    }

    /// <summary>
    /// Keeps the lists themselves so that the test can look at the ids in them; the success flag of
    /// a load is not recorded.
    /// </summary>
    private sealed class ScreenLog : IReferralsScreen
    {
        public List<bool> Redeemed { get; } = new();
        public List<List<CosmosItem>> Loaded { get; } = new();
        public void OnReferralCodeRedeemed(bool success) => Redeemed.Add(success);
        public void OnReferralsLoaded(bool success, List<CosmosItem> items) => Loaded.Add(items);
    }
}
