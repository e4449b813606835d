/*
 * Tests what reaching a level does: the pay, the squad's birthday, death from old age, and the
 * prompts that follow when the screen closes. Most cases go through the LevelUp helper, which
 * arranges a hub and then runs SetupLevelUp with a generator seeded from the level. Because
 * FirstDraw builds the same generator, a test can search for a level whose first draw gives the
 * outcome it needs. The last test takes the player's route instead, from an experience grant
 * through the Continue button.
 */
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Soldiers;
using Moravel.Game.Tests.Soldiers;
using static Moravel.Game.Economy.Screens.RewardsFollowUps;

namespace Moravel.Game.Tests.Economy;

[Collection(SharedRandomCollection.Name)]
public class LevelUpTests
{
    /// <summary>
    /// The arrange callback has to run before SetupLevelUp, since that call pays, ages the squad
    /// and arms the follow-ups in one go; soldiers, caps or seen flags set later would be missed.
    /// </summary>
    private static (EconomyHub hub, RewardsVC vc) LevelUp(int level, Action<EconomyHub>? arrange = null)
    {
        var hub = new EconomyHub().WithScreens();
        // The hub does not give the promotions controller its clock, and the follow-up test
        // compares expiry times exactly.
        hub.Game.promotionsController!.clock = hub.Clock;
        hub.Progress.level = new(level);
        arrange?.Invoke(hub);
        var vc = hub.PresentRewards();
        vc.SetupLevelUp(level, new MTRandom(LevelUpReward.SeedFor(level)));
        return (hub, vc);
    }

    /// <summary>The first thousandths draw of the level's generator.</summary>
    private static float FirstDraw(int level) => new MTRandom(LevelUpReward.SeedFor(level)).Next(0f, 1f);

    [Fact]
    public void At_level_10_the_screen_pays_550_coins_2_diamonds_and_one_drawn_item_past_the_caps()
    {
        // The cap of 100 is already reached, so the full 550 arrives only if level-up pay ignores
        // caps: 100 + 550 = 650. The amount fits 300 + 25 × level.
        var (hub, vc) = LevelUp(10, h => h.Set(CurrencyId.Coins, 100, 100));

        Assert.Equal(650, hub.Wallet.GetBalance(CurrencyId.Coins));
        // A new wallet holds 20 Diamonds. The drawn item must not be Diamonds, or this sum would
        // vary with the draw.
        Assert.Equal(20 + 2, hub.Wallet.GetBalance(CurrencyId.Diamonds));
        var reward = vc.levelUpReward!;
        Assert.NotEqual(CurrencyId.Diamonds, reward.itemId);
        Assert.Contains(reward.itemAmount, reward.itemId == CurrencyId.Movement ? new[] { 10, 20 } : new[] { 1, 2 });
        // One tile each for Coins, Diamonds and the drawn item, every tile appearing 0.11 seconds
        // after the one before.
        Assert.Equal([0.5, 0.61, 0.72], vc.tiles.Select(t => Math.Round(t.appearDelay, 3)));
        Assert.Equal((ScriptLocalization.Hud.LevelUpTitle, RewardsVC.RewardsVcMode.LevelUp, false),
            (vc.headerLabel!.Value, vc.mode, vc.checkInventorySpace));
        Assert.Equal("You reached level 10", vc.rewardsText!.Value);
    }

