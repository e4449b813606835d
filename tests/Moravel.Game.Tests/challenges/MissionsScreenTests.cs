/*
 * Checks how QuestsVC orders monthly missions and how it pays out daily ones. The claim test lets
 * Screen build a hub, complete one WinBattles mission and present the view, then presses the claim
 * button and compares mission state, wallet, rewards screen and statistics. These are live objects
 * shared by helper and test, so the effect of a press is read straight from them. The class
 * belongs to a shared xUnit collection, whose tests don't run in parallel with one another.
 */
using Moravel.Game.Challenges;
using Moravel.Game.Challenges.Screens;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Tests.Economy;

namespace Moravel.Game.Tests.Challenges;

[Collection(SharedRandomCollection.Name)]
public sealed class MissionsScreenTests
{
    [Fact]
    public void Monthly_rows_list_claimable_then_counting_then_locked_by_date_then_claimed()
    {
        MonthlyChallenge C(int sortId, MonthlyChallengeState state, long unlock) => new() { sortId = sortId, state = state, unlockDate = unlock };
        var sorted = QuestsVC.SortedMonthly(
        [
            C(0, MonthlyChallengeState.Claimed, 1), C(1, MonthlyChallengeState.Locked, 30), C(2, MonthlyChallengeState.Active, 1),
            C(3, MonthlyChallengeState.Locked, 20), C(4, MonthlyChallengeState.Completed, 10), C(5, MonthlyChallengeState.Completed, 1),
            C(6, MonthlyChallengeState.Active, 1),
        ]);
        // Entries 4 and 5 keep their input order although 5 unlocked earlier, so the date doesn't
        // sort completed ones. Among the locked, 3 (date 20) goes before 1 (date 30).
        Assert.Equal([5, 4, 2, 6, 3, 1, 0], sorted.Select(c => c.sortId));
    }

    private static (EconomyHub hub, QuestsVC vc, DailyChallenge mission) Screen(CurrencyId currency, int balance, int cap)
    {
        var hub = new EconomyHub().WithScreens();
        MissionScreens.Register(hub.Host.Engine.Resources);
        hub.Set(currency, balance, cap);
        var mission = new DailyChallenge { type = ChallengeType.WinBattles, amountRequired = 1, rewardCurrencyId = currency, rewardCurrencyAmount = 2 };
        hub.Game.dailyChallengesController!.activeChallenges = [mission];
        // One win meets amountRequired 1, which makes the mission claimable before the view is
        // loaded and filled.
        hub.Game.dailyChallengesController.UpdateChallenge(ChallengeType.WinBattles, 1);
        var vc = ResourcesUtil.LoadGUI<QuestsVC>(hub.Game)!;
        hub.Game.navigationController!.PresentViewController(vc, false, 0);
        vc.RefreshDisplay();
        return (hub, vc, mission);
    }

    /// <summary>
    /// The reward is 2: 8 + 2 just fits a cap of 10, while 9 + 2 = 11 doesn't, and then nothing is
    /// paid, not even the one unit that would fit.
    /// </summary>
    [Theory]
    [InlineData(0, 10, true)]
    [InlineData(8, 10, true)]
    [InlineData(9, 10, false)]
    [InlineData(10, 10, false)]
    public void A_daily_claim_pays_through_the_rewards_screen_and_is_refused_while_the_reward_would_not_fit(int balance, int cap, bool paid)
    {
        var (hub, vc, mission) = Screen(CurrencyId.MedKit, balance, cap);
        vc.OnClaimQuestPressed(vc.dailyCells[0]);

        Assert.Equal(paid ? DailyChallengeState.Claimed : DailyChallengeState.Completed, mission.state);
        Assert.Equal(paid ? balance + 2 : balance, hub.Wallet.GetBalance(CurrencyId.MedKit));
        Assert.Equal(paid, hub.Game.navigationController!.Find<RewardsVC>() != null);
        Assert.Equal(paid ? 1 : 0, hub.Stats.GetStatAmountInt(StatType.ChallengesCompleted));

        // A second press must change nothing: a claimed mission doesn't pay twice, and a refused
        // one is still refused.
        vc.OnClaimQuestPressed(vc.dailyCells[0]);
        Assert.Equal(paid ? balance + 2 : balance, hub.Wallet.GetBalance(CurrencyId.MedKit));
    }
}
