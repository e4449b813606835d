/*
 * Runs the screen of a single watch tower, with its upgrade and removal. Setup must hand over the
 * tower before the screen appears; OnWillAppear then has RefreshDisplay look up the tower's config
 * and fill in range, level and price. Both buttons go through Confirm, and only a Yes reaches
 * Upgrade or Remove, which repeat their checks, move building materials through the wallet and
 * save. Prices and refund derive from the config's base price and the tower's level, so the
 * formulas have to be changed together.
 */
using System.Numerics;
using Moravel.Engine.UI;
using Moravel.Game.Challenges;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Map.Screens;

/// <summary>
/// One of the player's watch towers: how far it widens the view from it and its level, an upgrade with building
/// materials up to level 10, and tearing it down for half of what it cost. It also holds the two viewing-distance rules
/// that the map reads after a travel.
/// </summary>
public sealed class WatchTowerVC : PoiScreenVC
{
    /// <summary>
    /// RefreshDisplay hides the upgrade button at this level, and Upgrade refuses independently of
    /// the button.
    /// </summary>
    public const int MaxLevel = 10;

    public Building? building;
    /// <summary>
    /// Looked up by RefreshDisplay; Upgrade and Remove fetch it only if it is still null.
    /// </summary>
    public BuildingConfig? buildingConfig;
    public Text? descriptionLabel;
    public Text? upgradePriceText;
    public Image? upgradePriceIcon;
    public Button? upgradeBuildingButton;
    public Text? upgradeBuildingButtonLabel;
    public Button? removeBuildingButton;
    public Text? removeBuildingButtonLabel;

    private BuildController? Builds => Game?.buildController;

    /// <summary>Metres a tower adds to the range while the game is loaded at it: 5 × level − 5.</summary>
    public static int GetExtraViewingDistance(Building building) => 5 * building.level - 5;

    /// <summary>Metres within which points show their models after a travel through a guild flare.</summary>
    public static int GetGuildPortalViewingDistance() => 150;

    /// <summary>Half of the base price and every upgrade the tower went through, halves to even.</summary>
    public static int GetRemovalRefund(int basePrice, int level)
    {
        // The level part sums the upgrade prices 1 + 2 + … + (level − 1) in base prices, and the
        // leading 1 is the building itself. With a base of 10 at level 3 that is 10 × (1 + 3) =
        // 40, for a refund of 20. Of two neighbouring levels one is even, so the integer division
        // by 2 loses nothing.
        float total = basePrice * (1 + level * (level - 1) / 2);
        // Only an odd total has a half to round: 25 gives 12.5 and becomes 12.
        return (int)MathF.Round(total * 0.5f, MidpointRounding.ToEven);
    }

    public void Setup(Building tower) => building = tower;

