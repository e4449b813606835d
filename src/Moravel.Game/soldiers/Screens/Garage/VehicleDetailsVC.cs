/*
 * Shows one vehicle with its attributes and lets its owner use, repair, upgrade or remove it.
 * Setup stores the vehicle and fills the view through RefreshDisplay, which creates a
 * VehicleAttributeCell per attribute. Repair and upgrade check the car parts, ask through Confirm,
 * hand the change to the vehicle actions and refresh on success. Use and Remove change the vehicle
 * collection directly, refresh the garage beneath and close the screen. The owned flag decides
 * whether these controls are shown, and the picture loaded in Setup is held until the screen is
 * popped.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Soldiers.Screens.Art;

namespace Moravel.Game.Soldiers.Screens;

/// <summary>
/// One vehicle: its picture, name, level and condition, and a row per attribute with its bar and upgrade. For an
/// owned vehicle it also offers Use, Repair and Remove; a shop sample shows only its attributes. Repairs and
/// upgrades are charged first in car parts, and an upgrade stays within three levels per garage level.
/// </summary>
public sealed class VehicleDetailsVC : SoldierScreenVC
{
    public VehicleConfig? vehicleConfig;
    public bool owned;
    public Image? headerBackgroundImage;
    public Text? conditionLabel;
    public Button? useButton, removeButton, repairButton;
    public Text? useButtonLabel, removeButtonLabel, repairButtonLabel, repairButtonPriceLabel;
    public Image? repairButtonIcon, removeButtonIcon;
    public RectTransform? vehicleAttributesStackView;
    /// <summary>
    /// The rows now on show. RefreshDisplay destroys and replaces them, so a row should not be kept
    /// across a refresh.
    /// </summary>
    public readonly List<VehicleAttributeCell> spawnedVehicleAttributeCells = new();

    /// <summary>
    /// Must be called once the screen exists, since everything shown depends on the vehicle given
    /// here. The picture is loaded here and not in RefreshDisplay, so refreshing after a repair or
    /// upgrade does not load it again.
    /// </summary>
    public void Setup(VehicleConfig vehicle, bool owned)
    {
        // Setup writes to widgets that BuildView creates, so the view has to exist before anything
        // else happens.
        EnsureView();
        vehicleConfig = vehicle;
        this.owned = owned;
        ResourcesUtil.LoadSpriteAsync(vehicle.GetPhotoResPath(), headerBackgroundImage!, null);
        RefreshDisplay();
    }

    /// <summary>
    /// Redraws everything that depends on the vehicle, the wallet or the garage level. It runs from
    /// Setup and after each successful repair or upgrade, and does nothing until a vehicle is set.
    /// </summary>
    public void RefreshDisplay()
    {
        var services = Services;
        var v = vehicleConfig;
        if (services?.Vehicles == null || v == null) return;
        var vehicles = services.Vehicles;
        var garageLevel = services.Outpost.GetConfig(OutpostBuildingType.Garage).level;
        titleLabel!.Value = v.GetDisplayName() + " (" + ScriptLocalization.Outpost.LevelX(v.level.GetValue()) + ")";
        // Halves round to the even number: 86.5 shows as 86% and 87.5 as 88%. Only the text is
        // rounded; the repair check below compares the exact condition, so 99.6 reads as 100% but
        // is still compared as 99.6.
        conditionLabel!.Value = ScriptLocalization.Outpost.GarageCondition(((int)MathF.Round(v.condition, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%");
        // Despite the method's name, this amount is the price on the repair button, and
        // OnRepairPressed checks the same one. Attribute upgrades have their own cost in each row.
        var price = vehicles.GetVehicleUpgradePrice(v.vehicleType);
        var parts = services.Wallet.GetBalance(CurrencyId.CarParts);
        // With two vehicles owned, only the one not in use offers Remove. The same two conditions
        // are checked again when the player confirms.
        removeButton!.SceneObject.SetActive(owned && v.uniqueVehicleId != vehicles.activeUniqueVehicleId && vehicles.ownedVehicles.Count > 1);
        useButton!.SceneObject.SetActive(owned);
        repairButton!.SceneObject.SetActive(owned);
        // A repair the parts do not cover says what is missing; one of a vehicle in full condition is not offered.
        repairButton.Interactable = v.condition < VehiclesController.FullCondition;
        NeedHave.Show(repairButtonPriceLabel!, price, parts, ColorUtil.UINearlyWhite);
        useButton.Interactable = v.uniqueVehicleId != vehicles.activeUniqueVehicleId;
        // Must come after the SetActive calls above, because the layout counts only the buttons
        // switched on.
        LayoutButtons();

        foreach (var row in spawnedVehicleAttributeCells) row.SceneObject.Destroy();
        spawnedVehicleAttributeCells.Clear();
        // Walks the enum by value, so the rows follow its numeric order and an attribute outside
        // Vision to Durability gets no row.
        for (var a = VehicleConfigAttributeType.Vision; a <= VehicleConfigAttributeType.Durability; a++)
        {
            var row = VehicleAttributeCell.Create(vehicleAttributesStackView!.SceneObject);
            row.Setup(services, a, v, garageLevel, owned);
            // Each listener captures its own row, from which the handler takes the cost, the icon
            // and the attribute.
            row.upgradeButton!.OnClick.AddListener(() => OnUpgradeAttributeButtonPressed(row));
            spawnedVehicleAttributeCells.Add(row);
        }
    }

    /// <summary>
    /// Centres the visible buttons as one group. With widths 190, 280 and 190 the total is 660 + 2
    /// × 14 = 688, so x starts at -344 and the centres land at -249, 0 and 249. Without Remove the
    /// total is 484 and the centres are -147 and 102.
    /// </summary>
    private void LayoutButtons()
    {
        // ActiveSelf looks at the button's own switch and not its parents', so the layout also
        // works before the screen itself is shown.
        var shown = new[] { useButton!, repairButton!, removeButton! }.Where(b => b.SceneObject.ActiveSelf).Select(b => RectTransform.Of(b.SceneObject)).ToList();
        const float gap = 14;
        // The Max keeps the gap count at zero when no button is visible, as with a shop sample.
        var total = shown.Sum(rt => rt.SizeDelta.X) + Math.Max(0, shown.Count - 1) * gap;
        var x = -total / 2;
        foreach (var rt in shown)
        {
            rt.AnchoredPosition = new Vector2(x + rt.SizeDelta.X / 2, rt.AnchoredPosition.Y);
            x += rt.SizeDelta.X + gap;
        }
    }

    public void OnUsePressed()
    {
        Track("VehicleDetailsUsePressed");
        var services = Services;
        if (services?.Vehicles == null || vehicleConfig == null || !owned) return;
        // The active id changes first, because the garage and outpost refreshes that follow read
        // it to draw the vehicle in use.
        services.Vehicles.SetActiveVehicle(vehicleConfig.uniqueVehicleId);
        Find<GarageVC>()?.RefreshDisplay();
        Find<OutpostVC>()?.RefreshDisplay();
        Pop();
        // Uses the local taken at the start, so the notice does not depend on looking up Services
        // after the screen has been popped.
        services.VehicleChanged();
    }

    /// <summary>
    /// Checks the parts before asking, so the player is not asked to confirm a repair that cannot
    /// be paid. The check takes nothing; the change itself is left to TryRepair, and the view is
    /// redrawn only if that reports true.
    /// </summary>
    public void OnRepairPressed()
    {
        Track("VehicleDetailsRepairPressed");
        Click();
        var v = vehicleConfig;
        if (v == null || !Covered(Services?.Vehicles?.GetVehicleUpgradePrice(v.vehicleType) ?? 0)) return;
        Confirm(repairButtonIcon!.Sprite, repairButtonIcon.Color, ScriptLocalization.Outpost.GarageRepair, ScriptLocalization.Outpost.GarageRepairConfirm, () =>
        {
            if (Services?.VehicleActions?.TryRepair(v) == true) RefreshDisplay();
        });
    }

    /// <summary>
    /// Compares the price with the car parts held and tells the player what is missing when they
    /// fall short. A missing wallet counts as a balance of 0.
    /// </summary>
    private bool Covered(int parts) =>
        NeedHave.CoveredOrSay(gameController, CurrencyId.CarParts, parts, Services?.Wallet.GetBalance(CurrencyId.CarParts) ?? 0);

    public void OnUpgradeAttributeButtonPressed(VehicleAttributeCell row)
    {
        Track("VehicleDetailsUpgradeAttributePressed");
        Click();
        var v = vehicleConfig;
        // The cost was stored when the row was set up, so the check uses the same price the button
        // shows.
        if (v == null || !Covered(row.cost)) return;
        Confirm(row.icon!.Sprite, row.icon.Color, v.GetDisplayName(), ScriptLocalization.Outpost.GarageUpgradeAttributeConfirm, () =>
        {
            // The attribute is read from the row before RefreshDisplay destroys that row and
            // builds a new one.
            if (Services?.VehicleActions?.TryUpgradeAttribute(v, row.attribute) == true) RefreshDisplay();
        });
    }

    public void OnRemovePressed()
    {
        Track("VehicleDetailsRemovePressed");
        Click();
        var v = vehicleConfig;
        if (v == null) return;
        Confirm(removeButtonIcon!.Sprite, removeButtonIcon.Color, ScriptLocalization.General.Remove, ScriptLocalization.Outpost.GarageRemoveConfirm, () =>
        {
            // Services are looked up again here, as this runs only when the player answers and not
            // when the button was pressed.
            var services = Services;
            if (services?.Vehicles == null) return;
            var vehicles = services.Vehicles;
            // The one in use and the last one stay, whatever the buttons showed.
            if (v.uniqueVehicleId == vehicles.activeUniqueVehicleId || vehicles.ownedVehicles.Count <= 1) return;
            Click();
            // Remove, save, refresh, then close: the save stores the shortened list, and the
            // garage is redrawn from it before it comes back into view.
            vehicles.RemoveVehicle(v);
            services.Save();
            Find<GarageVC>()?.RefreshDisplay();
            Pop();
        });
    }

    /// <summary>
    /// Puts a yes/no question in front of an action. Only a yes runs onYes; a no, or a dialog that
    /// cannot be loaded, leaves everything unchanged.
    /// </summary>
    private void Confirm(Sprite? icon, Color tint, string title, string message, Action onYes)
    {
        if (gameController == null) return;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController);
        if (dialog == null) return;
        dialog.Setup(icon, title, message, ScriptLocalization.General.Yes, ScriptLocalization.General.No, yes =>
        {
            if (yes) onYes();
        });
        if (dialog.iconImage != null) dialog.iconImage.Color = tint;
        Navigation?.PresentViewController(dialog, true, 0);
    }

    public void OnInfoButtonPressed()
    {
        Track("VehicleDetailsInfo");
        Click();
        Present<InfoVC>(i => i.Setup(InfoVC.InfoType.VehicleDetails));
    }

    public override void OnCloseButtonPressed()
    {
        Track("VehicleDetailsClosed");
        base.OnCloseButtonPressed();
    }

    /// <summary>
    /// Sets only the fixed captions. Prices, condition and button states come from RefreshDisplay,
    /// so returning to this screen does not recompute them.
    /// </summary>
    public override void OnWillAppear(bool newlyPresented)
    {
        useButtonLabel!.Value = LocalizationManager.GetTranslation("General/Use");
        repairButtonLabel!.Value = ScriptLocalization.Outpost.GarageRepair;
        removeButtonLabel!.Value = ScriptLocalization.General.Remove;
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (newlyPresented) Track("VehicleDetailsOpened");
    }

    public override void OnWillDisappear(bool popped)
    {
        // Releases the picture loaded by Setup, but only when the screen closes for good; under a
        // dialog or the info screen it is still needed.
        if (popped) ResourcesUtil.ReleaseSprite(headerBackgroundImage);
    }

    /// <summary>
    /// Stacks the view downwards from the header: the 320-high picture centred 170 below it ends at
    /// 330, where the 50-high condition line starts, and the attribute rows begin at 396. Moving
    /// one block means moving those under it.
    /// </summary>
    protected override void BuildView()
    {
        var panel = BuildFrame(FullPanel).SceneObject;
        var top = UiKit.HeaderHeight;
        var glow = UiKit.Icon(panel, "Glow", new Vector2(560, 340), new Vector2(0.5f, 1), new Vector2(0, -(top + 170)));
        glow.Sprite = UiSprites.Glow;
        glow.Color = ColorUtil.SetAlpha(ColorUtil.UILightBlue, 0.2f);
        headerBackgroundImage = UiKit.Icon(panel, "Picture", new Vector2(512, 320), new Vector2(0.5f, 1), new Vector2(0, -(top + 170)));
        conditionLabel = UiKit.Label(panel, "Condition", top + 330, 50, 34, ColorUtil.LightYellow, TextAnchor.MiddleCenter);
        conditionLabel.Font = UiKit.ButtonFont;
        var attributes = RectTransform.Create(panel, "Attributes");
        attributes.AnchorMin = new Vector2(0, 1);
        attributes.AnchorMax = new Vector2(1, 1);
        attributes.Pivot = new Vector2(0.5f, 1);
        attributes.OffsetMin = new Vector2(28, 0);
        attributes.OffsetMax = new Vector2(-28, 0);
        // Room for five rows, each 122 high plus 10 of spacing. The width part is read back
        // unchanged, as it already holds the -56 that the two 28-unit margins produced.
        attributes.SizeDelta = new Vector2(attributes.SizeDelta.X, 5 * 132);
        attributes.AnchoredPosition = new Vector2(0, -(top + 396));
        var group = attributes.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        // Rows keep their preferred height of 122 and are not stretched to fill the area when
        // there are fewer of them.
        group.ChildForceExpandHeight = false;
        vehicleAttributesStackView = attributes;

        (useButton, useButtonLabel) = UiKit.PillButton(panel, "UseButton", ButtonStyle.Primary, new Vector2(0, 36), 190);
        (repairButton, repairButtonLabel) = UiKit.PillButton(panel, "RepairButton", ButtonStyle.Dark, new Vector2(0, 36), 280);
        // Lifts the caption to the upper part of the button, leaving the strip below for the parts
        // icon and the price, which share the height 34.
        repairButtonLabel.RectTransform.OffsetMin = new Vector2(18, 44);
        repairButtonLabel.FontSize = 32;
        repairButtonLabel.MaxSize = 32;
        repairButtonIcon = UiKit.Icon(repairButton.SceneObject, "PartsIcon", new Vector2(34, 34), new Vector2(0.5f, 0), new Vector2(-104, 34));
        repairButtonIcon.Sprite = UiSprites.ForCurrency(CurrencyId.CarParts);
        var priceRt = RectTransform.Create(repairButton.SceneObject, "Price");
        priceRt.AnchorMin = new Vector2(0.5f, 0);
        priceRt.AnchorMax = new Vector2(0.5f, 0);
        priceRt.SizeDelta = new Vector2(190, 40);
        priceRt.AnchoredPosition = new Vector2(18, 34);
        repairButtonPriceLabel = priceRt.SceneObject.AddComponent<Text>();
        repairButtonPriceLabel.Font = UiKit.TitleFont;
        repairButtonPriceLabel.FontSize = 28;
        repairButtonPriceLabel.Alignment = TextAnchor.MiddleCenter;
        (removeButton, removeButtonLabel) = UiKit.PillButton(panel, "RemoveButton", ButtonStyle.Danger, new Vector2(0, 36), 190);
        // At one unit in size the icon is not there to be seen on the button; OnRemovePressed
        // takes its sprite and colour for the confirmation dialog.
        removeButtonIcon = UiKit.Icon(removeButton.SceneObject, "TrashIcon", new Vector2(1, 1), new Vector2(0, 0), Vector2.Zero);
        removeButtonIcon.Sprite = UiSprites.Trash;
        removeButtonIcon.Color = ColorUtil.Red;
        useButton.OnClick.AddListener(OnUsePressed);
        repairButton.OnClick.AddListener(OnRepairPressed);
        removeButton.OnClick.AddListener(OnRemovePressed);
        var info = UiKit.IconButton(panel, "InfoButton", SoldierIcons.Info, ColorUtil.ColorFromHex("4F81A7", 1), 84, new Vector2(-(780 - 22 - 84), -(top - 84) / 2));
        info.OnClick.AddListener(OnInfoButtonPressed);
    }
}

/// <summary>One attribute of a vehicle: its icon and value, a bar at the present condition over one at full condition, and the upgrade.</summary>
public sealed class VehicleAttributeCell : Component
{
    /// <summary>
    /// Length of a full bar. The track is built with it and BarWidth scales by it, so a full value
    /// ends exactly where the track does.
    /// </summary>
    public const float BarLength = 340;

    public Image? icon;
    public Text? label;
    public Text? maxLevelLabel;
    public Button? upgradeButton;
    public Text? upgradeButtonLabel;
    public RectTransform? fillImageRT;
    public RectTransform? fillOrangeImageRT;
    public Image? fillImage;
    public Image? fillOrangeImage;
    /// <summary>
    /// Replaced by the real price in Setup, and read again when the upgrade button is pressed.
    /// </summary>
    public int cost = 1;
    public VehicleConfigAttributeType attribute;

    /// <summary>
    /// Builds an empty row: icon, text, two stacked bars, and on the right an upgrade button and a
    /// top-level label sharing the same place. Setup gives it values and decides which of those two
    /// is shown.
    /// </summary>
    public static VehicleAttributeCell Create(SceneObject parent)
    {
        var rt = RectTransform.Create(parent, "AttributeRow");
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 122;
        var cell = rt.SceneObject.AddComponent<VehicleAttributeCell>();
        UiKit.Inset(rt.SceneObject, ColorUtil.PanelInset, 22);
        var glow = UiKit.Icon(rt.SceneObject, "IconBg", new Vector2(96, 96), new Vector2(0, 0.5f), new Vector2(56, 0));
        glow.Sprite = UiSprites.Glow;
        cell._iconBg = glow;
        cell.icon = UiKit.Icon(rt.SceneObject, "Icon", new Vector2(56, 56), new Vector2(0, 0.5f), new Vector2(56, 0));
        cell.label = UiKit.Label(rt.SceneObject, "Label", 8, 62, 25, ColorUtil.UINearlyWhite, TextAnchor.MiddleLeft);
        cell.label.Font = UiKit.ButtonFont;
        cell.label.LineSpacing = 0.95f;
        cell.label.RectTransform.SetLeft(110);
        // The button takes 180 plus a margin of 16 on the right, 196 in all, so stopping the text
        // at 210 keeps it clear.
        cell.label.RectTransform.SetRight(210);
        // The position is the track's centre: 110 + 170 = 280 puts its left end at 110, in line
        // with the text above.
        var track = UiKit.Icon(rt.SceneObject, "BarBack", new Vector2(BarLength, 18), new Vector2(0, 0), new Vector2(110 + BarLength / 2, 24));
        track.Color = new Color(0, 0, 0, 0.45f);
        track.CornerRadius = 9;
        // Created before the other bar so that it is drawn beneath it; swapping the two lines
        // would cover the present value.
        cell.fillOrangeImageRT = Bar(track.SceneObject, "FullConditionBar", out cell.fillOrangeImage);
        cell.fillImageRT = Bar(track.SceneObject, "Bar", out cell.fillImage);
        var (button, caption) = UiKit.PillButton(rt.SceneObject, "Upgrade", ButtonStyle.Dark, Vector2.Zero, 180);
        var brt = RectTransform.Of(button.SceneObject);
        brt.AnchorMin = brt.AnchorMax = brt.Pivot = new Vector2(1, 0.5f);
        brt.SizeDelta = new Vector2(180, 84);
        brt.AnchoredPosition = new Vector2(-16, 0);
        cell.upgradeButton = button;
        cell.upgradeButtonLabel = caption;
        caption.RectTransform.OffsetMin = new Vector2(58, UiKit.ButtonLipDepth);
        caption.RectTransform.OffsetMax = new Vector2(-12, 0);
        caption.LineSpacing = 0.9f;
        caption.FontSize = 28;
        caption.MaxSize = 28;
        var parts = UiKit.Icon(button.SceneObject, "Parts", new Vector2(40, 40), new Vector2(0, 0.5f), new Vector2(40, UiKit.ButtonLipDepth / 2));
        parts.Sprite = UiSprites.ForCurrency(CurrencyId.CarParts);
        cell.maxLevelLabel = UiKit.Label(rt.SceneObject, "MaxLevel", 0, 122, 28, ColorUtil.LightYellow, TextAnchor.MiddleRight);
        cell.maxLevelLabel.Font = UiKit.TitleFont;
        // Starts at 480, past the track's end at 110 + 340 = 450.
        cell.maxLevelLabel.RectTransform.SetLeft(480);
        cell.maxLevelLabel.RectTransform.SetRight(24);
        return cell;
    }

    private Image? _iconBg;

    private static RectTransform Bar(SceneObject track, string name, out Image? image)
    {
        var rt = RectTransform.Create(track, name);
        // Anchored and pivoted on the left edge, so changing the width in Setup makes the bar grow
        // to the right from a fixed start.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(24, 18);
        image = rt.SceneObject.AddComponent<Image>();
        image.CornerRadius = 9;
        image.RaycastTarget = false;
        return rt;
    }

    /// <summary>
    /// Fills the row for one attribute. Vehicle data must be present, which RefreshDisplay has
    /// checked before it creates a row.
    /// </summary>
    public void Setup(SoldierScreenServices services, VehicleConfigAttributeType type, VehicleConfig vehicle, int buildingLevel, bool owned)
    {
        attribute = type;
        var vehicles = services.Vehicles!;
        var c = ColorUtil.GetColorForVehicleAttribute((int)type);
        icon!.Sprite = vehicles.GetAttributeIcon(type);
        icon.Color = c;
        _iconBg!.Color = ColorUtil.SetAlpha(c, 0.3f);
        label!.Value = vehicles.GetAttributeDescription(type, vehicle);
        label.Color = c;
        fillImage!.Color = c;
        // Shows only where the bar in front is shorter, so the red part is what the vehicle's
        // present condition takes off the attribute.
        fillOrangeImage!.Color = ColorUtil.Red;
        cost = vehicles.GetAttributeCost(type, vehicle);
        var parts = services.Wallet.GetBalance(CurrencyId.CarParts);
        NeedHave.Show(upgradeButtonLabel!, cost, parts, ColorUtil.UILightBlue, stacked: true);
        upgradeButton!.Interactable = true; // an upgrade the parts do not cover says what is missing
        // The level compared is the whole vehicle's, not the attribute's, so all rows open or
        // close together. On a vehicle not owned, neither the button nor the label appears.
        var open = vehicle.level.GetValue() <= VehiclePaidActions.LevelsPerGarageLevel * buildingLevel;
        upgradeButton.SceneObject.SetActive(owned && open);
        maxLevelLabel!.Value = ScriptLocalization.Outpost.GarageMaxLevel;
        maxLevelLabel.SceneObject.SetActive(owned && !open);
        var m = vehicles.GetAttributeMultiplier(vehicle, type, true);
        var m0 = vehicles.GetAttributeMultiplier(vehicle, type, false);
        // Damage is enlarged for the bars only, not in the label. Both values get the same factor,
        // so the two bars stay comparable.
        if (type == VehicleConfigAttributeType.Damage)
        {
            m *= 4;
            m0 *= 4;
        }
        // Examples: 75 gives 75 / 150 × 340 = 170, and 150 or more gives the full 340. A value of
        // 5 would give about 11 and is raised to 24, so some of the bar is always visible.
        fillImageRT!.SizeDelta = new Vector2(BarWidth(m), 18);
        fillOrangeImageRT!.SizeDelta = new Vector2(BarWidth(m0), 18);
        // Durability is drawn with the front bar alone, whatever width the bar behind it was just
        // given.
        fillOrangeImageRT.SceneObject.SetActive(type != VehicleConfigAttributeType.Durability);
    }

    /// <summary>A bar's width for a value: a share of 150, never shorter than a 24-unit stub.</summary>
    public static float BarWidth(float value) => MathF.Max(24, Math.Clamp(value, 0, 150) / 150 * BarLength);
}
