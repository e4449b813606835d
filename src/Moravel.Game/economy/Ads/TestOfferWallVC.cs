/*
 * Shows a modal list with one row per entry of LocalOfferWall.OfferRewards and passes taps on to
 * the LocalOfferWall given to Open. BuildPanel creates the rows, and each row's button calls
 * OnCompletePressed with its place in that list, which the wall hands to its ledger. Nothing comes
 * back to this screen: the outcome leaves through the wall's OnEarnedCurrency or OnCompleteFailed,
 * at once or later depending on the ledger. Closing pops the screen and raises the wall's
 * OnContentDismissed.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Economy.Ads;

/// <summary>
/// The test offer wall of the local offer wall: a few test offers, each completed with one tap, which credits the
/// wall's ledger; the Diamonds follow through the offer wall's conversion. Closing it dismisses the placement.
/// </summary>
public sealed class TestOfferWallVC : ModalPanelVC
{
    public const float PanelWidth = 760;
    public const float RowHeight = 130;

    /// <summary>
    /// Set by Open through the Present callback. While it is null, a tap on an offer only plays the
    /// click, and closing pops the screen without a dismissal.
    /// </summary>
    public LocalOfferWall? wall;
    public Text? titleLabel, noticeLabel;
    public Button? closeButton;
    /// <summary>
    /// Filled by BuildPanel in offer order, so the button at place i completes offer i.
    /// </summary>
    public readonly List<Button> completeButtons = [];

    /// <summary>
    /// The height grows with the offers: three rows need 3 * (130 + 16) = 438, so the panel is the
    /// header plus 150 + 438 + 30 = 618. The 150 and the 16 must match the row positions in
    /// BuildPanel.
    /// </summary>
    protected override Vector2 PanelSize =>
        new(PanelWidth, UiKit.HeaderHeight + 150 + LocalOfferWall.OfferRewards.Count * (RowHeight + 16) + 30);

    /// <summary>Loads and presents the wall; null when it cannot be loaded.</summary>
    public static TestOfferWallVC? Open(IScreenHost host, LocalOfferWall wall)
    {
        EconomyScreens.Register(host.Engine.Resources);
        return Present<TestOfferWallVC>(host, true, vc => vc.wall = wall);
    }

    /// <summary>A tap on the backdrop closes the wall like its close button.</summary>
    public override bool CanBeClosedByBackground() => true;

    /// <summary>
    /// Needs the labels BuildPanel creates. Title and notice are set again on each call, while the
    /// row texts are set once as the rows are built.
    /// </summary>
    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        titleLabel!.Value = ScriptLocalization.Shop.TestWallTitle;
        noticeLabel!.Value = ScriptLocalization.Shop.TestWallNotice;
    }

    /// <summary>Completes test offer <paramref name="index"/>: the wall credits its units.</summary>
    public void OnCompletePressed(int index)
    {
        if (index < 0 || index >= LocalOfferWall.OfferRewards.Count) return;
        gameController?.PlayClick();
        if (wall == null) return;
        // A shared service's offers are completed by its own provider, never from the game.
        if (wall.ledger is ServiceOfferLedger { CanComplete: false })
        {
            // Checked before the wall is asked, so the player gets a localized dialog instead of
            // the ledger's plain error text. A MemoryOfferLedger does not match the pattern and
            // goes straight on.
            if (gameController != null) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, ScriptLocalization.Shop.OffersNotOnServer, gameController);
            return;
        }
        wall.CompleteOffer(index);
    }

    public override void OnCloseButtonPressed()
    {
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
        // Comes after the pop, so handlers of the dismissal run once this screen has been told to
        // go.
        wall?.Dismiss();
    }

    protected override void BuildPanel(SceneObject p)
    {
        var count = LocalOfferWall.OfferRewards.Count;
        titleLabel = UiKit.Title(p);
        closeButton = UiKit.CloseButton(p);
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        noticeLabel = UiKit.Label(p, "Notice", UiKit.HeaderHeight + 20, 110, 28, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        for (var i = 0; i < count; i++)
        {
            // A for loop shares one i among its lambdas. Without this copy each button would pass
            // the final count, which OnCompletePressed rejects as out of range.
            var index = i;
            var row = RectTransform.Create(p, "Offer" + i);
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.Pivot = new Vector2(0.5f, 1);
            row.OffsetMin = new Vector2(40, 0);
            row.OffsetMax = new Vector2(-40, 0);
            // Keeps the width that the two 40-unit side offsets produced and replaces only the
            // height.
            row.SizeDelta = new Vector2(row.SizeDelta.X, RowHeight);
            // Rows stack downwards, so y is negative: row 0 starts 150 below the header, row 1 at
            // 296.
            row.AnchoredPosition = new Vector2(0, -(UiKit.HeaderHeight + 150 + i * (RowHeight + 16)));
            UiKit.Inset(row.SceneObject, ColorUtil.PanelInset, 22);
            var gem = UiKit.Icon(row.SceneObject, "Gem", new Vector2(78, 78), new Vector2(0, 0.5f), new Vector2(64, 0));
            gem.Sprite = UiSprites.Diamond;
            var label = UiKit.Label(row.SceneObject, "Label", 0, RowHeight, 32, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
            label.Font = UiKit.ButtonFont;
            label.RectTransform.SetLeft(120);
            label.RectTransform.SetRight(250);
            label.Value = ScriptLocalization.Shop.TestWallOffer(LocalOfferWall.OfferRewards[i].ToString(CultureInfo.CurrentCulture));
            var (button, caption) = UiKit.PillButton(row.SceneObject, "Complete", ButtonStyle.Primary, Vector2.Zero, 220);
            var brt = RectTransform.Of(button.SceneObject);
            brt.AnchorMin = brt.AnchorMax = new Vector2(1, 0.5f);
            brt.Pivot = new Vector2(1, 0.5f);
            brt.SizeDelta = new Vector2(220, 92);
            brt.AnchoredPosition = new Vector2(-18, 0);
            caption.Value = ScriptLocalization.Shop.TestWallComplete;
            button.OnClick.AddListener(() => OnCompletePressed(index));
            completeButtons.Add(button);
        }
    }
}
