using System.Numerics;
using Moravel.Engine.UI;
using Moravel.Game.Challenges;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Map.Screens;

/// <summary>What differs between the supply screens: texts, the item spent, the counts, events and sound.</summary>
public sealed record SupplyKind(
    PoiType PoiType,
    string HeaderTerm,
    string ButtonTerm,
    string DescriptionTerm,
    CurrencyId? Item,
    AnalyticsCurrencyReason Reason,
    ChallengeType Challenge,
    bool SendGuildAtOnce,
    string Opened,
    string Closed,
    string Used);

/// <summary>
/// A point used by spending one item (a trash heap costs nothing) for an immediate reward: a title, the point's badge,
/// what the point is, a use button with its price and a close button. A use charges, counts, pops the screen and shows
/// the reward; a use the wallet cannot cover says which item is short.
/// </summary>
public abstract class SupplyVC : PoiScreenVC
{
    public Button? unlockButton;
    public Text? unlockButtonLabel;
    public Text? unlockButtonPriceLabel;
    public Image? unlockButtonPriceIcon;

    /// <summary>What the point is, or why a use would give nothing (a radio tower with no soldier free to go).</summary>
    public Text? hintLabel;

    public abstract SupplyKind Kind { get; }

    public void Refresh(POI poi)
    {
        EnsureView();
        this.poi = poi;
        headerLabel!.Value = LocalizationManager.GetTranslation(Kind.HeaderTerm);
        unlockButtonLabel!.Value = LocalizationManager.GetTranslation(Kind.ButtonTerm);
        var usable = CanGiveReward();
        hintLabel!.Value = Hint(usable);
        hintLabel.Color = usable ? ColorUtil.TextSecondary : ColorUtil.Red;
        if (Kind.Item is { } item && unlockButtonPriceLabel != null)
        {
            var balance = Services?.Wallet?.GetBalance(item) ?? 0;
            unlockButtonPriceIcon!.Sprite = RewardArt.ForCurrency(item);
            ShowNeedHave(unlockButtonPriceLabel, 1, balance);
        }
        if (usable) return;
        unlockButton!.Interactable = false;
        if (unlockButtonPriceLabel != null) unlockButtonPriceLabel.Color = ColorUtil.SetAlpha(ColorUtil.UINearlyWhite, 0.5f);
    }

    /// <summary>The line under the badge: what the point is, or why it cannot be used now.</summary>
    protected virtual string Hint(bool usable) => LocalizationManager.GetTranslation(Kind.DescriptionTerm);

    /// <summary>Whether a use would give anything; every kind but the radio tower always does.</summary>
    protected virtual bool CanGiveReward() => true;

    public override void OnAppeared(bool newlyPresented)
    {
        if (newlyPresented) Track(Kind.Opened);
    }

    public override void OnCloseButtonPressed()
    {
        Track(Kind.Closed);
        base.OnCloseButtonPressed();
    }

    /// <summary>The use: charge, statistic, challenges, event, sound, pop, reward. A refused charge changes nothing.</summary>
    public void OnOpenButtonPressed()
    {
        Click();
        var services = Services;
        if (services == null || poi == null || !CanGiveReward()) return;
        if (Kind.Item is { } item && (!CoveredOrSayMissing(item, 1) || services.Wallet?.Subtract(item, 1, Kind.Reason) != true)) return;
        CountStatistic(services);
        services.Challenges.UpdateDailyChallenge(Kind.Challenge, 1);
        services.Challenges.UpdateMonthlyChallenge(Kind.Challenge, 1);
        services.Challenges.UpdateGuildChallenge(Kind.Challenge, 1, Kind.SendGuildAtOnce);
        Track(Kind.Used);
        PlaySound(services);
        Pop();
        ContinueToReward();
    }

    protected virtual void CountStatistic(PoiScreenServices services) => services.Stats?.OnCrateOpened();

    protected virtual void PlaySound(PoiScreenServices services) => services.Collect();

    /// <summary>Builds the reward, puts the point on cooldown, shows the rewards screen in place of the top screen.</summary>
    public virtual void ContinueToReward()
    {
        var services = Services;
        if (services?.Wallet == null || poi == null) return;
        var random = SupplyRewards.RandomFor(poi.poiId, services.ServerHour);
        var bundle = SupplyRewards.DrawSupplies(poi, random, services.PlayerLevel, services.Wallet);
        StartCooldown(services);
        if (services.Soldiers != null) SupplyRewards.RaiseMorale(services.Soldiers.soldiers, services.Clock);
        ShowRewards(bundle, headerLabel!.Value, true, RewardsVC.RewardReceiveReason.Received, random, replaceTop: true);
        services.Save();
    }

