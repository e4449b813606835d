/*
 * Pays out a bundle, a battle's loot or a level-up and shows the result as tiles on one panel.
 * Each of the three set-ups builds the view if needed, resets the state left by an earlier use,
 * pays, adds its tiles, lays the panel out, then saves and sends guild progress. Layout alone
 * places the sections; it reads the tile list, the battle's kind and the flags for goals, guild
 * rows and the double reward, so a change to those needs a new Layout. Present the screen before
 * its set-up, because the animations start only while it is active in the hierarchy. Continue pops
 * the screen and hands it to RewardsFollowUps, which reads the level and flags left here.
 */
using System.Collections;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Core.Util;
using Moravel.Game.Map;

namespace Moravel.Game.Economy.Screens;

/// <summary>
/// The rewards screen. <see cref="Setup"/> grants a bundle and shows a tile per entry; <see cref="SetupEnemyReward"/>
/// pays and shows the loot of a battle with its bonus goals and offers the double reward of a rewarded video.
/// Either saves and sends the queued guild progress. Continue closes it (and after a battle fades back to the map).
/// </summary>
public sealed class RewardsVC : ViewController
{
    /// <summary>Which word heads the tiles.</summary>
    public enum RewardReceiveReason
    {
        Bought = 0,
        Received = 1,
        /// <summary>
        /// Also the heading for a value outside this enum, since the switch in Setup falls back to
        /// it.
        /// </summary>
        Reward = 2,
    }

    /// <summary>
    /// What the screen was last set up for. The mode decides whether Continue leads back to the map
    /// and whether a double reward can be offered.
    /// </summary>
    public enum RewardsVcMode
    {
        LevelUp = 0,
        /// <summary>
        /// The one mode in which the double reward is offered and Continue switches to the map.
        /// </summary>
        BattleComplete = 1,
        Default = 2,
    }

    /// <summary>
    /// Seconds before the title swells and the first tile pops in after a battle or a level-up; a
    /// bundle uses its own shorter delay.
    /// </summary>
    public const float StartAnimationDelay = 0.5f;
    /// <summary>
    /// Seconds between one tile and the next: the third tile of a battle starts at 0.5 + 2 × 0.11 =
    /// 0.72 s.
    /// </summary>
    public const float TimeBetweenAppears = 0.11f;

    /// <summary>Delay of a bundle's first tile.</summary>
    public const float BundleFirstTileDelay = 0.3f;

    /// <summary>Longest wait for a rewarded video to finish before it counts as not rewarded.</summary>
    public const float VideoTimeoutSeconds = AdController.VideoTimeoutSeconds;

    /// <summary>Longest wait, once the video finished, for its reward to be confirmed.</summary>
    public const float RewardConfirmSeconds = AdController.RewardConfirmSeconds;

    /// <summary>
    /// Must stay wider than the tile area, which is 4 × 168 + 3 × 14 = 714, leaving 33 on each
    /// side.
    /// </summary>
    public const float PanelWidth = 780;

    /// <summary>Width of the endless battle's high-scores button.</summary>
    private const float LeaderboardButtonWidth = 250;
    /// <summary>
    /// Used both for the grid's column limit and for the row count in Layout, so the two agree on
    /// where tiles wrap.
    /// </summary>
    public const int MaxColumns = 4;
    public const float TileSpacing = 14;

    /// <summary>The tile area shows two rows; more scroll.</summary>
    public const float MaxTileAreaHeight = 2 * RewardCell.Height + TileSpacing;

    /// <summary>
    /// Height kept for the title at the top of the panel; Layout places the first section 26 below
    /// it.
    /// </summary>
    private const float HeaderBand = 150;

    /// <summary>
    /// Height of one guild-challenge row. Up to <see cref="MaxUnscrolledGuildRows"/> rows show whole; more scroll in an
    /// area of two and a half rows, the half row telling that there is more.
    /// </summary>
    public const float GuildRowHeight = 44;
    /// <summary>
    /// 2.5 × 44 = 110, which is less than the 132 that three unscrolled rows take.
    /// </summary>
    public const float MaxGuildRowsHeight = 2.5f * GuildRowHeight;
    public const int MaxUnscrolledGuildRows = 3;
    /// <summary>
    /// Distance from one goal row to the next; the row itself is built 8 shorter, so 56 high, to
    /// leave a gap.
    /// </summary>
    private const float GoalRowHeight = 64;
    /// <summary>
    /// The routines run under these names so that a restart can stop the one still running.
    /// </summary>
    private const string TitleRoutine = "TitleAnimation";
    private const string FadeRoutine = "BackgroundFade";
    private const string VideoRoutine = "DoubleRewardVideo";

    public Image? bg;
    public Text? headerLabel;
    public Text? rewardsText;
    public GridLayoutGroup? rewardsContentGridLayoutGroup;
    public RectTransform? rewardsContentRoot;
    public Text? bonusGoalsLabel;
    public RectTransform? bonusGoalsSection;
    /// <summary>
    /// This list and the two icon lists after it share one index: entry i of each belongs to goal
    /// row i. BuildView fills them together with three entries, and ShowGoals relies on their equal
    /// length.
    /// </summary>
    public readonly List<Text> bonusGoalLabels = [];
    public readonly List<Image> bonusGoalCompletedIcons = [];
    public readonly List<Image> goalFailedIcons = [];
    public Button? doubleRewardButton;
    public Button? endlessLeaderboardsButton;
    public Text? endlessLeaderboardsButtonLabel;
    public Text? doubleRewardText;
    public Button? continueButton;
    public Text? continueButtonLabel;
    public ScrollRect? scrollRect;
    public Text? guildChallengesHeaderLabel;
    public RectTransform? guildChallengesRoot;
    public RectTransform? guildChallengesStack;
    public ScrollRect? guildChallengesScroll;
    public readonly List<Text> guildChallengeRows = [];

