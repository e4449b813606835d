/*
 * Builds and opens the screens of the three timed offers, supplying only what differs between
 * them; the shared frame, price, buy button and purchase handling come from PromotionVC. Open
 * registers the templates, loads the screen for the kind and presents it. The base class then
 * calls BuildContent once while making the view, and FillContent after it has set the offer, so
 * the fill steps rely on labels and icons that the build step created. The start and level-up
 * screens share one layout of currency tiles and soldier cards, while the premium screen lists its
 * benefits instead.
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
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Soldiers.Screens;

namespace Moravel.Game.Economy.Offers;

/// <summary>
/// An offer of currencies and epic soldiers: a row of four currency tiles over the epic soldiers' heading and their
/// row of cards.
/// </summary>
public abstract class SoldierBundlePromotionVC : PromotionVC
{
    public Text? epicSoldiersStaticLabel;
    public readonly List<Text> itemLabels = [];
    public readonly List<Image> itemIcons = [];

    protected override float PanelHeight => 1110;

    protected override void BuildContent(SceneObject panel)
    {
        OfferScreens.ItemRow(panel, UiKit.HeaderHeight + 120, 4, itemIcons, itemLabels);
        // The vertical offsets depend on each other: the tiles start at 120 below the header and
        // are 136 high, so they end at 256, the heading sits at 270 and the cards start at 330.
        // Moving one means moving those below it.
        epicSoldiersStaticLabel = UiKit.Label(panel, "EpicSoldiers", UiKit.HeaderHeight + 270, 50, 32, ColorUtil.PremiumYellow, TextAnchor.MiddleCenter);
        epicSoldiersStaticLabel.Font = UiKit.ButtonFont;
        SoldierRow(panel, UiKit.HeaderHeight + 330);
    }

    /// <summary>
    /// Shows the offer's currencies in the tiles in order, each as "+" and the amount <paramref name="amount"/>
    /// writes; tiles beyond the currencies stay empty.
    /// </summary>
    protected void FillItems(Func<BundleEntry, string> amount)
    {
        // The offer must be set before this runs, which OnWillAppear ensures. The same bundle also
        // holds a SOLDIER_NEW entry for each soldier, so filtering by CURRENCY keeps soldiers out
        // of the tiles; the base class shows them as cards.
        var currencies = offer!.reward.bundleEntries.Where(e => e.objectType == ObjectType.CURRENCY).ToList();
        for (var i = 0; i < itemLabels.Count; i++)
        {
            var e = i < currencies.Count ? currencies[i] : null;
            // Unused tiles are cleared explicitly because the view is kept and may be filled again
            // with another offer.
            itemLabels[i].Value = e == null ? "" : "+" + amount(e);
            itemIcons[i].Sprite = e == null ? null : RewardArt.ForCurrency(e.currencyId);
        }
    }
}

/// <summary>The start offer: two epic soldiers and four currencies, after reaching level 2.</summary>
public sealed class StartPromotionVC : SoldierBundlePromotionVC
{
    protected override TimedOfferKind Kind => TimedOfferKind.Start;
    /// <summary>
    /// Prefix of the analytics events, giving names such as "StartPromotionOpened" and
    /// "StartPromotionIAPStarted"; changing it renames them all.
    /// </summary>
    protected override string EventName => "StartPromotion";

    protected override void FillContent()
    {
        discountInfoLabel!.Value = ScriptLocalization.Shop.StartOfferSubTitle("Moravel", true);
        epicSoldiersStaticLabel!.Value = ScriptLocalization.Shop.OfferEpicSoldiers(2);
        // The Movement amount is a duration, so the offer's 3600 is written as a time and the
        // other amounts as plain quantities.
        FillItems(e => e.currencyId == CurrencyId.Movement ? NumUtil.FormatRemainingTime((long)e.amount, true) : NumUtil.Format(e.amount));
    }
}

/// <summary>The level-up offer of every fifth level: currencies and one epic soldier, doubled with two at every tenth.</summary>
public sealed class LevelUpPromotionVC : SoldierBundlePromotionVC
{
    protected override TimedOfferKind Kind => TimedOfferKind.LevelUp;
    protected override string EventName => "LevelUpPromotion";

    protected override void FillContent()
    {
        discountInfoLabel!.Value = ScriptLocalization.Shop.SpecialOfferSubTitle(offer!.level, true);
        // The count comes from the built offer: two soldiers at level 20, one at level 15. With no
        // soldiers controller the list is empty and the singular heading is used.
        epicSoldiersStaticLabel!.Value = offer.soldiers.Count == 2 ? ScriptLocalization.Shop.OfferEpicSoldiers(2) : ScriptLocalization.Shop.OfferEpicSoldier;
        // Plain numbers: 5000 Coins read 5000.
        FillItems(e => ((int)e.amount).ToString(CultureInfo.CurrentCulture));
    }
}

/// <summary>The premium offer after enough rewarded videos: lifetime premium and 1000 Diamonds.</summary>
public sealed class PremiumPromotionVC : PromotionVC
{
    public Text? item0label, item1label, benefitsStaticLabel;
    public readonly List<Text> uspLabels = [];

    protected override TimedOfferKind Kind => TimedOfferKind.Premium;
    protected override string EventName => "PremiumPromotion";
    protected override float PanelHeight => 1120;

    protected override void BuildContent(SceneObject panel)
    {
        var icons = new List<Image>();
        var labels = new List<Text>();
        // ItemRow appends from left to right, so index 0 is the premium tile and index 1 the
        // Diamonds tile; the icons and labels below rely on that order.
        OfferScreens.ItemRow(panel, UiKit.HeaderHeight + 120, 2, icons, labels);
        icons[0].Sprite = RewardArt.Premium;
        icons[1].Sprite = UiSprites.Diamond;
        item0label = labels[0];
        item1label = labels[1];
        benefitsStaticLabel = UiKit.Label(panel, "Benefits", UiKit.HeaderHeight + 280, 50, 34, ColorUtil.PremiumYellow, TextAnchor.MiddleCenter);
        benefitsStaticLabel.Font = UiKit.ButtonFont;
        // Five rows, 62 apart, run from 340 to 588 below the header. FillContent indexes its array
        // of texts by the number of rows made here, so a sixth row needs a sixth text or the fill
        // throws.
        for (var i = 0; i < 5; i++)
        {
            var row = UiKit.Label(panel, "Usp" + (i + 1), UiKit.HeaderHeight + 340 + i * 62, 56, 32, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
            row.RectTransform.SetLeft(150);
            var check = UiKit.Icon(row.SceneObject, "Check", new Vector2(44, 44), new Vector2(0, 0.5f), new Vector2(-34, 0));
            check.Sprite = RewardArt.Check;
            uspLabels.Add(row);
        }
    }

    protected override void FillContent()
    {
        var highlight = ScriptLocalization.Shop.OfferPremiumDescriptionHighlight;
        // The colour tags are added only where the highlight phrase occurs in the description with
        // exactly the same characters; a translation in which the two differ shows without colour.
        discountInfoLabel!.Value = ScriptLocalization.Shop.OfferPremiumDescription.Replace(highlight,
            "<color=" + ColorUtil.PremiumYellowHex + ">" + highlight + "</color>", StringComparison.Ordinal);
        item0label!.Value = ScriptLocalization.Shop.PremiumLifetime;
        // Reads the same constant that TimedOffer.Build puts in the bundle, so the number shown
        // matches the number granted.
        item1label!.Value = NumUtil.Format(TimedOffer.PremiumOfferDiamonds);
        benefitsStaticLabel!.Value = ScriptLocalization.Shop.PremiumBenefits;
        string[] usps = [ScriptLocalization.Shop.PremiumUSP1, ScriptLocalization.Shop.PremiumUSP2, ScriptLocalization.Shop.PremiumUSP3,
            ScriptLocalization.Shop.PremiumUSP4, ScriptLocalization.Shop.PremiumUSP5];
        for (var i = 0; i < uspLabels.Count; i++) uspLabels[i].Value = usps[i];
    }
}

/// <summary>The offer screens' templates, their openers and a row of item tiles they share.</summary>
public static class OfferScreens
{
    public static void Register(Engine.Resources.ResourceRegistry resources)
    {
        // The first template stands for all three, which are registered together, so repeated
        // calls from Open do nothing more. A template registered elsewhere on its own would break
        // this check.
        if (resources.Contains(ScreenTemplates.PathFor<StartPromotionVC>())) return;
        ScreenTemplates.Register<StartPromotionVC>(resources);
        ScreenTemplates.Register<LevelUpPromotionVC>(resources);
        ScreenTemplates.Register<PremiumPromotionVC>(resources);
    }

    /// <summary>Opens the screen of a running offer; null when it cannot be loaded.</summary>
    public static PromotionVC? Open(IScreenHost host, TimedOfferKind kind)
    {
        // Must come before LoadGUI, so that the templates are registered when a screen is loaded.
        Register(host.Engine.Resources);
        PromotionVC? vc = kind switch
        {
            TimedOfferKind.Start => ResourcesUtil.LoadGUI<StartPromotionVC>(host),
            TimedOfferKind.LevelUp => ResourcesUtil.LoadGUI<LevelUpPromotionVC>(host),
            TimedOfferKind.Premium => ResourcesUtil.LoadGUI<PremiumPromotionVC>(host),
            _ => null,
        };
        if (vc == null || host.NavigationController == null) return null;
        // No offer is passed in: the screen builds its own from the promotions' current state when
        // it appears.
        host.NavigationController.PresentViewController(vc, true, 0);
        return vc;
    }

    /// <summary>A centred row of <paramref name="count"/> item tiles (icon over amount) at <paramref name="top"/>.</summary>
    public static void ItemRow(SceneObject panel, float top, int count, List<Image> icons, List<Text> labels)
    {
        const float width = 160, height = 136, gap = 14;
        // There is one gap fewer than tiles: four tiles take 4 * 160 + 3 * 14 = 682, which fits
        // the panel's width of 780.
        var total = count * width + (count - 1) * gap;
        for (var i = 0; i < count; i++)
        {
            var rt = RectTransform.Create(panel, "Item" + i);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(width, height);
            // The anchor and pivot are both top centre, so x is the tile's middle measured from
            // the panel's middle. Four tiles land at -261, -87, 87 and 261; y is negative because
            // it runs downwards from the top.
            rt.AnchoredPosition = new Vector2(-total / 2 + width / 2 + i * (width + gap), -top);
            UiKit.Inset(rt.SceneObject, ColorUtil.PanelInset, 22);
            var icon = UiKit.Icon(rt.SceneObject, "Icon", new Vector2(72, 72), new Vector2(0.5f, 1), new Vector2(0, -50));
            var label = UiKit.Label(rt.SceneObject, "Amount", height - 50, 40, 30, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
            label.Font = UiKit.TitleFont;
            label.RectTransform.SetLeft(6);
            label.RectTransform.SetRight(6);
            label.AutoSize = true;
            label.MinSize = 18;
            label.MaxSize = 30;
            // Without wrapping, a long amount stays on one line and shrinks from size 30 down to
            // 18 to fit the tile.
            label.Wrap = false;
            // Both lists grow in step, so the same index in each means the same tile. They are not
            // cleared here, so callers pass empty lists.
            icons.Add(icon);
            labels.Add(label);
        }
    }
}
