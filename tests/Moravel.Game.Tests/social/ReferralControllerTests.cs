/*
 * Checks ReferralController without a service: Make wires it to the SocialRig's fixed clock and
 * answer table and to a Screen that records the callbacks. A test sets an entry in rig.Answers
 * before the call that should receive it, and replaces the entry to give the next call a different
 * answer. The rig answers synchronously, so the recorded callbacks and the controller's fields can
 * be read right after each call.
 */
using Moravel.Game.Backend;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core.Json;
using Moravel.Game.Social;

namespace Moravel.Game.Tests.Social;

public sealed class ReferralControllerTests
{
    private sealed class Screen : IReferralsScreen
    {
        public List<bool> Redeemed { get; } = new();
        public List<(bool, int)> Loaded { get; } = new();
        public void OnReferralCodeRedeemed(bool success) => Redeemed.Add(success);
        /// <summary>
        /// Only the number of items is kept, which is enough to tell a loaded list from the empty
        /// one handed over on failure.
        /// </summary>
        public void OnReferralsLoaded(bool success, List<CosmosItem> items) => Loaded.Add((success, items.Count));
    }

    /// <summary>
    /// The save is loaded last, after clock, call and screen are in place; null stands for a player
    /// without saved referral data.
    /// </summary>
    private static (ReferralController Controller, SocialRig Rig, Screen Screen) Make(ReferralControllerSaveData? save = null)
    {
        var rig = new SocialRig();
        var referrals = rig.Add<ReferralController>();
        var screen = new Screen();
        referrals.Clock = rig.Clock;
        referrals.Call = rig.Call;
        referrals.Screen = screen;
        referrals.LoadSaveGame(save);
        return (referrals, rig, screen);
    }

    /// <summary>The window is read on the server clock: 6.9 days after the account was made a code may be redeemed, 7.0 not.</summary>
    [Theory]
    [InlineData(6.9, true)]
    [InlineData(7.0, false)]
    [InlineData(-1, true)] // a creation time ahead of the server clock is still inside
    public void A_code_may_be_redeemed_within_seven_days_of_the_account(double days, bool within)
    {
        var (referrals, rig, _) = Make();
        // Negating days puts the creation time before the fixed clock: 6.9 lies 6.9 days back,
        // while -1 becomes one day ahead of it.
        referrals.AccountCreated = DateTimeOffset.FromUnixTimeSeconds(rig.Clock.Now).UtcDateTime.AddDays(-days);

        Assert.Equal(within, referrals.IsWithin7DaysJoiningPeriod());
    }

    [Fact]
    public void A_redeemed_code_records_the_inviter_named_by_the_reply_and_a_refusal_changes_nothing()
    {
        var (referrals, rig, screen) = Make();
        rig.Answers["RedeemReferralCode"] = _ => (AzureController.CallOutcome.FailedReply, new DefaultResponse { success = false });
        // The refused attempt comes first, so the inviter asserted at the end can only stem from
        // the second reply; its name, Ana, is taken from the returned item because the call passes
        // just the code.
        referrals.RedeemReferralCode("OWN");
        rig.Answers["RedeemReferralCode"] = _ => (AzureController.CallOutcome.Success, rig.Ok(new CosmosItem { id = "INV", player = new Player { name = "Ana" } }));
        referrals.RedeemReferralCode("INV");

        Assert.Equal([false, true], screen.Redeemed);
        Assert.Equal(("INV", "Ana", false), (referrals.refereeId, referrals.refereeName, referrals.refereeBonusClaimed));
        Assert.False(rig.Calls[0].Compressed);
    }

    [Fact]
    public void Referrals_load_compressed_and_a_failure_hands_over_an_empty_list()
    {
        var (referrals, rig, screen) = Make();
        rig.Answers["GetAllReferrals"] = _ => (AzureController.CallOutcome.Success, rig.Ok(new CosmosItem { id = "B" }, new CosmosItem { id = "C" }));
        referrals.LoadAllReferrals();
        // The failing call carries a null reply, yet the screen must still receive a list it can
        // count: (false, 0).
        rig.Answers["GetAllReferrals"] = _ => (AzureController.CallOutcome.Error, null);
        referrals.LoadAllReferrals();

        Assert.Equal([(true, 2), (false, 0)], screen.Loaded);
        Assert.True(rig.Calls[0].Compressed);
    }

    [Fact]
    public void Each_reward_is_claimed_once_and_the_claims_survive_a_save()
    {
        var (referrals, _, _) = Make(new ReferralControllerSaveData { refereeId = "INV", refereeName = "Ana" });
        referrals.ClaimReferrerReward("B");
        // Claiming the same id again must add no second entry; the restored list is expected to
        // hold B once.
        referrals.ClaimReferrerReward("B");
        referrals.ClaimRefereeReward();

        // The claims pass through JSON into a second controller, so the assertions cover what is
        // written and read back, not what the first controller holds in memory.
        var (restored, _, _) = Make(GameJson.Deserialize<ReferralControllerSaveData>(GameJson.Serialize(referrals.GetSaveData())));

        Assert.Equal(["B"], restored.claimedReferralIds);
        Assert.True(restored.refereeBonusClaimed);
        Assert.True(restored.IsReferrerClaimed("B"));
        Assert.False(restored.IsReferrerClaimed("C"));
    }

    [Fact]
    public void The_empty_record_of_earlier_builds_loads_as_no_code_redeemed()
    {
        // An empty JSON object sets no field, so the controller has to cope with the defaults and
        // still offer a claim list that is not null.
        var (referrals, _, _) = Make(GameJson.Deserialize<ReferralControllerSaveData>("{}"));

        Assert.True(string.IsNullOrEmpty(referrals.refereeId));
        Assert.Empty(referrals.claimedReferralIds);
    }
}