    /// <summary>
    /// Records whether the last payment respected the storage caps: the caller's choice for a
    /// bundle, true for a battle, false for a level-up.
    /// </summary>
    public bool checkInventorySpace = true;
    public RewardsVcMode mode = RewardsVcMode.Default;
    /// <summary>
    /// Set when the video starts rather than when its reward is confirmed, so a cancelled video
    /// uses up the offer too.
    /// </summary>
    public bool didWatchVideoForDoubleReward;
    /// <summary>
    /// This flag and the other AfterClose flags wait for Continue. RewardsFollowUps.Next tests them
    /// in its own order and opens the first that applies, so several may be set at once.
    /// </summary>
    public bool showRatePopupAfterClose;
    public bool showReviewPopupAfterClose;
    public bool showSharePopupAfterClose;
    public bool showStartOfferAfterClose;
    public bool showPremiumOfferAfterClose;
    public bool showLevelUpOfferAfterClose;
    public bool showSocialLoginPopupAfterClose;

    /// <summary>The level at which a level-up asks a player without a linked account to link one.</summary>
    public const int SocialLoginCheckLevel = 4;

    /// <summary>What the level-up shown paid and who died of age (empty outside mode <see cref="RewardsVcMode.LevelUp"/>).</summary>
    public LevelUpReward? levelUpReward;
    public POI? poi;
    /// <summary>
    /// Assigned by the battle set-up; Layout shows the high-scores button when it is Endless.
    /// </summary>
    public PoiType? poiType;
    /// <summary>
    /// The level reached by the experience paid here, or null. A value outranks all the other
    /// follow-ups and makes Continue open a level-up screen for that level.
    /// </summary>
    public int? didLevelUp;

    /// <summary>The loot of the battle shown (empty for a bundle).</summary>
    public BattleLoot loot = new();

    /// <summary>The tiles in the order they were added.</summary>
    public readonly List<RewardCell> tiles = [];

    private RectTransform? _panel;
    private RectTransform? _tileView;
    private RectTransform? _goalsBlock;
    private Image? _titleGlow;
    /// <summary>
    /// The offer state that the current layout was made for; OnFrame compares it with the live
    /// state to notice a change.
    /// </summary>
    private bool _doubleShown;
    private bool _goalsShown;
    private bool _guildShown;

    /// <summary>
    /// Null when the controller is missing or of another type, which is why the set-ups reach their
    /// services through null checks.
    /// </summary>
    private GameController? Game => gameController as GameController;

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    /// <summary>
    /// The follow-ups and the return to the map hang on the Continue handler, so a tap on the
    /// background must not close the screen.
    /// </summary>
    public override bool CanBeClosedByBackground() => false;

    public override bool HasBannerAd() => false;

    /// <summary>
    /// Reads the fixed texts again at each appearance, so they follow the language in force at that
    /// moment.
    /// </summary>
    public override void OnWillAppear(bool newlyPresented)
    {
        // BuildView calls this method near its end; by then headerLabel is assigned, so this check
        // returns at once and the two do not recurse.
        EnsureView();
        doubleRewardText!.Value = ScriptLocalization.Hud.RewardDoublePromo;
        continueButtonLabel!.Value = ScriptLocalization.General.Continue;
        bonusGoalsLabel!.Value = ScriptLocalization.Soldiers.BonusGoals;
        guildChallengesHeaderLabel!.Value = ScriptLocalization.Hud.RewardsGuildChallenges;
    }

