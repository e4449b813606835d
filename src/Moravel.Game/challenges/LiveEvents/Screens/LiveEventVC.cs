/*
 * Shows how far the running event raises the store's gem packs and leads on to the shop.
 * BuildContent creates the widgets once, when EnsureView first finds no panel, and takes the icon
 * from the look chosen at that moment. OnWillAppear then writes the title and hands over to
 * OnFrame, which checks that an event still runs before it rewrites the button caption, the
 * discount and the time left.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy.Screens;
using static Moravel.Game.Challenges.LiveEventsController;

namespace Moravel.Game.Challenges.Screens;

/// <summary>The running event's raised gem packs: how much more each pack gives, until when, and the way to the shop's gems.</summary>
public sealed class LiveEventVC : LiveEventScreen
{
    public Text? descriptionLabel, expiryLabel, actionLabel;
    public Button? actionButton;
    public Image? icon;

    protected override string OpenedEvent => "LiveEventOpened";
    protected override string ClosedEvent => "LiveEventClosed";
    protected override float Height => 900;

    protected override void BuildContent(SceneObject p)
    {
        icon = UiKit.Icon(p, "Icon", new Vector2(220, 220), new Vector2(0.5f, 1), new Vector2(0, -(UiKit.HeaderHeight + 190)));
        icon.Sprite = Look.Icon;
        descriptionLabel = Body(p, "Description", UiKit.HeaderHeight + 330, 150, 42, ColorUtil.TextPrimary);
        descriptionLabel.Font = UiKit.ButtonFont;
        expiryLabel = Body(p, "Expiry", UiKit.HeaderHeight + 490, 60, 32, ColorUtil.TextSecondary);
        (actionButton, actionLabel) = UiKit.PillButton(p, "ActionButton", ButtonStyle.Primary, new Vector2(0, 60), 440);
        actionButton.OnClick.AddListener(OnActionButtonPressed);
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        // The labels used below exist only once the view is built; when it already is, this
        // returns at once.
        EnsureView();
        if (CurrentEvent is { } e) titleLabel!.Value = GetLiveEventTitle(e.themeType);
        OnFrame();
    }

    protected override void OnFrame()
    {
        // An event of any kind keeps this screen open. The early return is what lets CurrentEvent!
        // hold below, and it applies even when Close could not pop the screen because another lies
        // on top.
        if (CloseWithoutEvent(CurrentEvent != null)) return;
        var e = CurrentEvent!;
        actionLabel!.Value = ScriptLocalization.Events.StoreDiscountOpenStore;
        descriptionLabel!.Value = ScriptLocalization.Events.StoreDiscountPromoDescription(Look.Highlighted(e.GetStoreDiscountMultiplierDisplayString()));
        expiryLabel!.Value = ScriptLocalization.Events.StoreDiscountExpireLabel(e.GetRemainingTimeString());
    }

    /// <summary>Opens the shop at its gems.</summary>
    public void OnActionButtonPressed()
    {
        Game?.analyticsController?.Track("LiveEventShopPressed");
        if (gameController != null) ShopVC.Open(gameController, 4);
    }
}
