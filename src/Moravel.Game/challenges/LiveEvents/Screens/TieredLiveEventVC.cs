/*
 * Runs the main screen of a tiered event: progress on the current tier, its rewards, and the
 * buttons to rush, claim or list all tiers. OnFrame reads the event and its ladder anew on each
 * call, sets the buttons first and redraws the texts, bar and reward tiles only when something
 * shown has changed. A rush goes from OnRushButtonPressed through a dialog to ConfirmRush and
 * leaves the screen open, so OnFrame shows its result. A claim goes through TryClaimTier to Grant,
 * which swaps in the rewards screen. Every one of these paths needs both a running event and a
 * ladder.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using static Moravel.Game.Challenges.LiveEventsController;

namespace Moravel.Game.Challenges.Screens;

/// <summary>
/// The ladder of a tiered event: the tier being worked on with its progress bar and rewards, a claim once it is
/// reached (the surplus stays), a rush that buys the missing points for diamonds, and the list of all tier rewards.
/// </summary>
public sealed class TieredLiveEventVC : LiveEventScreen
{
    public Text? statusLabel, progressLabel, rushLabel, rushPriceLabel, claimLabel, rewardsLabel;
    public RectTransform? progressBarForeground;
    public Button? rushButton, claimButton, rewardsButton;
    public Image? rushIcon;
    public readonly List<RewardCell> tierRewardTiles = [];

    /// <summary>
    /// The values last drawn, compared in OnFrame to avoid rebuilding texts and tiles. The price
    /// has a check of its own; tier, progress and seconds are compared together. Starting at -1
    /// forces the first drawing even at tier 0 with no progress.
    /// </summary>
    private int _shownTier = -1, _shownProgress = -1, _shownPrice = -1;
    private long _shownSeconds = -1;

    protected override string OpenedEvent => "TieredLiveEventOpened";
    protected override string ClosedEvent => "TieredLiveEventClosed";
    protected override float Height => 1180;

    /// <summary>
    /// Looked up afresh on each read and null when no ladder is active, so callers check it before
    /// use.
    /// </summary>
    private TieredEventConfig? Ladder => Events?.GetActiveTieredEventConfig();

    protected override void BuildContent(SceneObject p)
    {
        var icon = UiKit.Icon(p, "EventIcon", new Vector2(170, 170), new Vector2(0.5f, 1), new Vector2(0, -(UiKit.HeaderHeight + 150)));
        icon.Sprite = Look.Icon;
        statusLabel = Body(p, "Status", UiKit.HeaderHeight + 250, 110, 38, ColorUtil.TextPrimary);
        statusLabel.Font = UiKit.ButtonFont;

        (progressBarForeground, progressLabel) = ProgressBar(p, UiKit.HeaderHeight + 380);

        // The current tier's rewards.
        for (int i = 0; i < 3; i++)
        {
            var holder = RectTransform.Create(p, "TierReward" + i.ToString(CultureInfo.InvariantCulture));
            holder.AnchorMin = holder.AnchorMax = new Vector2(0.5f, 1);
            holder.SizeDelta = new Vector2(RewardCell.Width, RewardCell.Height);
            // Centres the three around the middle of the panel, at -150, 0 and 150.
            holder.AnchoredPosition = new Vector2((i - 1) * 150, -(UiKit.HeaderHeight + 560));
            var tile = RewardCell.Create(holder.SceneObject);
            tile.Transform.LocalScale = new Vector3(0.78f, 0.78f, 1);
            tierRewardTiles.Add(tile);
        }

        (rushButton, rushLabel) = UiKit.PillButton(p, "RushButton", ButtonStyle.Dark, new Vector2(-160, 190), 300);
        // Ends the caption 110 units before the button's right edge, leaving that end to the
        // diamond and the price.
        rushLabel.RectTransform.OffsetMax = new Vector2(-110, 0);
        rushIcon = UiKit.Icon(rushButton.SceneObject, "Icon", new Vector2(52, 52), new Vector2(1, 0.5f), new Vector2(-76, 4));
        rushIcon.Sprite = UiSprites.Diamond;
        rushPriceLabel = UiKit.Label(rushButton.SceneObject, "Price", 0, UiKit.ButtonHeight - UiKit.ButtonLipDepth, 34, ColorUtil.TextPrimary, TextAnchor.MiddleRight);
        rushPriceLabel.Font = UiKit.TitleFont;
        rushPriceLabel.RectTransform.SetLeft(180);
        rushPriceLabel.RectTransform.SetRight(24);
        rushButton.OnClick.AddListener(OnRushButtonPressed);
        (claimButton, claimLabel) = UiKit.PillButton(p, "ClaimButton", ButtonStyle.Primary, new Vector2(160, 190), 300);
        claimButton.OnClick.AddListener(OnClaimButtonPressed);
        (rewardsButton, rewardsLabel) = UiKit.PillButton(p, "RewardsButton", ButtonStyle.Secondary, new Vector2(0, 48), 420);
        rewardsButton.OnClick.AddListener(OnRewardsButtonPressed);
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        // On a return from the dialog or the tier list the fixed captions are still there, and
        // OnFrame brings the rest up to date.
        if (!newlyPresented) return;
        titleLabel!.Value = GetLiveEventTitle(CurrentEvent?.themeType ?? LiveEventThemeType.Christmas);
        rushLabel!.Value = ScriptLocalization.Events.RushTier;
        claimLabel!.Value = ScriptLocalization.Events.ClaimTierRewards;
        rewardsLabel!.Value = ScriptLocalization.Events.ShowTierRewards;
        OnFrame();
    }

    protected override void OnFrame()
    {
        // Both are needed: an event of another kind can run without a ladder, and the two ! reads
        // below rely on this check.
        if (CloseWithoutEvent(CurrentEvent != null && Ladder != null)) return;
        var e = CurrentEvent!;
        var ladder = Ladder!;
        int remaining = ladder.GetCurrentTierRemainingObjects();
        int price = GetRushPrice(remaining);
        // The buttons are set before the early return further down because they depend on more
        // than the values compared there: the diamond balance can change while tier, progress and
        // seconds stay the same.
        rushButton!.SceneObject.SetActive(remaining > 0);
        // A missing wallet counts as a balance of 0, so a rush with a price above 0 cannot be
        // pressed.
        rushButton.Interactable = (Game?.walletController?.GetBalance(CurrencyId.Diamonds) ?? 0) >= price;
        claimButton!.SceneObject.SetActive(ladder.IsCurrentTierClaimable());
        if (price != _shownPrice) rushPriceLabel!.Value = NumUtil.Format(_shownPrice = price);

        long seconds = e.RemainingSeconds;
        // The countdown is part of the status text, so a new second is reason enough to redraw.
        if (ladder.currentTier == _shownTier && ladder.currentTierProgress == _shownProgress && seconds == _shownSeconds) return;
        _shownTier = ladder.currentTier;
        _shownProgress = ladder.currentTierProgress;
        _shownSeconds = seconds;
        // Null once no tier is left to work on; the else branch below then shows the event as
        // completed.
        var tier = ladder.GetCurrentTierConfig();
        string status;
        if (tier != null)
        {
            status = ScriptLocalization.Events.TierIdentfierDescription(Look.Highlighted((ladder.currentTier + 1).ToString(CultureInfo.InvariantCulture)), Look.Highlighted(ladder.tiers.Count.ToString(CultureInfo.InvariantCulture)));
            progressLabel!.Value = ScriptLocalization.Events.TierProgressKills(NumUtil.Format(ladder.currentTierProgress), NumUtil.Format(tier.targetAmount));
            // A target of 0 counts as reached, which also avoids dividing by it. Otherwise 30 of
            // 120 points give 0.25, a fill 99 wide; the cast keeps the division from being cut to
            // 0.
            SetBarShare(progressBarForeground, tier.targetAmount > 0 ? ladder.currentTierProgress / (float)tier.targetAmount : 1);
        }
        else
        {
            status = ScriptLocalization.Events.EventCompleted;
            progressLabel!.Value = ScriptLocalization.Events.TierProgressKills("-", "-");
            SetBarShare(progressBarForeground, 1);
        }
        statusLabel!.Value = status + "\n" + ScriptLocalization.Events.EventExpire(Look.Highlighted(e.GetRemainingTimeString()));
        // Null after the last tier, which hides all the tiles in the loop below.
        var rewards = tier?.rewards.bundleEntries;
        for (int i = 0; i < tierRewardTiles.Count; i++)
        {
            bool shown = rewards != null && i < rewards.Count;
            tierRewardTiles[i].SceneObject.SetActive(shown);
            if (shown) tierRewardTiles[i].SetupCurrency(Game, rewards![i].currencyId, (int)rewards[i].amount, false, false);
        }
    }

    /// <summary>Asks to rush the tier for its price in diamonds; on yes the wallet is charged first and the points follow only when it was.</summary>
    public void OnRushButtonPressed()
    {
        // The event may have ended since the last frame, so the ladder is checked again before the
        // price is read from it.
        if (CloseWithoutEvent(CurrentEvent != null && Ladder != null)) return;
        Game?.analyticsController?.Track("TieredLiveEventRushPressed");
        gameController?.PlayClick();
        // Only for the dialog's button: ConfirmRush passes on the wallet but no price, leaving the
        // charge to the controller.
        int price = GetRushPrice(Ladder!.GetCurrentTierRemainingObjects());
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController!);
        if (dialog == null) return;
        dialog.Setup(Look.Icon, rushLabel!.Value, ScriptLocalization.Events.TierRushDescription, NumUtil.Format(price), ScriptLocalization.General.No,
            yes => { if (yes) ConfirmRush(); });
        dialog.SetRightButtonIcon(UiSprites.Diamond);
        gameController!.NavigationController?.PresentViewController(dialog, true, 0);
    }

    /// <summary>The confirmed rush: charged first, the missing points added only when the charge went through, then saved.</summary>
    public bool ConfirmRush()
    {
        // False covers both a missing controller and a refused rush; in either case nothing is
        // tracked, played or saved.
        if (Events is not { } events || !events.TryRushTier(Game?.walletController)) return false;
        Game?.analyticsController?.Track("TieredLiveEventRushed");
        Game?.sfxController?.PlayCollect();
        // Saved here because a rush does not pass through Grant, which does the saving for a
        // claim.
        Game?.Save(true);
        return true;
    }

    /// <summary>Claims the reached tier; the rewards screen takes this screen's place.</summary>
    public void OnClaimButtonPressed()
    {
        Game?.analyticsController?.Track("TieredLiveEventClaimPressed");
        Game?.sfxController?.PlayCollect();
        // Comes after the tracking and the sound, so a press is recorded even if the event has
        // just ended.
        if (CloseWithoutEvent(CurrentEvent != null && Ladder != null)) return;
        // Rewards are granted only for a bundle the controller returns, so a press on a tier it
        // refuses changes nothing here.
        if (Events!.TryClaimTier() is { } rewards) Grant(rewards, replaceThisScreen: true);
    }

    public void OnRewardsButtonPressed()
    {
        Game?.analyticsController?.Track("TieredLiveEventRewardsPressed");
        gameController?.PlayClick();
        // Opens over this screen, which stays beneath it; if the ladder ends meanwhile, the list's
        // own OnFrame clears the whole stack.
        ResourcesUtil.PresentGUI<TieredEventRewardsVC>(gameController!);
    }
}
