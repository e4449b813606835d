using System.Collections;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Economy.Screens;

/// <summary>
/// The shop: one long list in five sections (premium, packs, coins, free movement, gems) with a tab per section,
/// the tab of the section in view highlighted. Cells are paid in Diamonds, through the store, by a video or, for
/// premium players, claimed free. Store purchases are granted by the purchase controller; the shop only shows their
/// outcome. A purchase made while the shop is the only screen leaves it open under the rewards screen; opened over
/// another screen, it closes first.
/// </summary>
public sealed partial class ShopVC : ViewController, IPurchaseOutcomeListener
{
    public const long BonusCooldownSeconds = 1200;
    public const float PanelWidth = 780;
    public const float PanelHeight = 1400;
    private const float CellWidth = 230, CellHeight = 320, CellGap = 14, HeaderRowHeight = 84, PremiumBlockHeight = 290;
    private const float TabBarHeight = 104;
    private const string VideoRoutine = "ShopVideo";

    public Text? titleLabel;
    public Image? shopIconImage;
    public ScrollRect? scrollView;
    public RectTransform? contentPanel;
    public readonly List<ShopCell> cells = [];
    public RectTransform? initalScrollTarget;
    public RectTransform? premiumHeader, packsHeader, coinsHeader, freeMovementHeader, gemsHeader;
    public readonly Image[] tabBgImages = new Image[ShopCatalogue.SectionCount];
    public readonly Image[] tabFgImages = new Image[ShopCatalogue.SectionCount];
    public readonly Button[] tabButtons = new Button[ShopCatalogue.SectionCount];
    public Image? tabGemsButtonEventIcon;
    public Text? premiumBenefitsTitle, premiumActiveTitle, premiumActiveLabel, premiumNotActiveLabel, testServiceLabel;
    public readonly Text[] uspTitles = new Text[5];
    public SceneObject? premiumActiveNode, premiumNotActiveNode, premiumBuySection;
    public Button? closeButton;

    /// <summary>The offer-wall entry below the sections, shown while the offer wall is enabled.</summary>
    public SceneObject? offerwallNode;
    public Button? openOfferwallButton;
    public Text? openOfferwallButtonLabel, offerwallDescriptionLabel;

    private const float OfferwallHeight = 250;
    private const float FollowHeight = 150;

    /// <summary>The follow entry below the sections.</summary>
    public Button? followButton;
    public Text? followLabel, followButtonLabel;
    private float _sectionsHeight;

    /// <summary>Where the running store-discount multiplier comes from; the live events' when not set (tests set a fixture).</summary>
    public Func<float?>? storeDiscount;

    /// <summary>The section in view (0 premium .. 4 gems).</summary>
    public int sectionInView;

    private RectTransform? _panel;
    private long _shownPremium = long.MinValue;

    public GameController? Game => gameController as GameController;

    /// <summary>The running live event's gem-pack multiplier; null while no event raises the packs.</summary>
    public float? StoreDiscountMultiplier => storeDiscount != null
        ? storeDiscount()
        : Game?.liveEventsController?.GetActiveStoreDiscountLiveEvent()?.storeDiscountMultiplier;

    public override bool HasBannerAd() => false;

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    private void EnsureView()
    {
        if (_panel == null) BuildView();
    }

