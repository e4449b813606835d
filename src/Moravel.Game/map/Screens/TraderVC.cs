/*
 * Shows one trader's daily deals and carries out a purchase. Refresh takes the point, has
 * TraderDeals.Draw produce the slots from point id and server day, and RefreshItems writes them
 * into widgets that BuildView created earlier. A press goes from OnItemButtonPressed through a
 * confirmation dialog to Purchase, which charges, records the sale, grants the content and
 * redraws. The slot index ties it together: it is the position in bundles, in the widget lists and
 * in the trader's purchase record, so these must keep the same order.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Soldiers.Screens;

namespace Moravel.Game.Map.Screens;

/// <summary>
/// A trader's three deals of the day, each one currency for a price in another; a bought deal stays sold at that trader
/// for the rest of the day. A purchase asks first, charges, marks the slot sold and shows what was bought.
/// </summary>
public sealed class TraderVC : PoiScreenVC
{
    /// <summary>
    /// Height of one deal row; BuildView adds a gap of 20, so rows start 216 apart.
    /// </summary>
    private const float RowHeight = 196;

    public Image? subHeaderIcon;
    public Text? subHeaderLabel;
    public Text? sectionHeaderLabel;
    /// <summary>
    /// This list and the ones below run in parallel: BuildSlot appends one widget to each per slot,
    /// and RefreshItems reads them by the same index. A widget added to only some slots would shift
    /// the later entries onto the wrong row.
    /// </summary>
    public readonly List<Text> buyAmountLabels = [];
    public readonly List<Text> buyItemNameLabels = [];
    public readonly List<Image> buyItemIcons = [];
    public readonly List<Image> lockItems = [];
    public readonly List<SceneObject> priceStackViews = [];
    public readonly List<Text> priceAmountLabels = [];
    public readonly List<Image> priceItemIcons = [];
    public readonly List<Text> unavailableLabels = [];
    public readonly List<Button> itemButtons = [];

    /// <summary>The deal of each slot; null for a sold slot.</summary>
    public List<Bundle?> bundles = [];

    /// <summary>Draws the day's deals of <paramref name="poi"/> and fills the screen.</summary>
    public void Refresh(POI poi)
    {
        // The labels and lists used below are filled by BuildView, so the view has to exist before
        // anything is written to it.
        EnsureView();
        this.poi = poi;
        headerLabel!.Value = ScriptLocalization.Screens.Trader;
        subHeaderLabel!.Value = ScriptLocalization.Screens.TraderSubtitle;
        sectionHeaderLabel!.Value = ScriptLocalization.Screens.TraderAvailableDeals;
        foreach (var label in unavailableLabels) label.Value = ScriptLocalization.General.Unavailable;
        var services = Services;
        // Without a wallet nothing can be drawn or charged, so three empty slots are used and
        // RefreshItems shows them as unavailable. With one, the draw is repeatable: the same
        // point, day and level give the same deals, and the trader's record only blanks out the
        // slots bought that day.
        bundles = services?.Wallet == null
            ? [null, null, null]
            : TraderDeals.Draw(poi.poiId, services.ServerDay, services.PlayerLevel, services.Wallet, services.Map?.GetTraderCooldown(poi.poiId));
        RefreshItems();
    }

    /// <summary>Shows the three slots: a sold one locked, a deal with its amount and its price against the balance.</summary>
    public void RefreshItems()
    {
        // A missing wallet counts as a balance of 0 further down.
        var wallet = Services?.Wallet;
        for (var i = 0; i < TraderDeals.DealCount; i++)
        {
            var deal = i < bundles.Count ? bundles[i] : null;
            // Draw puts exactly one entry into each deal, so the first entry is the whole offer.
            var entry = deal?.bundleEntries[0];
            // Offer icon and lock share the same place on the plate, as do price stack and
            // "unavailable" text on the button. The four switches below must stay opposite in
            // pairs, or both would overlap.
            buyItemIcons[i].SceneObject.SetActive(entry != null);
            lockItems[i].SceneObject.SetActive(entry == null);
            priceStackViews[i].SetActive(entry != null);
            unavailableLabels[i].SceneObject.SetActive(entry == null);
            if (deal == null || entry == null)
            {
                // The price text and price icon keep their old values here; they sit inside the
                // price stack that was just hidden.
                buyAmountLabels[i].Value = "";
                buyItemNameLabels[i].Value = "";
                itemButtons[i].Interactable = false;
                continue;
            }
            var amount = (int)entry.amount;
            // Movement is an amount of time and is written as a duration; other currencies are
            // written as a plain number.
            buyAmountLabels[i].Value = "+" + (entry.currencyId == CurrencyId.Movement ? NumUtil.FormatRemainingTime(amount, false) : amount.ToString());
            buyItemNameLabels[i].Value = LocalizationManager.GetTranslation(CurrencyTerms.NameTerm(entry.currencyId));
            buyItemIcons[i].Sprite = RewardArt.ForCurrency(entry.currencyId);
            var balance = wallet?.GetBalance(deal.priceCurrencyId) ?? 0;
            var movement = deal.priceCurrencyId == CurrencyId.Movement;
            // Need and have go through the same formatter, so both sides of the price read in the
            // same unit.
            string Written(int n) => movement ? NumUtil.FormatRemainingTime(n, true) : NumUtil.Format(n);
            ShowPrice(priceAmountLabels[i], NeedHave.Text(Written(deal.priceAmount), Written(balance)), balance >= deal.priceAmount);
            // The button stays pressable even when the balance is too low. The press then reaches
            // CoveredOrSayMissing, which stops the purchase before the dialog.
            itemButtons[i].Interactable = true;
            priceItemIcons[i].Sprite = RewardArt.ForCurrency(deal.priceCurrencyId);
        }
    }

    public override void OnAppeared(bool newlyPresented)
    {
        // An appearance that is not a new presentation is not counted as another opening.
        if (newlyPresented) Track("TraderScreenOpened");
    }

    public override void OnCloseButtonPressed()
    {
        Track("TraderScreenClosed");
        base.OnCloseButtonPressed();
    }

    /// <summary>Asks before buying the deal of slot <paramref name="index"/>.</summary>
    public void OnItemButtonPressed(int index)
    {
        Click();
        Track("TraderScreenItemPressed");
        if (gameController == null) return;
        // This check comes before the dialog so the player is not asked to confirm a deal they
        // cannot pay for. It does not replace the charge in Purchase, which can still refuse if
        // the balance changed while the dialog was open.
        if (index >= 0 && index < bundles.Count && bundles[index] is { } deal && !CoveredOrSayMissing(deal.priceCurrencyId, deal.priceAmount)) return;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController);
        if (dialog == null) return;
        // The callback keeps the slot index and not the deal, so Purchase works on whatever the
        // slot holds when Yes is pressed.
        dialog.Setup(subHeaderIcon!.Sprite, headerLabel!.Value, ScriptLocalization.Shop.BuyConfirm, ScriptLocalization.General.Yes,
            ScriptLocalization.General.No, yes => { if (yes) Purchase(index); });
        Navigation?.PresentViewController(dialog, true, 0);
        if (dialog.iconImage != null) dialog.iconImage.Color = ColorUtil.UILightBlue;
    }

    /// <summary>
    /// Buys the deal of slot <paramref name="index"/>: charges its price (a refusal changes nothing), marks the slot sold at
    /// this trader and shows what was bought over this screen.
    /// </summary>
    public void Purchase(int index)
    {
        var services = Services;
        // Everything the purchase needs is checked before the charge. A slot already set to null
        // ends here, so a second confirmation for the same slot does not charge again.
        if (services?.Wallet == null || poi == null || index < 0 || index >= bundles.Count || bundles[index] is not { } deal) return;
        var offer = deal.bundleEntries[0];
        // The charge comes before the sold mark and the grant; when it is refused, the method
        // leaves with the slot still for sale.
        if (!services.Wallet.Subtract(deal.priceCurrencyId, deal.priceAmount, AnalyticsCurrencyReason.trader_buy)) return;
        services.Track("TraderBought", "tag", offer.currencyId + "<->" + deal.priceCurrencyId);
        services.Collect();
        if (services.Map is { } map)
        {
            // A record of an earlier day no longer marks anything sold: today's purchases start a record of their own.
            if (map.GetTraderCooldown(poi.poiId) is { } old && !TraderDeals.IsOfDay(old, services.ServerDay)) map.RemoveTraderCooldown(poi.poiId);
            // The index recorded here is the one Draw later passes to GetBoughtAmount, which is
            // how the slot comes back as null when the screen is refreshed on the same day.
            map.AddTraderCooldown(poi.poiId, index, 1, false);
        }
        GrantBundleContent(deal, RewardsVC.RewardReceiveReason.Bought);
        // Clearing the slot locks it at once without a new draw. All rows are then refreshed,
        // because the charge also changed the balance shown beside the other prices.
        bundles[index] = null;
        RefreshItems();
    }

    /// <summary>Shows the bought deal on the rewards screen over this one, paid without the currency's cap, and saves.</summary>
    public void GrantBundleContent(Bundle bundle, RewardsVC.RewardReceiveReason reason)
    {
        var services = Services;
        if (services == null) return;
        // This generator is seeded from the server clock and is separate from the one that drew
        // the deals, whose content is already fixed.
        var random = new MTRandom(TimeUtil.GetServerQuaterHoursTodaySinceEpoch(services.Clock));
        ShowRewards(bundle, headerLabel!.Value, false, reason, random, replaceTop: false);
        // Purchase does not save by itself; this call stores the charge and the sold mark together
        // with the grant.
        services.Save();
    }

    protected override void BuildView()
    {
        const float top = UiKit.HeaderHeight;
        // The frame's height is worked out by hand: 210 + 3 × 216 + 40 = 898 below the header. The
        // last row starts at 214 + 2 × 216 = 646 and ends at 842, which leaves 56 beneath it. The
        // 3 is written out here and as three nulls in Refresh, so a change of DealCount has to
        // reach both places.
        var panel = BuildFrame(top + 210 + 3 * (RowHeight + 20) + 40, 780).SceneObject;
        // Sums such as 44 + 60 are a margin plus half the icon's size; the same pattern places the
        // offer plate and the price icon.
        subHeaderIcon = UiKit.Icon(panel, "SubHeaderIcon", new Vector2(120, 120), new Vector2(0, 1), new Vector2(44 + 60, -top - 84));
        subHeaderIcon.Sprite = PoiScreenArt.Badge(PoiType.Trader);
        subHeaderLabel = UiKit.Label(panel, "SubHeader", top + 24, 120, 36, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        subHeaderLabel.RectTransform.SetLeft(190);
        sectionHeaderLabel = UiKit.Label(panel, "SectionHeader", top + 150, 56, 38, ColorUtil.Accent, TextAnchor.MiddleLeft);
        sectionHeaderLabel.Font = UiKit.TitleFont;
        // Slots are built in ascending order, so a widget's position in its list equals the slot
        // index.
        for (var i = 0; i < TraderDeals.DealCount; i++) BuildSlot(panel, i, top + 214 + i * (RowHeight + 20));
    }

    private void BuildSlot(SceneObject panel, int index, float top)
    {
        var row = RectTransform.Create(panel, "Deal" + index);
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = new Vector2(1, 1);
        row.Pivot = new Vector2(0.5f, 1);
        row.OffsetMin = new Vector2(40, 0);
        row.OffsetMax = new Vector2(-40, 0);
        // The offsets above set the width, 40 in from each side. Only the height is replaced here
        // and X is kept, so this line has to follow them.
        row.SizeDelta = new Vector2(row.SizeDelta.X, RowHeight);
        row.AnchoredPosition = new Vector2(0, -top);
        UiKit.Inset(row.SceneObject, ColorUtil.PanelInset, 26);
        var o = row.SceneObject;

        var plate = UiKit.Icon(o, "OfferPlate", new Vector2(150, 150), new Vector2(0, 0.5f), new Vector2(24 + 75, 0));
        plate.Color = ColorUtil.PanelHeader;
        plate.CornerRadius = 24;
        var icon = UiKit.Icon(plate.SceneObject, "Offer", new Vector2(116, 116), new Vector2(0.5f, 0.5f), Vector2.Zero);
        buyItemIcons.Add(icon);
        var lockImage = UiKit.Icon(plate.SceneObject, "Lock", new Vector2(86, 86), new Vector2(0.5f, 0.5f), Vector2.Zero);
        lockImage.Sprite = PoiScreenArt.Lock;
        lockImage.Color = ColorUtil.SetAlpha(ColorUtil.UINearlyWhite, 0.55f);
        lockItems.Add(lockImage);

        var amount = RowLabel(o, "Amount", 200, 320, 0.5f, 1f, UiKit.TitleFont, 52, ColorUtil.TextPrimary, TextAnchor.LowerLeft);
        buyAmountLabels.Add(amount);
        var name = RowLabel(o, "ItemName", 200, 320, 0f, 0.5f, UiKit.BodyFont, 30, ColorUtil.TextSecondary, TextAnchor.UpperLeft);
        buyItemNameLabels.Add(name);

        var (button, caption) = UiKit.PillButton(o, "Buy", ButtonStyle.Dark, Vector2.Zero, 290);
        var brt = RectTransform.Of(button.SceneObject);
        brt.AnchorMin = brt.AnchorMax = new Vector2(1, 0.5f);
        brt.Pivot = new Vector2(1, 0.5f);
        brt.AnchoredPosition = new Vector2(-26, 0);
        // The button's own caption is not needed, since either the price stack or the
        // "unavailable" text fills the button.
        caption.SceneObject.Destroy();
        // The index is a parameter of this method, so each button's callback keeps its own value.
        // Capturing the loop variable of BuildView directly would leave every button with the
        // final count.
        button.OnClick.AddListener(() => OnItemButtonPressed(index));
        itemButtons.Add(button);
        var stack = RectTransform.Create(button.SceneObject, "PriceStack");
        stack.Stretch();
        stack.OffsetMin = new Vector2(0, UiKit.ButtonLipDepth);
        priceStackViews.Add(stack.SceneObject);
        var priceIcon = UiKit.Icon(stack.SceneObject, "PriceIcon", new Vector2(62, 62), new Vector2(0, 0.5f), new Vector2(30 + 31, 0));
        priceItemIcons.Add(priceIcon);
        // The price icon ends at 61 + 31 = 92, so the text starts at 100, and it may shrink from
        // 38 down to 22 to fit a long need/have pair.
        var price = RowLabel(stack.SceneObject, "Price", 100, 26, 0f, 1f, UiKit.TitleFont, 38, ColorUtil.Green, TextAnchor.MiddleCenter);
        price.AutoSize = true;
        price.MinSize = 22;
        price.MaxSize = 38;
        priceAmountLabels.Add(price);

        var unavailable = RowLabel(button.SceneObject, "Unavailable", 20, 20, 0f, 1f, UiKit.ButtonFont, 36, ColorUtil.SetAlpha(ColorUtil.UINearlyWhite, 0.7f), TextAnchor.MiddleCenter);
        // These offsets replace the 16 of padding that RowLabel gives a full-height label, so the
        // text is centred on the button's face above its lip, like the price stack.
        unavailable.RectTransform.OffsetMin = new Vector2(20, UiKit.ButtonLipDepth);
        unavailable.RectTransform.OffsetMax = new Vector2(-20, 0);
        unavailableLabels.Add(unavailable);
    }

    /// <summary>
    /// Bottom and top are fractions of the parent's height, left and right are insets in units.
    /// </summary>
    private static Text RowLabel(SceneObject row, string name, float left, float right, float bottom, float top, string font, float size,
        Color color, TextAnchor alignment)
    {
        var rt = RectTransform.Create(row, name);
        rt.AnchorMin = new Vector2(0, bottom);
        rt.AnchorMax = new Vector2(1, top);
        // The 16 of padding applies only where the label touches the parent's edge. In a row of
        // 196, the amount (0.5 to 1) spans 98 to 180 and the name (0 to 0.5) spans 16 to 98, so
        // the two meet in the middle.
        rt.OffsetMin = new Vector2(left, bottom > 0 ? 0 : 16);
        rt.OffsetMax = new Vector2(-right, top < 1 ? 0 : -16);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = font;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.Wrap = false;
        return t;
    }
}