    /// <summary>
    /// Shows the player's guild-challenge progress that the second backend confirmed for the batch this screen sent:
    /// one row per challenge, the mission's title and the amount added.
    /// </summary>
    public void OnGuildPlayerChallengeUpdatesReceived(Backend.Functions.GuildChallenges? updates)
    {
        EnsureView();
        // A null answer, a null list or an empty one leaves the screen as it is, including rows
        // from an earlier answer.
        if (updates?.challenges is not { Count: > 0 } challenges) return;
        foreach (var row in guildChallengeRows)
            if (!row.IsDestroyed) row.SceneObject.Destroy();
        guildChallengeRows.Clear();
        for (var i = 0; i < challenges.Count; i++)
        {
            var c = challenges[i];
            var label = UiKit.Label(guildChallengesStack!.SceneObject, "GuildChallenge" + i, i * GuildRowHeight, GuildRowHeight, 28,
                ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
            label.Value = GuildRowText(c);
            guildChallengeRows.Add(label);
        }
        // Three challenges show whole at 3 × 44 = 132. Four scroll: the window is 110 high over a
        // stack of 176.
        bool scrolls = challenges.Count > MaxUnscrolledGuildRows;
        var height = scrolls ? MaxGuildRowsHeight : GuildRowHeight * challenges.Count;
        // The stack takes the height of all the rows while the root below takes the visible
        // height; the difference is what can be scrolled.
        guildChallengesStack!.SizeDelta = new Vector2(0, GuildRowHeight * challenges.Count);
        guildChallengesRoot!.SizeDelta = new Vector2(guildChallengesRoot.SizeDelta.X, height);
        guildChallengesScroll!.Vertical = scrolls;
        // Layout reads the root's height to place what follows, so the sizes above must be set
        // before this call.
        _guildShown = true;
        Layout();
    }

    /// <summary>A guild row: the mission's title with its goal, then the amount added in the guilds' yellow.</summary>
    public static string GuildRowText(Backend.Functions.GuildChallenge c) =>
        LocalizationManager.GetTranslation(TermKeys.Mission(c.type), c.goal).Replace("{@0}", c.goal.ToString(System.Globalization.CultureInfo.CurrentCulture), StringComparison.Ordinal)
        + ": <color=" + ColorUtil.UIGuildsYellowHex + ">+" + c.amount.ToString(System.Globalization.CultureInfo.CurrentCulture) + "</color>";

    public override void OnWillDisappear(bool popped)
    {
        // When another screen merely covers this one, such as a soldier's details opened from a
        // tile, the tiles must still be there on return; they go when the screen is popped.
        if (popped) RemoveRewards();
    }

    // ---- a bundle ----

    /// <summary>
    /// Grants every entry of <paramref name="bundle"/> (currencies within the caps when <paramref name="checkInventory"/>),
    /// shows a tile per entry popping in 0.11 s apart from 0.3 s, saves and sends the queued guild progress. A
    /// <see cref="CurrencyId.Random"/> entry is drawn with <paramref name="mtRandom"/> on a copy, so the caller's
    /// bundle stays as it was.
    /// </summary>
    public void Setup(Bundle bundle, string description, bool checkInventory, RewardReceiveReason receiveReason, MTRandom? mtRandom)
    {
        EnsureView();
        _guildShown = false;
        rewardsText!.Value = receiveReason switch
        {
            RewardReceiveReason.Bought => ScriptLocalization.General.Bought,
            RewardReceiveReason.Received => ScriptLocalization.General.Received,
            _ => ScriptLocalization.General.Rewards,
        };
        checkInventorySpace = checkInventory;
        // An empty loot has no mission success, so nothing of an earlier battle can be offered for
        // doubling.
        loot = new BattleLoot();
        didLevelUp = null;
        mode = RewardsVcMode.Default;
        // Keeps a premium offer that the caller flagged before this call, so that Continue can
        // still open it.
        ClearFollowUps(keepPremiumOffer: true);
        SetHeader(description, ColorUtil.TextPrimary);
        ScheduleTitleAnimation(BundleFirstTileDelay);
        StartBackgroundFade();
        SetGoalsShown(false);
        RemoveRewards();

        var gc = Game;
        var wallet = gc?.walletController;
        for (var i = 0; i < bundle.bundleEntries.Count; i++)
        {
            var entry = bundle.bundleEntries[i]?.Copy();
            // A null entry gets no tile, but its index still counts towards the delays of the
            // later tiles.
            if (entry == null) continue;
            RewardCell? tile = null;
            switch (entry.objectType)
            {
                case ObjectType.CURRENCY:
                {
                    if (entry.currencyId == CurrencyId.Random)
                    {
                        // Without a generator or a wallet there is nothing to draw from. The break
                        // leaves the switch with no tile, and the loop goes on with the next
                        // entry.
                        if (mtRandom == null || wallet == null)
                        {
                            Log.Warning("[RewardsVC] A drawn currency has no generator to draw it with; the entry is skipped.");
                            break;
                        }
                        entry.currencyId = wallet.GetRandomCurrencyIdForReward(false, mtRandom, true);
                        // Only a drawn movement entry is scaled: an amount of 2 becomes 30, while
                        // an entry that names Movement itself is paid as written.
                        if (entry.currencyId == CurrencyId.Movement) entry.amount *= 15;
                    }
                    // NaN would pass through the clamp below and has no meaningful integer value,
                    // so it is refused here together with the infinities.
                    if (!float.IsFinite(entry.amount))
                    {
                        Log.Warning($"[RewardsVC] A reward of {entry.currencyId} has no sane amount; it is skipped.");
                        break;
                    }
                    // The tile shows the wallet's answer rather than the entry's amount, since the
                    // caps may let in less. An amount of zero or below reads "Max" on the tile.
                    var result = wallet?.Add(entry.currencyId, (int)Math.Clamp(entry.amount, int.MinValue, int.MaxValue), checkInventory) ?? default;
                    // A currency the wallet does not hold gets no tile, and without a wallet no
                    // currency does.
                    if (wallet?.GetCurrency(entry.currencyId) == null) break;
                    tile = NewTile();
                    tile.SetupCurrency(gc, entry.currencyId, result.amountAdded, result.reachedMax, false);
                    break;
                }
                case ObjectType.XP:
                    // Pays the experience and gets back the new level, or null when none was
                    // reached; the value colours the tile and later steers Continue.
                    didLevelUp = gc?.progressController?.AddExperience(entry.amount);
                    tile = NewTile();
                    tile.SetupXP(gc, entry.amount, didLevelUp.HasValue, false);
                    break;
                // Makes the tile and nothing more; this branch does not change the premium time
                // itself.
                case ObjectType.PREMIUM:
                    tile = NewTile();
                    tile.SetupNoAds(gc);
                    break;
                // The condition on the configuration sends a soldier entry without one to the
                // default branch, where it is logged and skipped. The same holds for soldier
                // experience below.
                case ObjectType.SOLDIER_NEW when entry.soldierConfig != null:
                    tile = NewTile();
                    tile.SetupSoldier(gc, new LootSoldier(entry.soldierConfig), 0, false, true, false);
                    break;
                case ObjectType.SOLDIER_XP when entry.soldierConfig != null:
                {
                    // The tile shows what the soldier really took, or "Max" when he is ready to
                    // level up, not the amount written in the entry.
                    var (added, ready) = entry.soldierConfig.AddXP(entry.amount);
                    tile = NewTile();
                    tile.SetupSoldier(gc, new LootSoldier(entry.soldierConfig), added, ready, false, false);
                    break;
                }
                default:
                    Log.Warning($"[RewardsVC] A reward entry of the unknown kind {(int)entry.objectType} is skipped.");
                    break;
            }
            // The delay follows the entry's index, so a skipped entry leaves a pause: the entry at
            // index 2 pops in at 0.3 + 0.22 = 0.52 s even if the one before it made no tile.
            tile?.ScheduleAppearAnimation(BundleFirstTileDelay + TimeBetweenAppears * i);
        }
        // Runs after the loop because both the column count and the panel height come from the
        // final number of tiles.
        AdjustColumnCount();
        // Saving comes after all the payments, so that the saved state includes them.
        gc?.Save(true);
        gc?.azureController?.SendPendingGuildChallengeUpdates(false);
    }

    // ---- a battle ----

    /// <summary>
    /// Pays and shows the loot of a battle: victory or defeat, the bonus goals ticked one after another, the tiles of
    /// experience, coins, the diamond, items and soldiers; saves and sends the battle's guild progress in one batch.
    /// </summary>
    public void SetupEnemyReward(BattleOutcome outcome)
    {
        EnsureView();
        var gc = Game;
        // Stored before the first Layout below, which looks at the kind of battle to place the
        // buttons.
        poi = outcome.Poi;
        poiType = outcome.PoiType;
        _guildShown = false;
        rewardsText!.Value = ScriptLocalization.General.Rewards;
        gc?.adController?.tapjoyController?.RequestBalance();
        StartBackgroundFade();
        didLevelUp = null;
        // Makes the double reward available again for this battle.
        didWatchVideoForDoubleReward = false;
        checkInventorySpace = true;
        mode = RewardsVcMode.BattleComplete;
        // Clears a premium offer too; after a battle it can be flagged again by a confirmed video.
        ClearFollowUps(keepPremiumOffer: false);
        // The rate prompt follows the player's first completed battle when the experiment is on.
        showRatePopupAfterClose = gc?.statsController?.GetStatAmountInt(StatType.BattlesCompleted) == 1
            && gc.configController?.experimentReviewAfterFirstBattleEnabled == true;

        var analytics = gc?.analyticsController;
        if (outcome.Success)
        {
            analytics?.Track("BattleCompleted");
            gc?.sfxController?.PlayCollect();
        }
        else
        {
            analytics?.Track("BattleFailed");
        }
        // An endless battle is titled with its number of kills whether it was won or lost; the
        // colour below still tells success from defeat.
        var title = outcome.PoiType == PoiType.Endless
            ? ScriptLocalization.Battle.BattleDescriptionEndlessAmount(outcome.Kills) + "!"
            : outcome.Success ? ScriptLocalization.Hud.RewardTitleVictory : ScriptLocalization.Hud.RewardTitleDefeated;
        SetHeader(title, outcome.Success ? ColorUtil.PremiumYellow : ColorUtil.HealthColor);
        ScheduleTitleAnimation(StartAnimationDelay);
        ShowGoals(outcome.Goals);

        // Both services are needed to pay. If either is missing the loot stays empty apart from
        // the success flag, and the screen still opens with its title and goals.
        if (gc?.walletController is { } wallet && gc.progressController is { } progress)
        {
            var treasure = gc.vehiclesController?.GetActiveTreasureBonus() ?? 0f;
            // Pay credits the player and returns what was credited. The tiles are built from that
            // result, not from the outcome.
            loot = BattleLoot.Pay(outcome, wallet, progress, gc.soldiersController, treasure);
        }
        else
        {
            Log.Warning("[RewardsVC] The wallet is not there; the battle pays nothing.");
            loot = new BattleLoot { missionSuccess = outcome.Success };
        }
        // Copied from the loot so that Continue sees a level-up earned in the battle.
        didLevelUp = loot.didLevelUp;

        gc?.soldiersController?.UpdateRecords();
        gc?.Save(true);
        // Built after the save, since the tiles only display what has already been paid.
        RefreshMissionRewardCells(StartAnimationDelay);
        gc?.azureController?.SendPendingGuildChallengeUpdates(true);
    }

    /// <summary>Rebuilds the loot tiles: experience, coins, the diamond, items, soldiers and event points.</summary>
    public void RefreshMissionRewardCells(float startDelay)
    {
        // Reads the loot and pays nothing, so it can run again once a video has raised the
        // amounts.
        var gc = Game;
        // The video marks show what a video would raise, so they stand only while one can be watched.
        var adPossible = loot.missionSuccess && !didWatchVideoForDoubleReward && gc?.progressController?.IsPremiumActive() != true
            && gc?.adController?.rewardedVideoLoaded == true;
        RemoveRewards();
        var k = 0;
        // The counter advances with each tile made, so absent rewards leave no pause: from 0.5 the
        // tiles start at 0.5, 0.61, 0.72 and so on.
        RewardCell Next()
        {
            var t = NewTile();
            t.ScheduleAppearAnimation(startDelay + TimeBetweenAppears * k++);
            return t;
        }
        // A lost battle shows no experience tile; the coins tile below is shown either way.
        if (loot.missionSuccess) Next().SetupXP(gc, loot.xpGained, loot.didLevelUp.HasValue, adPossible);
        // Halves round to the even neighbour: 12.5 shows as 12 and 13.5 as 14.
        Next().SetupCurrency(gc, CurrencyId.Coins, (int)MathF.Round(loot.coinsGained, MidpointRounding.ToEven), false, adPossible);
        if (loot.gemsGained > 0) Next().SetupCurrency(gc, CurrencyId.Diamonds, loot.gemsGained, false, adPossible);
        // Items bring their own flag for a full store and are passed no video mark.
        foreach (var item in loot.itemsGained) Next().SetupCurrency(gc, item.id, item.amount, item.maxReached, false);
        foreach (var gain in loot.soldierGains) Next().SetupSoldier(gc, gain.soldier, gain.amount, gain.readyToLevelUp, false, adPossible);
        if (loot.liveEventPointsGained > 0)
            Next().SetupLiveEventCollectPoints(gc, loot.liveEventPointsGained, gc?.liveEventsController?.GetCurrentLiveEvent()?.Theme.mainEventIconSprite);
        AdjustColumnCount();
    }

    /// <summary>Whether the double reward is offered now: after a won battle, once, without premium, with a video ready.</summary>
    public bool DoubleRewardOffered =>
        mode == RewardsVcMode.BattleComplete && !didWatchVideoForDoubleReward && loot.missionSuccess
        && Game?.progressController?.IsPremiumActive() != true && Game?.adController?.rewardedVideoLoaded == true;

    public void OnDoubleRewardButtonPressed()
    {
        Game?.sfxController?.PlayClick();
        // Checked again at the press, because the button is shown or hidden once a frame and the
        // video may have gone since then.
        if (Game?.adController?.rewardedVideoLoaded == true && !didWatchVideoForDoubleReward)
            StartRoutine(ShowRewardBasedVideo(), VideoRoutine);
    }

    /// <summary>The double reward: only a confirmed reward of the video raises the loot (see <see cref="AdController.WaitForRewardedVideo"/>).</summary>
    public IEnumerator ShowRewardBasedVideo()
    {
        var gc = Game;
        var ad = gc?.adController;
        if (ad == null) yield break;
        gc!.analyticsController?.Track("DoubleMissionRewardedVideoStarted");
        // Set before the wait so that the next frame hides the button and a second press starts
        // nothing. It stays set when the video is cancelled.
        didWatchVideoForDoubleReward = true;
        var rewarded = false;
        // Waits until the video is settled; the callback stores the answer in the local variable,
        // which stays false if it is not called.
        yield return ad.WaitForRewardedVideo(r => rewarded = r);
        if (!rewarded)
        {
            gc.analyticsController?.Track("DoubleMissionRewardVideoCanceled");
            GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, ScriptLocalization.Hud.ErrorFailedVideo, gc);
            yield break;
        }
        if (gc.walletController is { } wallet && gc.progressController is { } progress)
        {
            loot.ApplyDoubleReward(wallet, progress);
            // A level reached by the battle itself is kept; a level reached only through the extra
            // experience is taken when there was none.
            didLevelUp ??= loot.didLevelUp;
        }
        if (gc.promotionsController is { } promotions)
        {
            // Runs after a confirmed reward only, so cancelled videos do not bring the premium
            // offer nearer through this screen.
            promotions.DidWatchRegularAd();
            if (promotions.ShouldOfferPremium()) showPremiumOfferAfterClose = true;
        }
        // Shows the raised amounts with no initial delay. The video marks disappear, because the
        // video now counts as watched.
        RefreshMissionRewardCells(0);
        gc.analyticsController?.Track("DoubleMissionRewardedVideoFinished");
        gc.sfxController?.PlayCollect();
        // The save made at set-up does not contain the doubled part, so the game is saved again.
        gc.Save(true);
    }