    /// <summary>Opens the shop over the top screen, optionally scrolled to a section (0 premium .. 4 gems).</summary>
    public static ShopVC? Open(IScreenHost host, int? section = null)
    {
        if (!host.Engine.Resources.Contains(ScreenTemplates.PathFor<ShopVC>())) ScreenTemplates.Register<ShopVC>(host.Engine.Resources);
        return ResourcesUtil.PresentGUI<ShopVC>(host, vc =>
        {
            vc.EnsureView();
            if (section is { } s) vc.initalScrollTarget = vc.HeaderOf(s);
        });
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        foreach (var cell in cells) cell.Setup(this);
        if (newlyPresented && contentPanel != null) contentPanel.AnchoredPosition = Vector2.Zero;
        titleLabel!.Value = ScriptLocalization.Shop.ShopTitle;
        RefreshOfferwall();
        premiumBenefitsTitle!.Value = ScriptLocalization.Shop.PremiumBenefits;
        premiumActiveTitle!.Value = ScriptLocalization.Shop.PremiumActive;
        premiumNotActiveLabel!.Value = ScriptLocalization.Shop.PremiumNotActive;
        var usps = new[] { ScriptLocalization.Shop.PremiumUSP1, ScriptLocalization.Shop.PremiumUSP2, ScriptLocalization.Shop.PremiumUSP3, ScriptLocalization.Shop.PremiumUSP4, ScriptLocalization.Shop.PremiumUSP5 };
        for (var i = 0; i < usps.Length; i++) uspTitles[i].Value = usps[i];
        ShowStoreNotice();
        // A running live event raises the gem packs: its icon marks the gems tab.
        if (tabGemsButtonEventIcon != null)
        {
            var icon = Game?.liveEventsController?.GetActiveStoreDiscountLiveEvent()?.Theme.mainEventIconSprite;
            tabGemsButtonEventIcon.Sprite = icon ?? RewardArt.Star;
            tabGemsButtonEventIcon.Color = icon != null ? Color.White : ColorUtil.PremiumYellow;
            tabGemsButtonEventIcon.SceneObject.SetActive(StoreDiscountMultiplier != null);
        }
        OnFrame();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (!newlyPresented) return;
        Game?.analyticsController?.Track("ShopOpened");
        if (initalScrollTarget != null && contentPanel != null)
        {
            contentPanel.AnchoredPosition = new Vector2(0, Math.Max(0, -initalScrollTarget.AnchoredPosition.Y - (ShopLayout.TopY - 325)));
            initalScrollTarget = null;
        }
    }

    public override void OnCloseButtonPressed()
    {
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
        Game?.analyticsController?.Track("ShopClosed");
        Game?.adController?.tapjoyController?.RequestBalance();
    }

    /// <summary>The offer-wall entry: shown with the remote flag, a placement asked for, the balance converted.</summary>
    private void RefreshOfferwall()
    {
        var on = Game?.configController?.featureOfferwallEnabled == true;
        offerwallNode!.SetActive(on);
        contentPanel!.SizeDelta = new System.Numerics.Vector2(0, _sectionsHeight + (on ? OfferwallHeight : 0));
        offerwallDescriptionLabel!.Value = ScriptLocalization.Shop.ShopOffersDisclaimer;
        followLabel!.Value = ScriptLocalization.Hud.FollowDescription;
        followButtonLabel!.Value = ScriptLocalization.Hud.FollowTitle;
        if (!on || Game?.adController?.tapjoyController is not { } tapjoy) return;
        if (!tapjoy.IsOfferwallAvailable()) tapjoy.LoadOfferwall();
        tapjoy.RequestBalance();
    }

    /// <summary>Opens the follow screen.</summary>
    public void OnBuyWithSocialPressed()
    {
        gameController?.PlayClick();
        if (gameController != null) Prompts.Prompts.OpenFollow(gameController);
    }

    /// <summary>Opens the offer wall.</summary>
    public void OnTapjoyOfferwallButtonPressed()
    {
        gameController?.PlayClick();
        Game?.analyticsController?.Track("ShopTapjoyPressed");
        Game?.adController?.tapjoyController?.ShowOfferwall();
    }

    public void OnPremiumTabPressed() => SwitchTab(0);
    public void OnPacksTabPressed() => SwitchTab(1);
    public void OnCoinsTabPressed() => SwitchTab(2);
    public void OnMovementTabPressed() => SwitchTab(3);
    public void OnGemsTabPressed() => SwitchTab(4);

