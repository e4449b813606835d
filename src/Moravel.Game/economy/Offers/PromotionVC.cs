using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Soldiers.Screens;

namespace Moravel.Game.Economy.Offers;

/// <summary>
/// Base of the three timed-offer screens: the framed panel with title, subtitle, the offer's items and soldier cards,
/// the time left, the price beside the struck-through price of what it would cost otherwise, and the buy button. The
/// purchase goes through the store's one purchase processor, which grants the offer once; the screen only shows the
/// outcome (it closes on success, the rewards screen follows; a failure says so and the offer keeps running).
/// </summary>
public abstract class PromotionVC : ViewController, IPurchaseOutcomeListener, SoldiersOverviewCellDelegate
{
    public const float PanelWidth = 780;

    public Text? titleLabel, discountInfoLabel, expiresLabel, priceLabel, oldPriceLabel, testStoreLabel;
    public Button? buyButton, closeButton;

    /// <summary>The offer shown, made on a new presentation.</summary>
    public TimedOffer? offer;

    /// <summary>The offered soldiers' cards.</summary>
    public readonly List<SoldiersOverviewCell> soldierCells = [];

    protected RectTransform? Panel;
    private Image? _strike;

    protected GameController? Game => gameController as GameController;

    protected abstract TimedOfferKind Kind { get; }

    /// <summary>The name of the offer in the analytics events ("StartPromotion", ...).</summary>
    protected abstract string EventName { get; }

    /// <summary>The panel's height.</summary>
    protected abstract float PanelHeight { get; }

    /// <summary>Builds the items between the subtitle and the soldiers; returns the height used.</summary>
    protected abstract void BuildContent(SceneObject panel);

    /// <summary>Fills the items for <see cref="offer"/>.</summary>
    protected abstract void FillContent();