    /// <summary>The endless battle's high scores: the leaderboard screen over this one.</summary>
    public void OnEndlessLeaderboardButtonPressed()
    {
        gameController?.PlayClick();
        if (Game is not { } gc) return;
        gc.analyticsController?.Track("RewardsLeaderboardPressed");
        Social.Screens.LeaderboardVC.Open(gc);
    }

    /// <summary>
    /// Closes the screen and opens the first follow-up that waits for it (a further level-up, the prompts, the
    /// offers); after a battle the fade leads back to the map.
    /// </summary>
    public void OnContinueButtonPressed()
    {
        var gc = Game;
        gameController?.PlayClick();
        // The screen must leave before a follow-up is presented: in the other order the follow-up
        // would be the topmost screen and would be the one popped.
        gameController?.NavigationController?.PopTopMostViewController();
        // The popped screen's fields are still read here; its tiles are not needed for the choice.
        if (gc != null) RewardsFollowUps.OpenNext(this, gc);
        // Tests this screen's own mode, so the level-up screen opened after a battle does not
        // switch to the map a second time.
        if (mode == RewardsVcMode.BattleComplete) gc?.SwitchToMap();
    }

    /// <summary>
    /// Keeps flags of an earlier use from opening something after this one. Call it before a set-up
    /// raises its own flags.
    /// </summary>
    private void ClearFollowUps(bool keepPremiumOffer)
    {
        showRatePopupAfterClose = false;
        showReviewPopupAfterClose = false;
        showSharePopupAfterClose = false;
        showStartOfferAfterClose = false;
        showLevelUpOfferAfterClose = false;
        showSocialLoginPopupAfterClose = false;
        if (!keepPremiumOffer) showPremiumOfferAfterClose = false;
    }

