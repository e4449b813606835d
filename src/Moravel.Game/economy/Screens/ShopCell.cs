/*
 * Keeps one offer's widgets in step with the wallet, the store, the video ads and the premium
 * status. BuildView creates the cell and fills in its widgets; Setup then links it to the shop and
 * writes the title, and OnFrame does the rest, branching on the bundle's price type. The _shown
 * fields remember what was last written, so most text is rebuilt only on a change. Buttons are
 * enabled, disabled or swapped here, but their click handlers are attached where the cell is
 * built.
 */
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Economy.Screens;

/// <summary>
/// One offer of the shop: its bundle and the buttons that buy it (Diamonds, the store, a video, or a premium claim).
/// The shop refreshes it every frame without allocating: a label's text changes only when what it shows changes.
/// </summary>
public sealed class ShopCell
{
    /// <summary>
    /// Changes while the cell lives: OnFrame rewrites the first entry's amount for PackShiny, so a
    /// bundle must not be shared between cells.
    /// </summary>
    public Bundle bundle;
    public AnalyticsCurrencyReason analyticsReason;
    public string tag;
    public string name;

    /// <summary>
    /// Null means the cell has no such widget. BuildCell creates only those that the price type and
    /// tag call for, and OnFrame skips the others.
    /// </summary>
    public Text? titleLabel, shinyLabel;
    public Button? buyGemsButton, buyIAPButton, adButton, freeRewardButton;
    public Text? buyGemsButtonLabel, buyIAPButtonLabel, adButtonLabel, freeRewardButtonLabel;
    public SceneObject? discountNode;
    public Text? discountLabel;

    public ShopVC? shopVc;
    public GameController? gameController;

    /// <summary>
    /// The starting values lie outside what a real amount would be, so the first refresh writes
    /// each text.
    /// </summary>
    private int _shownPrice = int.MinValue, _shownShiny = -1, _shownTitleAmount = int.MinValue;
    private long _shownCooldown = long.MinValue;

    public ShopCell(ShopOffer offer)
    {
        bundle = offer.Bundle;
        analyticsReason = offer.Reason;
        tag = offer.Tag;
        name = offer.Name;
    }

    /// <summary>Binds the cell to its shop, sets the title by its tag and refreshes it once.</summary>
    public void Setup(ShopVC shop)
    {
        shopVc = shop;
        gameController = shop.Game;
        // The widgets must exist by now: a missing label is skipped, and for cells priced in a
        // currency nothing later writes the title.
        if (titleLabel != null) titleLabel.Value = TitleFor(tag, bundle);
        OnFrame();
    }

    /// <summary>The title a tag chooses: the premium and pack terms, "+amount" for coins and Diamonds, "+time" for fuel.</summary>
    public static string TitleFor(string tag, Bundle bundle)
    {
        var amount = bundle.bundleEntries.Count > 0 ? bundle.bundleEntries[0].amount : 0;
        // Premium tags must match exactly. The others match by prefix, so Coins0, Coins1 and
        // Coins2 share one arm and differ only by amount, and Fuel0 passes its 1800 to the time
        // formatter. PackShiny and PackBonus match no arm and get an empty title.
        return tag switch
        {
            "Premium1" => ScriptLocalization.Shop.Premium1,
            "Premium3" => ScriptLocalization.Shop.Premium3,
            "Premium12" => ScriptLocalization.Shop.Premium12,
            "PremiumLifetime" => ScriptLocalization.Shop.PremiumLifetime,
            _ when tag.StartsWith("PackSurvive", StringComparison.Ordinal) => ScriptLocalization.Shop.PackSurvive,
            _ when tag.StartsWith("PackBoost", StringComparison.Ordinal) => ScriptLocalization.Shop.PackBoost,
            _ when tag.StartsWith("PackExplore", StringComparison.Ordinal) => ScriptLocalization.Shop.PackExplore,
            _ when tag.StartsWith("PackUpgrade", StringComparison.Ordinal) => ScriptLocalization.Shop.PackUpgrade,
            _ when tag.StartsWith("Coins", StringComparison.Ordinal) || tag.StartsWith("Diamonds", StringComparison.Ordinal) => "+" + NumUtil.Format((int)amount),
            _ when tag.StartsWith("Fuel", StringComparison.Ordinal) => "+" + NumUtil.FormatRemainingTimeRough((long)amount, false),
            _ => "",
        };
    }

    private bool Premium => gameController?.progressController?.IsPremiumActive() == true;