    private RectTransform? HeaderOf(int section) => ShopLayout.SectionOfTab(section) switch
    {
        1 => packsHeader,
        2 => coinsHeader,
        3 => freeMovementHeader,
        4 => gemsHeader,
        _ => premiumHeader,
    };

    /// <summary>Scrolls to a tab's section (clamped to the list's ends).</summary>
    public void SwitchTab(int tabIdx)
    {
        gameController?.PlayClick();
        if (contentPanel == null || HeaderOf(tabIdx) is not { } header) return;
        var y = ShopLayout.TabTarget(tabIdx, header.AnchoredPosition.Y, contentPanel.SizeDelta.Y);
        contentPanel.AnchoredPosition = new Vector2(0, Math.Max(0, y - ShopLayout.TopY));
        scrollView?.StopMovement();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (contentPanel == null || packsHeader == null) return;
        var premium = Game?.progressController?.IsPremiumActive() == true;
        if (offerwallNode!.ActiveSelf)
        {
            var ready = Game?.adController?.tapjoyController?.IsOfferwallAvailable() == true;
            openOfferwallButton!.Interactable = ready;
            openOfferwallButtonLabel!.Value = ready ? ScriptLocalization.Shop.ShopOffersOpen : ScriptLocalization.Shop.ShopNotAvailable;
        }
        sectionInView = ShopLayout.SectionInView(contentPanel.AnchoredPosition.Y + ShopLayout.TopY, premium, packsHeader.AnchoredPosition.Y,
            coinsHeader!.AnchoredPosition.Y, freeMovementHeader!.AnchoredPosition.Y, gemsHeader!.AnchoredPosition.Y);
        for (var i = 0; i < ShopCatalogue.SectionCount; i++)
        {
            var on = i == sectionInView;
            tabBgImages[i].SceneObject.SetActive(on);
            RectTransform.Of(tabFgImages[i].SceneObject).LocalScale = on ? new Vector3(1.25f) : Vector3.One;
            tabFgImages[i].Color = ColorUtil.SetAlpha(tabFgImages[i].Color, on ? 1f : 0.5f);
        }
        var r = Game?.progressController?.GetPremiumTimeRemaining() ?? -1;
        premiumActiveNode!.SetActive(r > 0);
        premiumActiveTitle!.SceneObject.SetActive(r > 0);
        premiumNotActiveNode!.SetActive(r <= 0);
        premiumBuySection!.SetActive(r <= 0);
        premiumBenefitsTitle!.SceneObject.SetActive(r <= 0);
        if (r > 0 && r != _shownPremium) premiumActiveLabel!.Value = PremiumRemainingText(r);
        _shownPremium = r;
        foreach (var cell in cells) cell.OnFrame();
    }

    /// <summary>Rough remaining premium time, or "lifetime" past 400 days.</summary>
    public static string PremiumRemainingText(long remaining) =>
        remaining > 34_560_000 ? ScriptLocalization.Shop.PremiumLifetime : NumUtil.FormatRemainingTimeRough(remaining, false);

