/*
 * Shows the outpost's rooms as a scrolling list of cells and opens the screen of the one tapped.
 * BuildView makes one cell for each entry of Rooms, and the cells then live as long as the screen;
 * each appearance fills them again from the services. A tap goes from the cell's button to the
 * cell and from there to the owner's OnOutpostCellPressed, which picks the screen by room type.
 * Soldier and vehicle pictures are loaded on refresh and released when the screen disappears, so
 * the refresh on appearing and the clean-up on disappearing belong together.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Soldiers.Screens.Art;

namespace Moravel.Game.Soldiers.Screens;

/// <summary>The outpost: its rooms as cells with name and level (the medbay and training room with their soldiers, the garage with the vehicle in use); a tap opens the room.</summary>
public sealed class OutpostVC : SoldierScreenVC
{
    /// <summary>The rooms listed, in order.</summary>
    public static readonly OutpostBuildingType[] Rooms =
    [
        OutpostBuildingType.Barrack, OutpostBuildingType.MedBay, OutpostBuildingType.TrainingRoom, OutpostBuildingType.RecruitmentCenter,
        OutpostBuildingType.Garage, OutpostBuildingType.MemorialCenter, OutpostBuildingType.Bar, OutpostBuildingType.StorageRoom,
        OutpostBuildingType.TreasuryRoom,
    ];

    public ScrollRect? scrollRect;
    /// <summary>
    /// Filled once by BuildView in the order of Rooms; refreshing and cleaning up change the
    /// contents of these cells and leave the list alone.
    /// </summary>
    public readonly List<OutpostCell> cells = new();

    public override void OnWillAppear(bool newlyPresented)
    {
        if (scrollRect != null)
        {
            // Scrolling stays off until OnAppeared turns it on again. The position is reset only
            // for a new presentation, so a return from a room's screen keeps the player's place in
            // the list.
            scrollRect.Enabled = false;
            if (newlyPresented) scrollRect.VerticalNormalizedPosition = 1;
        }
        titleLabel!.Value = ScriptLocalization.Outpost.OutpostTitle;
        // Runs on a return as well, because OnWillDisappear released the cells' pictures and the
        // room just visited may have changed its level or its soldiers.
        RefreshDisplay();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (scrollRect != null) scrollRect.Enabled = true;
        if (newlyPresented) Track("OutpostOpened");
    }

    public override void OnWillDisappear(bool popped)
    {
        // Releases the pictures whether the screen is popped or only covered by another; the next
        // OnWillAppear loads them again.
        foreach (var cell in cells) cell.CleanUp();
    }

    public override void OnCloseButtonPressed()
    {
        Track("OutpostClosed");
        base.OnCloseButtonPressed();
    }

    /// <summary>Refreshes every cell (also called by the vehicle details screen after a vehicle change).</summary>
    public void RefreshDisplay()
    {
        if (Services == null) return;
        foreach (var cell in cells) cell.Setup(this, Services);
    }

    /// <summary>Opens the room of a cell.</summary>
    public void OnOutpostCellPressed(OutpostCell cell)
    {
        Click();
        if (gameController == null) return;
        // The last arm serves the bar and also catches any type without an arm of its own, so a
        // room added to Rooms opens the bar's screen until it gets an arm here.
        ViewController? screen = cell.type switch
        {
            OutpostBuildingType.MedBay => ResourcesUtil.LoadGUI<MedbayVC>(gameController),
            OutpostBuildingType.TrainingRoom => ResourcesUtil.LoadGUI<TrainingRoomVC>(gameController),
            OutpostBuildingType.RecruitmentCenter => ResourcesUtil.LoadGUI<RecruitementVC>(gameController),
            OutpostBuildingType.Garage => ResourcesUtil.LoadGUI<GarageVC>(gameController),
            OutpostBuildingType.MemorialCenter => ResourcesUtil.LoadGUI<MemorialVC>(gameController),
            OutpostBuildingType.Barrack => ResourcesUtil.LoadGUI<BarracksVC>(gameController),
            OutpostBuildingType.StorageRoom => ResourcesUtil.LoadGUI<StorageRoomVC>(gameController),
            OutpostBuildingType.TreasuryRoom => ResourcesUtil.LoadGUI<TreasureRoomVC>(gameController),
            _ => ResourcesUtil.LoadGUI<BarVC>(gameController),
        };
        if (screen != null) Navigation?.PresentViewController(screen, true, 0);
    }

    protected override void BuildView()
    {
        var panel = BuildFrame(FullPanel).SceneObject;
        var (scroll, content) = UiKit.ScrollList(panel, new Vector4(28, 28, 28, UiKit.HeaderHeight + 20), 14);
        scrollRect = scroll;
        // The cell gets its type and owner here, but its name, level and pictures only with the
        // first Setup.
        foreach (var room in Rooms) cells.Add(OutpostCell.Create(content.SceneObject, room, this));
    }
}

/// <summary>One room of the outpost screen.</summary>
public sealed class OutpostCell : Component
{
    public OutpostBuildingType type;
    public Text? title;
    public Text? level;
    /// <summary>
    /// Filled only for the medbay and the training room. RefreshDisplay takes an empty list to mean
    /// that the room shows no soldiers.
    /// </summary>
    public readonly List<OutpostCellSoldier> soldierItems = new();
    /// <summary>
    /// Null except on the garage's cell; the null check in RefreshDisplay relies on that.
    /// </summary>
    public Image? vehicleIcon;
    public OutpostVC? outpostVC;

    public static OutpostCell Create(SceneObject parent, OutpostBuildingType type, OutpostVC owner)
    {
        var rt = RectTransform.Create(parent, "Room" + (int)type);
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 150;
        var cell = rt.SceneObject.AddComponent<OutpostCell>();
        cell.type = type;
        cell.outpostVC = owner;
        // The inset is both the cell's background and the button's target graphic, so the whole
        // cell takes the tap and shows the pressed tint.
        var face = UiKit.Inset(rt.SceneObject, ColorUtil.PanelInset, 26);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedColor = UiKit.PressedTint;
        button.OnClick.AddListener(cell.OnSelectButtonPressed);
        var glow = UiKit.Icon(rt.SceneObject, "Glow", new Vector2(150, 150), new Vector2(0, 0.5f), new Vector2(82, 0));
        glow.Sprite = UiSprites.Glow;
        glow.Color = ColorUtil.SetAlpha(ColorUtil.Orange, 0.22f);
        var badge = UiKit.Icon(rt.SceneObject, "Badge", new Vector2(108, 108), new Vector2(0, 0.5f), new Vector2(82, 0));
        badge.Color = ColorUtil.PanelHeader;
        badge.CornerRadius = 54;
        var icon = UiKit.Icon(badge.SceneObject, "Icon", new Vector2(66, 66), new Vector2(0.5f, 0.5f), Vector2.Zero);
        icon.Sprite = SoldierIcons.Room(type);
        icon.Color = ColorUtil.Orange;
        cell.title = UiKit.Label(rt.SceneObject, "Title", 28, 52, 40, ColorUtil.UINearlyWhite, TextAnchor.MiddleLeft);
        cell.title.Font = UiKit.TitleFont;
        cell.title.RectTransform.SetLeft(160);
        cell.title.RectTransform.SetRight(220);
        cell.level = UiKit.Label(rt.SceneObject, "Level", 80, 44, 30, ColorUtil.LightYellow, TextAnchor.MiddleLeft);
        cell.level.RectTransform.SetLeft(160);
        // Frames are placed from the right edge: the last one sits 36 in, and each earlier one 76
        // further left, which leaves 8 between frames 68 wide. With three slots the offsets would
        // be -188, -112 and -36, so slot 0 is the leftmost.
        if (type is OutpostBuildingType.MedBay or OutpostBuildingType.TrainingRoom)
            for (var i = 0; i < OutpostModel.SlotCount; i++)
                cell.soldierItems.Add(OutpostCellSoldier.Create(rt.SceneObject, new Vector2(-(36 + (OutpostModel.SlotCount - 1 - i) * 76), 0)));
        if (type == OutpostBuildingType.Garage)
        {
            cell.vehicleIcon = UiKit.Icon(rt.SceneObject, "Vehicle", new Vector2(200, 125), new Vector2(1, 0.5f), new Vector2(-124, 0));
            // Hidden until a refresh finds an active vehicle.
            cell.vehicleIcon.SceneObject.SetActive(false);
        }
        var arrow = UiKit.Icon(rt.SceneObject, "Arrow", new Vector2(30, 30), new Vector2(1, 0.5f), new Vector2(-22, 0));
        arrow.Sprite = SoldierIcons.ArrowRight;
        // The arrow is made for every room but fully transparent where soldier frames take up the
        // right side of the cell.
        arrow.Color = ColorUtil.SetAlpha(ColorUtil.UILightBlue, type is OutpostBuildingType.MedBay or OutpostBuildingType.TrainingRoom ? 0 : 0.7f);
        return cell;
    }

    public void Setup(OutpostVC owner, SoldierScreenServices services)
    {
        outpostVC = owner;
        RefreshDisplay(services);
    }

    public void RefreshDisplay(SoldierScreenServices services)
    {
        var outpost = services.Outpost;
        title!.Value = outpost.GetBuildingName(type);
        level!.Value = ScriptLocalization.Outpost.LevelX(outpost.GetBuildingLevel(type));
        if (soldierItems.Count > 0)
        {
            // Frames from the unlocked count on are hidden whole. An unlocked frame without a
            // soldier stays visible with its photo off, which uncovers the plus sign.
            var unlocked = outpost.GetUnlockedSlotCount(type);
            var slots = type == OutpostBuildingType.MedBay ? outpost.GetSoldierSlotsInMedbay() : outpost.GetSoldierSlotsInTrainingRoom();
            for (var i = 0; i < soldierItems.Count; i++)
            {
                var item = soldierItems[i];
                item.SceneObject.SetActive(i < unlocked);
                item.icon!.SceneObject.SetActive(false);
                // The slot list may be shorter than the row of frames and may hold nulls; both
                // count as empty. A soldier who is no longer in the roster is treated the same
                // way.
                var soldier = i < slots.Count ? slots[i] : null;
                if (soldier != null && services.Soldiers.soldiers.Contains(soldier))
                {
                    // The previous photo is released before the next is shown, since a refresh can
                    // run again without a CleanUp between. A slot that has become empty only hides
                    // its photo, which CleanUp releases later.
                    ResourcesUtil.ReleaseSprite(item.icon);
                    item.icon.SceneObject.SetActive(true);
                    SoldierPictures.Show(item.icon, soldier.GetPhotoResPath());
                }
            }
        }
        if (vehicleIcon != null)
        {
            // Hiding and releasing come before the lookup, so a garage with no active vehicle, or
            // services without vehicles, ends up with no picture instead of the previous one.
            vehicleIcon.SceneObject.SetActive(false);
            ResourcesUtil.ReleaseSprite(vehicleIcon);
            var vehicle = services.Vehicles?.GetActiveVehicle();
            if (vehicle != null)
            {
                vehicleIcon.SceneObject.SetActive(true);
                ResourcesUtil.LoadSpriteAsync(vehicle.GetPhotoResPath(), vehicleIcon, null);
            }
        }
    }

    /// <summary>
    /// Gives back the pictures loaded by RefreshDisplay. The cell and its frames remain, ready for
    /// the next Setup.
    /// </summary>
    public void CleanUp()
    {
        ResourcesUtil.ReleaseSprite(vehicleIcon);
        foreach (var item in soldierItems) ResourcesUtil.ReleaseSprite(item.icon);
    }

    public void OnSelectButtonPressed() => outpostVC?.OnOutpostCellPressed(this);
}

/// <summary>A soldier's photo in a round frame on a room's cell.</summary>
public sealed class OutpostCellSoldier : Component
{
    public Image? circleFillImage;
    public Image? icon;

    public static OutpostCellSoldier Create(SceneObject parent, Vector2 fromRight)
    {
        var rt = RectTransform.Create(parent, "Soldier");
        // Anchor and pivot both lie at the middle of the right edge, so fromRight.X is the
        // distance from the cell's right edge to the frame's right edge, as a negative number.
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0.5f);
        rt.Pivot = new Vector2(1, 0.5f);
        rt.SizeDelta = new Vector2(68, 68);
        rt.AnchoredPosition = fromRight;
        var item = rt.SceneObject.AddComponent<OutpostCellSoldier>();
        var ring = rt.SceneObject.AddComponent<Image>();
        ring.Color = ColorUtil.UILightBlue;
        // Half of 68 makes the ring a circle; the fill of 60 with radius 30 leaves a rim 4 wide
        // around it.
        ring.CornerRadius = 34;
        // Keeps the ring from catching the tap, which is meant for the cell's button.
        ring.RaycastTarget = false;
        item.circleFillImage = UiKit.Icon(rt.SceneObject, "Fill", new Vector2(60, 60), new Vector2(0.5f, 0.5f), Vector2.Zero);
        item.circleFillImage.Color = ColorUtil.PanelHeader;
        item.circleFillImage.CornerRadius = 30;
        var plus = UiKit.Icon(rt.SceneObject, "Empty", new Vector2(26, 26), new Vector2(0.5f, 0.5f), Vector2.Zero);
        plus.Sprite = SoldierIcons.Plus;
        plus.Color = ColorUtil.SetAlpha(ColorUtil.UILightBlue, 0.5f);
        // Created after the plus sign to lie over it. At 75 high and raised by 6, the photo
        // reaches 43.5 above the centre while the ring ends at 34, so its top stands out of the
        // circle.
        item.icon = UiKit.Icon(rt.SceneObject, "Photo", new Vector2(60, 75), new Vector2(0.5f, 0.5f), new Vector2(0, 6));
        return item;
    }
}