    /// <summary>The offer's expiry now.</summary>
    protected long ExpireTime => Kind switch
    {
        TimedOfferKind.Start => Game?.promotionsController?.startPromotionExpireTime ?? 0,
        TimedOfferKind.LevelUp => Game?.promotionsController?.levelUpPromotionExpireTime ?? 0,
        _ => Game?.promotionsController?.premiumPromotionExpireTime ?? 0,
    };

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    public override bool HasBannerAd() => false;

    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        if (!newlyPresented && offer != null) return;
        var gc = Game;
        if (gc?.promotionsController is not { } promotions) return;
        offer = TimedOffer.Current(Kind, promotions, gc.soldiersController, gc.iapController?.isPayingUser == true,
            gc.statsController?.GetStatAmountInt(StatType.TotalPlayTime) ?? 0);
        titleLabel!.Value = offer.Title;
        testStoreLabel!.Value = ScriptLocalization.Shop.TestStore;
        FillContent();
        FillSoldiers();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (!newlyPresented || offer == null) return;
        if (Kind == TimedOfferKind.LevelUp) Game?.analyticsController?.Track(EventName + "Opened", "sku", offer.sku);
        else Game?.analyticsController?.Track(EventName + "Opened");
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (offer == null) return;
        var left = Game?.promotionsController?.TimeLeft(ExpireTime) ?? -1;
        var time = NumUtil.FormatRemainingTime(Math.Max(left, 0), true);
        expiresLabel!.Value = Kind == TimedOfferKind.Premium
            ? ScriptLocalization.Shop.SpecialOfferExpireTime(time)
            : ScriptLocalization.Shop.SpecialOfferExpireTime(time, true);
        var iap = Game?.iapController;
        priceLabel!.Value = iap?.GetIAPPrice(offer.sku) ?? ScriptLocalization.Shop.ShopNotAvailable;
        oldPriceLabel!.Value = iap?.GetIAPPrice(offer.OldPriceSku) ?? "";
        _strike!.SceneObject.SetActive(oldPriceLabel.Value.Length > 0 && oldPriceLabel.Value != ScriptLocalization.Shop.ShopNotAvailable);
    }

    /// <summary>Buys the offer through the store.</summary>
    public void OnBuyButtonPressed()
    {
        var gc = Game;
        if (gc?.iapController == null || offer == null) return;
        gc.sfxController?.PlayClick();
        gc.hudVC?.simpleLoadingScreenVc?.Show();
        gc.analyticsController?.Track(EventName + "IAPStarted", "sku", offer.sku);
        gc.iapController.Purchase(offer.sku, null, offer);
    }

    /// <summary>Closes the screen; the offer keeps running.</summary>
    public override void OnCloseButtonPressed()
    {
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
        Game?.analyticsController?.Track(EventName + "Closed");
    }

    /// <summary>The outcome of the purchase this screen started; the processor has already granted a success.</summary>
    public void OnPurchaseCompleted(bool success, string skuId)
    {
        var gc = Game;
        gc?.hudVC?.simpleLoadingScreenVc?.Hide();
        if (!SceneObject.ActiveInHierarchy || gc?.navigationController?.GetTopMostViewController() != this) return;
        if (!success)
        {
            gc.analyticsController?.Track(EventName + "IAPFailed", "sku", skuId);
            GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, ScriptLocalization.Shop.SpecialOfferFailed, gc);
            return;
        }
        var left = gc.promotionsController?.TimeLeft(ExpireTime) ?? 0;
        gc.analyticsController?.Track(EventName + "IAPFinished", "seconds", Math.Max(left, 0));
        gc.sfxController?.PlayCollect();
        // The rewards screen the processor opens next takes this screen's place.
        gc.navigationController.PopTopMostViewController();
    }

    public void OnSoldierOverviewCellPressed(SoldiersOverviewCell cell)
    {
        var gc = Game;
        if (gc == null || offer == null || cell.friendlySoldierConfig == null) return;
        gc.sfxController?.PlayClick();
        var details = Core.Ui.Loading.ResourcesUtil.LoadGUI<SoldierDetailsVC>(gc);
        if (details == null) return;
        gc.navigationController?.PresentViewController(details, true, 0);
        details.Setup(cell.friendlySoldierConfig, SoldierDetailsContext.NoActionButtons, offer.soldiers, offer.soldiers.IndexOf(cell.friendlySoldierConfig), SoldierDetailsTabType.Attributes);
    }

    /// <summary>The favourite mark does nothing here.</summary>
    public void OnSoldierFavoriteStatusChanged(SoldiersOverviewCell cell)
    {
    }

    // ---- view ----

    protected void EnsureView()
    {
        if (Panel == null) BuildView();
    }

    private void BuildView()
    {
        Panel = UiKit.Panel(SceneObject, new Vector2(PanelWidth, PanelHeight));
        var p = Panel.SceneObject;
        var glow = UiKit.Icon(p, "TitleGlow", new Vector2(560, 240), new Vector2(0.5f, 1), new Vector2(0, -UiKit.HeaderHeight / 2));
        glow.Sprite = UiSprites.Glow;
        glow.Color = ColorUtil.SetAlpha(ColorUtil.PremiumYellow, 0.25f);
        titleLabel = UiKit.Title(p);
        titleLabel.Color = ColorUtil.PremiumYellow;
        closeButton = UiKit.CloseButton(p);
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        discountInfoLabel = UiKit.Label(p, "Subtitle", UiKit.HeaderHeight + 16, 90, 32, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        BuildContent(p);

        expiresLabel = UiKit.Label(p, "Expires", PanelHeight - 300, 50, 32, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        expiresLabel.Font = UiKit.ButtonFont;
        oldPriceLabel = UiKit.Label(p, "OldPrice", PanelHeight - 250, 44, 32, ColorUtil.SetAlpha(ColorUtil.TextSecondary, 0.8f), TextAnchor.MiddleCenter);
        _strike = UiKit.Icon(oldPriceLabel.SceneObject, "Strike", new Vector2(150, 4), new Vector2(0.5f, 0.5f), Vector2.Zero);
        _strike.Color = ColorUtil.Red;
        (buyButton, priceLabel) = UiKit.PillButton(p, "BuyButton", ButtonStyle.Primary, new Vector2(0, 84), 460);
        buyButton.OnClick.AddListener(OnBuyButtonPressed);
        testStoreLabel = UiKit.Label(p, "TestStore", PanelHeight - 70, 50, 22, ColorUtil.SetAlpha(ColorUtil.TextSecondary, 0.9f), TextAnchor.MiddleCenter);
    }

    /// <summary>Cards for the offered soldiers, centred in a row at <paramref name="top"/>.</summary>
    protected RectTransform SoldierRow(SceneObject panel, float top)
    {
        var row = RectTransform.Create(panel, "Soldiers");
        row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 1);
        row.Pivot = new Vector2(0.5f, 1);
        row.SizeDelta = new Vector2(2 * SoldiersOverviewCell.CardWidth + 30, SoldiersOverviewCell.CardHeight);
        row.AnchoredPosition = new Vector2(0, -top);
        _soldierRow = row;
        return row;
    }

    private RectTransform? _soldierRow;

    private void FillSoldiers()
    {
        foreach (var c in soldierCells)
            if (!c.IsDestroyed) c.SceneObject.Destroy();
        soldierCells.Clear();
        if (_soldierRow == null || offer == null || (gameController as ISoldierScreensHost)?.SoldierScreens is not { } services) return;
        var n = offer.soldiers.Count;
        for (var i = 0; i < n; i++)
        {
            var cell = SoldiersOverviewCell.Create(_soldierRow.SceneObject, "Soldier" + i);
            var rt = RectTransform.Of(cell.SceneObject);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = new Vector2(n == 1 ? 0 : (i == 0 ? -1 : 1) * (SoldiersOverviewCell.CardWidth + 30) / 2, 0);
            cell.Setup(services, offer.soldiers[i], this, true, true);
            soldierCells.Add(cell);
        }
    }
}
