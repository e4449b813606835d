/*
 * Tests the rewards screen from single tiles up to a whole game. RewardsScreenTests drives
 * RewardsVC on a hub with screens, through plain bundles or through WonBattle, which prepares a
 * battle result with known loot. BattleToRewardsTests starts a full game but hands it a finished
 * battle result, and BattleLoopTests lets the fight itself run and then restarts from the same
 * save folder. Screen changes, videos and fades need frames, so the tests step the host between a
 * button press and its check. Fixed random seeds keep the loot repeatable.
 */
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Economy;

[Collection(SharedRandomCollection.Name)]
public class RewardsScreenTests
{
    private static Bundle Of(params BundleEntry[] entries) => new() { bundleEntries = [.. entries] };

    private static BundleEntry Coins(float amount, CurrencyId id = CurrencyId.Coins) => new() { currencyId = id, amount = amount };

    [Theory]
    [InlineData(3, 3)]
    [InlineData(6, 4)]
    [InlineData(1, 1)]
    public void A_bundle_pops_in_a_tile_per_entry_from_0_3_s_in_at_most_four_columns(int entries, int columns)
    {
        var hub = new EconomyHub().WithScreens();
        var vc = hub.PresentRewards();

        vc.Setup(Of(Enumerable.Range(0, entries).Select(_ => Coins(5)).ToArray()), "Supply box", true, RewardsVC.RewardReceiveReason.Received, null);

        // The tiles appear one after another, 0.11 s apart: 0.3, 0.41, 0.52 and so on. The
        // comparer absorbs float rounding in the products.
        Assert.Equal(Enumerable.Range(0, entries).Select(i => 0.3f + 0.11f * i), vc.tiles.Select(t => t.appearDelay), new FloatComparer());
        // The column count is the number of entries capped at four, so six entries fill one row
        // and start a second.
        Assert.Equal(columns, vc.rewardsContentGridLayoutGroup!.ConstraintCount);
        // A new hub holds 250 coins, and each entry adds 5 as soon as the screen is set up.
        Assert.Equal(250 + 5 * entries, hub.Wallet.GetBalance(CurrencyId.Coins));
        Assert.Equal(ScriptLocalization.General.Received, vc.rewardsText!.Value);
    }

    [Fact]
    public void A_currency_tile_names_what_it_gives_under_its_amount_and_other_tiles_have_no_name_line()
    {
        var hub = new EconomyHub().WithScreens();
        var vc = hub.PresentRewards();

        vc.Setup(Of(Coins(1, CurrencyId.Crowbar), new BundleEntry { objectType = ObjectType.XP, amount = 10 }), "Daily reward", false,
            RewardsVC.RewardReceiveReason.Received, null);

        var crowbar = vc.tiles.Single(t => t.currencyRewardId == CurrencyId.Crowbar);
        Assert.Equal(("+1", "Crowbar", true), (crowbar.amountLabel!.Value, crowbar.nameLabel!.Value, crowbar.nameLabel.SceneObject.ActiveSelf));
        Assert.All(vc.tiles.Where(t => t != crowbar), t => Assert.False(t.nameLabel!.SceneObject.ActiveSelf));
        // Negative ids are left out. For the others, a name equal to its term would mean that the
        // translation lookup came back empty-handed and players would read the raw key.
        foreach (var id in Enum.GetValues<CurrencyId>().Where(c => c >= 0))
            Assert.NotEqual(Moravel.Game.Soldiers.Screens.CurrencyTerms.NameTerm(id), RewardCell.CurrencyName(id));
    }

