/*
 * Lists the player's vehicles in the garage and sells new ones in a shop opened from it. Both
 * screens work the same way: a refresh releases and destroys the old GarageCell rows, then
 * creates, fills and wires one per vehicle. The cell carries its vehicle and price, and the press
 * handlers read them back from it. A purchase goes through a yes/no dialog, then the shop
 * refreshes the garage beneath it and closes. Each cell holds a loaded picture, so Unload must run
 * before a cell is destroyed or its screen is popped.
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
using Moravel.Game.Soldiers.Screens.Art;

namespace Moravel.Game.Soldiers.Screens;

/// <summary>
/// The garage: the owned vehicles (the one in use marked), each opening its details; the shop of new vehicles while
/// the garage has room (fewer vehicles than its level); and the room's upgrade.
/// </summary>
public sealed class GarageVC : OutpostRoomVC
{
    public Text? ownedCarsStaticLabel;
    public Button? buyButton;
    public Text? buyButtonLabel;
    public RectTransform? garageCellsContentStackView;
    public ScrollRect? garageCellsScrollView;
    /// <summary>
    /// Each cell in this list holds a picture loaded by its Setup. A cell must be unloaded before
    /// it is dropped from here, since the list is the only way the screen finds it again.
    /// </summary>
    public readonly List<GarageCell> garageCells = new();

    public override OutpostBuildingType Room => OutpostBuildingType.Garage;
    protected override string EventPrefix => "GarageRoom";
    protected override float PanelHeight => 1380;

    public override void OnWillAppear(bool newlyPresented)
    {
        // Scrolling is off while the screen comes in and OnAppeared turns it back on, so the list
        // cannot be dragged during the transition.
        if (garageCellsScrollView != null) garageCellsScrollView.Enabled = false;
        buyButtonLabel!.Value = ScriptLocalization.Outpost.GarageBuyNewVehicle;
        base.OnWillAppear(newlyPresented);
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (garageCellsScrollView != null) garageCellsScrollView.Enabled = true;
        base.OnAppeared(newlyPresented);
    }

    public override void OnWillDisappear(bool popped)
    {
        // Pictures are released only when the screen is popped. When another screen merely covers
        // it, such as the vehicle details, the cells keep their pictures and are still complete on
        // return.
        if (popped) foreach (var cell in garageCells) cell.Unload();
    }

    /// <summary>
    /// Rebuilds the whole list from the owned vehicles instead of updating rows in place. Old cells
    /// go first, so calling it again after a purchase, a removal or a change of the active vehicle
    /// never doubles the rows.
    /// </summary>
    protected override void RefreshRoom()
    {
        var services = Services!;
        titleLabel!.Value = ScriptLocalization.Outpost.GarageTitle(Level);
        headerDescriptionLabel!.Value = ScriptLocalization.Outpost.GarageDescription;
        ownedCarsStaticLabel!.Value = ScriptLocalization.Outpost.GarageHeader;
        foreach (var cell in garageCells)
        {
            // Unload comes before Destroy because it needs the cell's image to know which sprite
            // to release.
            cell.Unload();
            cell.SceneObject.Destroy();
        }
        garageCells.Clear();
        var vehicles = services.Vehicles;
        if (vehicles == null) return;
        // The sort is given the ownedVehicles list itself, and the loop below shows the rows in
        // the order it leaves there.
        VehiclePaidActions.SortForGarage(vehicles.ownedVehicles);
        foreach (var vehicle in vehicles.ownedVehicles)
        {
            var cell = GarageCell.Create(garageCellsContentStackView!.SceneObject, wide: true);
            cell.Setup(services, vehicle);
            // The variable cell is declared inside the loop, so each listener keeps its own row
            // and the handler receives the one that was pressed.
            cell.selectButton!.OnClick.AddListener(() => OnVehicleCellPressed(cell));
            // The price node is the buy button's own object, so switching it off hides the button,
            // the gem icon and the price together.
            cell.priceNode!.SetActive(false);
            garageCells.Add(cell);
        }
        // Comparing with true also covers missing vehicle actions: null gives false and the button
        // is disabled.
        buyButton!.Interactable = services.VehicleActions?.HasRoom == true;
    }

    /// <summary>
    /// Opens the details of the vehicle stored in the pressed cell by its Setup. A cell that was
    /// never filled is ignored.
    /// </summary>
    public void OnVehicleCellPressed(GarageCell cell)
    {
        Track("GarageRoomVehicleSelected");
        Click();
        var vehicle = cell.vehicleConfig;
        if (vehicle == null) return;
        var details = Present<VehicleDetailsVC>();
        // Setup runs after Present and fills the screen. If nothing could be presented, the null
        // check ends the press quietly.
        details?.Setup(vehicle, owned: true);
    }

    public void OnBuyNewVehicleButtonPressed()
    {
        Track("GarageBuyNewVehiclePressed");
        Click();
        Present<GarageShopVC>();
    }

    public void OnInfoButtonPressed()
    {
        Track("GarageInfo");
        Click();
        Present<InfoVC>(i => i.Setup(InfoVC.InfoType.VehicleDetails));
    }

    /// <summary>
    /// Creates the widgets once and wires their buttons. The texts and cells come later, from
    /// OnWillAppear and RefreshRoom, which rely on these fields being set.
    /// </summary>
    protected override void BuildRoom(SceneObject panel)
    {
        ownedCarsStaticLabel = UiKit.Label(panel, "ListHeader", ContentTop + 14, 60, 36, ColorUtil.Orange, TextAnchor.MiddleLeft);
        ownedCarsStaticLabel.Font = UiKit.TitleFont;
        ownedCarsStaticLabel.RectTransform.SetRight(330);
        var (buy, caption) = UiKit.PillButton(panel, "BuyButton", ButtonStyle.Primary, Vector2.Zero, 300);
        var brt = RectTransform.Of(buy.SceneObject);
        // Anchors and pivot all sit in the panel's top right corner, so the offset below reads as
        // 36 units in from the right edge and ContentTop + 2 down from the top.
        brt.AnchorMin = brt.AnchorMax = brt.Pivot = new Vector2(1, 1);
        brt.SizeDelta = new Vector2(300, 84);
        brt.AnchoredPosition = new Vector2(-36, -(ContentTop + 2));
        caption.FontSize = 30;
        caption.MaxSize = 30;
        buyButton = buy;
        buyButtonLabel = caption;
        buy.OnClick.AddListener(OnBuyNewVehicleButtonPressed);
        var (scroll, content) = UiKit.ScrollList(panel, new Vector4(28, 180, 28, ContentTop + 100), 14);
        garageCellsScrollView = scroll;
        garageCellsContentStackView = content;
        // Offsets run from the right edge: panel width less 22 and the button's own 84 leaves a
        // 22-unit gap on the left. Half of what the header has beyond 84 centres the button in its
        // height.
        var info = UiKit.IconButton(panel, "InfoButton", SoldierIcons.Info, ColorUtil.ColorFromHex("4F81A7", 1), 84, new Vector2(-(UiKit.PanelWidth - 22 - 84), -(UiKit.HeaderHeight - 84) / 2));
        info.OnClick.AddListener(OnInfoButtonPressed);
    }
}

/// <summary>The shop of new vehicles: one of every kind with its price in gems.</summary>
public sealed class GarageShopVC : SoldierScreenVC
{
    public RectTransform? garageCellsContentStackView;
    public ScrollRect? garageCellsScrollView;
    public readonly List<GarageCell> garageCells = new();

    public override void OnWillAppear(bool newlyPresented)
    {
        if (garageCellsScrollView != null) garageCellsScrollView.Enabled = false;
        titleLabel!.Value = ScriptLocalization.Outpost.GarageBuyNewVehicle;
        // Cells are built only on first presentation. Coming back from the details or the info
        // screen keeps the same cells, with their pictures and prices.
        if (newlyPresented) RefreshDisplay();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (garageCellsScrollView != null) garageCellsScrollView.Enabled = true;
        if (newlyPresented) Track("GarageShopOpened");
    }

    public override void OnWillDisappear(bool popped)
    {
        if (popped) foreach (var cell in garageCells) cell.Unload();
    }

    /// <summary>
    /// Builds one tile per shop vehicle. The gem balance and the free room are read once before the
    /// loop, so all tiles are judged by the same state. Without vehicle data it returns before
    /// touching the tiles already there.
    /// </summary>
    public void RefreshDisplay()
    {
        var services = Services;
        if (services?.Vehicles == null) return;
        foreach (var cell in garageCells)
        {
            cell.Unload();
            cell.SceneObject.Destroy();
        }
        garageCells.Clear();
        var gems = services.Wallet.GetBalance(CurrencyId.Diamonds);
        var room = services.VehicleActions?.HasRoom == true;
        foreach (var vehicle in services.Vehicles.GetVehicleConfigsForShop())
        {
            var cell = GarageCell.Create(garageCellsContentStackView!.SceneObject, wide: false);
            cell.Setup(services, vehicle);
            cell.selectButton!.OnClick.AddListener(() => OnVehicleCellPressed(cell));
            cell.buyButton!.OnClick.AddListener(() => OnBuyVehicleCellPressed(cell));
            cell.priceNode!.SetActive(true);
            cell.priceIcon!.Sprite = services.CurrencyIcon(CurrencyId.Diamonds);
            // The amount is kept on the cell because the buy handler charges this number, so the
            // player pays the price that was displayed.
            cell.priceAmount = vehicle.GetVehiclePrice();
            cell.priceLabel!.Value = cell.priceAmount.ToString(CultureInfo.InvariantCulture);
            // Both conditions must hold. At a price of 50, a balance of 50 with room enables the
            // button and 49 does not. The label below follows the button, so a full garage also
            // turns the price red, even when the gems would cover it.
            cell.buyButton.Interactable = gems >= cell.priceAmount && room;
            cell.priceLabel.Color = cell.buyButton.Interactable ? ColorUtil.UILightBlue : ColorUtil.Red;
            garageCells.Add(cell);
        }
    }

    public void OnVehicleCellPressed(GarageCell cell)
    {
        Track("GarageShopVehicleSelected");
        var vehicle = cell.vehicleConfig;
        if (vehicle == null) return;
        // With owned set to false the details hide Use, Repair, Remove and the upgrade buttons,
        // leaving a view of the attributes only.
        Present<VehicleDetailsVC>()?.Setup(vehicle, owned: false);
    }

    /// <summary>
    /// Asks before buying; nothing is charged until the dialog's callback gets a yes. Without a
    /// controller or a dialog the press ends with no purchase.
    /// </summary>
    public void OnBuyVehicleCellPressed(GarageCell cell)
    {
        Track("GarageShopVehicleBuyPressed");
        Click();
        var vehicle = cell.vehicleConfig;
        if (vehicle == null || gameController == null) return;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController);
        if (dialog == null) return;
        dialog.Setup(SoldierIcons.Room(OutpostBuildingType.Garage), ScriptLocalization.Outpost.GarageBuyNewVehicle, ScriptLocalization.Outpost.GarageConfirm,
            ScriptLocalization.General.Yes, ScriptLocalization.General.No, yes =>
            {
                // Charged first; a refused charge or a full garage leaves everything as it was and the shop open.
                if (!yes || Services?.VehicleActions?.TryBuy(vehicle.vehicleType, cell.priceAmount) == null) return;
                // The garage is refreshed after the purchase and before the shop closes, so its
                // list already holds the new vehicle when it comes back into view.
                Find<GarageVC>()?.RefreshDisplay();
                Pop();
            });
        // The tint is put on the image after Setup, which takes the icon but no colour.
        if (dialog.iconImage != null) dialog.iconImage.Color = ColorUtil.UILightBlue;
        Navigation?.PresentViewController(dialog, true, 0);
    }

    public void OnInfoButtonPressed()
    {
        Track("GarageShopInfo");
        Click();
        Present<InfoVC>(i => i.Setup(InfoVC.InfoType.VehicleDetails));
    }

    public override void OnCloseButtonPressed()
    {
        Track("GarageShopRoomClosed");
        Pop();
    }

    /// <summary>
    /// Builds the frame and a vertical scroll list: a view that clips the area under the header,
    /// with a content object that grows downwards as tiles are added by RefreshDisplay.
    /// </summary>
    protected override void BuildView()
    {
        var panel = BuildFrame(FullPanel).SceneObject;
        var view = RectTransform.Create(panel, "ShopView");
        view.Stretch();
        view.OffsetMin = new Vector2(28, 28);
        view.OffsetMax = new Vector2(-28, -(UiKit.HeaderHeight + 20));
        // The image is invisible, but it gives the scroll area a graphic to catch touches, so a
        // drag that starts between two tiles still scrolls.
        view.SceneObject.AddComponent<Image>().Color = Color.Clear;
        garageCellsScrollView = view.SceneObject.AddComponent<ScrollRect>();
        garageCellsScrollView.Horizontal = false;
        var content = RectTransform.Create(view.SceneObject, "Content");
        // The content hangs from the view's top edge at full width. A zero SizeDelta means exactly
        // the view's width, and the height is left to the size fitter below.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        // Two columns fill the row exactly: 2 × 354 + 16 = 724, which is the 780-wide panel less
        // 28 on each side. Changing the margins, spacing or cell width alone breaks that fit.
        grid.CellSize = new Vector2(354, 350);
        grid.Spacing = new Vector2(16, 16);
        // The height follows the grid's preferred size, so the scroll range grows with the number
        // of rows.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        garageCellsScrollView.Content = content;
        garageCellsContentStackView = content;
        var info = UiKit.IconButton(panel, "InfoButton", SoldierIcons.Info, ColorUtil.ColorFromHex("4F81A7", 1), 84, new Vector2(-(780 - 22 - 84), -(UiKit.HeaderHeight - 84) / 2));
        info.OnClick.AddListener(OnInfoButtonPressed);
    }
}

/// <summary>A vehicle of the garage or the shop: its picture, name and level, the mark of the one in use, and in the shop its price.</summary>
public sealed class GarageCell : Component
{
    public Image? bgImage;
    public Text? levelLabel;
    public Text? titleLabel;
    public Button? selectButton;
    public Button? buyButton;
    /// <summary>
    /// The same object as the buy button's, kept separately so that a screen can show or hide the
    /// whole purchase part.
    /// </summary>
    public SceneObject? priceNode;
    public Image? priceIcon;
    public Text? priceLabel;
    public SceneObject? activeVehicleNode;
    public VehicleConfig? vehicleConfig;
    /// <summary>
    /// Set by the shop after Setup; in the garage's own list it stays 0.
    /// </summary>
    public int priceAmount;

    /// <summary>
    /// Builds an empty cell in one of two shapes: a wide row with the picture on the left for the
    /// garage, or a tile with the picture on top for the shop. Setup must follow before it shows a
    /// vehicle, and the calling screen adds the listeners.
    /// </summary>
    public static GarageCell Create(SceneObject parent, bool wide)
    {
        var rt = RectTransform.Create(parent, "VehicleCell");
        // A row states its own height to the list. A tile needs none, because the shop's grid sets
        // the cell size.
        if (wide) rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 210;
        var cell = rt.SceneObject.AddComponent<GarageCell>();
        var face = UiKit.Inset(rt.SceneObject, ColorUtil.PanelInset, 26);
        cell.selectButton = rt.SceneObject.AddComponent<Button>();
        cell.selectButton.TargetGraphic = face;
        cell.selectButton.PressedColor = UiKit.PressedTint;
        // The glow shares its anchor and offset with the picture below, so the two stay centred on
        // each other. In a row the 256-wide picture centred at 160 ends at 288, short of the text
        // that starts at 320.
        var ground = UiKit.Icon(rt.SceneObject, "Ground", wide ? new Vector2(290, 180) : new Vector2(320, 170),
            wide ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1), wide ? new Vector2(160, 0) : new Vector2(0, -100));
        ground.Sprite = UiSprites.Glow;
        ground.Color = ColorUtil.SetAlpha(ColorUtil.UILightBlue, 0.16f);
        cell.bgImage = UiKit.Icon(rt.SceneObject, "Picture", new Vector2(256, 160), wide ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1),
            wide ? new Vector2(160, 0) : new Vector2(0, -100));
        // In a tile the picture is centred 100 down and 160 high, so it ends at 180 and the title
        // starts just under it at 186.
        cell.titleLabel = UiKit.Label(rt.SceneObject, "Title", wide ? 50 : 186, 50, 38, ColorUtil.UINearlyWhite, wide ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter);
        cell.titleLabel.Font = UiKit.TitleFont;
        // The name stays on one line and shrinks from 38 down to 24 to fit, so a long one does not
        // wrap into the text below.
        cell.titleLabel.AutoSize = true;
        cell.titleLabel.MinSize = 24;
        cell.titleLabel.MaxSize = 38;
        cell.titleLabel.Wrap = false;
        cell.levelLabel = UiKit.Label(rt.SceneObject, "Level", wide ? 110 : 14, 44, 30, ColorUtil.LightYellow, wide ? TextAnchor.MiddleLeft : TextAnchor.MiddleLeft);
        if (wide)
        {
            cell.titleLabel.RectTransform.SetLeft(320);
            cell.levelLabel.RectTransform.SetLeft(320);
        }
        else
        {
            cell.titleLabel.RectTransform.SetLeft(12);
            cell.titleLabel.RectTransform.SetRight(12);
            cell.levelLabel.RectTransform.SetLeft(24);
        }
        var active = UiKit.Icon(rt.SceneObject, "InUse", new Vector2(58, 58), new Vector2(1, 1), new Vector2(-44, -44));
        active.Color = ColorUtil.Green;
        // A radius of half the 58-unit side turns the square into a disc.
        active.CornerRadius = 29;
        var check = UiKit.Icon(active.SceneObject, "Check", new Vector2(38, 38), new Vector2(0.5f, 0.5f), Vector2.Zero);
        check.Sprite = SoldierIcons.Check;
        cell.activeVehicleNode = active.SceneObject;

        var (buy, caption) = UiKit.PillButton(rt.SceneObject, "BuyButton", ButtonStyle.Dark, new Vector2(0, 14), 240);
        RectTransform.Of(buy.SceneObject).SizeDelta = new Vector2(240, 86);
        cell.buyButton = buy;
        cell.priceLabel = caption;
        caption.RectTransform.OffsetMin = new Vector2(70, UiKit.ButtonLipDepth);
        // The icon is raised by half the lip depth while the caption's bottom edge is raised by
        // the whole of it, so both centre on the button's face and not on its full height.
        cell.priceIcon = UiKit.Icon(buy.SceneObject, "PriceIcon", new Vector2(46, 46), new Vector2(0, 0.5f), new Vector2(52, UiKit.ButtonLipDepth / 2));
        cell.priceNode = buy.SceneObject;
        return cell;
    }

    /// <summary>
    /// Fills the cell from a vehicle. The texts are set at once, while the picture is loaded
    /// asynchronously and may arrive later; Unload is the counterpart that releases it.
    /// </summary>
    public void Setup(SoldierScreenServices services, VehicleConfig vehicle)
    {
        vehicleConfig = vehicle;
        levelLabel!.Value = ScriptLocalization.General.Level + " " + vehicle.level.GetValue().ToString(CultureInfo.InvariantCulture);
        titleLabel!.Value = vehicle.GetDisplayName();
        ResourcesUtil.LoadSpriteAsync(vehicle.GetPhotoResPath(), bgImage!, null);
        // A matching id alone is not enough. The vehicle must also be in the owned list, so a shop
        // entry outside it stays unmarked even if its id equals the active one.
        activeVehicleNode!.SetActive(services.Vehicles != null && vehicle.uniqueVehicleId == services.Vehicles.activeUniqueVehicleId
            && services.Vehicles.ownedVehicles.Contains(vehicle));
    }

    public void Unload() => ResourcesUtil.ReleaseSprite(bgImage);
}