    /// <summary>The per-frame refresh by price type (nothing before <see cref="Setup"/>).</summary>
    public void OnFrame()
    {
        if (shopVc == null) return;
        switch (bundle.priceType)
        {
            case PriceType.CURRENCY:
            {
                // Without a wallet the balance counts as 0, so any price above 0 shows red and its
                // button is disabled.
                var balance = gameController?.walletController?.GetBalance(bundle.priceCurrencyId) ?? 0;
                var affordable = balance >= bundle.priceAmount;
                if (buyGemsButtonLabel != null)
                {
                    // Only the string is guarded, because making it allocates. The colour is set
                    // on each refresh, as the balance can change while the price stays the same.
                    if (_shownPrice != bundle.priceAmount) buyGemsButtonLabel.Value = bundle.priceAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    _shownPrice = bundle.priceAmount;
                    buyGemsButtonLabel.Color = affordable ? ColorUtil.UINearlyWhite : ColorUtil.Red;
                }
                if (buyGemsButton != null) buyGemsButton.Interactable = affordable;
                break;
            }
            case PriceType.IAP:
            {
                var iap = gameController?.iapController;
                // A missing controller and a null price both end in the not-available text.
                var price = iap?.GetIAPPrice(bundle.iapSku) ?? ScriptLocalization.Shop.ShopNotAvailable;
                // The reference test is the cheap way out when the same string object comes back;
                // the value test then avoids writing equal text again.
                if (buyIAPButtonLabel != null && !ReferenceEquals(buyIAPButtonLabel.Value, price) && buyIAPButtonLabel.Value != price) buyIAPButtonLabel.Value = price;
                if (buyIAPButton != null) buyIAPButton.Interactable = iap?.IsInitialized() == true;
                if (bundle.bundleEntries.Count > 0 && bundle.bundleEntries[0] is { objectType: ObjectType.CURRENCY, currencyId: CurrencyId.Diamonds } first)
                {
                    var multiplier = shopVc.StoreDiscountMultiplier;
                    // With a multiplier the title shows the multiplied amount and the badge the
                    // plain one: 100 at 1.25 gives 125 in the title and 100 on the badge. Without
                    // one the title returns to the plain amount.
                    var shown = multiplier is { } m ? ShopLayout.Discounted(first.amount, m) : (int)first.amount;
                    if (titleLabel != null && shown != _shownTitleAmount) titleLabel.Value = "+" + NumUtil.Format(shown);
                    _shownTitleAmount = shown;
                    discountNode?.SetActive(multiplier != null);
                    // Written only while the label is empty, so the string is made once and not on
                    // each frame of the offer.
                    if (discountLabel != null && multiplier != null && discountLabel.Value.Length == 0) discountLabel.Value = "+" + NumUtil.Format((int)first.amount);
                }
                break;
            }
            case PriceType.REWARDED_VIDEO when tag == "PackShiny":
            {
                var amount = Premium ? 2 : 1;
                // The bundle changes together with the badge, so the entry holds the amount shown:
                // 2 with premium, 1 without.
                if (bundle.bundleEntries.Count > 0) bundle.bundleEntries[0].amount = amount;
                if (shinyLabel != null && amount != _shownShiny)
                {
                    shinyLabel.Value = "+" + amount;
                    shinyLabel.Color = amount == 2 ? ColorUtil.PremiumYellow : ColorUtil.UINearlyWhite;
                }
                _shownShiny = amount;
                WatchButtonRule();
                break;
            }
            case PriceType.REWARDED_VIDEO when tag == "PackBonus":
            {
                var premium = Premium;
                // Both buttons sit in the same place on the cell, so exactly one of them may be
                // active.
                freeRewardButton?.SceneObject.SetActive(premium);
                adButton?.SceneObject.SetActive(!premium);
                var remaining = BonusCooldownRemaining(gameController);
                if (remaining > 0)
                {
                    if (remaining != _shownCooldown)
                    {
                        // Both labels get the time, so the right text is already there if premium
                        // starts or ends within the same second.
                        var text = NumUtil.FormatRemainingTime(remaining, false);
                        if (freeRewardButtonLabel != null) freeRewardButtonLabel.Value = text;
                        if (adButtonLabel != null) adButtonLabel.Value = text;
                    }
                    _shownCooldown = remaining;
                    if (freeRewardButton != null) freeRewardButton.Interactable = false;
                    if (adButton != null) adButton.Interactable = false;
                    break;
                }
                // Zero never equals a running cooldown, so the next one writes its time over the
                // Claim or Watch text on its first frame.
                _shownCooldown = 0;
                if (premium)
                {
                    if (freeRewardButtonLabel != null && freeRewardButtonLabel.Value != ScriptLocalization.General.Claim) freeRewardButtonLabel.Value = ScriptLocalization.General.Claim;
                    if (freeRewardButton != null) freeRewardButton.Interactable = true;
                }
                else WatchButtonRule();
                break;
            }
        }
    }

    /// <summary>Seconds until the bonus pack may be taken again (0 once it may).</summary>
    public static long BonusCooldownRemaining(GameController? gc)
    {
        var last = gc?.adController?.lastShopRewardedVideoAdShown ?? 0;
        // The wallet's clock comes first; playfabController serves as the clock when there is
        // none.
        var clock = (IServerClock?)gc?.walletController?.clock ?? gc?.playfabController;
        // No recorded video, or no clock to measure by, counts as no cooldown.
        if (last <= 0 || clock == null) return 0;
        // Forty seconds after the last video the result is the cooldown less 40; once the end has
        // passed, Max holds it at 0.
        return Math.Max(0, last + ShopVC.BonusCooldownSeconds - (long)TimeUtil.GetRealTimeReceivedServerTimestamp(clock));
    }

    /// <summary>
    /// Shared by both video cells: the caption and the button follow whether a video is loaded.
    /// Comparing with the label's own text, and not with a _shown field, lets it replace a leftover
    /// cooldown time.
    /// </summary>
    private void WatchButtonRule()
    {
        var loaded = gameController?.adController?.rewardedVideoLoaded == true;
        var text = loaded ? ScriptLocalization.Shop.Watch : ScriptLocalization.Shop.ShopNotAvailable;
        if (adButtonLabel != null && adButtonLabel.Value != text) adButtonLabel.Value = text;
        if (adButton != null) adButton.Interactable = loaded;
    }
}