    // ---- a level-up ----

    /// <summary>
    /// The level-up screen: arms the follow-ups of <paramref name="level"/> (the start offer at 2, the account link
    /// at 4, the level-up offer at every fifth, the review past 5 and the share past 10 unless seen), ages every
    /// soldier a year with a chance for the old to die, pays coins growing with the level, two Diamonds and a drawn
    /// item past the caps, and shows a tile per payment and per soldier who died of age.
    /// </summary>
    public void SetupLevelUp(int level, MTRandom mtRandom)
    {
        EnsureView();
        var gc = Game;
        _guildShown = false;
        rewardsText!.Value = ScriptLocalization.Hud.LevelUpReached(level);
        checkInventorySpace = false;
        mode = RewardsVcMode.LevelUp;
        // Replaces the loot of an earlier battle, as in a bundle.
        loot = new BattleLoot();
        SetHeader(ScriptLocalization.Hud.LevelUpTitle, ColorUtil.PremiumYellow);
        ScheduleTitleAnimation(StartAnimationDelay);
        StartBackgroundFade();
        // Must come before the flags below, which it would otherwise wipe out.
        ClearFollowUps(keepPremiumOffer: false);

        showSocialLoginPopupAfterClose = level == SocialLoginCheckLevel;
        var progress = gc?.progressController;
        // Level 2 arms the start offer and skips the other level checks.
        if (level == 2)
        {
            gc?.promotionsController?.ArmStartOffer();
            showStartOfferAfterClose = true;
        }
        else
        {
            // Level 5 arms the level-up offer alone, level 10 adds the review, and level 15 the
            // share prompt as well. At 15 Continue opens the offer, which precedes both prompts in
            // RewardsFollowUps.
            if (level > 5)
            {
                // Without a progress controller the prompt counts as not seen yet.
                showReviewPopupAfterClose = progress?.didSeeReviewPopup != true;
                if (level > 10) showSharePopupAfterClose = progress?.didSeeSharePopup != true;
            }
            if (level % 5 == 0)
            {
                gc?.promotionsController?.ArmLevelUpOffer(level);
                showLevelUpOfferAfterClose = true;
            }
        }

        gc?.sfxController?.PlayCollect();
        // A level left here would make Continue open yet another level-up screen.
        didLevelUp = null;
        SetGoalsShown(false);
        RemoveRewards();

        // Ages the soldiers and pays in one step; the tiles below only report the reward it
        // returns.
        var reward = LevelUpReward.Apply(gc?.soldiersController, gc?.walletController, progress, mtRandom);
        levelUpReward = reward;
        var k = 0;
        // A tile given its own delay does not advance the counter, because the right side of the
        // ?? is then not evaluated.
        RewardCell Next(float? delay = null)
        {
            var t = NewTile();
            t.ScheduleAppearAnimation(delay ?? StartAnimationDelay + TimeBetweenAppears * k++);
            return t;
        }
        Next().SetupCurrency(gc, CurrencyId.Coins, reward.coins, false, false);
        Next().SetupCurrency(gc, CurrencyId.Diamonds, LevelUpReward.Diamonds, false, false);
        // The drawn item is shown only when there is a wallet.
        if (gc?.walletController != null) Next().SetupCurrency(gc, reward.itemId, reward.itemAmount, false, false);
        // All the fallen appear together, one step after the last payment: with three payments at
        // 0.5 + 3 × 0.11 = 0.83 s.
        var deathDelay = StartAnimationDelay + TimeBetweenAppears * k;
        foreach (var dead in reward.diedOfAge) Next(deathDelay).SetupDeathSoldier(gc, dead);
        AdjustColumnCount();

        gc?.soldiersController?.UpdateRecords();
        gc?.Save(true);
        gc?.azureController?.SendPendingGuildChallengeUpdates(false);
    }