    [Theory]
    [InlineData(49, 0f)] // becomes 50: no draw, cannot die
    [InlineData(50, 0.01f)]
    [InlineData(60, 0.05f)]
    [InlineData(70, 0.125f)]
    [InlineData(80, 0.25f)]
    [InlineData(90, 0.5f)]
    public void An_old_soldier_dies_of_age_when_the_draw_is_within_the_chance_of_the_new_age(int age, float chance)
    {
        // The chance belongs to the age after the birthday: a soldier of 50 is judged as 51, with
        // 0.01, while one of 49 turns 50 and has no chance of dying.
        Assert.Equal(chance, LevelUpReward.DeathChance(age + 1));
        var levels = Enumerable.Range(3, 3000).ToList();
        // Finds one level on each side of the chance, a draw equal to it counting as death. This
        // predicts the result only while the age roll is the first number taken from the level's
        // generator, so drawing the item earlier would break the test.
        var dying = chance > 0 ? levels.First(l => FirstDraw(l) <= chance) : (int?)null;
        var living = levels.First(l => FirstDraw(l) > chance);
        foreach (var (level, dies) in new[] { (living, false) }.Concat(dying is { } d ? [(d, true)] : []))
        {
            var soldier = SoldierFixtures.Soldier(1, health: 40, morale: 90, age: age);
            var (hub, vc) = LevelUp(level, h => h.Game.soldiersController!.soldiers.Add(soldier));
            Assert.Equal(age + 1, soldier.age.GetValue());
            Assert.Equal(dies, hub.Game.soldiersController!.diedSoldiers.Contains(soldier));
            // A death adds a fourth tile to the three that show the pay.
            Assert.Equal(dies ? 4 : 3, vc.tiles.Count);
        }
    }

    [Fact]
    public void A_birthday_heals_lifts_morale_to_at_most_100_and_costs_every_attribute_0_04()
    {
        var young = SoldierFixtures.Soldier(1, health: 40, morale: 90, age: 30);
        var sad = SoldierFixtures.Soldier(2, health: 100, morale: 20, age: 30);
        // A birthday restores health to 100 and adds 25 morale: 20 becomes 45, while 90 would
        // become 115 and stops at 100. Attributes go from 0.5 to 0.46.
        LevelUp(3, h => h.Game.soldiersController!.soldiers.AddRange([young, sad]));

        Assert.Equal((100f, 100f, 31), (young.health, young.morale, young.age.GetValue()));
        Assert.Equal(45f, sad.morale);
        Assert.All(young.attributes, a => Assert.Equal(0.46f, a.value, 5));
    }

    /// <summary>
    /// Dead soldiers age as well, so one who dies during this level-up could be aged twice, first
    /// in the squad and then among the dead. Ending at 91 rather than 92, with attributes lowered
    /// only once, rules that out. The level search skips 2 and multiples of five, which keeps out
    /// levels such as 2, 5 and 15 that arm an offer.
    /// </summary>
    [Fact]
    public void A_soldier_who_dies_of_age_grows_one_year_older_once_and_the_long_dead_age_too()
    {
        // A level whose first draw lets a 91-year-old die.
        var level = Enumerable.Range(2, 400).First(l => FirstDraw(l) <= 0.5f && l != 2 && l % 5 != 0);
        var old = SoldierFixtures.Soldier(1, age: 90);
        var longDead = SoldierFixtures.Soldier(2, age: 40);
        var (hub, vc) = LevelUp(level, h =>
        {
            h.Game.soldiersController!.soldiers.AddRange([old, longDead]);
            h.Game.soldiersController.MarkSoldierDeath(longDead);
        });

        Assert.Contains(old, hub.Game.soldiersController!.diedSoldiers);
        Assert.Equal(91, old.age.GetValue());
        Assert.Equal(91f, old.GetStat(FriendlySoldierStatType.AgeDied)!.value);
        Assert.All(old.attributes, a => Assert.Equal(0.46f, a.value, 5));
        Assert.Equal(41, longDead.age.GetValue());
        Assert.Equal(ScriptLocalization.Soldiers.Died, vc.tiles[^1].amountLabel!.Value);
    }

