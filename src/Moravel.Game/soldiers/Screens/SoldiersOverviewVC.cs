/*
 * Drives the roster screen in two roles, plain list and picker. Setup and SetupPicker both build
 * the view, fill the captions, store the role and end in RefreshDisplay, which takes a list from
 * SoldiersOverviewQuery and binds it to the card grid. A tap comes back from the grid through the
 * cell delegate and is routed by the stored mode. The chosen sort order is kept in the soldiers
 * service, so it carries over from one opening to the next, pickers included.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Soldiers.Screens.Art;

namespace Moravel.Game.Soldiers.Screens;

/// <summary>The role in which the roster screen was opened.</summary>
public enum SoldiersOverviewMode
{
    Default = 0,
    EncounterStartPicker = 1,
    MedbayPicker = 2,
    TrainingPicker = 3,
    SelectSquadSoldierPicker = 4,
}

/// <summary>A screen that takes a soldier picked on the roster screen for one of its slots.</summary>
public interface ISoldierPickerListener
{
    /// <summary>
    /// Receives the slot index that was given to SetupPicker, unchanged. By the time of the call
    /// the picker has already been popped.
    /// </summary>
    void OnSoldierPicked(int slotIdx, FriendlySoldierConfig soldierConfig);
}

/// <summary>Which soldiers the roster screen lists in each mode, and in what order.</summary>
public static class SoldiersOverviewQuery
{
    /// <summary>
    /// Starts from the service's list, takes out whoever the mode rules out, then applies the
    /// roster filters and sorts. The removals and the sort work in place on the returned list. The
    /// slot index and squad matter only to the squad picker.
    /// </summary>
    public static List<FriendlySoldierConfig> ListedSoldiers(SoldierScreenServices services, SoldiersOverviewMode mode, SoldiersOverviewSortMode sortMode,
        int pickerSlotIdx = 0, SquadConfig? squadConfig = null)
    {
        var soldiers = services.Soldiers;
        // The first flag is set for the encounter picker alone, the second for the plain roster
        // alone, whose list also holds the dead.
        var list = soldiers.GetAvailableSoldierConfigs(mode == SoldiersOverviewMode.EncounterStartPicker, mode == SoldiersOverviewMode.Default);
        // Soldiers occupying an outpost building can't be picked for an encounter, the medbay or
        // training; the squad picker and the plain roster still list them.
        if (mode is SoldiersOverviewMode.EncounterStartPicker or SoldiersOverviewMode.MedbayPicker or SoldiersOverviewMode.TrainingPicker)
            list.RemoveAll(s => services.Outpost.IsSoldierInBuilding(s.uniqueSoldierId));
        switch (mode)
        {
            // Without a squad this case doesn't match, and nobody is removed for being in one.
            case SoldiersOverviewMode.SelectSquadSoldierPicker when squadConfig != null:
                // A copy, because the next step removes an entry and the squad itself must keep
                // its members.
                var others = new List<int>(squadConfig.uniqueSoldierIds);
                // The soldier now in the slot stays listed, while the other squad members are
                // hidden. With ids 4, 7, 9 and slot 1, others becomes 4, 9 and soldier 7 can still
                // be picked. A slot past the end hides all three.
                if (pickerSlotIdx >= 0 && pickerSlotIdx < others.Count) others.RemoveAt(pickerSlotIdx);
                list.RemoveAll(s => others.Contains(s.uniqueSoldierId));
                break;
            case SoldiersOverviewMode.TrainingPicker:
                // A soldier at the player's own level still qualifies. For a player at level 5, a
                // level 5 soldier with 99 xp stays; one with 100 xp or at level 6 goes.
                list.RemoveAll(s => s.xp >= 100 || s.level.GetValue() > services.PlayerLevel);
                break;
            case SoldiersOverviewMode.MedbayPicker:
                list.RemoveAll(s => s.health >= 100);
                break;
        }
        // The roster filters narrow the pickers too, so a picker can come up empty although
        // suitable soldiers exist.
        list.RemoveAll(s => !soldiers.IsSoldierEnabledForCurrentFilters(s));
        SoldierSorting.Sort(list, sortMode);
        return list;
    }
}

/// <summary>
/// The roster screen: the soldiers as a grid of cards, sorted by the chosen key and narrowed by the roster filters.
/// Opened plain (<see cref="Setup"/>) a tap opens a soldier's details, or the memorial for the dead; opened as a
/// picker (<see cref="SetupPicker"/>) the tapped soldier goes back to the opener, and the picker closes.
/// </summary>
public sealed class SoldiersOverviewVC : SoldierScreenVC, SoldiersOverviewCellDelegate
{
    /// <summary>
    /// The position in this array is both the option row and the numeric value of
    /// SoldiersOverviewSortMode, so the order here must follow that enum.
    /// </summary>
    private static readonly string[] s_sortTerms = ["General/Level", "Soldiers/Rarity", "Soldiers/Age", "Soldiers/Weapon", "Soldiers/Skill"];

    public SoldiersOverviewMode mode;
    public SoldiersOverviewSortMode sortMode;
    /// <summary>
    /// This and the two squad fields are set by SetupPicker. The plain roster leaves them alone and
    /// doesn't use them.
    /// </summary>
    public int pickerSlotIdx;
    public int squadIdx;
    public SquadConfig? squadConfig;

    /// <summary>The screen that opened a picker; when null the picker looks for the mode's screen on the stack.</summary>
    public ISoldierPickerListener? pickerListener;

    public Text? noSoldiersLabel;
    public Text? numberSoldiersLabel;
    public SoldierCardGrid? grid;
    public SceneObject? sortDropDown;
    public Text? sortDropDownButtonLabel;
    /// <summary>
    /// Filled by BuildView in the order of s_sortTerms, so an index here is also a sort mode value.
    /// </summary>
    public readonly List<Text> sortOptionLabels = new();
    public Button? filterButton;
    public Image? filterButtonImage;
    public Image? filterButtonNotBgImage;
    public Text? filterButtonNotLabel;
    public Button? selectSquadButton;
    public Text? selectSquadButtonLabel;

    /// <summary>The cards bound now, in display order.</summary>
    public IReadOnlyList<SoldiersOverviewCell> cells => grid?.cells ?? (IReadOnlyList<SoldiersOverviewCell>)Array.Empty<SoldiersOverviewCell>();

    /// <summary>Every listed soldier in display order (the dead included in the plain roster).</summary>
    public IReadOnlyList<FriendlySoldierConfig> ListedSoldiers => grid?.Soldiers ?? Array.Empty<FriendlySoldierConfig>();

    /// <summary>Opens the plain roster.</summary>
    public void Setup()
    {
        // The order matters: the widgets must exist before SetLabels writes to them, and
        // RefreshDisplay copies the sort caption from the option labels SetLabels has filled.
        EnsureView();
        SetLabels();
        mode = SoldiersOverviewMode.Default;
        // Picks up the order last chosen on this screen in either role, or value 0 when there are
        // no services.
        sortMode = (SoldiersOverviewSortMode)(Services?.Soldiers.activeOverviewSortMode ?? 0);
        RefreshDisplay();
    }

    /// <summary>Opens a picker for the opener's slot (and, for a squad row, the row's index and squad).</summary>
    public void SetupPicker(int pickerSlotIdx, SoldiersOverviewMode mode, int squadIdx, SquadConfig? squadConfig)
    {
        EnsureView();
        SetLabels();
        this.pickerSlotIdx = pickerSlotIdx;
        this.mode = mode;
        this.squadIdx = squadIdx;
        this.squadConfig = squadConfig;
        sortMode = (SoldiersOverviewSortMode)(Services?.Soldiers.activeOverviewSortMode ?? 0);
        // With this button hidden, a picker offers no side way into the squad screen.
        selectSquadButton?.SceneObject.SetActive(false);
        RefreshDisplay();
    }

    private void SetLabels()
    {
        // Bounded by the labels, not the terms, so it does nothing while the list of labels is
        // still empty.
        for (var i = 0; i < sortOptionLabels.Count; i++) sortOptionLabels[i].Value = LocalizationManager.GetTranslation(s_sortTerms[i]);
        if (selectSquadButtonLabel != null) selectSquadButtonLabel.Value = ScriptLocalization.Soldiers.ManageSquads;
    }

    /// <summary>Redraws the filter button, the sort controls and the whole list.</summary>
    public void RefreshDisplay()
    {
        var services = Services;
        // Without services or a built grid there is nothing to draw. Past this point the other
        // widgets are taken as present, since BuildView creates them together with the grid.
        if (services == null || grid == null) return;
        var soldiers = services.Soldiers;
        var filtered = soldiers.HasActiveFilter();
        filterButtonImage!.Color = filtered ? ColorUtil.Green : ColorUtil.ColorFromHex("4F81A7", 1);
        filterButtonNotBgImage!.SceneObject.SetActive(filtered);
        // Written even when the count is 0; the badge around it is hidden then.
        filterButtonNotLabel!.Value = soldiers.GetActiveFiltersCount().ToString(CultureInfo.InvariantCulture);

        var sort = (int)sortMode;
        // A stored value outside the known terms leaves the caption and the highlight as they
        // were, but the list below is still built and sorted with it.
        if (sort >= 0 && sort < s_sortTerms.Length)
        {
            sortDropDownButtonLabel!.Value = sortOptionLabels[sort].Value;
            for (var i = 0; i < sortOptionLabels.Count; i++) sortOptionLabels[i].Color = i == sort ? ColorUtil.UINearlyWhite : ColorUtil.UILightBlue;
        }

        var list = SoldiersOverviewQuery.ListedSoldiers(services, mode, sortMode, pickerSlotIdx, squadConfig);
        // Passing this screen as the delegate is what brings card taps and favourite changes back
        // here.
        grid.SetSoldiers(list, services, this, false);
        noSoldiersLabel!.SceneObject.SetActive(list.Count == 0);
        // The count comes from a separate query with both flags off, so neither the mode nor the
        // roster filters change the figure shown.
        numberSoldiersLabel!.Value = ScriptLocalization.Soldiers.soldiers + ": " +
            soldiers.GetAvailableSoldierConfigs(false, false).Count.ToString(CultureInfo.InvariantCulture) + " / " +
            soldiers.GetMaxSoldierSlots().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// In the picker modes the soldier is handed to the opener; in the plain mode a further screen
    /// opens. A card with no soldier bound is ignored.
    /// </summary>
    public void OnSoldierOverviewCellPressed(SoldiersOverviewCell cell)
    {
        var soldier = cell.friendlySoldierConfig;
        if (soldier == null) return;
        Click();
        switch (mode)
        {
            case SoldiersOverviewMode.TrainingPicker:
                Track("TrainingRoomSoldierPicked");
                HandBack<TrainingRoomVC>(soldier);
                break;
            case SoldiersOverviewMode.MedbayPicker:
                Track("MedbaySoldierPicked");
                HandBack<MedbayVC>(soldier);
                break;
            case SoldiersOverviewMode.EncounterStartPicker:
                Track("SoldiersOverviewSoldierPicked");
                HandBack<ISoldierPickerListener>(soldier);
                break;
            case SoldiersOverviewMode.SelectSquadSoldierPicker:
                Track("SquadSelectSoldierPicked");
                // This mode bypasses pickerListener and looks up the squad screen itself, because
                // its call also carries the squad row, which ISoldierPickerListener has no
                // parameter for.
                var squads = Find<SelectSquadVC>();
                Pop();
                squads?.OnSoldierPicked(pickerSlotIdx, soldier, squadIdx);
                break;
            default:
                Track("SoldiersOverviewSoldierPressed");
                // A death time other than 0 marks a dead soldier; reviving sets it back to 0.
                if (soldier.deathTS != 0)
                {
                    var memorial = gameController == null ? null : Core.Ui.Loading.ResourcesUtil.LoadGUI<MemorialVC>(gameController);
                    // The memorial takes the roster's place on the stack instead of opening over
                    // it, so closing the memorial doesn't lead back here.
                    if (memorial != null) Navigation?.ReplaceTopViewController(memorial);
                    break;
                }
                // The details screen gets a copy of the displayed order together with the tapped
                // soldier's position in it.
                var list = ListedSoldiers.ToList();
                Present<SoldierDetailsVC>(d => d.Setup(soldier, SoldierDetailsContext.General, list, list.IndexOf(soldier), SoldierDetailsTabType.Attributes));
                break;
        }
    }

    // The opener takes the soldier; a picker whose opener is gone only closes.
    private void HandBack<T>(FriendlySoldierConfig soldier) where T : class
    {
        // An explicitly set listener wins over the stack search. A screen that is found but
        // doesn't implement the interface counts as missing.
        var target = pickerListener ?? Find<T>() as ISoldierPickerListener;
        // Popping comes before the callback, so a screen the listener opens in response is not the
        // one removed here.
        Pop();
        target?.OnSoldierPicked(pickerSlotIdx, soldier);
    }

    /// <summary>
    /// Rebuilds the whole list, not just the one card, so filters and order are evaluated again.
    /// </summary>
    public void OnSoldierFavoriteStatusChanged(SoldiersOverviewCell cell) => RefreshDisplay();

    public override void OnCloseButtonPressed()
    {
        Track("SoldiersOverviewClosed");
        base.OnCloseButtonPressed();
    }

    public void OnSortModeButtonPressed()
    {
        Click();
        sortDropDown!.SetActive(!sortDropDown.ActiveSelf);
        RefreshDisplay();
    }

    /// <summary>
    /// The option is the row index captured in BuildView. It is written to the service as well as
    /// to this screen, which is how the next opening finds it.
    /// </summary>
    public void OnSortModeOptionButtonPressed(int option)
    {
        Click();
        sortDropDown!.SetActive(false);
        sortMode = (SoldiersOverviewSortMode)option;
        if (Services != null) Services.Soldiers.activeOverviewSortMode = option;
        RefreshDisplay();
    }

    public void OnInfoButtonPressed()
    {
        Track("SoldiersOverviewInfo");
        Click();
        Present<InfoVC>(i => i.Setup(InfoVC.InfoType.SoldierDetails));
    }

    public void OnFilterButtonPressed()
    {
        Track("SoldiersOverviewFilterPressed");
        Click();
        Present<SoldiersOverviewFiltersVC>(f => f.Setup(this, SoldiersOverviewFiltersContext.SoldiersOverview));
    }

    public void OnSelectSquadButtonPressed()
    {
        Track("SoldiersOverviewSelectSquad");
        Click();
        Present<SelectSquadVC>(s => s.Setup(SelectSquadMode.SoldiersOverview));
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        // Scrolling stays off while the screen is moving in; OnAppeared turns it on again, so the
        // two must stay paired.
        if (grid?.scroll != null) grid.scroll.Enabled = false;
        // Only a fresh opening starts at the top; coming back from a screen opened over the roster
        // keeps the scroll position.
        if (newlyPresented) grid?.ScrollToTop();
        if (titleLabel != null) titleLabel.Value = ScriptLocalization.Soldiers.soldiers;
        if (noSoldiersLabel != null) noSoldiersLabel.Value = ScriptLocalization.Soldiers.NoSoldiers;
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (grid?.scroll != null) grid.scroll.Enabled = true;
        // Returning from a covering screen is not tracked as another opening.
        if (newlyPresented) Track("SoldiersOverviewOpened");
    }

    public override void OnWillDisappear(bool popped)
    {
        // The cards are released only when the screen leaves the stack. While merely covered it
        // keeps them for its return.
        if (popped) grid?.ReleaseAll();
    }

    /// <summary>
    /// Creates the widgets that the other methods dereference without null checks. Vertical
    /// positions count down from the bottom of the header.
    /// </summary>
    protected override void BuildView()
    {
        var panel = BuildFrame(FullPanel).SceneObject;
        var top = UiKit.HeaderHeight;

        // The tool bar: the count on the left, sort, filter, squads and info on the right.
        numberSoldiersLabel = UiKit.Label(panel, "Count", top + 22, 60, 34, ColorUtil.TextSecondary, TextAnchor.MiddleLeft);
        numberSoldiersLabel.Font = UiKit.ButtonFont;
        numberSoldiersLabel.RectTransform.SetLeft(32);

        // Tool buttons are placed by their top right corner, measured from the panel's. Each 68
        // wide button is followed by a gap of 16: info at 28, squads at 28 + 68 + 16 = 112, filter
        // at 196.
        var sortButton = ToolButton(panel, "SortButton", new Vector2(-272, -(top + 18)), 200, out var sortIcon);
        sortIcon.Sprite = SoldierIcons.Sort;
        sortDropDownButtonLabel = ToolLabel(sortButton.SceneObject, 56);
        sortButton.OnClick.AddListener(OnSortModeButtonPressed);

        (filterButton, filterButtonImage, filterButtonNotBgImage, filterButtonNotLabel) = FilterButton(panel, new Vector2(-196, -(top + 18)), OnFilterButtonPressed);

        selectSquadButton = ToolButton(panel, "SquadsButton", new Vector2(-112, -(top + 18)), 68, out var squadIcon);
        squadIcon.Sprite = SoldierIcons.Squads;
        selectSquadButton.OnClick.AddListener(OnSelectSquadButtonPressed);
        selectSquadButtonLabel = ToolLabel(selectSquadButton.SceneObject, 0);
        // The caption is filled by SetLabels but stays hidden, so the button shows its icon alone.
        selectSquadButtonLabel.SceneObject.SetActive(false);

        var infoButton = ToolButton(panel, "InfoButton", new Vector2(-28, -(top + 18)), 68, out var infoIcon);
        infoIcon.Sprite = SoldierIcons.Info;
        infoButton.OnClick.AddListener(OnInfoButtonPressed);

        // The tool row ends at top + 18 + 68 = top + 86, which leaves 18 above the list.
        var listTop = top + 104;
        grid = SoldierCardGrid.Create(panel, new Vector4(28, 28, 28, listTop), 3);

        noSoldiersLabel = UiKit.Label(panel, "NoSoldiers", listTop + 200, 200, 40, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);

        // The sort options, dropped under the sort button.
        var drop = RectTransform.Create(panel, "SortDropDown");
        drop.AnchorMin = drop.AnchorMax = drop.Pivot = new Vector2(1, 1);
        // Five rows of 72 plus a margin of 10 above and below make 380. The 5 must match the
        // number of sort terms.
        drop.SizeDelta = new Vector2(260, 5 * 72 + 20);
        // The box is 60 wider than the 200 wide sort button, so shifting it 30 to the right
        // centres it; it starts 6 below the button.
        drop.AnchoredPosition = new Vector2(-272 + 30, -(top + 92));
        UiKit.Inset(drop.SceneObject, ColorUtil.PanelHeader, 22);
        for (var i = 0; i < s_sortTerms.Length; i++)
        {
            // Each handler needs its own copy. The loop variable is shared by the closures and
            // would be 5 for every row once the loop has ended.
            var option = i;
            var rt = RectTransform.Create(drop.SceneObject, "Option" + i);
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.OffsetMin = new Vector2(10, 0);
            rt.OffsetMax = new Vector2(-10, 0);
            // Keeps the width that the two offsets have just produced and sets only the height, so
            // it has to come after them.
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, 72);
            rt.AnchoredPosition = new Vector2(0, -10 - i * 72);
            var hit = rt.SceneObject.AddComponent<Image>();
            // Invisible, but it gives the row's button a graphic to target.
            hit.Color = Color.Clear;
            var b = rt.SceneObject.AddComponent<Button>();
            b.TargetGraphic = hit;
            b.OnClick.AddListener(() => OnSortModeOptionButtonPressed(option));
            var label = UiKit.Label(rt.SceneObject, "Label", 0, 72, 36, ColorUtil.UILightBlue, TextAnchor.MiddleLeft);
            label.Font = UiKit.ButtonFont;
            label.RectTransform.SetLeft(24);
            sortOptionLabels.Add(label);
        }
        sortDropDown = drop.SceneObject;
        sortDropDown.SetActive(false);
    }

    /// <summary>
    /// Builds a button of fixed height 68 and returns its icon without a sprite, which the caller
    /// must assign.
    /// </summary>
    internal static Button ToolButton(SceneObject parent, string name, Vector2 fromTopRight, float width, out Image icon)
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 1);
        rt.SizeDelta = new Vector2(width, 68);
        rt.AnchoredPosition = fromTopRight;
        var face = rt.SceneObject.AddComponent<Image>();
        // The same colour RefreshDisplay puts back on the filter button when no filter is set, so
        // change both together.
        face.Color = ColorUtil.ColorFromHex("4F81A7", 1);
        face.CornerRadius = 20;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedColor = UiKit.PressedTint;
        icon = UiKit.Icon(rt.SceneObject, "Icon", new Vector2(40, 40), new Vector2(0, 0.5f), new Vector2(34, 0));
        return button;
    }

    private static Text ToolLabel(SceneObject button, float left)
    {
        var t = UiKit.FittedLabel(button, "Label", left, 10, 30, 20, ColorUtil.UINearlyWhite, TextAnchor.MiddleCenter);
        t.Wrap = false;
        return t;
    }

    /// <summary>The filter tool button with its red count badge (shown while filters are set).</summary>
    internal static (Button Button, Image? Face, Image Badge, Text Count) FilterButton(SceneObject parent, Vector2 fromTopRight, Action onClick)
    {
        // Neither the count nor the badge's visibility is set here; the caller has to keep both
        // current through the returned parts.
        var button = ToolButton(parent, "FilterButton", fromTopRight, 68, out var icon);
        icon.Sprite = SoldierIcons.Filter;
        button.OnClick.AddListener(onClick);
        var badge = UiKit.Icon(button.SceneObject, "Badge", new Vector2(32, 32), new Vector2(1, 1), new Vector2(-2, -2));
        badge.Color = ColorUtil.Red;
        // Half of the badge's 32 makes it a circle.
        badge.CornerRadius = 16;
        return (button, button.TargetGraphic as Image, badge, BadgeLabel(badge.SceneObject));
    }

    internal static Text BadgeLabel(SceneObject badge)
    {
        var rt = RectTransform.Create(badge, "Count");
        rt.Stretch();
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = UiKit.TitleFont;
        t.FontSize = 22;
        t.Color = Color.White;
        t.Alignment = TextAnchor.MiddleCenter;
        return t;
    }
}
