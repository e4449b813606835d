/*
 * Sells entry to a bunker for one key card and passes the player on to the survivor. PoiScreens
 * presents the screen and then calls Refresh, which stores the point and shows either the open
 * button or the full-roster notice. Pressing the button checks the roster again, takes the card,
 * records the opening and saves, then ContinueToReward sets up BunkerAcceptVC for the same point.
 * The card is therefore paid before the player sees who is inside.
 */
using System.Numerics;
using Moravel.Engine.UI;
using Moravel.Game.Challenges;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Map.Screens;

/// <summary>
/// A bunker: a key card opens it to find a survivor who may join the roster. With a full roster the screen says so
/// and offers no open button. Opening spends the card, puts the bunker on cooldown and leads to the survivor.
/// </summary>
public sealed class BunkerVC : PoiScreenVC
{
    /// <summary>
    /// Shares the bottom of the panel with unlockButton; Refresh activates exactly one of the two.
    /// </summary>
    public Text? noSlotsAvailableLabel;

    /// <summary>What the key card is for.</summary>
    public Text? descriptionLabel;
    public Button? unlockButton;
    public Text? unlockButtonLabel;
    public Text? unlockButtonPriceLabel;
    public Image? unlockButtonPriceIcon;

    public void Refresh(POI poi)
    {
        EnsureView();
        this.poi = poi;
        headerLabel!.Value = ScriptLocalization.Screens.BunkerTitle;
        unlockButtonLabel!.Value = ScriptLocalization.Screens.BunkerOpen;
        noSlotsAvailableLabel!.Value = ScriptLocalization.Screens.BunkerNoSlotsAvailable;
        descriptionLabel!.Value = ScriptLocalization.Screens.BunkerDescription;
        var full = IsRosterFull();
        noSlotsAvailableLabel.SceneObject.SetActive(full);
        unlockButton!.SceneObject.SetActive(!full);
        // A missing wallet counts as a balance of 0, so the price shows in red while the button
        // stays pressable.
        var balance = Services?.Wallet?.GetBalance(CurrencyId.KeyCard) ?? 0;
        unlockButtonPriceIcon!.Sprite = RewardArt.ForCurrency(CurrencyId.KeyCard);
        ShowNeedHave(unlockButtonPriceLabel!, 1, balance);
    }

    /// <summary>
    /// A missing roster counts as full, which hides the button and blocks opening. With 20 slots,
    /// 19 soldiers still leave room and 20 do not.
    /// </summary>
    private bool IsRosterFull() => Services?.Soldiers is not { } s || s.GetSoldierCount() >= s.GetMaxSoldierSlots();

    public override void OnAppeared(bool newlyPresented)
    {
        if (newlyPresented) Track("BunkerScreenOpened");
    }

    /// <summary>
    /// Opening the bunker calls Pop directly, so it does not record this close event.
    /// </summary>
    public override void OnCloseButtonPressed()
    {
        Track("BunkerScreenClosed");
        base.OnCloseButtonPressed();
    }

    /// <summary>Spends a key card (a refusal or a full roster changes nothing), counts, starts the cooldown, saves and shows the survivor.</summary>
    public void OnOpenButtonPressed()
    {
        Click();
        var services = Services;
        // The roster is checked again because Refresh set the button's visibility from the count
        // at that moment.
        if (services?.Wallet == null || poi == null || IsRosterFull()) return;
        // The first check tells the player what is missing and ends the test before anything is
        // taken; Subtract can still refuse, and then no progress is counted either.
        if (!CoveredOrSayMissing(CurrencyId.KeyCard, 1) || !services.Wallet.Subtract(CurrencyId.KeyCard, 1, AnalyticsCurrencyReason.bunker_open)) return;
        services.Challenges.UpdateDailyChallenge(ChallengeType.BunkersOpened, 1);
        services.Challenges.UpdateMonthlyChallenge(ChallengeType.BunkersOpened, 1);
        services.Challenges.UpdateGuildChallenge(ChallengeType.BunkersOpened, 1, true);
        Track("BunkerScreenKeyCardUsed");
        services.Hub.sfxController?.PlayBunker();
        // Pop removes the topmost screen, so it has to run before ContinueToReward presents the
        // survivor, who would otherwise be closed.
        Pop();
        services.Map?.AddPoiCooldown(poi.poiId, MapController.GetCooldownDuration(PoiType.Bunker), false);
        // Saved after the cooldown is added, so the spent card, the challenge progress and the
        // cooldown are stored together.
        services.Save();
        ContinueToReward();
    }

    public void ContinueToReward()
    {
        if (gameController == null || poi == null) return;
        var accept = ResourcesUtil.LoadGUI<BunkerAcceptVC>(gameController);
        if (accept == null) return;
        // Set up before it is presented, so the survivor is drawn and the labels are filled when
        // the screen appears.
        accept.Setup(poi);
        Navigation?.PresentViewController(accept, true, 0);
    }

    protected override void BuildView()
    {
        var panel = BuildFrame(UiKit.HeaderHeight + 36 + BadgeSize + 140 + 30 + UiKit.ButtonHeight + 44).SceneObject;
        Badge(PoiType.Bunker, UiKit.HeaderHeight + 36);
        descriptionLabel = UiKit.Label(panel, "Description", UiKit.HeaderHeight + 36 + BadgeSize + 14, 140, 32, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        descriptionLabel.RichText = false;
        noSlotsAvailableLabel = UiKit.Label(panel, "NoSlots", 0, 150, 34, ColorUtil.Red, TextAnchor.MiddleCenter);
        var slotsRt = noSlotsAvailableLabel.RectTransform;
        // The label is moved from the top of the panel to its bottom edge, 24 above it and across
        // the full width, where the hidden button would be.
        slotsRt.AnchorMin = new Vector2(0, 0);
        slotsRt.AnchorMax = new Vector2(1, 0);
        slotsRt.Pivot = new Vector2(0.5f, 0);
        slotsRt.AnchoredPosition = new Vector2(0, 24);
        noSlotsAvailableLabel.RichText = false;
        // A priced button is required: without it the price label and icon come back null, and
        // Refresh uses both unchecked.
        var (button, caption, price, icon) = UseButton(44, priced: true);
        unlockButton = button;
        unlockButtonLabel = caption;
        unlockButtonPriceLabel = price;
        unlockButtonPriceIcon = icon;
        unlockButton.OnClick.AddListener(OnOpenButtonPressed);
    }
}