    [Fact]
    public void A_drawn_currency_is_resolved_on_a_copy_and_movement_pays_fifteen_seconds_a_unit()
    {
        var hub = new EconomyHub().WithScreens();
        // A seed whose first draw of 0..149 falls in the free-movement band 20..29.
        var seed = Enumerable.Range(1, 10_000).First(s => new MTRandom(s).Next(0, 150) is >= 20 and < 30);
        // Two units at 15 seconds each must add 30 seconds of movement.
        var entry = new BundleEntry { currencyId = CurrencyId.Random, amount = 2 };
        var bundle = Of(entry);
        var movement = hub.Wallet.GetBalance(CurrencyId.Movement);

        var vc = hub.PresentRewards();
        vc.Setup(bundle, "Radio tower", false, RewardsVC.RewardReceiveReason.Received, new MTRandom(seed));

        Assert.Equal(movement + 30, hub.Wallet.GetBalance(CurrencyId.Movement));
        Assert.Equal("+" + Moravel.Game.Core.Formatting.NumUtil.FormatRemainingTime(30, true), vc.tiles[0].amountLabel!.Value);
        // The draw must not be written back: an entry that had turned into Movement would give the
        // same currency each time its bundle was used again.
        Assert.Equal((CurrencyId.Random, 2f), (entry.currencyId, entry.amount));
        Assert.Same(entry, bundle.bundleEntries[0]);
    }

    [Fact]
    public void A_full_currency_shows_max_in_green_and_a_level_up_is_kept_for_continue()
    {
        var hub = new EconomyHub().WithScreens();
        // Fills the MedKits to their limit of 4, so the two in the bundle find no room.
        hub.Set(CurrencyId.MedKit, 4, 4);
        var vc = hub.PresentRewards();

        // The last two entries carry an object type and a currency that the enums do not define.
        // They must be passed over without a tile, which leaves three tiles for five entries. The
        // 120 experience passes 100 and so raises the level to 2.
        vc.Setup(Of(Coins(2, CurrencyId.MedKit), new BundleEntry { objectType = ObjectType.XP, amount = 120 }, Coins(3, CurrencyId.Battery),
            new BundleEntry { objectType = (ObjectType)17 }, Coins(5, (CurrencyId)42)), "Daily mission", true, RewardsVC.RewardReceiveReason.Received, null);

        Assert.Equal(4, hub.Wallet.GetBalance(CurrencyId.MedKit));
        Assert.Equal((ScriptLocalization.General.Max, Moravel.Game.Core.Ui.ColorUtil.Green), (vc.tiles[0].amountLabel!.Value, vc.tiles[0].amountLabel!.Color));
        // The new level is only noted on the screen here; its level-up screen follows once
        // Continue is pressed.
        Assert.Equal(2, vc.didLevelUp);
        Assert.Equal("+3", vc.tiles[2].amountLabel!.Value);
        Assert.Equal(3, vc.tiles.Count);
    }

    /// <summary>
    /// Builds a won battle whose loot is known to be 84 coins. The ad hook runs before the rewards
    /// screen exists, so a test can choose how the video will end.
    /// </summary>
    private static (EconomyHub hub, RewardsVC vc) WonBattle(Action<AdController>? ad = null)
    {
        var hub = new EconomyHub().WithScreens();
        ad?.Invoke(hub.Game.adController!);
        var soldier = Tests.Soldiers.SoldierFixtures.Soldier(1);
        hub.Game.soldiersController!.soldiers.Add(soldier);
        var vc = hub.PresentRewards();
        // One goal of three: 56 coins × 0.5 × 0.5 × 6 = 84 (see the battle loot cases).
        vc.SetupEnemyReward(new BattleOutcome(PoiType.ThreeWaves, [new LootSoldier(soldier)],
            [new("a", true), new("b", false), new("c", false)], true, 20, new MTRandom(1234 + 1888888)));
        return (hub, vc);
    }