    // ---- shared ----

    /// <summary>Removes every tile.</summary>
    public void RemoveRewards()
    {
        // A tile may have been destroyed already by other means, and must not be destroyed twice.
        foreach (var t in tiles)
            if (!t.IsDestroyed) t.SceneObject.Destroy();
        tiles.Clear();
    }

    /// <summary>The grid takes as many columns as tiles, at most four.</summary>
    public void AdjustColumnCount()
    {
        // At least one column, so that an empty screen still gives the grid a valid count.
        if (rewardsContentGridLayoutGroup != null) rewardsContentGridLayoutGroup.ConstraintCount = Math.Clamp(tiles.Count, 1, MaxColumns);
        Layout();
    }

    /// <summary>The title swells once, a second long, after <paramref name="time"/>.</summary>
    public void ScheduleTitleAnimation(float time)
    {
        if (headerLabel == null) return;
        // A swell stopped midway leaves the title enlarged, so the scale is reset before a new one
        // starts.
        headerLabel.RectTransform.LocalScale = Vector3.One;
        StopRoutine(TitleRoutine);
        // On an inactive screen the title simply stays at full size.
        if (SceneObject.ActiveInHierarchy) StartRoutine(TitleAnimation(time), TitleRoutine);
    }

    private IEnumerator TitleAnimation(float delay)
    {
        for (float t = 0; t < delay; t += Engine.Time.DeltaTime) yield return null;
        for (float elapsed = 0; elapsed < 1; elapsed += Engine.Time.DeltaTime)
        {
            // Half a sine wave over one second: full size at the start, 1.1 times at 0.5 s, and
            // back again.
            var s = 1 + 0.1f * MathF.Sin(MathF.PI * elapsed);
            headerLabel!.RectTransform.LocalScale = new Vector3(s, s, 1);
            yield return null;
        }
        // The last frame of the loop rarely falls exactly on the end, so the scale is set to its
        // final value here.
        headerLabel!.RectTransform.LocalScale = Vector3.One;
    }

    private void StartBackgroundFade()
    {
        StopRoutine(FadeRoutine);
        if (bg == null) return;
        // No routine is started while the screen is inactive, so the background takes its final
        // opacity at once.
        if (!SceneObject.ActiveInHierarchy)
        {
            bg.Color = ColorUtil.SetAlpha(bg.Color, 0.9f);
            return;
        }
        StartRoutine(BackgroundFade(), FadeRoutine);
    }

    private IEnumerator BackgroundFade()
    {
        // The opacity rises evenly from 0 to 0.9 in half a second: 0.45 after a quarter of a
        // second.
        for (float elapsed = 0; elapsed * 2 < 1; elapsed += Engine.Time.DeltaTime)
        {
            bg!.Color = ColorUtil.SetAlpha(bg.Color, 0.9f * elapsed * 2);
            yield return null;
        }
        bg!.Color = ColorUtil.SetAlpha(bg.Color, 0.9f);
    }

