/*
 * Fills the storage room's panel with a grid of item cells and opens a description when one is
 * tapped. BuildRoom lays out the empty grid and the info button; RefreshRoom then throws away the
 * old cells and makes one per entry of Items, so the numbers shown are those of the last refresh.
 * Each cell reads its own balance and cap in Setup and hands taps back to the screen through
 * OnItemInfoPressed, which finds the texts.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy;
using Moravel.Game.Soldiers.Screens.Art;

namespace Moravel.Game.Soldiers.Screens;

/// <summary>The storage room: every stored item with its balance against its cap, and the room's upgrade.</summary>
public sealed class StorageRoomVC : OutpostRoomVC
{
    /// <summary>The items listed, in order (coins and gems are not).</summary>
    public static readonly CurrencyId[] Items =
    [
        CurrencyId.MedKit, CurrencyId.MoraleKit, CurrencyId.InfectionInjection, CurrencyId.Defibrillator, CurrencyId.EnergyDrink,
        CurrencyId.AttributeBoost, CurrencyId.CarParts, CurrencyId.BuildingMaterials, CurrencyId.Crowbar, CurrencyId.Battery,
        CurrencyId.KeyCard, CurrencyId.FishingGear, CurrencyId.GuildPortal, CurrencyId.Movement, CurrencyId.SkillPoints,
    ];

    /// <summary>
    /// In the order of Items. Each RefreshRoom destroys and replaces the cells, so a reference to
    /// one must not be kept across a refresh.
    /// </summary>
    public readonly List<StorageRoomCell> itemCells = new();
    public RectTransform? itemsContentView;

    public override OutpostBuildingType Room => OutpostBuildingType.StorageRoom;
    protected override string EventPrefix => "StorageRoom";
    protected override bool UpgradeRaisesCaps => true;
    protected override float PanelHeight => 1380;

    protected override void RefreshRoom()
    {
        titleLabel!.Value = ScriptLocalization.Outpost.StorageRoomTitle(Level);
        headerDescriptionLabel!.Value = ScriptLocalization.Outpost.StorageRoomDescription;
        foreach (var cell in itemCells) cell.SceneObject.Destroy();
        itemCells.Clear();
        foreach (var id in Items)
        {
            var cell = StorageRoomCell.Create(itemsContentView!.SceneObject);
            cell.Setup(this, Services!, id);
            itemCells.Add(cell);
        }
    }

    public void OnInfoButtonPressed()
    {
        Track("StorageRoomInfo");
        Click();
        Present<InfoVC>(i => i.Setup(InfoVC.InfoType.ItemDetails));
    }

    internal void OnItemInfoPressed(CurrencyId id)
    {
        Click();
        if (gameController == null) return;
        // The description's term is the name's term with "Description" added, so an item in the
        // list needs both translations.
        var key = CurrencyTerms.NameTerm(id);
        ViewController.OpenCurrencyInfoPopup(gameController, Services!.CurrencyIcon(id), LocalizationManager.GetTranslation(key),
            LocalizationManager.GetTranslation(key + "Description"));
    }

    protected override void BuildRoom(SceneObject panel)
    {
        var grid = RectTransform.Create(panel, "Items");
        grid.AnchorMin = new Vector2(0, 1);
        grid.AnchorMax = new Vector2(1, 1);
        grid.Pivot = new Vector2(0.5f, 1);
        grid.OffsetMin = new Vector2(34, 0);
        grid.OffsetMax = new Vector2(-34, 0);
        // Five rows at a pitch of 150, the 138 cell plus 12 spacing, so the fifteen items need at
        // least three columns to fit. X is read back so that the side insets set just above stay.
        grid.SizeDelta = new Vector2(grid.SizeDelta.X, 5 * 150);
        grid.AnchoredPosition = new Vector2(0, -ContentTop);
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(208, 138);
        layout.Spacing = new Vector2(12, 12);
        itemsContentView = grid;
        // Taking 22 and the button's own 84 off the panel's width puts it 22 from the left edge;
        // half the header's spare height centres it there.
        var info = UiKit.IconButton(panel, "InfoButton", SoldierIcons.Info, ColorUtil.ColorFromHex("4F81A7", 1), 84, new Vector2(-(UiKit.PanelWidth - 22 - 84), -(UiKit.HeaderHeight - 84) / 2));
        info.OnClick.AddListener(OnInfoButtonPressed);
    }
}

/// <summary>One stored item: its picture and its balance against its cap; a tap opens the item's description.</summary>
public sealed class StorageRoomCell : Component
{
    public Image? icon;
    public Text? label;
    public CurrencyId currency;

    public static StorageRoomCell Create(SceneObject parent)
    {
        var rt = RectTransform.Create(parent, "Item");
        var cell = rt.SceneObject.AddComponent<StorageRoomCell>();
        var face = UiKit.Inset(rt.SceneObject, ColorUtil.PanelInset, 22);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedColor = UiKit.PressedTint;
        cell._button = button;
        cell.icon = UiKit.Icon(rt.SceneObject, "Icon", new Vector2(72, 72), new Vector2(0.5f, 1), new Vector2(0, -50));
        cell.label = UiKit.Label(rt.SceneObject, "Label", 90, 40, 30, ColorUtil.UILightBlue, TextAnchor.MiddleCenter);
        cell.label.Font = UiKit.TitleFont;
        cell.label.RectTransform.SetLeft(6);
        cell.label.RectTransform.SetRight(6);
        // Long texts, such as Movement's pair of times, shrink from 30 down to 18 on one line
        // instead of wrapping.
        cell.label.AutoSize = true;
        cell.label.MinSize = 18;
        cell.label.MaxSize = 30;
        cell.label.Wrap = false;
        return cell;
    }

    private Button? _button;

    /// <summary>
    /// Needs a cell made by Create, which sets the icon, label and button used here.
    /// </summary>
    public void Setup(StorageRoomVC owner, SoldierScreenServices services, CurrencyId id)
    {
        currency = id;
        icon!.Sprite = services.CurrencyIcon(id);
        var live = services.Currency(id);
        // Without a live currency the balance comes from the wallet and the cap counts as 0.
        var balance = live?.Balance ?? services.Wallet.GetBalance(id);
        var max = live?.maxBalance ?? 0;
        // Skill points show no cap, Movement is written as time, and the rest are plain numbers,
        // so 3 of 10 reads 3/10.
        label!.Value = id switch
        {
            CurrencyId.SkillPoints => balance.ToString(CultureInfo.InvariantCulture),
            CurrencyId.Movement => NumUtil.FormatRemainingTime(balance, false) + " / " + NumUtil.FormatRemainingTime(max, false),
            _ => balance.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture),
        };
        // Green marks a full item: 9 of 10 is light blue, 10 of 10 is green. Skill points take the
        // same test although their cap is not shown.
        label.Color = balance < max ? ColorUtil.UILightBlue : ColorUtil.Green;
        // Clears earlier handlers, so a repeated Setup leaves one, bound to the current item.
        _button!.OnClick.RemoveAllListeners();
        _button.OnClick.AddListener(() => owner.OnItemInfoPressed(id));
    }
}