    [Fact]
    public void The_double_reward_pays_once_when_the_video_is_rewarded()
    {
        var (hub, vc) = WonBattle();
        Assert.Equal(84f, vc.loot.coinsGained);
        // One frame has to pass before the button's visibility is checked.
        hub.Host.Step();
        Assert.True(vc.doubleRewardButton!.SceneObject.ActiveSelf);

        vc.OnDoubleRewardButtonPressed();
        hub.Host.Step(5);

        // The video raises the coins by half, not to twice the amount: 84 + 42 = 126. The wallet
        // ends at 250 + 126, which shows that the first 84 were not paid a second time.
        Assert.Equal(126f, vc.loot.coinsGained);
        Assert.Equal(250 + 126, hub.Wallet.GetBalance(CurrencyId.Coins));
        Assert.False(vc.doubleRewardButton.SceneObject.ActiveSelf);
        // One press must count as one video, in the promotions as well as in the statistics.
        Assert.Equal(1, hub.Game.promotionsController!.regularAdsShown);
        Assert.Equal(1, hub.Stats.GetStatAmountInt(StatType.AdsWatched));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_without_a_reward_or_that_never_ends_leaves_the_loot_and_says_so(bool completes)
    {
        // ClosedEarly ends the video without a reward, while NoAnswer never reports an end at all.
        var (hub, vc) = WonBattle(ad => ad.network.autoAnswer = completes ? Moravel.Game.Economy.Ads.TestAdEnding.ClosedEarly : Moravel.Game.Economy.Ads.TestAdEnding.NoAnswer);
        vc.OnDoubleRewardButtonPressed();
        hub.Host.FrameSeconds = 0.25;
        // Twenty frames of 0.25 s are 5 s, past the 2 s grace after a finished video but short of
        // the time-out.
        hub.Host.Step(20);
        // A finished video gets 2 s to confirm its reward; one that never finishes is waited for until the time-out.
        Assert.Equal(completes, hub.Game.navigationController!.GetTopMostViewController() is GeneralDialogVC);
        // At four frames a second this passes the whole time-out plus 5 s, so both endings must
        // show the dialog by now.
        hub.Host.Step((int)(RewardsVC.VideoTimeoutSeconds * 4) + 20);

        Assert.Equal(84f, vc.loot.coinsGained);
        Assert.IsType<GeneralDialogVC>(hub.Game.navigationController!.GetTopMostViewController());
        // The offer is withdrawn after a failed video, so the player cannot keep pressing the
        // button.
        Assert.False(vc.DoubleRewardOffered);
    }

    [Fact]
    public void Continue_after_a_battle_that_levelled_up_fades_back_to_the_map_under_the_level_up_screen()
    {
        var (hub, vc) = WonBattle();
        // The hub does not start a real fight, so the battle node is switched on by hand;
        // otherwise the check that it ends up hidden would prove nothing.
        hub.Game.battleNode!.SetActive(true);

        vc.OnContinueButtonPressed();
        // Sixty frames leave time for the fade to finish.
        hub.Host.Step(60);

        Assert.Equal(2, vc.didLevelUp);
        // A single screen on the stack means that the battle's rewards were closed before the
        // level-up opened.
        var levelUp = Assert.IsType<RewardsVC>(Assert.Single(hub.Game.navigationController!.vcStack));
        Assert.Equal(RewardsVC.RewardsVcMode.LevelUp, levelUp.mode);
        Assert.False(hub.Game.battleNode.ActiveSelf);
    }

    /// <summary>
    /// A row is 44 high, so two and three rows take 88 and 132. From four rows on, the window
    /// shrinks to 110, two and a half rows, and the list scrolls.
    /// </summary>
    [Theory]
    [InlineData(4, 110f, true)]
    [InlineData(3, 132f, false)]
    [InlineData(2, 88f, false)]
    public void Confirmed_guild_rows_show_their_missions_whole_up_to_three_and_scroll_from_four(int rows, float height, bool scrolls)
    {
        var (hub, vc) = WonBattle();
        var updates = new Moravel.Game.Backend.Functions.GuildChallenges
        {
            challenges = Enumerable.Range(0, rows).Select(i => new Moravel.Game.Backend.Functions.GuildChallenge { type = 13, goal = 50, amount = 3 + i }).ToList(),
        };

        // Goes through the backend host, which has to find the open rewards screen and report that
        // it took the update.
        Assert.True(new Moravel.Game.Backend.Azure.GameControllerAzureHost(hub.Game).ShowGuildPlayerChallengeUpdates(updates));

        Assert.Equal(rows, vc.guildChallengeRows.Count);
        Assert.EndsWith(": <color=" + Moravel.Game.Core.Ui.ColorUtil.UIGuildsYellowHex + ">+3</color>", vc.guildChallengeRows[0].Value);
        Assert.Equal((height, scrolls), (vc.guildChallengesRoot!.SizeDelta.Y, vc.guildChallengesScroll!.Vertical));
        Assert.True(vc.guildChallengesRoot.SceneObject.ActiveSelf);
        // A later update without challenges must not clear the rows already shown.
        vc.OnGuildPlayerChallengeUpdatesReceived(new Moravel.Game.Backend.Functions.GuildChallenges());
        Assert.Equal(rows, vc.guildChallengeRows.Count);
    }

    /// <summary>
    /// Treats floats closer than 0.0001 as equal. The hash is constant because two such values can
    /// have different bits, and equal items must share a hash.
    /// </summary>
    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-4f;
        public int GetHashCode(float obj) => 0;
    }
}