    /// <summary>
    /// The offer depends on premium and on a loaded video, which can change while the screen is
    /// open, so it is polled each frame. The layout is redone only when the answer differs.
    /// </summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        var offered = DoubleRewardOffered;
        if (offered != _doubleShown)
        {
            _doubleShown = offered;
            Layout();
        }
    }

    private void SetHeader(string text, Engine.Color color)
    {
        headerLabel!.Value = text;
        headerLabel.Color = color;
        // The glow behind the title takes the title's colour at a quarter of full opacity.
        _titleGlow!.Color = ColorUtil.SetAlpha(color, 0.25f);
    }

    private void SetGoalsShown(bool shown)
    {
        _goalsShown = shown;
        Layout();
    }

    /// <summary>
    /// Walks the three rows of the view rather than the goals: goals past the third are not shown,
    /// and a row without a goal gets "?" and a cross.
    /// </summary>
    private void ShowGoals(List<LootGoal> goals)
    {
        SetGoalsShown(goals.Count > 0);
        // Counts completed goals only, so the ticks follow one another without a pause: with the
        // first and third done they swell at 0.5 and 0.75 s.
        var completedBefore = 0;
        for (var i = 0; i < bonusGoalLabels.Count; i++)
        {
            var goal = i < goals.Count ? goals[i] : null;
            bonusGoalLabels[i].Value = goal?.Title ?? "?";
            var done = goal?.Completed == true;
            bonusGoalCompletedIcons[i].SceneObject.SetActive(done);
            goalFailedIcons[i].SceneObject.SetActive(!done);
            bonusGoalLabels[i].Color = done ? ColorUtil.TextPrimary : ColorUtil.SetAlpha(ColorUtil.TextPrimary, 0.6f);
            if (!done) continue;
            var icon = bonusGoalCompletedIcons[i];
            icon.RectTransform.LocalScale = Vector3.One;
            // The row number in the name gives each tick a routine of its own, so they can
            // overlap.
            if (SceneObject.ActiveInHierarchy) StartRoutine(CheckAnimation(icon, StartAnimationDelay + 0.25f * completedBefore), "Check" + i);
            completedBefore++;
        }
    }

    private IEnumerator CheckAnimation(Image icon, float delay)
    {
        for (float t = 0; t < delay; t += Engine.Time.DeltaTime) yield return null;
        for (float elapsed = 0; elapsed * 3 < 1; elapsed += Engine.Time.DeltaTime)
        {
            // Peaks at 1.5 times the size after a sixth of a second and ends after a third.
            var s = 1 + 0.5f * MathF.Sin(MathF.PI * elapsed * 3);
            icon.RectTransform.LocalScale = new Vector3(s, s, 1);
            yield return null;
        }
        icon.RectTransform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Create tiles through this method: the list it fills is what Layout counts and what
    /// RemoveRewards clears.
    /// </summary>
    private RewardCell NewTile()
    {
        var tile = RewardCell.Create(rewardsContentRoot!.SceneObject);
        tiles.Add(tile);
        return tile;
    }

    // ---- view ----

    private void EnsureView()
    {
        // The title label serves as the sign that the view exists, so BuildView runs once.
        if (headerLabel == null) BuildView();
    }

    /// <summary>
    /// Creates the sections with provisional positions and heights; Layout, called at the end, sets
    /// the real ones.
    /// </summary>
    private void BuildView()
    {
        var root = SceneObject;
        var bgRt = RectTransform.Create(root, "Background");
        bgRt.Stretch();
        // Reaches 600 past the screen on every side, so that its edge stays out of sight.
        bgRt.OffsetMin = new Vector2(-600, -600);
        bgRt.OffsetMax = new Vector2(600, 600);
        bg = bgRt.SceneObject.AddComponent<Image>();
        // Starts fully transparent; the background fade brings it up to 0.9.
        bg.Color = ColorUtil.ColorFromHex("#0B1016", 0);

        _panel = UiKit.Panel(root, new Vector2(PanelWidth, 1000), HeaderBand);
        var p = _panel.SceneObject;
        _titleGlow = UiKit.Icon(p, "TitleGlow", new Vector2(520, 220), new Vector2(0.5f, 1), new Vector2(0, -HeaderBand / 2));
        _titleGlow.Sprite = UiSprites.Glow;
        headerLabel = UiKit.Title(p, HeaderBand);
        headerLabel.FontSize = 76;
        headerLabel.MaxSize = 76;
        headerLabel.RectTransform.SetLeft(40);
        headerLabel.RectTransform.SetRight(40);

        _goalsBlock = RectTransform.Create(p, "BonusGoals");
        // 60 for the heading and three rows of 64, 252 in all. Layout reserves the same height
        // plus a gap of 14, so change both together.
        TopAnchored(_goalsBlock, 0, 60 + 3 * GoalRowHeight);
        bonusGoalsLabel = SectionLabel(_goalsBlock.SceneObject, "BonusGoalsLabel", 0);
        bonusGoalsSection = RectTransform.Create(_goalsBlock.SceneObject, "Rows");
        TopAnchored(bonusGoalsSection, 60, 3 * GoalRowHeight);
        for (var i = 0; i < 3; i++)
        {
            var row = RectTransform.Create(bonusGoalsSection.SceneObject, "Goal" + i);
            TopAnchored(row, i * GoalRowHeight, GoalRowHeight - 8);
            // The side margins are set after TopAnchored, which resets both offsets.
            row.OffsetMin = new Vector2(56, row.OffsetMin.Y);
            row.OffsetMax = new Vector2(-56, row.OffsetMax.Y);
            UiKit.Inset(row.SceneObject, ColorUtil.PanelInset, 18);
            var done = UiKit.Icon(row.SceneObject, "Completed", new Vector2(44, 44), new Vector2(0, 0.5f), new Vector2(34, 0));
            done.Sprite = RewardArt.Check;
            // Stands exactly on the tick; ShowGoals switches on one of the two.
            var failed = UiKit.Icon(row.SceneObject, "Failed", new Vector2(44, 44), new Vector2(0, 0.5f), new Vector2(34, 0));
            failed.Sprite = RewardArt.Cross;
            var label = UiKit.FittedLabel(row.SceneObject, "Label", 70, 16, 30, 20, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
            bonusGoalLabels.Add(label);
            bonusGoalCompletedIcons.Add(done);
            goalFailedIcons.Add(failed);
        }

        rewardsText = SectionLabel(p, "RewardsText", 0);

        _tileView = RectTransform.Create(p, "Tiles");
        _tileView.AnchorMin = _tileView.AnchorMax = new Vector2(0.5f, 1);
        _tileView.Pivot = new Vector2(0.5f, 1);
        _tileView.SceneObject.AddComponent<Image>().Color = Color.Clear;
        scrollRect = _tileView.SceneObject.AddComponent<ScrollRect>();
        scrollRect.Horizontal = false;
        rewardsContentRoot = RectTransform.Create(_tileView.SceneObject, "Content");
        rewardsContentRoot.AnchorMin = new Vector2(0, 1);
        rewardsContentRoot.AnchorMax = new Vector2(1, 1);
        rewardsContentRoot.Pivot = new Vector2(0.5f, 1);
        rewardsContentGridLayoutGroup = rewardsContentRoot.SceneObject.AddComponent<GridLayoutGroup>();
        rewardsContentGridLayoutGroup.CellSize = new Vector2(RewardCell.Width, RewardCell.Height);
        rewardsContentGridLayoutGroup.Spacing = new Vector2(TileSpacing, TileSpacing);
        rewardsContentGridLayoutGroup.Constraint = GridConstraint.FixedColumnCount;
        rewardsContentGridLayoutGroup.ChildAlignment = TextAnchor.UpperCenter;
        scrollRect.Content = rewardsContentRoot;

        guildChallengesHeaderLabel = SectionLabel(p, "GuildChallengesHeader", 0);
        guildChallengesRoot = RectTransform.Create(p, "GuildChallenges");
        TopAnchored(guildChallengesRoot, 0, GuildRowHeight);
        guildChallengesRoot.SceneObject.AddComponent<Image>().Color = Color.Clear;
        guildChallengesScroll = guildChallengesRoot.SceneObject.AddComponent<ScrollRect>();
        guildChallengesScroll.Horizontal = false;
        guildChallengesStack = RectTransform.Create(guildChallengesRoot.SceneObject, "Stack");
        TopAnchored(guildChallengesStack, 0, GuildRowHeight);
        guildChallengesScroll.Content = guildChallengesStack;

        (doubleRewardButton, doubleRewardText) = UiKit.PillButton(p, "DoubleRewardButton", ButtonStyle.Dark, new Vector2(0, 0), 660);
        var video = UiKit.Icon(doubleRewardButton.SceneObject, "Video", new Vector2(64, 64), new Vector2(0, 0.5f), new Vector2(62, UiKit.ButtonLipDepth / 2));
        video.Sprite = RewardArt.Video;
        doubleRewardText.RectTransform.SetLeft(100);
        doubleRewardText.MaxSize = 34;
        doubleRewardText.FontSize = 34;
        doubleRewardButton.OnClick.AddListener(OnDoubleRewardButtonPressed);
        (continueButton, continueButtonLabel) = UiKit.PillButton(p, "ContinueButton", ButtonStyle.Primary, new Vector2(0, 0), 460);
        continueButton.OnClick.AddListener(OnContinueButtonPressed);
        (endlessLeaderboardsButton, endlessLeaderboardsButtonLabel) = UiKit.PillButton(p, "EndlessLeaderboardsButton", ButtonStyle.Secondary, new Vector2(0, 0), LeaderboardButtonWidth);
        var trophy = UiKit.Icon(endlessLeaderboardsButton!.SceneObject, "Trophy", new Vector2(56, 56), new Vector2(0, 0.5f), new Vector2(58, UiKit.ButtonLipDepth / 2));
        trophy.Sprite = Social.Screens.FriendsArt.Trophy;
        endlessLeaderboardsButtonLabel!.RectTransform.SetLeft(96);
        endlessLeaderboardsButtonLabel.RectTransform.SetRight(14);
        endlessLeaderboardsButtonLabel.MaxSize = 30;
        endlessLeaderboardsButtonLabel.MinSize = 20;
        endlessLeaderboardsButtonLabel.FontSize = 30;
        endlessLeaderboardsButtonLabel.Value = ScriptLocalization.Battle.Highscores;
        endlessLeaderboardsButton.OnClick.AddListener(OnEndlessLeaderboardButtonPressed);
        // Fills in the fixed texts now, so that a set-up made before the screen appears already
        // finds them.
        OnWillAppear(true);
        Layout();
    }

    /// <summary>Places the sections top-down and sizes the panel to them.</summary>
    private void Layout()
    {
        // The panel is missing until BuildView has created it, and there is nothing to place
        // before that.
        if (_panel == null) return;
        // Runs down from the top of the panel; each visible section is placed at -y and then adds
        // its height and gap, so a hidden one takes no room.
        var y = HeaderBand + 26;
        _goalsBlock!.SceneObject.SetActive(_goalsShown);
        if (_goalsShown)
        {
            _goalsBlock.AnchoredPosition = new Vector2(0, -y);
            y += 60 + 3 * GoalRowHeight + 14;
        }
        rewardsText!.RectTransform.AnchoredPosition = new Vector2(0, -y);
        y += 60;
        var columns = Math.Clamp(tiles.Count, 1, MaxColumns);
        // Rounds up: 5 tiles give (5 + 3) / 4 = 2 rows. With no tiles one row is still kept.
        var rows = Math.Max((tiles.Count + MaxColumns - 1) / MaxColumns, 1);
        var contentHeight = rows * RewardCell.Height + (rows - 1) * TileSpacing;
        // Two rows take 2 × 196 + 14 = 406 and fit exactly; three take 616 and scroll inside 406.
        var viewHeight = MathF.Min(contentHeight, MaxTileAreaHeight);
        scrollRect!.Vertical = contentHeight > MaxTileAreaHeight;
        // The view keeps the width of four columns whatever the number of tiles, and the grid
        // centres a shorter row in it.
        _tileView!.SizeDelta = new Vector2(MaxColumns * RewardCell.Width + (MaxColumns - 1) * TileSpacing, viewHeight);
        _tileView.AnchoredPosition = new Vector2(0, -y);
        rewardsContentRoot!.SizeDelta = new Vector2(0, contentHeight);
        _ = columns;
        y += viewHeight + 36;
        guildChallengesHeaderLabel!.SceneObject.SetActive(_guildShown);
        guildChallengesRoot!.SceneObject.SetActive(_guildShown);
        if (_guildShown)
        {
            guildChallengesHeaderLabel.RectTransform.AnchoredPosition = new Vector2(0, -y);
            y += 50;
            guildChallengesRoot.AnchoredPosition = new Vector2(0, -y);
            // Uses the visible height of the rows, which OnGuildPlayerChallengeUpdatesReceived
            // sets before it asks for a layout.
            y += guildChallengesRoot.SizeDelta.Y + 30;
        }
        // An endless battle adds its high-scores button: beside Continue, or in a row of its own above the
        // double-reward button when that is offered.
        var endless = poiType == PoiType.Endless;
        // Continue takes one row, the double reward a second, and the high scores a third only
        // while the double reward is offered; otherwise they share the row of Continue.
        var buttonRows = 1 + (_doubleShown ? 1 : 0) + (endless && _doubleShown ? 1 : 0);
        // With three rows this is 40 + 3 button heights + 2 gaps of 24. The gap must match the one
        // in rowStep below, or the buttons and the panel height drift apart.
        var buttonsHeight = 40 + buttonRows * UiKit.ButtonHeight + (buttonRows - 1) * 24;
        doubleRewardButton!.SceneObject.SetActive(_doubleShown);
        endlessLeaderboardsButton!.SceneObject.SetActive(endless);
        var panelHeight = y + buttonsHeight;
        _panel.SizeDelta = new Vector2(PanelWidth, panelHeight);
        const float rowStep = UiKit.ButtonHeight + 24;
        var besideContinue = endless && !_doubleShown;
        // Repeats the width BuildView gives the Continue button; change both together.
        const float gap = 20, continueWidth = 460;
        // The pair is centred as a whole, 250 + 20 + 460 = 730 wide. Continue moves right by 135
        // and the high scores left by 240, which leaves the gap of 20 between them.
        RectTransform.Of(continueButton!.SceneObject).AnchoredPosition =
            new Vector2(besideContinue ? (LeaderboardButtonWidth + gap) / 2 : 0, 40);
        RectTransform.Of(doubleRewardButton.SceneObject).AnchoredPosition = new Vector2(0, 40 + rowStep);
        RectTransform.Of(endlessLeaderboardsButton.SceneObject).AnchoredPosition = besideContinue
            ? new Vector2(-(continueWidth + gap) / 2, 40)
            : new Vector2(0, 40 + 2 * rowStep);
    }

    /// <summary>
    /// Spans the parent's full width at a distance from its top edge. It overwrites the offsets, so
    /// side margins have to be set after the call.
    /// </summary>
    private static void TopAnchored(RectTransform rt, float top, float height)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.OffsetMin = new Vector2(0, 0);
        rt.OffsetMax = new Vector2(0, 0);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = new Vector2(0, -top);
    }

    /// <summary>
    /// The label is 52 high; Layout reserves 60 under the tiles' heading and 50 under the guild
    /// heading.
    /// </summary>
    private static Text SectionLabel(SceneObject parent, string name, float top)
    {
        var text = UiKit.Label(parent, name, top, 52, 36, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        text.Font = UiKit.ButtonFont;
        return text;
    }
}
