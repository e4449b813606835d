/*
 * Checks the rules FriendsController keeps for gifts, sending and boss fight invitations, without
 * a screen. Each test gets its controller from SocialRig, which also supplies the clock, scripted
 * backend answers and a log of calls. Gifts come in through OnPlayerProfileUpdated and are sorted
 * into the rewards list by type, while claim times come from the save; whether a gift is claimable
 * depends on both. Ages are measured against SocialRig.Now, so a timestamp is written as Now minus
 * the wanted age.
 */
using Moravel.Game.Backend;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core.Json;
using Moravel.Game.Social;

namespace Moravel.Game.Tests.Social;

public sealed class FriendsControllerTests
{
    private const long Day = FriendsController.GiftInterval;

    [Fact]
    public void A_new_game_can_send_at_once_and_every_type_is_claimable()
    {
        var rig = new SocialRig();
        var friends = rig.Friends();

        Assert.True(friends.CanSendGift());
        // The five rewards sit at the index of their type, 0 to 4, which later tests rely on when
        // they read rewards[0] or rewards[2].
        Assert.Equal(5, friends.rewards.Count);
        Assert.All(friends.rewards, r => Assert.True(friends.IsClaimable(r)));
        Assert.Equal(2, friends.bossFightTickets);
    }

    [Fact]
    public void The_empty_record_of_earlier_builds_loads_as_a_new_game()
    {
        var rig = new SocialRig();
        // None of the fields is present in this record, yet loading it has to end with the 2
        // tickets of a new game and sending allowed.
        var empty = GameJson.Deserialize<FriendsControllerSaveData>("{}");

        var friends = rig.Friends(empty);

        Assert.Equal(2, friends.bossFightTickets);
        Assert.True(friends.CanSendGift());
    }

    /// <summary>A gift's age: live below a day; at exactly a day it is over here (the gifts screen still lists it).</summary>
    [Theory]
    [InlineData(Day - 1, true)]
    [InlineData(Day, false)]
    [InlineData(Day + 1, false)]
    public void A_gift_lives_under_a_day(long age, bool live)
    {
        var rig = new SocialRig();
        var friends = rig.Friends();
        // With no sender given, the rig's gift comes from "P2", which is why the checks below ask
        // for that player and expect nothing from "P3".
        friends.OnPlayerProfileUpdated(new Player { pendingGifts = [SocialRig.Gift(1, SocialRig.Now - age)] });

        Assert.Equal(live, friends.HasGiftOfPlayer("P2"));
        Assert.Equal(live, friends.HasClaimableGifts());
        Assert.False(friends.HasGiftOfPlayer("P3"));
    }

    /// <summary>Claim ages of Coins (type 1) and Gear (type 4) × where the live gifts are: whether some gift is claimable.</summary>
    [Theory]
    [InlineData(3 * 3600L, -1L, "1", false)]      // Coins claimed 3 hours ago: its live gift does not count
    [InlineData(3 * 3600L, -1L, "1 4", true)]     // ... but a live Gear gift of a claimable type does
    [InlineData(Day, -1L, "1", true)]             // a day after the claim it is claimable again
    [InlineData(-1L, 3 * 3600L, "4", false)]
    public void A_type_claimed_within_a_day_hides_its_gifts_from_the_claimable_count(long coinsClaimAge, long gearClaimAge, string giftTypes, bool claimable)
    {
        var rig = new SocialRig();
        var save = new FriendsControllerSaveData { bossFightTickets = 2, friendRewards = [] };
        // A negative age means the type has no entry in the save, so it counts as not claimed and
        // stays claimable.
        if (coinsClaimAge >= 0) save.friendRewards.Add(new FriendRewardSaveData { type = 1, lastestClaim = SocialRig.Now - coinsClaimAge });
        if (gearClaimAge >= 0) save.friendRewards.Add(new FriendRewardSaveData { type = 4, lastestClaim = SocialRig.Now - gearClaimAge });
        var friends = rig.Friends(save);
        // These gifts are 60 seconds old and therefore live in all the rows, so the claim ages
        // alone decide the result.
        friends.OnPlayerProfileUpdated(new Player { pendingGifts = giftTypes.Split(' ').Select(t => SocialRig.Gift(int.Parse(t, System.Globalization.CultureInfo.InvariantCulture), SocialRig.Now - 60)).ToList() });

        Assert.Equal(claimable, friends.HasClaimableGifts());
        Assert.Equal(claimable, friends.HasClaimableGiftOfPlayer("P2"));
        // A recent claim blocks claiming but does not remove the gift: the player still counts as
        // having sent one, even in the rows where nothing can be claimed.
        Assert.True(friends.HasGiftOfPlayer("P2"));
    }

