/*
 * Covers the rate, review, share and follow prompts: what they pay, when they count as seen, and
 * which one comes after a level-up or a battle. Hub adds the prompt templates to a hub with
 * screens, and the tests press the buttons directly. Payouts go through the wallet, starting from
 * 20 Diamonds, while the seen flags live in the hub's Progress. The last two theories start from
 * the rewards screen, which picks the follow-up prompt.
 */
using Moravel.Game.Core.Config;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Prompts;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Core.Util;
using static Moravel.Game.Economy.Screens.RewardsFollowUps;

namespace Moravel.Game.Tests.Economy;

[Collection(SharedRandomCollection.Name)]
public class PromptTests
{
    private static EconomyHub Hub()
    {
        var hub = new EconomyHub().WithScreens();
        Prompts.Register(hub.Host.Engine.Resources);
        return hub;
    }

    private static int Diamonds(EconomyHub hub) => hub.Wallet.GetBalance(CurrencyId.Diamonds);

    [Theory]
    [InlineData(PromptKind.Rate, 5)]
    [InlineData(PromptKind.Review, 10)]
    [InlineData(PromptKind.Share, 25)]
    public void Yes_pays_its_diamonds_through_the_rewards_screen_and_no_pays_nothing_but_uses_the_prompt_up(PromptKind kind, int diamonds)
    {
        var hub = Hub();
        var yes = Prompts.Open(hub.Game, kind, 0)!;
        Assert.False(yes.CanBeClosedByBackground());
        yes.OnYesButtonPressed();
        Assert.Equal(20 + diamonds, Diamonds(hub));
        // A stack of exactly one screen shows that the prompt was replaced by the rewards screen
        // and not left underneath it.
        Assert.IsType<RewardsVC>(Assert.Single(hub.Game.navigationController!.vcStack));

        // A second hub is needed because answering yes has already changed the wallet and the
        // stack of the first.
        var other = Hub();
        var no = Prompts.Open(other.Game, kind, 0)!;
        no.OnCloseButtonPressed(); // the back key leaves it open
        Assert.Single(other.Game.navigationController!.vcStack);
        no.OnNoButtonPressed();
        Assert.Equal(20, Diamonds(other));
        Assert.Empty(other.Game.navigationController.vcStack);
        var p = other.Progress;
        // The discard arm stands for Share, the one kind left in the theory's data.
        Assert.True(kind switch { PromptKind.Rate => p.didSeeRatePopup, PromptKind.Review => p.didSeeReviewPopup, _ => p.didSeeSharePopup });
    }

    [Fact]
    public void Sharing_puts_the_invitation_on_the_clipboard()
    {
        var hub = Hub();
        Prompts.Open(hub.Game, PromptKind.Share, 0)!.OnYesButtonPressed();
        Assert.Contains("Join me in Moravel!", hub.Host.Engine.Ui.Clipboard.GetText());
        Assert.Contains(PromptLinks.WebPage, hub.Host.Engine.Ui.Clipboard.GetText());
    }

    [Fact]
    public void Each_channel_pays_5_diamonds_once_and_opens_again_without_paying()
    {
        var hub = Hub();
        var follow = Prompts.OpenFollow(hub.Game)!;
        // Seven channels at 5 Diamonds each make 35.
        for (var i = 0; i < 7; i++) follow.OnChannelButtonPressed(i);
        Assert.Equal(20 + 35, Diamonds(hub));
        Assert.All(follow.checks, c => Assert.True(c.SceneObject.ActiveSelf));

        // A repeated press must leave the total at 55, since the channel was already paid in the
        // loop.
        follow.OnChannelButtonPressed(3);

        Assert.Equal(20 + 35, Diamonds(hub));
        Assert.True(hub.Progress.GetSaveData().twFollowed);
    }

    // Level, whether the review and share prompts were seen; the prompt the level-up's Continue opens.
    [Theory]
    [InlineData(6, false, false, FollowUp.ReviewPrompt)]
    [InlineData(12, false, false, FollowUp.ReviewPrompt)] // the share prompt comes with a later level-up
    [InlineData(12, true, false, FollowUp.SharePrompt)]
    [InlineData(11, true, true, FollowUp.None)]
    public void A_level_up_opens_the_review_prompt_before_the_share_prompt(int level, bool reviewSeen, bool shareSeen, FollowUp expected)
    {
        var hub = Hub();
        // Puts the promotions on the hub's controllable clock, so that real time has no say in the
        // outcome.
        hub.Game.promotionsController!.clock = hub.Clock;
        // The seen flags are set before the level-up screen is prepared, so they hold whenever the
        // follow-up is chosen.
        hub.Progress.didSeeReviewPopup = reviewSeen;
        hub.Progress.didSeeSharePopup = shareSeen;
        var vc = hub.PresentRewards();
        vc.SetupLevelUp(level, new MTRandom(LevelUpReward.SeedFor(level)));
        hub.Game.emailLinked = true;

        vc.OnContinueButtonPressed();
        // Ten frames of 0.1 s give the follow-up one second to open.
        hub.Host.FrameSeconds = 0.1;
        hub.Host.Step(10);

        // For FollowUp.None the expected type is null, which matches only if no screen is left on
        // the stack.
        Assert.Equal(expected switch
        {
            FollowUp.ReviewPrompt => typeof(ReviewAppVC),
            FollowUp.SharePrompt => typeof(ShareAppVC),
            _ => null,
        }, hub.Game.navigationController!.GetTopMostViewController()?.GetType());
    }

    // Completed battles, the experiment flag; whether the battle's rewards screen arms the rate prompt.
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(2, true, false)]
    [InlineData(1, false, false)]
    public void The_rate_prompt_follows_exactly_the_first_completed_battle_with_the_experiment_on(int battles, bool flag, bool armed)
    {
        var hub = Hub();
        var config = hub.Host.Scene.CreateObject("Config").AddComponent<ConfigController>();
        config.experimentReviewAfterFirstBattleEnabled = flag;
        hub.Game.configController = config;
        // The battles are counted before the rewards are set up, as they are what the prompt
        // decision depends on: one battle arms it, two are already too many.
        for (var i = 0; i < battles; i++) hub.Stats.OnBattlesCompleted();
        var soldier = Tests.Soldiers.SoldierFixtures.Soldier(1);
        hub.Game.soldiersController!.soldiers.Add(soldier);
        var vc = hub.PresentRewards();
        vc.SetupEnemyReward(new BattleOutcome(Moravel.Game.Map.PoiType.ThreeWaves, [new LootSoldier(soldier)], [], false, 3, new MTRandom(77)));

        Assert.Equal(armed, vc.showRatePopupAfterClose);
    }
}