    // Level, review seen, share seen; expected flags: start offer, level-up offer, account link, review, share.
    [Theory]
    [InlineData(2, false, false, true, false, false, false, false)]
    [InlineData(4, false, false, false, false, true, false, false)]
    [InlineData(5, false, false, false, true, false, false, false)]
    [InlineData(6, false, false, false, false, false, true, false)]
    [InlineData(6, true, false, false, false, false, false, false)]
    [InlineData(12, false, false, false, false, false, true, true)]
    [InlineData(15, true, false, false, true, false, false, true)]
    public void A_level_arms_its_follow_ups(int level, bool reviewSeen, bool shareSeen,
        bool start, bool levelUpOffer, bool accountLink, bool review, bool share)
    {
        // The seen flags are set before the screen is set up, because that is when they decide
        // which prompts are armed: level 6 asks for a review only if none was seen.
        var (hub, vc) = LevelUp(level, h => (h.Progress.didSeeReviewPopup, h.Progress.didSeeSharePopup) = (reviewSeen, shareSeen));

        Assert.Equal((start, levelUpOffer, accountLink, review, share),
            (vc.showStartOfferAfterClose, vc.showLevelUpOfferAfterClose, vc.showSocialLoginPopupAfterClose, vc.showReviewPopupAfterClose, vc.showSharePopupAfterClose));
        var promotions = hub.Game.promotionsController!;
        // An armed offer runs 21600 seconds, which is six hours; one that is not armed leaves its
        // expiry at 0.
        Assert.Equal(start ? EconomyHub.Now + 21600 : 0, promotions.startPromotionExpireTime);
        Assert.Equal(levelUpOffer ? (EconomyHub.Now + 21600, level) : (0, 0), (promotions.levelUpPromotionExpireTime, promotions.levelUpPromotionLevel));
    }

    [Fact]
    public void Continue_opens_one_follow_up_in_order_and_a_linked_account_skips_the_rest()
    {
        // Level 3 arms nothing, so every flag here comes from the test. Flags are added and never
        // cleared, each step setting one that must win over those before it: review beats share,
        // account link beats review, rating beats the start offer, and a further level beats them
        // all. With the account linked, the account-link step ends the chain, so the waiting
        // review is not shown.
        var (hub, vc) = LevelUp(3);
        Assert.Equal(FollowUp.None, Next(vc, false));
        vc.showReviewPopupAfterClose = vc.showSharePopupAfterClose = true;
        Assert.Equal(FollowUp.ReviewPrompt, Next(vc, false));
        vc.showSocialLoginPopupAfterClose = true;
        Assert.Equal(FollowUp.AccountLink, Next(vc, false));
        Assert.Equal(FollowUp.None, Next(vc, true));
        vc.showStartOfferAfterClose = vc.showRatePopupAfterClose = true;
        Assert.Equal(FollowUp.RatePrompt, Next(vc, false));
        vc.didLevelUp = 4;
        Assert.Equal(FollowUp.LevelUp, Next(vc, false));
    }

    [Fact]
    public void A_grant_that_raises_the_level_opens_the_level_up_screen_on_continue_which_ages_the_squad()
    {
        var hub = new EconomyHub().WithScreens();
        var soldier = SoldierFixtures.Soldier(1, age: 25);
        hub.Game.soldiersController!.soldiers.Add(soldier);
        var vc = hub.PresentRewards();
        // A new player needs 100 experience for level 2, so this grant is just enough to raise the
        // level.
        vc.Setup(new Bundle { bundleEntries = [new BundleEntry { objectType = ObjectType.XP, amount = 100 }] }, "Mission", true,
            RewardsVC.RewardReceiveReason.Received, null);

        vc.OnContinueButtonPressed();

        var levelUp = Assert.IsType<RewardsVC>(hub.Game.navigationController!.GetTopMostViewController());
        Assert.NotSame(vc, levelUp);
        Assert.Equal(RewardsVC.RewardsVcMode.LevelUp, levelUp.mode);
        Assert.Equal(26, soldier.age.GetValue());
        // 250 starting Coins plus the level 2 pay of 300 + 25 × 2 gives 600.
        Assert.Equal(250 + 300 + 25 * 2, hub.Wallet.GetBalance(CurrencyId.Coins));
    }
}
