/*
 * Checks the guild caches by driving the controller directly through an AzureRig, with time
 * supplied by hand. Each test builds its own rig, so no state passes between tests; it sets a
 * switch, cached data or a scripted reply, makes the calls in order, then reads the caches, the
 * book and the recorded calls. Time comes from two sources that must not be confused:
 * RealtimeSource decides whether a check or refresh is due, while realtimeReceivedServerTimestamp
 * decides whether a portal's end is past.
 */
using Moravel.Game.Backend;
using GuildPortal = Moravel.Game.Backend.Functions.GuildPortal;
using Moravel.Game.Backend.Functions;

namespace Moravel.Game.Tests.Backend;

/// <summary>The guild caches' rules: switches, portal expiry, the season bookkeeping of boards and the profile's gifts.</summary>
[Collection(Core.Loading.StartupCollection.Name)]
public sealed class AzureCacheTests
{
    [Fact]
    public void With_guilds_switched_off_the_portal_calls_answer_false_at_once_and_the_others_call_nothing()
    {
        var rig = new AzureRig();
        rig.Config!.featureGuildsEnabled = false;
        var outcomes = new List<string>();

        // ReloadPortals and AddNewGuildPortal answer before they return, so their callers may wait
        // on the callback. The other three drop the callback altogether, which is why the list
        // ends with two entries for five calls.
        rig.Azure.ReloadPortals(ok => outcomes.Add("portals " + ok));
        rig.Azure.AddNewGuildPortal("Main", 1, 2, ok => outcomes.Add("add " + ok));
        rig.Azure.ReloadGeneral(ok => outcomes.Add("general " + ok));
        rig.Azure.ReloadGuildChallenges(ok => outcomes.Add("board " + ok));
        rig.Azure.SendChatMessage("hi", ok => outcomes.Add("chat " + ok));

        Assert.Equal(["portals False", "add False"], outcomes);
        Assert.Empty(rig.Backend.Calls);
    }

    [Fact]
    public void A_portal_stays_while_its_end_is_not_past_and_goes_at_the_first_check_after_at_most_one_a_second()
    {
        var rig = new AzureRig();
        var now = 10.0;
        rig.Azure.RealtimeSource = () => now;
        rig.Azure.latestReceivedPortals = [new GuildPortal { uuid = "a", expireTs = 1000 }, new GuildPortal { uuid = "b", expireTs = 5000 }];
        rig.PlayFabComponent.realtimeReceivedServerTimestamp = 1000;

        // Server time 1000 equals the end of portal a, and an end that is only reached still keeps
        // the portal.
        rig.Azure.UpdateGuilds();
        var atEnd = rig.Azure.latestReceivedPortals.Count;
        rig.PlayFabComponent.realtimeReceivedServerTimestamp = 1000.5;
        // The end is now past, but only 0.9 s have gone since the check at 10.0, so this call does
        // nothing. At 11.2 the gap is 1.2 s and portal a goes.
        now = 10.9;
        rig.Azure.UpdateGuilds();
        var withinASecond = rig.Azure.latestReceivedPortals.Count;
        now = 11.2;
        rig.Azure.UpdateGuilds();

        Assert.Equal((2, 2), (atEnd, withinASecond));
        Assert.Equal("b", Assert.Single(rig.Azure.latestReceivedPortals).uuid);
        Assert.Equal([1], rig.PortalRedraws);
    }

    /// <summary>Joined board and season before, the current season, the board's index; the bookkeeping after.</summary>
    [Theory]
    [InlineData(-1, 0, 3, 7, 7, 3, 0, 0)]   // just joined: the board is the joined one, no end of season seen
    [InlineData(0, 0, 3, 7, 7, 3, 0, 0)]
    [InlineData(5, 3, 3, 9, 5, 3, 0, 0)]    // same season: nothing changes
    [InlineData(5, 2, 3, 9, 1, 3, 4, 1)]    // a season ended: joined board 1, last season's board from the board, claims anew
    public void A_board_reply_keeps_the_joined_board_and_notices_the_end_of_a_season(
        int joined, int guildSeason, int current, int boardIdx, int joinedAfter, int seasonAfter, int lastBoardAfter, int claimsCleared)
    {
        // A joined board of -1 or 0 means none yet, so the reply's 7 is taken over. In the last
        // row the book stands at season 2 while season 3 runs: the joined board falls to 1, not to
        // the reply's 9, and the reply's 4 becomes last season's board.
        var rig = new AzureRig();
        rig.Book.activeGuildJoinedBoardIdx = joined;
        rig.Book.activeGuildSeasonIdx = guildSeason;
        rig.Book.currentSeasonIdx = current;

        rig.Azure.HandleReloadChallengesResult(new GuildChallenges { boardIdx = boardIdx, lastSeasonBoardIdx = 4, version = 0 });

        Assert.Equal((joinedAfter, seasonAfter, lastBoardAfter, claimsCleared),
            (rig.Book.activeGuildJoinedBoardIdx, rig.Book.activeGuildSeasonIdx, rig.Book.lastSeasonBoardIdx, rig.Book.ClaimsCleared));
        Assert.Equal(0, rig.Azure.latestReceivedDataVersion);
        // The cached board keeps the reply's own index even where the book's joined board differs,
        // as with 9 against 5.
        Assert.Equal(boardIdx, rig.Azure.latestReceivedChallengeData!.boardIdx);
    }

    [Fact]
    public void The_profile_keeps_one_gift_per_sender_and_time_and_an_unforced_refresh_waits_a_minute()
    {
        var rig = new AzureRig();
        var now = 100.0;
        rig.Azure.RealtimeSource = () => now;
        // The first two gifts share sender A and time 5 and differ only in type, which is not part
        // of the key, so the first one listed wins.
        rig.Answer("GetPlayerProfile", _ => AzureRig.Reply(AzureRig.Ok(new
        {
            type = 0,
            player = new
            {
                name = "Marta",
                pendingGifts = new object[]
                {
                    new { giftType = 0, ts = 5, senderId = "A" }, new { giftType = 1, ts = 5, senderId = "A" }, new { giftType = 1, ts = 6, senderId = "A" },
                },
            },
        }), compressed: false));

        rig.Azure.RefreshPlayerProfile(true);
        // 50 s after the forced refresh nothing is sent; at 161 the gap is 61 s and the second
        // request goes out.
        now = 150;
        rig.Azure.RefreshPlayerProfile(false);
        now = 161;
        rig.Azure.RefreshPlayerProfile(false);

        Assert.Equal([(0, 5L), (1, 6L)], rig.Azure.player!.pendingGifts!.Select(g => (g.giftType, g.ts)));
        Assert.Equal(2, rig.Sent("GetPlayerProfile").Count);
        Assert.Equal(0, rig.PlayFabComponent.lastReceivedServerTimestamp); // the plain reply leaves the clock alone
    }
}