    /// <summary>
    /// The step up from the current level costs the base price times that level: base 10 at level 3
    /// costs 30. GetRemovalRefund relies on this same progression. Without a config or a tower the
    /// result is 99.
    /// </summary>
    public int GetUpgradePrice() => buildingConfig is { } c && building != null ? c.price0ItemAmount * building.level : 99;

    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        if (newlyPresented)
        {
            // Only a new presentation refills the figures; while the screen stays open, Upgrade
            // calls RefreshDisplay itself. The captions and the header below are written on each
            // appearance.
            RefreshDisplay();
            Track("WatchTowerScreenOpened");
        }
        upgradeBuildingButtonLabel!.Value = ScriptLocalization.General.Upgrade;
        removeBuildingButtonLabel!.Value = ScriptLocalization.General.Remove;
        headerLabel!.Value = building is { name.Length: > 0 } ? building.name : ScriptLocalization.Screens.WatchTower;
    }

    public override void OnWillDisappear(bool popped)
    {
        // The price icon is released only when the screen is popped. When it is merely covered,
        // for example by the confirmation dialog, the icon is still needed afterwards.
        if (popped) ResourcesUtil.ReleaseSprite(upgradePriceIcon);
    }

    public void RefreshDisplay()
    {
        EnsureView();
        if (building == null) return;
        buildingConfig = Builds?.GetBuildingConfig(building.buildingId);
        var units = Game?.unitSystemOverride ?? 0;
        // The range shown runs from 0 metres at level 1 to 45 at level 10.
        descriptionLabel!.Value = ScriptLocalization.Screens.ViewingDistance(NumUtil.FormatDistance(GetExtraViewingDistance(building), units), true)
            + "\n" + ScriptLocalization.Screens.BuildingLevel(building.level.ToString(System.Globalization.CultureInfo.InvariantCulture), true);
        var upgradable = building.level < MaxLevel;
        upgradeBuildingButton!.SceneObject.SetActive(upgradable);
        // At the top level there is no next price, and the price widgets are hidden along with the
        // button.
        if (!upgradable) return;
        var price = GetUpgradePrice();
        // A missing wallet counts as a balance of 0.
        var balance = Services?.Wallet?.GetBalance(CurrencyId.BuildingMaterials) ?? 0;
        upgradePriceText!.Value = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        upgradePriceText.Color = balance < price ? ColorUtil.Red : ColorUtil.UILightBlue;
        upgradePriceIcon!.Sprite = RewardArt.ForCurrency(CurrencyId.BuildingMaterials);
        upgradePriceIcon.SceneObject.SetActive(true);
        // The same comparison colours the price, so a red price and a disabled button go together.
        upgradeBuildingButton.Interactable = balance >= price;
    }

    public override void OnCloseButtonPressed()
    {
        Track("WatchTowerScreenClosePressed");
        base.OnCloseButtonPressed();
    }

    public void OnBuildingUpgradePressed()
    {
        Track("WatchTowerGuardBuildingUpgradePressed");
        Click();
        Confirm(ScriptLocalization.General.Upgrade, ScriptLocalization.Screens.UpgradeConfirm, Upgrade);
    }

    public void OnBuildingRemovePressed()
    {
        Track("WatchTowerScreenBuildingRemovePressed");
        Click();
        Confirm(ScriptLocalization.General.Remove, ScriptLocalization.Screens.RemoveConfirmDescription, Remove);
    }

    private void Confirm(string title, string text, Action onYes)
    {
        // If no dialog can be shown the action is not run, so nothing is upgraded or removed
        // without a Yes.
        if (gameController == null) return;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController);
        if (dialog == null) return;
        dialog.Setup(title, text, ScriptLocalization.General.Yes, ScriptLocalization.General.No, yes => { if (yes) onYes(); });
        Navigation?.PresentViewController(dialog, true, 0);
    }

    /// <summary>Charges the upgrade (a refusal or the top level changes nothing), raises the level, counts it and saves.</summary>
    public void Upgrade()
    {
        var services = Services;
        // Checked again here because the tower or wallet may have changed since the button was
        // pressed.
        if (services?.Wallet == null || building == null || building.level >= MaxLevel) return;
        buildingConfig ??= Builds?.GetBuildingConfig(building.buildingId);
        // The price is taken from the level before the increment below: going from 3 to 4 costs
        // three base prices. Raising the level first would overcharge and no longer match the
        // refund.
        if (!services.Wallet.Subtract(CurrencyId.BuildingMaterials, GetUpgradePrice(), AnalyticsCurrencyReason.upgrade_watchtower)) return;
        // This changes the tower object that Setup received, so its other holders see the new
        // level too.
        building.level++;
        services.Stats?.OnBuildingUpgraded();
        services.Challenges.UpdateDailyChallenge(ChallengeType.UpgradeBuildings, 1);
        services.Challenges.UpdateMonthlyChallenge(ChallengeType.UpgradeBuildings, 1);
        services.Challenges.UpdateGuildChallenge(ChallengeType.UpgradeBuildings, 1, true);
        services.Save();
        RefreshDisplay();
    }

    /// <summary>Refunds half of what the tower cost (beyond the cap), takes it off the map and the list, saves and closes.</summary>
    public void Remove()
    {
        var services = Services;
        if (services?.Wallet == null || building == null) return;
        buildingConfig ??= Builds?.GetBuildingConfig(building.buildingId);
        // Without the config the refund cannot be worked out, so the tower is left standing.
        if (buildingConfig == null) return;
        services.Wallet.Add(CurrencyId.BuildingMaterials, GetRemovalRefund(buildingConfig.price0ItemAmount, building.level), false);
        services.Map?.RemoveBuilding(building.uniqueId);
        Builds?.RemoveBuilding(building.uniqueId);
        services.Save();
        // Closing comes last, when the refund and the removal have been saved.
        Pop();
    }

    protected override void BuildView()
    {
        // The height adds up the parts from top to bottom: header, badge, description, two buttons
        // with a gap of 30, and a margin of 44. The buttons are placed from the bottom with the
        // same 44 and 30.
        var panel = BuildFrame(UiKit.HeaderHeight + 36 + BadgeSize + 150 + 40 + 2 * UiKit.ButtonHeight + 30 + 44).SceneObject;
        // The header can show the tower's editable name, so markup in it is displayed as plain
        // text.
        headerLabel!.RichText = false;
        Badge(PoiType.WatchTower, UiKit.HeaderHeight + 36);
        descriptionLabel = UiKit.Label(panel, "Description", UiKit.HeaderHeight + 36 + BadgeSize + 14, 150, 38, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        var (upgrade, upgradeCaption, price, icon) = UseButton(44 + UiKit.ButtonHeight + 30, priced: true);
        upgradeBuildingButton = upgrade;
        upgradeBuildingButtonLabel = upgradeCaption;
        upgradePriceText = price;
        upgradePriceIcon = icon;
        upgrade.OnClick.AddListener(OnBuildingUpgradePressed);
        (removeBuildingButton, removeBuildingButtonLabel) = UiKit.PillButton(panel, "RemoveButton", ButtonStyle.Danger, new Vector2(0, 44), 500);
        removeBuildingButton.OnClick.AddListener(OnBuildingRemovePressed);
    }
}