    /// <summary>Asks, then charges the Diamonds price and grants the cell's bundle.</summary>
    public void OnBuyWithGemsButtonPressed(ShopCell cell)
    {
        gameController?.PlayClick();
        if (gameController == null) return;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController);
        if (dialog == null) return;
        dialog.Setup(shopIconImage!.Sprite, titleLabel!.Value, ScriptLocalization.Shop.BuyConfirm, ScriptLocalization.General.Yes,
            ScriptLocalization.General.No, yes => { if (yes) BuyWithGems(cell); });
        gameController.NavigationController?.PresentViewController(dialog, true, 0);
        if (dialog.iconImage != null) dialog.iconImage.Color = ColorUtil.UILightBlue;
    }

    /// <summary>The confirmed Diamonds purchase: a refused charge changes nothing.</summary>
    public void BuyWithGems(ShopCell cell)
    {
        var gc = Game;
        if (gc?.walletController == null) return;
        if (!gc.walletController.Subtract(CurrencyId.Diamonds, cell.bundle.priceAmount, cell.analyticsReason)) return;
        gc.analyticsController?.Track("ShopBoughtWithGems", "tag", cell.name);
        gc.sfxController?.PlayCollect();
        CloseWhenOverAnotherScreen();
        GrantBundleContent(cell.bundle, RewardsVC.RewardReceiveReason.Bought, false);
    }

    /// <summary>Starts the store purchase of the cell's product; what it sells (with a running discount) is fixed now.</summary>
    public void OnBuyWithIAPPressed(ShopCell cell)
    {
        gameController?.PlayClick();
        var gc = Game;
        if (gc?.iapController == null) return;
        gc.hudVC?.simpleLoadingScreenVc?.Show();
        gc.analyticsController?.Track("ShopIAPStarted", "sku", cell.bundle.iapSku);
        gc.iapController.Purchase(cell.bundle.iapSku, SoldBundle(cell.bundle));
    }

    /// <summary>The bundle a store cell sells now: a Diamonds pack multiplied by a running store discount.</summary>
    public Bundle SoldBundle(Bundle bundle)
    {
        if (StoreDiscountMultiplier is not { } m || bundle.bundleEntries.Count == 0
            || bundle.bundleEntries[0] is not { objectType: ObjectType.CURRENCY, currencyId: CurrencyId.Diamonds } first) return bundle;
        return new Bundle
        {
            priceType = PriceType.IAP,
            iapSku = bundle.iapSku,
            bundleEntries = [new BundleEntry { currencyId = CurrencyId.Diamonds, amount = ShopLayout.Discounted(first.amount, m) }],
        };
    }

    /// <summary>A store outcome: the grant is done already; the shop on top hides its wait, shows a failure or closes over another screen.</summary>
    public void OnPurchaseCompleted(bool success, string skuId)
    {
        var gc = Game;
        gc?.hudVC?.simpleLoadingScreenVc?.Hide();
        if (!SceneObject.ActiveInHierarchy || gc?.navigationController?.GetTopMostViewController() != this) return;
        if (!success)
        {
            gc.analyticsController?.Track("ShopIAPFailed", "gems", skuId);
            ShowStoreNotice();
            var text = gc.iapController?.ServerTakesNoPurchases == true ? ScriptLocalization.Shop.PurchasesNotOnServer : ScriptLocalization.Shop.ShopPaymentFailed;
            if (gameController != null) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, text, gameController);
            return;
        }
        gc.analyticsController?.Track("ShopBoughtWithIAP", "gems", skuId);
        gc.sfxController?.PlayCollect();
        CloseWhenOverAnotherScreen();
    }

    /// <summary>The line under the shop: the test store's notice, or that this server takes no purchases.</summary>
    private void ShowStoreNotice() => testServiceLabel!.Value = Game?.iapController?.ServerTakesNoPurchases == true
        ? ScriptLocalization.Shop.PurchasesNotOnServer
        : ScriptLocalization.Shop.TestStore;

    private void CloseWhenOverAnotherScreen()
    {
        var nav = gameController?.NavigationController;
        if (nav != null && nav.GetStackCount() > 1 && nav.GetTopMostViewController() == this) nav.PopTopMostViewController();
    }

    /// <summary>Plays a video for the cell when one is loaded.</summary>
    public void OnBuyWithAdButtonPressed(ShopCell cell)
    {
        gameController?.PlayClick();
        if (Game?.adController?.rewardedVideoLoaded == true) StartRoutine(ShowRewardBasedVideo(cell), VideoRoutine);
    }

    /// <summary>The video purchase: only a confirmed reward grants (see <see cref="AdController.WaitForRewardedVideo"/>).</summary>
    public IEnumerator ShowRewardBasedVideo(ShopCell cell)
    {
        var gc = Game;
        var ad = gc?.adController;
        if (gc == null || ad == null) yield break;
        gc.analyticsController?.Track(cell.analyticsReason == AnalyticsCurrencyReason.shop_pack_bonus_rv ? "ShopBonusRewardedVideoStarted" : "ShopShinyRewardedVideoStarted");
        var rewarded = false;
        yield return ad.WaitForRewardedVideo(r => rewarded = r);
        if (!rewarded)
        {
            gc.analyticsController?.Track("ShopRewardedVideoCanceled");
            GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, ScriptLocalization.Shop.ShopVideoFailed, gc);
            yield break;
        }
        GrantRewardedVideoReward(cell);
    }

    /// <summary>The reward of a watched video: the bonus pack also starts its cooldown and counts the ad.</summary>
    public void GrantRewardedVideoReward(ShopCell cell)
    {
        var gc = Game;
        switch (cell.analyticsReason)
        {
            case AnalyticsCurrencyReason.shop_pack_shiny_rv:
                gc?.analyticsController?.Track("ShopShinyRewardedVideoFinished");
                gc?.sfxController?.PlayCollect();
                GrantBundleContent(cell.bundle, RewardsVC.RewardReceiveReason.Received, false);
                break;
            case AnalyticsCurrencyReason.shop_pack_bonus_rv:
                gc?.promotionsController?.DidWatchRegularAd();
                StartBonusCooldown();
                gc?.analyticsController?.Track("ShopBonusRewardedVideoFinished");
                gc?.sfxController?.PlayCollect();
                GrantBundleContent(cell.bundle, RewardsVC.RewardReceiveReason.Received, true);
                break;
            default:
                GrantBundleContent(cell.bundle, RewardsVC.RewardReceiveReason.Received, false);
                break;
        }
    }

    /// <summary>A premium player's free bonus pack; it starts the same cooldown but is no watched ad.</summary>
    public void OnBuyFreeButtonPressed(ShopCell cell)
    {
        gameController?.PlayClick();
        if (ShopCell.BonusCooldownRemaining(Game) > 0) return;
        Game?.analyticsController?.Track("ShopBoughtFree", "tag", cell.name);
        StartBonusCooldown();
        GrantBundleContent(cell.bundle, RewardsVC.RewardReceiveReason.Received, false);
    }

    private void StartBonusCooldown()
    {
        var gc = Game;
        var clock = (IServerClock?)gc?.walletController?.clock ?? gc?.playfabController;
        if (gc?.adController != null && clock != null) gc.adController.lastShopRewardedVideoAdShown = (long)TimeUtil.GetRealTimeReceivedServerTimestamp(clock);
    }

    /// <summary>Pays a bundle bought in Diamonds or by a video on the rewards screen over the top screen, then saves.</summary>
    public void GrantBundleContent(Bundle bundle, RewardsVC.RewardReceiveReason reason, bool checkForPremiumOffer)
    {
        var gc = Game;
        if (gc == null) return;
        var clock = (IServerClock?)gc.walletController?.clock ?? gc.playfabController;
        var random = clock != null ? new MTRandom(TimeUtil.GetServerQuaterHoursTodaySinceEpoch(clock)) : null;
        foreach (var e in bundle.bundleEntries)
            if (e.objectType == ObjectType.PREMIUM && float.IsFinite(e.amount))
                gc.progressController?.AddPremiumDays((int)Math.Clamp(e.amount, 0, int.MaxValue));
        var rewards = ResourcesUtil.LoadGUI<RewardsVC>(gc);
        if (rewards != null)
        {
            // The bonus video counts towards the premium offer, which then follows this rewards screen.
            rewards.showPremiumOfferAfterClose = checkForPremiumOffer && gc.promotionsController?.ShouldOfferPremium() == true;
            gc.navigationController?.PresentViewController(rewards, true, 0);
            rewards.Setup(bundle, ScriptLocalization.Shop.ShopTitle, false, reason, random);
        }
        gc.Save(true);
    }
}