    protected void StartCooldown(PoiScreenServices services) =>
        services.Map?.AddPoiCooldown(poi!.poiId, MapController.GetCooldownDuration(poi.poiType), false);

    protected override void BuildView()
    {
        var hint = HintHeight;
        var panel = BuildFrame(UiKit.HeaderHeight + 36 + BadgeSize + hint + 30 + UiKit.ButtonHeight + 44).SceneObject;
        Badge(Kind.PoiType, UiKit.HeaderHeight + 36);
        hintLabel = UiKit.Label(panel, "Hint", UiKit.HeaderHeight + 36 + BadgeSize + 14, hint, 32, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        hintLabel.RichText = false;
        var (button, caption, price, icon) = UseButton(44, Kind.Item != null);
        unlockButton = button;
        unlockButtonLabel = caption;
        unlockButtonPriceLabel = price;
        unlockButtonPriceIcon = icon;
        unlockButton.OnClick.AddListener(OnOpenButtonPressed);
    }

    private const float HintHeight = 110;
}

public sealed class BoxVC : SupplyVC
{
    public static readonly SupplyKind Box = new(PoiType.Box, "Screens/BoxTitle", "Screens/BoxOpen", "Screens/BoxDescription", CurrencyId.Crowbar,
        AnalyticsCurrencyReason.box_open, ChallengeType.BoxesOpened, false, "BoxScreenOpened", "BoxScreenClosed", "BoxScreenCrowbarUsed");

    public override SupplyKind Kind => Box;

    protected override void PlaySound(PoiScreenServices services) => services.Hub.sfxController?.PlayBoxOpen();
}

public sealed class TrashVC : SupplyVC
{
    public static readonly SupplyKind Trash = new(PoiType.Trash, "Screens/TrashTitle", "Screens/TrashOpen", "Screens/TrashDescription", null,
        AnalyticsCurrencyReason.other, ChallengeType.TrashLocationUsed, false, "TrashScreenOpened", "TrashScreenClosed", "TrashScreenSearched");

    public override SupplyKind Kind => Trash;

    protected override void CountStatistic(PoiScreenServices services)
    {
    }
}

public sealed class FishingVC : SupplyVC
{
    public static readonly SupplyKind Fishing = new(PoiType.FishingLocation, "Screens/FishingLocationTitle", "Screens/FishingLocationUse",
        "Screens/FishingLocationDescription", CurrencyId.FishingGear, AnalyticsCurrencyReason.fishing_catch, ChallengeType.FishingLocationUsed, false,
        "FishingScreenOpened", "FishingScreenClosed", "FishingScreenFishingGearUsed");

    public override SupplyKind Kind => Fishing;

    protected override void PlaySound(PoiScreenServices services) => services.Hub.sfxController?.PlayFishingCatch();
}

/// <summary>A radio tower: a battery calls in three battles' experience for up to four soldiers free to go.</summary>
public sealed class RadioTowerVC : SupplyVC
{
    public static readonly SupplyKind Radio = new(PoiType.RadioTower, "Screens/RadioTowerTitle", "Screens/RadioTowerUse", "Screens/RadioTowerDescription", CurrencyId.Battery,
        AnalyticsCurrencyReason.radio_tower_use, ChallengeType.RadioTowersUsed, true, "RadioTowerScreenOpened", "RadioTowerScreenClosed",
        "RadioTowerScreenBatteryUsed");

    public override SupplyKind Kind => Radio;

    /// <summary>A battery spent with no soldier to receive the experience would be lost, so the tower waits for one.</summary>
    protected override bool CanGiveReward() => Services?.Soldiers?.Slots.CountSoldiersForRadioTower() > 0;

    protected override string Hint(bool usable) => usable ? base.Hint(usable) : ScriptLocalization.Screens.RadioTowerNoSoldiers;

    protected override void CountStatistic(PoiScreenServices services) => services.Stats?.OnRadioTowerUsed();

    protected override void PlaySound(PoiScreenServices services) => services.Hub.sfxController?.PlayRadioTower();

    public override void ContinueToReward()
    {
        var services = Services;
        if (services?.Soldiers == null || poi == null) return;
        var random = SupplyRewards.RandomFor(poi.poiId, services.ServerHour);
        var bundle = SupplyRewards.DrawRadioTower(random, services.Soldiers);
        StartCooldown(services);
        ShowRewards(bundle, headerLabel!.Value, true, RewardsVC.RewardReceiveReason.Received, random, replaceTop: true);
        services.Save();
    }
}
