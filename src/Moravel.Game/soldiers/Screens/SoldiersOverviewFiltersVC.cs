/*
 * Lets the player switch the filters of one soldier list on and off, and redraws that list on
 * closing. Setup names the list's screen and the context, and the context decides which filter set
 * FilterSet returns and which groups of rows appear. RefreshDisplay throws the rows away and
 * builds them anew from that set. A tap on an option row changes the set through its parent screen
 * and asks for such a rebuild, so the rows hold no filter state of their own. Changes are saved on
 * closing or on reset, not on each tap.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Soldiers.Screens.Art;

namespace Moravel.Game.Soldiers.Screens;

/// <summary>Which filter set the filters screen edits.</summary>
public enum SoldiersOverviewFiltersContext
{
    /// <summary>
    /// Besides choosing the filter set, this value adds the general group (favourites, upgradable,
    /// active skill available), which the other two contexts don't get.
    /// </summary>
    SoldiersOverview = 0,
    Memorial = 1,
    Recruitement = 2,
}

/// <summary>
/// Tells GeneralSetup which of a row's three nodes to show.
/// </summary>
public enum SoldiersOverviewFilterCellType
{
    Space = 0,
    Header = 1,
    FilterOption = 2,
}

/// <summary>
/// The roster filters of one list (the roster, the memorial or the recruits): group headers and options that
/// switch on and off, at most one per group. The list below is rebuilt and the game saved when the screen closes.
/// </summary>
public sealed class SoldiersOverviewFiltersVC : SoldierScreenVC
{
    /// <summary>
    /// The screen that opened this one; its type decides on closing which list is redrawn.
    /// </summary>
    public ViewController? parentVC;
    public SoldiersOverviewFiltersContext context;
    /// <summary>
    /// The rows now in the list, kept so that RefreshDisplay can destroy them before it builds new
    /// ones.
    /// </summary>
    public readonly List<SoldiersOverviewFilterCell> filterCells = new();
    public RectTransform? filterCellsContentStackView;
    public ScrollRect? filterCellsScrollView;

    public void Setup(ViewController parentVC, SoldiersOverviewFiltersContext context)
    {
        // Comes first because RefreshDisplay returns without building anything while the content
        // container is missing. The context must also be stored before that call, as the rows
        // depend on it.
        EnsureView();
        this.parentVC = parentVC;
        this.context = context;
        RefreshDisplay();
    }

    /// <summary>The filter set this screen edits.</summary>
    public SoldiersFilterSet FilterSet
    {
        get
        {
            // Needs the soldier services to be present and throws without them; RefreshDisplay
            // checks for them before it creates any row that reads this property.
            var roster = Services!.Soldiers.Roster;
            return context switch
            {
                SoldiersOverviewFiltersContext.Memorial => roster.memorialFilterOptions,
                SoldiersOverviewFiltersContext.Recruitement => roster.recruitementFilterOptions,
                _ => roster.filterOptions,
            };
        }
    }

    /// <summary>
    /// Rebuilds the list from scratch, so it can be called any number of times. Rows appear in the
    /// order of the calls below, since each is added to the container as it is created.
    /// </summary>
    public void RefreshDisplay()
    {
        if (Services == null || filterCellsContentStackView == null) return;
        foreach (var cell in filterCells) cell.SceneObject.Destroy();
        filterCells.Clear();
        if (context == SoldiersOverviewFiltersContext.SoldiersOverview)
        {
            CreateFilterCell().SetupHeader(SoldierIcons.Squads, ScriptLocalization.General.GeneralTitle, 1);
            CreateFilterCell().SetupSpace(10);
            // The three general options are categories of their own, so each uses index 0.
            CreateFilterCell().SetupFilterOption(this, SoldiersOverviewFilterCategory.Favorites, 0, SoldierIcons.Heart, ScriptLocalization.General.Favorites);
            CreateFilterCell().SetupFilterOption(this, SoldiersOverviewFilterCategory.Upgradable, 0, SoldierIcons.Upgrade, ScriptLocalization.General.Upgradable);
            CreateFilterCell().SetupFilterOption(this, SoldiersOverviewFilterCategory.ActiveSkillAvailable, 0, SoldierIcons.Skill(FriendlySoldierSkillType.Furry),
                ScriptLocalization.General.ActiveSkillAvailable);
        }
        CreateFilterCell().SetupHeader(SoldierIcons.Weapon(FriendlySoldierWeaponId.AssaultRifle), ScriptLocalization.Info.SoldierHeaderWeapons, 1);
        CreateFilterCell().SetupSpace(10);
        // The loop number serves as both the weapon id and the filter index, so the values 0 to 6
        // of the enum must keep their meaning for the stored filters to match their rows.
        for (var w = 0; w < 7; w++)
        {
            var id = (FriendlySoldierWeaponId)w;
            CreateFilterCell().SetupFilterOption(this, SoldiersOverviewFilterCategory.Weapons, w,
                Services.Soldiers.GetWeaponIcon(id) ?? SoldierIcons.Weapon(id), Services.Soldiers.GetWeaponName(id));
        }
        CreateFilterCell().SetupHeader(SoldierIcons.Skill(FriendlySoldierSkillType.Grenade), ScriptLocalization.Info.SoldierHeaderActiveSkills, 1);
        CreateFilterCell().SetupSpace(10);
        // The same holds for skills 0 to 9, whose titles are looked up by number: k = 3 reads the
        // key Soldiers/Skill3Title.
        for (var k = 0; k < 10; k++)
        {
            var type = (FriendlySoldierSkillType)k;
            CreateFilterCell().SetupFilterOption(this, SoldiersOverviewFilterCategory.ActiveSkills, k,
                Services.Soldiers.GetSkillIcon(type) ?? SoldierIcons.Skill(type), LocalizationManager.GetTranslation("Soldiers/Skill" + k + "Title"));
        }
    }

    public void OnFilterOptionChanged() => RefreshDisplay();

    public SoldiersOverviewFilterCell CreateFilterCell()
    {
        var cell = SoldiersOverviewFilterCell.Create(filterCellsContentStackView!.SceneObject);
        filterCells.Add(cell);
        return cell;
    }

    /// <summary>
    /// Scrolling is off while the screen is coming in and is turned on again in OnAppeared.
    /// </summary>
    public override void OnWillAppear(bool newlyPresented)
    {
        if (filterCellsScrollView != null) filterCellsScrollView.Enabled = false;
        if (titleLabel != null) titleLabel.Value = ScriptLocalization.Soldiers.FiltersTitle;
        if (newlyPresented) RefreshDisplay();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (filterCellsScrollView != null) filterCellsScrollView.Enabled = true;
        if (newlyPresented) Track("SoldiersOverviewFiltersOpened");
        // Runs on a return to this screen too, not just on its first showing, so the check marks
        // match the set again.
        RefreshDisplay();
    }

    /// <summary>
    /// Replaces the base handler without calling it, so the click and the pop are repeated here.
    /// Saving here covers the option taps, which change the set but don't save it.
    /// </summary>
    public override void OnCloseButtonPressed()
    {
        Track("SoldiersOverviewFilterClosed");
        Click();
        Pop();
        Services?.Save();
        // The list below was built with the old filters and has to be redrawn. A parent of another
        // type, or none, is left alone.
        switch (parentVC)
        {
            case SoldiersOverviewVC overview: overview.RefreshDisplay(); break;
            case MemorialVC memorial: memorial.RefreshDisplay(); break;
            case RecruitementVC recruitment: recruitment.RefreshDisplay(); break;
        }
    }

    /// <summary>
    /// Saves at once, unlike a tap on an option. The list below still waits for the close button to
    /// be redrawn.
    /// </summary>
    public void OnResetButtonPressed()
    {
        Track("SoldiersOverviewFilterReset");
        Click();
        FilterSet.Reset();
        Services?.Save();
        RefreshDisplay();
    }

    protected override void BuildView()
    {
        var panel = BuildFrame(new Vector2(UiKit.PanelWidth, 1300)).SceneObject;
        // The margins keep the rows clear of the header at the top and leave 170 units at the
        // bottom for the reset button.
        var (scroll, content) = UiKit.ScrollList(panel, new Vector4(28, 170, 28, UiKit.HeaderHeight + 20), 6);
        filterCellsScrollView = scroll;
        filterCellsContentStackView = content;
        var (reset, caption) = UiKit.PillButton(panel, "ResetButton", ButtonStyle.Secondary, new Vector2(0, 40), 360);
        caption.Value = ScriptLocalization.Soldiers.ResetFilters;
        reset.OnClick.AddListener(OnResetButtonPressed);
    }
}

/// <summary>A row of the filters screen: a spacer, a group header or an option with its check mark.</summary>
public sealed class SoldiersOverviewFilterCell : Component
{
    public SoldiersOverviewFilterCellType cellType;
    public SoldiersOverviewFiltersVC? parentVC;
    public SoldiersOverviewFilterCategory filterCategory;
    public int filterCategoryIdx;
    public SceneObject? spaceNode, headerNode, filterOptionNode;
    public Image? headerIconImage;
    public Text? headerLabel;
    public Image? filterOptionImage;
    public Image? filterOptionIcon;
    public Text? filterOptionLabel;
    public Image? filterOptionCheckmarkImage;

    /// <summary>
    /// Carries the row's height. The nodes are stretched over the row, so they follow whatever
    /// height a set-up puts here.
    /// </summary>
    private LayoutElement? _layout;

    public static SoldiersOverviewFilterCell Create(SceneObject parent)
    {
        var rt = RectTransform.Create(parent, "FilterRow");
        var cell = rt.SceneObject.AddComponent<SoldiersOverviewFilterCell>();
        cell.Build(rt.SceneObject);
        return cell;
    }

    public void SetupSpace(float space)
    {
        // The type must be set before GeneralSetup, which reads it to pick the visible node; the
        // other two set-ups keep the same order.
        cellType = SoldiersOverviewFilterCellType.Space;
        GeneralSetup();
        _layout!.PreferredHeight = space;
    }

    /// <summary>
    /// The icon is optional: without one its image is hidden and the label moves left from 72 to
    /// 20. The scale widens the icon but leaves its height, so 1.5 would give 66 by 44.
    /// </summary>
    public void SetupHeader(Sprite? icon, string header, float iconScale)
    {
        cellType = SoldiersOverviewFilterCellType.Header;
        GeneralSetup();
        headerLabel!.Value = header;
        headerIconImage!.SceneObject.SetActive(icon != null);
        headerIconImage.Sprite = icon;
        headerIconImage.RectTransform.SizeDelta = new Vector2(iconScale * 44, 44);
        headerLabel.RectTransform.SetLeft(icon != null ? 72 : 20);
        _layout!.PreferredHeight = 64;
    }

    public void SetupFilterOption(SoldiersOverviewFiltersVC parentVC, SoldiersOverviewFilterCategory filterCategory, int filterCategoryIdx, Sprite? icon, string text)
    {
        cellType = SoldiersOverviewFilterCellType.FilterOption;
        GeneralSetup();
        this.parentVC = parentVC;
        this.filterCategory = filterCategory;
        this.filterCategoryIdx = filterCategoryIdx;
        // Read once, when the row is set up. A later change to the set shows up when the row is
        // built again.
        var on = parentVC.FilterSet.IsFilterActive(filterCategory, filterCategoryIdx);
        filterOptionIcon!.Sprite = icon;
        filterOptionLabel!.Value = text;
        filterOptionCheckmarkImage!.SceneObject.SetActive(on);
        filterOptionLabel.Color = on ? ColorUtil.Green : ColorUtil.UINearlyWhite;
        filterOptionCheckmarkImage.Color = ColorUtil.Green;
        filterOptionImage!.Color = on ? ColorUtil.SetAlpha(ColorUtil.Green, 0.5f) : ColorUtil.PanelInset;
        filterOptionIcon.Color = on ? ColorUtil.Green : ColorUtil.UILightBlue;
        _layout!.PreferredHeight = 84;
    }

    public void GeneralSetup()
    {
        spaceNode!.SetActive(cellType == SoldiersOverviewFilterCellType.Space);
        headerNode!.SetActive(cellType == SoldiersOverviewFilterCellType.Header);
        filterOptionNode!.SetActive(cellType == SoldiersOverviewFilterCellType.FilterOption);
    }

    /// <summary>
    /// Flips this row's option in the parent's set. Headers and spacers have no parentVC, so the
    /// call ends at once for them.
    /// </summary>
    public void OnFilterOptionPressed()
    {
        if (parentVC == null) return;
        var set = parentVC.FilterSet;
        set.SetFilterActive(filterCategory, filterCategoryIdx, !set.IsFilterActive(filterCategory, filterCategoryIdx));
        // The whole list is rebuilt because switching one option on can switch off another in its
        // group. This destroys the row itself, so nothing after this call should use it.
        parentVC.RefreshDisplay();
    }

    /// <summary>
    /// Builds all three nodes for the row, whichever kind it becomes; the set-up called next then
    /// shows one of them.
    /// </summary>
    private void Build(SceneObject o)
    {
        _layout = o.AddComponent<LayoutElement>();
        spaceNode = Stretched(o, "Space");
        headerNode = Stretched(o, "Header");
        headerIconImage = UiKit.Icon(headerNode, "Icon", new Vector2(44, 44), new Vector2(0, 0.5f), new Vector2(40, 0));
        headerIconImage.Color = ColorUtil.Orange;
        headerLabel = UiKit.Label(headerNode, "Label", 0, 64, 36, ColorUtil.Orange, TextAnchor.MiddleLeft);
        headerLabel.Font = UiKit.TitleFont;
        filterOptionNode = Stretched(o, "Option");
        filterOptionImage = UiKit.Inset(filterOptionNode, ColorUtil.PanelInset, 20);
        var hit = filterOptionNode.AddComponent<Button>();
        // The inset background is the button's graphic, so the press tint colours the full width
        // of the row.
        hit.TargetGraphic = filterOptionImage;
        hit.PressedColor = UiKit.PressedTint;
        hit.OnClick.AddListener(OnFilterOptionPressed);
        filterOptionIcon = UiKit.Icon(filterOptionNode, "Icon", new Vector2(48, 48), new Vector2(0, 0.5f), new Vector2(50, 0));
        filterOptionLabel = UiKit.Label(filterOptionNode, "Label", 0, 84, 34, ColorUtil.UINearlyWhite, TextAnchor.MiddleLeft);
        filterOptionLabel.Font = UiKit.ButtonFont;
        filterOptionLabel.RectTransform.SetLeft(96);
        filterOptionCheckmarkImage = UiKit.Icon(filterOptionNode, "Check", new Vector2(44, 44), new Vector2(1, 0.5f), new Vector2(-44, 0));
        filterOptionCheckmarkImage.Sprite = SoldierIcons.Check;
    }

    private static SceneObject Stretched(SceneObject parent, string name)
    {
        var rt = RectTransform.Create(parent, name);
        rt.Stretch();
        return rt.SceneObject;
    }
}
