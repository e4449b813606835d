/*
 * Sells four reward packs for the points collected in a shop event. BuildContent lays out the
 * points chip and one row per pack, storing each row's title, price and button in arrays that
 * share the pack index. OnFrame closes the screen once no shop event runs, and otherwise compares
 * the points with the current prices to refresh labels, colours and buttons. A press goes to the
 * controller's TryBuyPack, and only a returned bundle reaches the rewards screen and the save.
 * Buying updates no widget itself: the next OnFrame picks up the new points and price.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy.Screens;
using static Moravel.Game.Challenges.LiveEventsController;

namespace Moravel.Game.Challenges.Screens;

/// <summary>
/// The points shop of a shop event: the points earned from the event's zombies and four packs, each dearer with
/// every purchase of it; a pack the points do not cover shows its price in red and cannot be bought.
/// </summary>
public sealed class LiveEventsShopVC : LiveEventScreen
{
    public const int PackCount = 4;
    private const float RowHeight = 196;

    public Text? descriptionLabel, pointsLabel;
    public readonly Text[] packTitleLabels = new Text[PackCount];
    public readonly Button[] packButtons = new Button[PackCount];
    public readonly Text[] priceLabels = new Text[PackCount];
    /// <summary>
    /// The prices last written to the labels, by pack index, so that OnFrame formats a price only
    /// when it changes; -1 stands for nothing written yet. The list needs one entry per pack, so it
    /// must grow along with PackCount.
    /// </summary>
    private readonly int[] _shownPrices = [-1, -1, -1, -1];
    /// <summary>
    /// Starts at -1 rather than 0 so that an event with no points yet still gets its 0 written on
    /// the first frame.
    /// </summary>
    private int _shownPoints = -1;

    protected override string OpenedEvent => "LiveEventShopOpened";
    protected override string ClosedEvent => "LiveEventsShopClosed";
    protected override float Height => 1260;

    /// <summary>The price rule: (100 × (pack + 1) for packs 0 to 3, else 250) × (purchases so far + 1).</summary>
    public static int GetPriceForPackAndBoughts(int packIdx, int numBoughts) => LiveEventsController.GetPriceForPackAndBoughts(packIdx, numBoughts);

    protected override void BuildContent(SceneObject p)
    {
        descriptionLabel = Body(p, "Description", UiKit.HeaderHeight + 52, 96, 32, ColorUtil.TextSecondary);
        var chip = RectTransform.Create(p, "Points");
        chip.AnchorMin = chip.AnchorMax = new Vector2(0.5f, 1);
        chip.Pivot = new Vector2(0.5f, 1);
        chip.SizeDelta = new Vector2(300, 92);
        chip.AnchoredPosition = new Vector2(0, -(UiKit.HeaderHeight + 160));
        Look.Field(chip.SceneObject, 46);
        var icon = UiKit.Icon(chip.SceneObject, "Icon", new Vector2(80, 80), new Vector2(0, 0.5f), new Vector2(50, 0));
        icon.Sprite = Look.Icon;
        pointsLabel = UiKit.Label(chip.SceneObject, "Amount", 0, 92, 48, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        pointsLabel.Font = UiKit.TitleFont;
        // Keeps the left 96 units of the chip free for the icon; the number is centred in what
        // remains.
        pointsLabel.RectTransform.OffsetMin = new Vector2(96, pointsLabel.RectTransform.OffsetMin.Y);

        // Rows are 196 high with a gap of 14, so they start 210 apart: pack 0 at 276 below the
        // header, pack 3 at 906, ending at 1102. A change of RowHeight or PackCount has to be
        // weighed against Height.
        for (int i = 0; i < PackCount; i++) BuildPack(p, i, UiKit.HeaderHeight + 276 + i * (RowHeight + 14));
    }

    private void BuildPack(SceneObject p, int index, float top)
    {
        var row = RectTransform.Create(p, "Pack" + index.ToString(CultureInfo.InvariantCulture));
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = new Vector2(1, 1);
        row.Pivot = new Vector2(0.5f, 1);
        row.OffsetMin = new Vector2(28, 0);
        row.OffsetMax = new Vector2(-28, 0);
        // The side margins of 28 set through the offsets are carried in SizeDelta.X, so that part
        // is kept and only the height is replaced.
        row.SizeDelta = new Vector2(row.SizeDelta.X, RowHeight);
        row.AnchoredPosition = new Vector2(0, -top);
        var o = row.SceneObject;
        Look.Field(o, 26);
        var title = UiKit.Label(o, "Title", 14, 50, 34, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        title.Font = UiKit.ButtonFont;
        title.RectTransform.OffsetMin = new Vector2(28, title.RectTransform.OffsetMin.Y);
        packTitleLabels[index] = title;

        // What the pack holds: each currency's icon with its amount.
        var contents = LiveEventSchedule.PackBundle(index).bundleEntries;
        for (int k = 0; k < contents.Count; k++)
        {
            var e = contents[k];
            // Items run rightwards from the row's bottom left corner in steps of 104: 70, 174, 278
            // and so on. The amount label is a child of its icon and moves with it.
            var item = UiKit.Icon(o, "Item" + k.ToString(CultureInfo.InvariantCulture), new Vector2(84, 84), new Vector2(0, 0), new Vector2(70 + k * 104, 64));
            item.Sprite = RewardArt.ForCurrency(e.currencyId);
            var amount = UiKit.Label(item.SceneObject, "Amount", 58, 34, 28, ColorUtil.TextPrimary, TextAnchor.MiddleRight);
            amount.Font = UiKit.TitleFont;
            amount.RectTransform.OffsetMin = new Vector2(-10, amount.RectTransform.OffsetMin.Y);
            amount.RectTransform.OffsetMax = new Vector2(16, amount.RectTransform.OffsetMax.Y);
            amount.Value = "×" + ((int)e.amount).ToString(CultureInfo.InvariantCulture);
        }

        var (button, caption) = UiKit.PillButton(o, "Buy", ButtonStyle.Dark, new Vector2(0, 0), 220);
        var brt = RectTransform.Of(button.SceneObject);
        brt.AnchorMin = brt.AnchorMax = new Vector2(1, 0.5f);
        brt.Pivot = new Vector2(1, 0.5f);
        brt.AnchoredPosition = new Vector2(-22, -10);
        var coin = UiKit.Icon(button.SceneObject, "Icon", new Vector2(62, 62), new Vector2(0, 0.5f), new Vector2(46, 4));
        coin.Sprite = Look.Icon;
        caption.RectTransform.OffsetMin = new Vector2(80, caption.RectTransform.OffsetMin.Y);
        caption.Font = UiKit.TitleFont;
        priceLabels[index] = caption;
        packButtons[index] = button;
        // The handler captures a variable that belongs to this one BuildPack call, so each button
        // keeps its own pack number. A lambda over the counter of the for loop in BuildContent
        // would see its final value, 4, for all of them.
        int pack = index;
        button.OnClick.AddListener(() => OnBuyPackButtonPressed(pack));
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        // Without an event there is no theme to take the title and description from, so the screen
        // asks to close before any text is written.
        if (CurrentEvent is not { } e)
        {
            Close();
            return;
        }
        titleLabel!.Value = GetLiveEventTitle(e.themeType);
        descriptionLabel!.Value = GetLiveEventDescription(e.themeType);
        for (int i = 0; i < PackCount; i++) packTitleLabels[i].Value = GetPackTitle(i);
        OnFrame();
    }

    protected override void OnFrame()
    {
        // Asks for a shop event, not just any event: if one of another kind takes over, its points
        // and purchases must not be shown as a shop.
        if (CloseWithoutEvent(CurrentEvent is { liveEventLogicType: LiveEventLogicType.ShopEvent })) return;
        var e = CurrentEvent!;
        if (e.collectedAmount != _shownPoints) pointsLabel!.Value = NumUtil.Format(_shownPoints = e.collectedAmount);
        for (int i = 0; i < PackCount; i++)
        {
            // Recomputed on every call because a purchase raises it. By the price rule, pack 1
            // bought twice before costs 200 × 3 = 600, and a balance of exactly 600 is enough.
            int price = GetPriceForPackAndBoughts(i, e.PackBoughts(i));
            bool affordable = e.collectedAmount >= price;
            packButtons[i].Interactable = affordable;
            if (price != _shownPrices[i]) priceLabels[i].Value = NumUtil.Format(_shownPrices[i] = price);
            // Set outside the price check, since new points can make a pack affordable while its
            // price stays the same.
            priceLabels[i].Color = !affordable ? ColorUtil.Red : i < 3 ? ColorUtil.UINearlyWhite : Color.White;
        }
    }

    public void OnBuyPack0ButtonPressed() => OnBuyPackButtonPressed(0);
    public void OnBuyPack1ButtonPressed() => OnBuyPackButtonPressed(1);
    public void OnBuyPack2ButtonPressed() => OnBuyPackButtonPressed(2);
    public void OnBuyPack3ButtonPressed() => OnBuyPackButtonPressed(3);

    /// <summary>Buys a pack: the controller checks the points itself (whatever the button showed) and takes them; the pack is granted and saved.</summary>
    public void OnBuyPackButtonPressed(int packIdx)
    {
        if (Events is not { } events || CurrentEvent == null) return;
        var bundle = events.TryBuyPack(packIdx);
        // A refused purchase ends here, before anything is tracked, granted or saved.
        if (bundle == null) return;
        Game?.analyticsController?.Track("LiveEventPack" + packIdx.ToString(CultureInfo.InvariantCulture) + "Bought");
        GrantBundleContent(bundle);
    }

    /// <summary>The rewards screen over the shop, with the shop's title as its description; then the game is saved.</summary>
    public void GrantBundleContent(Economy.Bundle bundle) => Grant(bundle, replaceThisScreen: false);

    /// <summary>
    /// Replaces the base handler without calling it, as the base would play the click and track the
    /// close a second time. The close is tracked even when Close does nothing because another
    /// screen is on top.
    /// </summary>
    public override void OnCloseButtonPressed()
    {
        // This screen plays the click and closes before recording its close.
        gameController?.PlayClick();
        Close();
        Game?.analyticsController?.Track(ClosedEvent);
    }
}