    [Fact]
    public void Two_sendings_each_take_their_own_replys_time_and_a_failure_changes_nothing()
    {
        var rig = new SocialRig();
        var friends = rig.Friends();
        var outcomes = new List<bool>();
        friends.GiftSendObserver = outcomes.Add;
        // The answer below reads this variable when it is called, so changing it between two
        // sendings gives each its own reply time.
        var replyTs = SocialRig.Now;
        rig.Answers["GiveRewardToFriends"] = _ => (AzureController.CallOutcome.Success, new DefaultResponse { success = true, ts = replyTs });

        friends.GiveRewardToAllFriends(2);
        replyTs = SocialRig.Now + Day + 5;
        friends.GiveRewardToAllFriends(3);
        rig.Answers["GiveRewardToFriends"] = _ => (AzureController.CallOutcome.FailedReply, new DefaultResponse { success = false, ts = SocialRig.Now });
        // The failed reply carries an earlier time on purpose: if it were recorded, lastRewardSend
        // would fall back to Now.
        friends.GiveRewardToAllFriends(0);

        Assert.Equal(SocialRig.Now + Day + 5, friends.lastRewardSend);
        Assert.Equal([true, true, false], outcomes);
        // All three calls reached the backend, the last one while CanSendGift was already false.
        // GiveRewardToAllFriends does not apply the daily limit itself; CanSendGift tells a caller
        // about it.
        Assert.Equal([2, 3, 0], rig.Calls.Select(c => c.Arguments["GiftType"]!.GetValue<int>()));
        Assert.All(rig.Calls, c => Assert.False(c.Compressed));
        Assert.False(friends.CanSendGift());
        // The wait runs from the recorded reply time: (Now + Day + 5) + Day - Now = 2 * Day + 5,
        // with the rig's clock still at Now.
        Assert.Equal(2 * Day + 5, friends.GetDurationTillNextAvailableSendGift());
    }

    [Fact]
    public void A_profile_refill_replaces_the_gifts_keeps_only_known_types_and_empties_without_a_list()
    {
        var rig = new SocialRig();
        var friends = rig.Friends();
        // Type 7 has no reward to belong to and is dropped without disturbing the others, so three
        // gifts come in and two are kept, in the order received.
        friends.OnPlayerProfileUpdated(new Player { pendingGifts = [SocialRig.Gift(0, SocialRig.Now), SocialRig.Gift(7, SocialRig.Now), SocialRig.Gift(0, SocialRig.Now - 9, "P3")] });

        Assert.Equal(["P2", "P3"], friends.rewards[0].pendingGifts.Select(g => g.senderId));
        Assert.Equal(2, friends.rewards.Sum(r => r.pendingGifts.Count));

        // A missing list means no gifts, not "unchanged": the gifts from the refill above must be
        // gone.
        friends.OnPlayerProfileUpdated(new Player { pendingGifts = null });

        Assert.All(friends.rewards, r => Assert.Empty(r.pendingGifts));
    }

    [Fact]
    public void Invitations_expired_live_expired_drop_the_last_answer_true_and_keep_the_first()
    {
        var rig = new SocialRig();
        var friends = rig.Friends();
        var first = new BossFightInvite { roomId = "old", ts = SocialRig.Now - 60 };
        // The ages are 60, 3 and 10 seconds, and just the middle one is live. The result is that
        // of a walk from the end which removes expired entries and stops at the first live one, so
        // "late" goes and "old" is not reached.
        friends.bossFightInvites = [first, new BossFightInvite { roomId = "live", ts = SocialRig.Now - 3 }, new BossFightInvite { roomId = "late", ts = SocialRig.Now - 10 }];

        Assert.True(friends.HasBossFightInvites());
        Assert.Equal(["old", "live"], friends.bossFightInvites.Select(i => i.roomId));

        // "live" is now 13 seconds old and has expired too, so the walk meets no live entry,
        // clears the whole list and answers false.
        rig.Clock.Now += 10;
        Assert.False(friends.HasBossFightInvites());
        Assert.Empty(friends.bossFightInvites);
    }

    [Fact]
    public void A_type_saved_twice_applies_both_entries_in_order_and_the_save_round_trips()
    {
        var rig = new SocialRig();
        // Type 2 appears twice and type 9 has no reward. The second entry for type 2 overwrites
        // the first, so 300 stands, and type 9 is ignored instead of failing the load.
        var save = new FriendsControllerSaveData
        {
            lastRewardSend = 11,
            bossFightTickets = 4,
            friendRewards = [new() { type = 2, lastestClaim = 100 }, new() { type = 9, lastestClaim = 5 }, new() { type = 2, lastestClaim = 300 }],
        };

        var friends = rig.Friends(save);
        // Goes through real JSON text into a second controller, so a field lost in either
        // direction would show up in the comparison below.
        var again = rig.Friends(GameJson.Deserialize<FriendsControllerSaveData>(GameJson.Serialize(friends.GetSaveData())));

        Assert.Equal(300, friends.rewards[2].lastTypeClaim);
        Assert.Equal((11L, 4, 300L), (again.lastRewardSend, again.bossFightTickets, again.rewards[2].lastTypeClaim));
        // Saving writes one entry for each of the five rewards, not just those the loaded record
        // named, and the unknown type 9 does not come back.
        Assert.Equal([0, 1, 2, 3, 4], again.GetSaveData().friendRewards!.Select(r => r.type));
    }
}
