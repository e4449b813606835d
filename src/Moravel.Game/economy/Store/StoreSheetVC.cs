using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Economy;

/// <summary>
/// The local test store's purchase sheet: which product at what price, said plainly to be a test that never charges,
/// and Buy, Cancel or Fail. It answers the open purchase exactly once; the backdrop and the back key answer Cancel, as
/// a store's own sheet does. It stands for the store's sheet, which opens over the game's busy overlay: that overlay
/// (shown by the buying screen) is put away while the sheet asks and comes back after Buy, while the purchase is recorded.
/// </summary>
public sealed class StoreSheetVC : ModalPanelVC
{
    public const float PanelWidth = 720;
    public const float PanelHeight = 820;

    public LocalStore? store;
    public Text? titleLabel, productLabel, priceLabel, noticeLabel;
    public Button? buyButton, cancelButton, failButton;
    private Text? _buyCaption, _cancelCaption, _failCaption;

    /// <summary>The game's busy overlay, put away while the sheet asks; null when the game has none.</summary>
    public SimpleLoadingScreenVC? busyOverlay;
    private bool _busyWasShown;

    protected override Vector2 PanelSize => new(PanelWidth, PanelHeight);

    /// <summary>Presents the sheet for the store's open purchase; null when it cannot be shown.</summary>
    public static StoreSheetVC? Open(IScreenHost host, LocalStore store, string productName, string price, SimpleLoadingScreenVC? busyOverlay = null)
    {
        EconomyScreens.Register(host.Engine.Resources);
        var vc = Present<StoreSheetVC>(host, true, vc => vc.store = store);
        if (vc == null) return null;
        vc.productLabel!.Value = productName;
        vc.priceLabel!.Value = price;
        if (busyOverlay is { IsDestroyed: false })
        {
            vc.busyOverlay = busyOverlay;
            vc._busyWasShown = busyOverlay.IsShown;
            busyOverlay.Hide();
        }
        return vc;
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        titleLabel!.Value = ScriptLocalization.Shop.TestStoreSheetTitle;
        noticeLabel!.Value = ScriptLocalization.Shop.TestStore;
        _buyCaption!.Value = ScriptLocalization.Shop.TestStoreBuy;
        _cancelCaption!.Value = ScriptLocalization.Shop.TestStoreCancel;
        _failCaption!.Value = ScriptLocalization.Shop.TestStoreFail;
    }

    public void OnBuyPressed() => Answer(StorePurchaseOutcome.Completed);

    public void OnCancelPressed() => Answer(StorePurchaseOutcome.Cancelled);

    public void OnFailPressed() => Answer(StorePurchaseOutcome.Failed);

    /// <summary>The back key and the backdrop cancel.</summary>
    public override void OnCloseButtonPressed() => OnCancelPressed();

    public override bool CanBeClosedByBackground() => true;

    // The busy overlay comes back before the store hears the answer: a purchase recorded at once hides it again.
    private void Answer(StorePurchaseOutcome outcome)
    {
        if (!CloseWithAnswer()) return;
        if (outcome == StorePurchaseOutcome.Completed && _busyWasShown && busyOverlay is { IsDestroyed: false } busy) busy.Show();
        store?.CompleteOpen(outcome);
    }

    protected override void BuildPanel(SceneObject p)
    {
        titleLabel = UiKit.Title(p);
        UiKit.Emblem(p, "Gem", UiSprites.Diamond, 110, new Vector2(260, 200), ColorUtil.SetAlpha(ColorUtil.UIBrightBlue, 0.3f), UiKit.HeaderHeight + 80);
        productLabel = UiKit.Label(p, "Product", UiKit.HeaderHeight + 150, 56, 38, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        productLabel.Font = UiKit.ButtonFont;
        priceLabel = UiKit.Label(p, "Price", UiKit.HeaderHeight + 206, 60, 46, ColorUtil.PremiumYellow, TextAnchor.MiddleCenter);
        priceLabel.Font = UiKit.TitleFont;
        noticeLabel = UiKit.Label(p, "Notice", UiKit.HeaderHeight + 274, 80, 28, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        (buyButton, _buyCaption) = WideAnswer(p, "BuyButton", OnBuyPressed);
        (cancelButton, _cancelCaption) = RowAnswer(p, "CancelButton", ButtonStyle.Secondary, false, OnCancelPressed);
        (failButton, _failCaption) = RowAnswer(p, "FailButton", ButtonStyle.Danger, true, OnFailPressed);
    }
}