/// <summary>
/// Follows one battle result through the running game: loot screen, level-up, start offer and back
/// to the map. The combat itself is skipped.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public class BattleToRewardsTests
{
    [Fact]
    public void The_end_of_a_battle_opens_the_rewards_screen_with_the_loot_and_continue_returns_to_the_map()
    {
        var game = new Tests.Core.Spine.SpineGame().Start();
        var gc = game.Game;
        gc.mapNode!.SetActive(true);
        var poi = game.Engine.Scene.CreateObject("poi").AddComponent<POI>();
        poi.poiType = PoiType.ThreeWaves;
        gc.SwitchToFightMode(poi, []);
        // Lets the switch to the battle finish, so that the battle's game object exists when the
        // result is handed in.
        game.Host.Run(0.7);
        var soldier = gc.soldiersController!.soldiers[0];
        var fighter = game.Engine.Scene.CreateObject("fighter").AddComponent<Moravel.Game.Battle.FriendlyBattleSoldier>();
        fighter.soldierConfig = soldier;
        var coins = gc.walletController!.GetBalance(CurrencyId.Coins);
        // Progress 12 against a goal of 10 counts as reached, which makes this the bonus goal
        // whose title the screen shows.
        var goal = new Moravel.Game.Battle.BattleChallenge { type = Moravel.Game.Battle.BattleChallengeType.CriticalHits, goalAmount = 10, progress = 12 };

        gc.battleController!.game!.OnBattleEnded(new Moravel.Game.Battle.BattleResult(poi, [fighter], [goal], true, 12, 0, new MTRandom(1234 + 1888888)));

        var rewards = Assert.IsType<RewardsVC>(gc.navigationController!.GetTopMostViewController());
        Assert.Equal(RewardsVC.RewardsVcMode.BattleComplete, rewards.mode);
        Assert.True(rewards.loot.coinsGained >= 1);
        // The wallet holds whole coins, so the fraction of the gained amount is cut off before
        // comparing.
        Assert.Equal(coins + (int)rewards.loot.coinsGained, gc.walletController.GetBalance(CurrencyId.Coins));
        Assert.Single(rewards.loot.soldierGains, g => g.soldier.soldierConfig == soldier);
        Assert.Equal(Moravel.Game.Battle.BattleChallengesController.GetBattleChallengeTitle(goal), rewards.bonusGoalLabels[0].Value);

        game.Host.Run(1);
        rewards.OnContinueButtonPressed();
        // Continue needs these frames to fade out and change screens.
        game.Host.Run(0.8);
        // A new player's first win raises the level: the level-up screen stands over the map and its Continue closes it.
        Assert.Equal(2, rewards.didLevelUp);
        var levelUp = Assert.IsType<RewardsVC>(Assert.Single(gc.navigationController.vcStack));
        Assert.Equal(RewardsVC.RewardsVcMode.LevelUp, levelUp.mode);
        levelUp.OnContinueButtonPressed();
        // Level 2 arms the start offer, whose screen follows; closing it leaves the offer running on the overlay.
        var offer = Assert.IsType<Moravel.Game.Economy.Offers.StartPromotionVC>(Assert.Single(gc.navigationController.vcStack));
        offer.OnCloseButtonPressed();
        Assert.True(gc.promotionsController!.IsStartDiscountAvailable());
        // With the offer closed no screen may stay behind, or the map would still be covered.
        Assert.Equal(0, gc.navigationController.GetStackCount());
        Assert.True(gc.mapNode.ActiveSelf);
        Assert.False(gc.battleNode!.ActiveSelf);
    }
}

