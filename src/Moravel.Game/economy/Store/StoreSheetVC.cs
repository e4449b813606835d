using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Economy;

/// <summary>
/// The local test store's purchase sheet: which product at what price, said plainly to be a test that never charges,
/// and Buy, Cancel or Fail. It answers the open purchase exactly once; neither the backdrop nor the back key closes it
/// unanswered (the back key cancels).
/// </summary>
public sealed class StoreSheetVC : ViewController
{
    public const float PanelWidth = 720;

    public LocalStore? store;
    public Text? titleLabel, productLabel, priceLabel, noticeLabel;
    public Button? buyButton, cancelButton, failButton;
    private Text? _buyCaption, _cancelCaption, _failCaption;
    private RectTransform? _panel;
    private bool _answered;

    /// <summary>Presents the sheet for the store's open purchase; null when it cannot be shown.</summary>
    public static StoreSheetVC? Open(IScreenHost host, LocalStore store, string productName, string price)
    {
        EconomyScreens.Register(host.Engine.Resources);
        var vc = ResourcesUtil.LoadGUI<StoreSheetVC>(host);
        if (vc == null || host.NavigationController == null) return null;
        vc.store = store;
        host.NavigationController.PresentViewController(vc, true, 0);
        vc.productLabel!.Value = productName;
        vc.priceLabel!.Value = price;
        return vc;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    public override bool HasBannerAd() => false;

    public override bool CanBeClosedByBackground() => false;

    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        titleLabel!.Value = ScriptLocalization.Shop.TestStoreSheetTitle;
        noticeLabel!.Value = ScriptLocalization.Shop.TestStore;
        _buyCaption!.Value = ScriptLocalization.Shop.TestStoreBuy;
        _cancelCaption!.Value = ScriptLocalization.Shop.TestStoreCancel;
        _failCaption!.Value = ScriptLocalization.Shop.TestStoreFail;
    }

    public void OnBuyPressed() => Answer(StorePurchaseOutcome.Completed);

    public void OnCancelPressed() => Answer(StorePurchaseOutcome.Cancelled);

    public void OnFailPressed() => Answer(StorePurchaseOutcome.Failed);

    /// <summary>The back key cancels.</summary>
    public override void OnCloseButtonPressed() => OnCancelPressed();

    private void Answer(StorePurchaseOutcome outcome)
    {
        if (_answered) return;
        _answered = true;
        gameController?.PlayClick();
        gameController?.NavigationController?.Dismiss(this);
        store?.CompleteOpen(outcome);
    }

    private void EnsureView()
    {
        if (_panel == null) BuildView();
    }

    private void BuildView()
    {
        _panel = UiKit.Panel(SceneObject, new Vector2(PanelWidth, 820));
        var p = _panel.SceneObject;
        titleLabel = UiKit.Title(p);
        var glow = UiKit.Icon(p, "Glow", new Vector2(260, 200), new Vector2(0.5f, 1), new Vector2(0, -(UiKit.HeaderHeight + 80)));
        glow.Sprite = UiSprites.Glow;
        glow.Color = ColorUtil.SetAlpha(ColorUtil.UIBrightBlue, 0.3f);
        var gem = UiKit.Icon(p, "Gem", new Vector2(110, 110), new Vector2(0.5f, 1), new Vector2(0, -(UiKit.HeaderHeight + 80)));
        gem.Sprite = UiSprites.Diamond;
        productLabel = UiKit.Label(p, "Product", UiKit.HeaderHeight + 150, 56, 38, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        productLabel.Font = UiKit.ButtonFont;
        priceLabel = UiKit.Label(p, "Price", UiKit.HeaderHeight + 206, 60, 46, ColorUtil.PremiumYellow, TextAnchor.MiddleCenter);
        priceLabel.Font = UiKit.TitleFont;
        noticeLabel = UiKit.Label(p, "Notice", UiKit.HeaderHeight + 274, 80, 28, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        (buyButton, _buyCaption) = UiKit.PillButton(p, "BuyButton", ButtonStyle.Primary, new Vector2(0, 40 + UiKit.ButtonHeight + 24), 560);
        buyButton.OnClick.AddListener(OnBuyPressed);
        (cancelButton, _cancelCaption) = UiKit.PillButton(p, "CancelButton", ButtonStyle.Secondary, new Vector2(-145, 40), 270);
        cancelButton.OnClick.AddListener(OnCancelPressed);
        (failButton, _failCaption) = UiKit.PillButton(p, "FailButton", ButtonStyle.Danger, new Vector2(145, 40), 270);
        failButton.OnClick.AddListener(OnFailPressed);
    }
}