/// <summary>
/// Plays a real fight to its end and proves that the result outlives a restart. Unlike the test
/// above, nothing hands in a prepared result.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public class BattleLoopTests
{
    [Fact]
    public void A_new_player_fights_a_horde_collects_the_loot_returns_to_the_map_and_keeps_it_after_a_restart()
    {
        var first = new Tests.Core.Spine.SpineGame().Start();
        var gc = first.Game;
        gc.mapNode!.SetActive(true);
        var poi = first.Engine.Scene.CreateObject("poi").AddComponent<POI>();
        poi.poiType = PoiType.RandomEncounter;
        // One small horde of a single zombie type keeps the fight short and winnable for a new
        // player's squad.
        poi.hordeConfig = new POIHordeConfig { hordeSize = ZombieHordeSize.Size1, zombieTypes = [ZombieType.Civilian] };
        var coins = gc.walletController!.GetBalance(CurrencyId.Coins);

        gc.SwitchToFightMode(poi, []);
        first.Host.Run(1);
        // The start-up's loading screen still lies over the window here, so the fight is started as the first tap would.
        Assert.Equal(Moravel.Game.Battle.BattleState.Intro, gc.battleController!.state);
        gc.battleController.state = Moravel.Game.Battle.BattleState.Fighting;
        // Gives the fight at most 18,000 steps. If no rewards screen comes by then, the message
        // tells where the battle got stuck.
        Assert.True(first.Host.StepUntil(() => gc.navigationController!.GetTopMostViewController() is RewardsVC, 60 * 300),
            $"the battle ends on the rewards screen (state {gc.battleController!.state}, kills {gc.battleController.kills}, top {gc.navigationController!.GetTopMostViewController()?.GetType().Name}, squad {gc.battleController.battleControllerScene?.friendlySoldiers.Count})");

        var rewards = (RewardsVC)gc.navigationController!.GetTopMostViewController()!;
        Assert.True(rewards.loot.missionSuccess);
        Assert.Equal(coins + (int)rewards.loot.coinsGained, gc.walletController.GetBalance(CurrencyId.Coins));
        Assert.Equal(1, gc.statsController!.GetStatAmountInt(StatType.BattlesCompleted));
        first.Host.Run(1);
        rewards.OnContinueButtonPressed();
        first.Host.Run(1);
        Assert.True(gc.mapNode.ActiveSelf);
        Assert.Equal(0, gc.navigationController.GetStackCount());

        // The balances are taken after the return to the map, when the loot has been paid.
        // Negative ids are skipped on both sides of the comparison.
        var balances = Enum.GetValues<CurrencyId>().Where(id => id >= 0).ToDictionary(id => id, gc.walletController.GetBalance);
        var xp = gc.progressController!.levelProgress;
        // Pending saves have to be finished before quitting, because the second game reads its
        // state only from the same data folder.
        first.FinishSaves();
        first.Quit();
        var second = new Tests.Core.Spine.SpineGame(first.Host.DataFolder).Start().Game;
        Assert.Equal(balances, Enum.GetValues<CurrencyId>().Where(id => id >= 0).ToDictionary(id => id, second.walletController!.GetBalance));
        Assert.Equal(xp, second.progressController!.levelProgress, 6);
        // Still one battle: loading must neither lose the count nor add to it.
        Assert.Equal(1, second.statsController!.GetStatAmountInt(StatType.BattlesCompleted));
    }
}
