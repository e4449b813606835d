/*
 * Lists the saved squads as editable rows, working directly on the squad list held by the soldier
 * service. A slot reports taps through onSelect and onRemove to its row, which passes them with
 * the position to SelectSquadVC; that changes the SquadConfig, redraws and saves. Squads store
 * soldier ids, with -1 for an empty position, and a row turns them into soldiers at each
 * RefreshDisplay. Adding, moving or deleting a squad rebuilds all rows because each keeps its
 * index, while other edits redraw one row. The medbay and training room use the same slot and add
 * locking.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Soldiers.Screens.Art;

namespace Moravel.Game.Soldiers.Screens;

public enum SelectSquadMode
{
    /// <summary>
    /// The value mode has until Setup is called. Rows then show their select button and are taller
    /// to make room for it.
    /// </summary>
    BattleStartSelect = 0,
    SoldiersOverview = 1,
}

/// <summary>The screen that takes a chosen saved squad (the encounter start screen): one entry per position, null where empty.</summary>
public interface ISquadSelectionListener
{
    /// <summary>
    /// SelectSquadVC passes the row's own list, which the row clears and refills on a redraw, so a
    /// listener that keeps the squad should copy the entries.
    /// </summary>
    void OnSquadSelected(IReadOnlyList<FriendlySoldierConfig?> soldiers);
}

/// <summary>
/// The saved squads: each a row with its name and four soldier positions. From the roster it manages them (create,
/// rename, fill, clear, reorder, delete); from the encounter start screen a row's select button also puts the squad
/// into the combat slots. Every change is saved at once.
/// </summary>
public sealed class SelectSquadVC : SoldierScreenVC
{
    public const int MaxNameLength = 16;

    public SelectSquadMode mode;
    public readonly List<SelectSquadCell> spawnedSquadCells = new();
    public Text? noCellsLabel;
    public Button? newSquadButton;
    public Text? newSquadButtonLabel;
    public ScrollRect? scrollRect;
    public RectTransform? contentPanel;

    /// <summary>
    /// Static, so it outlives the screen and keeps the log to one line per squad name and id,
    /// although rows are redrawn often. A renamed squad counts as new.
    /// </summary>
    private static readonly HashSet<(string, int)> s_reportedMissing = new();

    public void Setup(SelectSquadMode mode)
    {
        // The title label exists only once the view is built. The mode has to be set before the
        // screen appears, because RefreshDisplay hands it to each new row.
        EnsureView();
        this.mode = mode;
        titleLabel!.Value = mode == SelectSquadMode.SoldiersOverview ? ScriptLocalization.Soldiers.ManageSquads : ScriptLocalization.Soldiers.SelectSquad;
    }

    /// <summary>
    /// The live list rather than a copy: adding, swapping or removing here changes what Save
    /// writes. Needs Services to be set.
    /// </summary>
    private List<SquadConfig> Squads => Services!.Soldiers.squads;

    public override void OnWillAppear(bool newlyPresented)
    {
        // Scrolling stays off until OnAppeared, so a drag during the transition cannot move the
        // list.
        if (scrollRect != null) scrollRect.Enabled = false;
        noCellsLabel!.Value = ScriptLocalization.Soldiers.NoSquads;
        newSquadButtonLabel!.Value = ScriptLocalization.Soldiers.NewSquad;
        // Rows are rebuilt only on a first showing. On return from the picker or the details they
        // are kept, and so is the scroll position; a picked soldier reaches his row through
        // OnSoldierPicked.
        if (newlyPresented)
        {
            // 1 is the top of the list.
            if (scrollRect != null) scrollRect.VerticalNormalizedPosition = 1;
            RefreshDisplay();
        }
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (scrollRect != null) scrollRect.Enabled = true;
        if (newlyPresented) Track("SelectSquadScreenOpened");
    }

    public override void OnWillDisappear(bool popped)
    {
        // Cards are released only when the screen is popped; a screen that is merely covered shows
        // the same rows again.
        if (popped) foreach (var row in spawnedSquadCells) row.Cleanup();
    }

    /// <summary>Rebuilds every row from the saved squads.</summary>
    public void RefreshDisplay()
    {
        if (Services == null) return;
        foreach (var row in spawnedSquadCells)
        {
            // Cleanup comes before Destroy so that the row's cards can release what they hold
            // while they still exist.
            row.Cleanup();
            row.SceneObject.Destroy();
        }
        spawnedSquadCells.Clear();
        for (var i = 0; i < Squads.Count; i++)
        {
            var row = SelectSquadCell.Create(contentPanel!.SceneObject);
            // The row remembers i as its place in the squad list, which stays right only as long
            // as each change of order or count ends in this rebuild.
            row.Setup(mode == SelectSquadMode.BattleStartSelect, Services, i, this, Squads[i]);
            spawnedSquadCells.Add(row);
        }
        noCellsLabel!.SceneObject.SetActive(spawnedSquadCells.Count == 0);
    }

    /// <summary>The soldier picker's answer for a row's position.</summary>
    public void OnSoldierPicked(int slotIdx, FriendlySoldierConfig soldierConfig, int squadIdx)
    {
        // Row index and squad index are the same, since RefreshDisplay adds one row per squad in
        // order. An index outside the list is ignored.
        if (squadIdx >= 0 && squadIdx < spawnedSquadCells.Count) spawnedSquadCells[squadIdx].OnSoldierPicked(slotIdx, soldierConfig);
    }

    public override void OnCloseButtonPressed()
    {
        Track("SelectSquadScreenClosed");
        base.OnCloseButtonPressed();
    }

    public void OnNewSquadButtonPressed()
    {
        Track("SelectSquadNewSquadPressed");
        Click();
        // Four entries of -1 match the four slots a row builds. Each squad needs a list of its
        // own, because picking and removing write into it.
        Squads.Add(new SquadConfig(ScriptLocalization.Soldiers.NewSquadName, new List<int> { -1, -1, -1, -1 }));
        Services!.Save();
        RefreshDisplay();
    }

    internal void OnSelectPressed(SelectSquadCell row)
    {
        Track("SelectSquadSelectSquadPressed");
        Click();
        // The listener gets the squad before this screen is popped. If none is found, the tap just
        // closes the screen.
        Find<ISquadSelectionListener>()?.OnSquadSelected(row.soldiers);
        Pop();
    }

    internal void OnClearPressed(SelectSquadCell row)
    {
        Track("SelectSquadClearSquadPressed");
        Click();
        // Puts in a new list of four empty positions; the squad keeps its name and its place.
        row.squad!.uniqueSoldierIds = new List<int> { -1, -1, -1, -1 };
        row.RefreshDisplay();
        Services!.Save();
    }

    internal void OnDeletePressed(SelectSquadCell row)
    {
        Track("SelectSquadRemoveSquadPressed");
        Click();
        // Without a controller or a dialog the method stops here and the squad stays, as deletion
        // happens only in the dialog's answer.
        if (gameController == null) return;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController);
        if (dialog == null) return;
        dialog.Setup(UiSprites.Trash, ScriptLocalization.Soldiers.DeleteSquad, ScriptLocalization.Soldiers.DeleteSquadMessage,
            ScriptLocalization.General.Delete, ScriptLocalization.General.Cancel, yes =>
            {
                if (!yes) return;
                Track("SelectSquadRemoveSquadPressed");
                Click();
                // Removes by the squad rather than by index. Later squads move up one, so with
                // three squads deleting index 1 turns 2 into 1, and the full rebuild gives the
                // rows their new indexes.
                Squads.Remove(row.squad!);
                Services!.Save();
                RefreshDisplay();
            });
        Navigation?.PresentViewController(dialog, true, 0);
    }

    internal void OnRenamePressed(SelectSquadCell row)
    {
        // The rename button reports the delete button's event, as it always has.
        Track("SelectSquadRemoveSquadPressed");
        Click();
        if (gameController == null) return;
        var dialog = ResourcesUtil.LoadGUI<TextFieldDialogVC>(gameController);
        if (dialog == null) return;
        dialog.Setup(row.squad!.name, ScriptLocalization.Soldiers.RenameSquadMessage, ScriptLocalization.General.Ok, ScriptLocalization.General.Cancel,
            ScriptLocalization.Soldiers.RenameName, MaxNameLength, "", (ok, text, _) =>
            {
                if (!ok) return;
                // The dialog's text replaces the name only on confirmation. The order of squads is
                // unchanged, so redrawing this one row is enough.
                row.squad.name = text;
                row.RefreshDisplay();
                Services!.Save();
            });
        // Squad names are typed by the player, so markup characters in them must show as plain
        // text.
        if (dialog.headerText != null) dialog.headerText.RichText = false;
        if (dialog.inputFieldIcon != null) dialog.inputFieldIcon.Sprite = UiSprites.Pencil;
        Navigation?.PresentViewController(dialog, true, 0);
    }

    /// <summary>
    /// Swaps the squad with its neighbour: -1 moves it up, +1 down. From index 2 a step of -1 swaps
    /// with 1; a step past either end does nothing.
    /// </summary>
    internal void OnMovePressed(SelectSquadCell row, int step)
    {
        var i = row.idx;
        var j = i + step;
        if (j < 0 || j >= Squads.Count) return;
        (Squads[i], Squads[j]) = (Squads[j], Squads[i]);
        Services!.Save();
        RefreshDisplay();
    }

    internal void OnSlotPressed(SelectSquadCell row, int slotIdx)
    {
        Track("SelectSquadSoldierSelect");
        Click();
        // Needs slotIdx to lie within the squad's ids, which new and cleared squads fill with four
        // entries. A soldier who has left the roster is null here too, so his position opens the
        // picker.
        var soldier = row.soldiers[slotIdx];
        if (soldier == null)
        {
            Present<SoldiersOverviewVC>(p => p.SetupPicker(slotIdx, SoldiersOverviewMode.SelectSquadSoldierPicker, row.idx, row.squad));
            return;
        }
        // The details take a list without gaps, so the index is found again after filtering: in
        // empty, A, empty, B, tapping B gives index 1.
        var filled = row.soldiers.Where(s => s != null).Select(s => s!).ToList();
        Present<SoldierDetailsVC>(d => d.Setup(soldier, SoldierDetailsContext.General, filled, filled.IndexOf(soldier), SoldierDetailsTabType.Attributes));
    }

    internal void OnSlotRemovePressed(SelectSquadCell row, int slotIdx)
    {
        Track("EnemyEncounterSoldierRemove");
        Click();
        // The stored id is what lasts; RefreshDisplay builds the row's soldiers anew from the ids.
        row.squad!.uniqueSoldierIds[slotIdx] = -1;
        row.soldiers[slotIdx] = null;
        row.RefreshDisplay();
        Services!.Save();
    }

    internal static void ReportMissing(SquadConfig squad, int id)
    {
        // The set is shared by all instances, so the check and the insert happen under one lock.
        lock (s_reportedMissing)
        {
            // Add returns false for a pair already present, which keeps it from being logged
            // again.
            if (s_reportedMissing.Add((squad.name, id)))
                Log.Info($"[SelectSquadVC] Squad '{squad.name}' names soldier {id}, who is no longer in the roster; that position shows empty.");
        }
    }

    protected override void BuildView()
    {
        var panel = BuildFrame(FullPanel).SceneObject;
        // The 170 kept free below the list leaves room for the new squad button, which stands 40
        // above the panel's lower edge.
        var (scroll, content) = UiKit.ScrollList(panel, new Vector4(28, 170, 28, UiKit.HeaderHeight + 24), 18);
        scrollRect = scroll;
        contentPanel = content;
        noCellsLabel = UiKit.Label(panel, "NoSquads", UiKit.HeaderHeight + 300, 200, 40, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        (newSquadButton, newSquadButtonLabel) = UiKit.PillButton(panel, "NewSquadButton", ButtonStyle.Primary, new Vector2(0, 40), 420);
        newSquadButton.OnClick.AddListener(OnNewSquadButtonPressed);
    }
}

/// <summary>One saved squad's row: its name, the four positions and the row's buttons.</summary>
public sealed class SelectSquadCell : Component
{
    public const float SlotScale = 0.7f;

    public bool selectMode;
    public SoldierScreenServices? services;
    /// <summary>
    /// The row's index in the squad list, used for moving, for the arrow buttons and for matching
    /// the picker's answer to this row.
    /// </summary>
    public int idx;
    public SelectSquadVC? parent;
    public SquadConfig? squad;
    /// <summary>
    /// One entry per id of the squad, in the same order; null stands for an empty position or a
    /// soldier no longer in the roster.
    /// </summary>
    public readonly List<FriendlySoldierConfig?> soldiers = new();
    public Text? nameLabel;
    public Button? selectButton, deleteButton, clearSquadButton, squadDownButton, squadUpButton;
    public readonly List<SelectSquadSoldierSlot> soldierSlots = new();

    private LayoutElement? _layout;

    public static SelectSquadCell Create(SceneObject parent)
    {
        var rt = RectTransform.Create(parent, "SquadRow");
        var row = rt.SceneObject.AddComponent<SelectSquadCell>();
        // Builds the row and connects its buttons before it has a squad. The handlers reach the
        // screen through a nullable parent, so a tap before Setup does nothing.
        row.Build(rt.SceneObject);
        return row;
    }

    public void Setup(bool selectMode, SoldierScreenServices services, int idx, SelectSquadVC parent, SquadConfig squad)
    {
        this.selectMode = selectMode;
        this.services = services;
        this.idx = idx;
        this.parent = parent;
        this.squad = squad;
        RefreshDisplay();
    }

    public void RefreshDisplay()
    {
        // Setup fills all three fields before it calls this, so a row that has not been set up
        // stays as built.
        if (squad == null || services == null || parent == null) return;
        // The additional 100 is the room for the select button at the bottom of the row.
        _layout!.PreferredHeight = selectMode ? 460 : 360;
        selectButton!.SceneObject.SetActive(selectMode);
        nameLabel!.Value = squad.name;
        // Refilled in place, so whoever holds this list sees the new content.
        soldiers.Clear();
        foreach (var id in squad.uniqueSoldierIds)
        {
            // Negative ids mean empty, while 0 is looked up like any other. With ids 7, -1, 9, -1
            // and soldier 9 gone, the result is soldier 7 and three nulls. The 9 stays stored in
            // the squad and is reported once.
            var s = id >= 0 ? services.Soldiers.soldiers.FirstOrDefault(x => x.uniqueSoldierId == id) : null;
            if (s == null && id >= 0) SelectSquadVC.ReportMissing(squad, id);
            soldiers.Add(s);
        }
        clearSquadButton!.SceneObject.SetActive(soldiers.Count > 0);
        // Slots beyond the end of the squad's list are shown empty.
        for (var i = 0; i < soldierSlots.Count; i++) soldierSlots[i].Setup(i, services, i < soldiers.Count ? soldiers[i] : null);
        // The last row cannot go down and the first cannot go up; OnMovePressed checks the same
        // limits again.
        squadDownButton!.Interactable = idx < services.Soldiers.squads.Count - 1;
        squadUpButton!.Interactable = idx > 0;
    }

    public void Cleanup()
    {
        foreach (var slot in soldierSlots) slot.Cleanup();
    }

    public void OnSoldierPicked(int slotIdx, FriendlySoldierConfig soldier)
    {
        // A position outside the squad's list is ignored, with neither redraw nor save.
        if (squad == null || slotIdx < 0 || slotIdx >= squad.uniqueSoldierIds.Count) return;
        squad.uniqueSoldierIds[slotIdx] = soldier.uniqueSoldierId;
        RefreshDisplay();
        services?.Save();
    }

    private void Build(SceneObject o)
    {
        _layout = o.AddComponent<LayoutElement>();
        _layout.PreferredHeight = 360;
        UiKit.Inset(o, ColorUtil.PanelInset, 26);
        nameLabel = UiKit.Label(o, "Name", 14, 60, 38, ColorUtil.UINearlyWhite, TextAnchor.MiddleLeft);
        nameLabel.Font = UiKit.TitleFont;
        // The name is typed by the player, so tags in it are shown instead of being applied.
        nameLabel.RichText = false;
        nameLabel.RectTransform.SetLeft(70);
        // Keeps the name clear of the four buttons at the right: the outermost starts 232 in and
        // is 64 wide, so they reach to 296.
        nameLabel.RectTransform.SetRight(300);
        var pencil = UiKit.Icon(o, "Pencil", new Vector2(36, 36), new Vector2(0, 1), new Vector2(40, -44));
        pencil.Sprite = UiSprites.Pencil;
        pencil.Color = ColorUtil.UILightBlue;
        var nameHit = RectTransform.Create(o, "NameButton");
        nameHit.AnchorMin = nameHit.AnchorMax = nameHit.Pivot = new Vector2(0, 1);
        nameHit.SizeDelta = new Vector2(400, 80);
        nameHit.AnchoredPosition = new Vector2(10, -4);
        var hitImage = nameHit.SceneObject.AddComponent<Image>();
        // A clear image gives the button a tap area over the pencil and the start of the name
        // without covering them visibly.
        hitImage.Color = Color.Clear;
        var nameButton = nameHit.SceneObject.AddComponent<Button>();
        nameButton.TargetGraphic = hitImage;
        nameButton.OnClick.AddListener(() => parent?.OnRenamePressed(this));

        // The four buttons stand at a pitch of 72, 64 wide with a gap of 8: 16, 88, 160 and 232
        // from the right.
        squadUpButton = UiKit.IconButton(o, "UpButton", SoldierIcons.ArrowUp, ColorUtil.ButtonNormal, 64, new Vector2(-232, -12));
        squadDownButton = UiKit.IconButton(o, "DownButton", SoldierIcons.ArrowDown, ColorUtil.ButtonNormal, 64, new Vector2(-160, -12));
        clearSquadButton = UiKit.IconButton(o, "ClearButton", UiSprites.Close, ColorUtil.ButtonNormal, 64, new Vector2(-88, -12));
        deleteButton = UiKit.IconButton(o, "DeleteButton", UiSprites.Trash, ColorUtil.Bad, 64, new Vector2(-16, -12));
        squadUpButton.OnClick.AddListener(() => parent?.OnMovePressed(this, -1));
        squadDownButton.OnClick.AddListener(() => parent?.OnMovePressed(this, +1));
        clearSquadButton.OnClick.AddListener(() => parent?.OnClearPressed(this));
        deleteButton.OnClick.AddListener(() => parent?.OnDeletePressed(this));

        const float slotWidth = SoldiersOverviewCell.CardWidth * SlotScale;
        for (var i = 0; i < 4; i++)
        {
            // The loop variable is shared by all passes, so without this copy each handler would
            // see 4 once the loop has ended.
            var position = i;
            var slot = SelectSquadSoldierSlot.Create(o, new Vector2(22 + i * (slotWidth + 12), -92), SlotScale);
            slot.onSelect = () => parent?.OnSlotPressed(this, position);
            slot.onRemove = () => parent?.OnSlotRemovePressed(this, position);
            soldierSlots.Add(slot);
        }
        (selectButton, var caption) = UiKit.PillButton(o, "SelectButton", ButtonStyle.Primary, new Vector2(0, 18), 360);
        caption.Value = ScriptLocalization.Soldiers.SelectSquad;
        selectButton.OnClick.AddListener(() => parent?.OnSelectPressed(this));
    }
}

/// <summary>
/// A soldier position of a squad or room: empty it offers a plus to pick a soldier; filled it shows the soldier's
/// card (its own taps off) with a remove button. A locked position shows its unlock level.
/// </summary>
public sealed class SelectSquadSoldierSlot : Component
{
    public int slotIdx;
    public FriendlySoldierConfig? soldierConfig;
    public SoldiersOverviewCell? spawnedCell;
    public Button? selectButton;
    public Button? removeButton;
    public Text? selectLabel;
    public Image? plusIcon;
    public Image? lockIcon;
    public RectTransform? cellContainer;
    public Action? onSelect;
    public Action? onRemove;
    /// <summary>
    /// Stays false for squad rows, which do not call SetLockedState; only the outpost rooms lock
    /// slots.
    /// </summary>
    public bool locked;

    private SoldierScreenServices? _services;
    private float _scale;

    public static SelectSquadSoldierSlot Create(SceneObject parent, Vector2 topLeft, float scale)
    {
        var rt = RectTransform.Create(parent, "Slot");
        // Anchored and pivoted at the top left, so topLeft places the slot's corner directly.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(SoldiersOverviewCell.CardWidth * scale, SoldiersOverviewCell.CardHeight * scale);
        rt.AnchoredPosition = topLeft;
        var slot = rt.SceneObject.AddComponent<SelectSquadSoldierSlot>();
        // UpdateContent scales the card by this, so it has to be the factor used for the slot's
        // size above.
        slot._scale = scale;
        slot.Build(rt.SceneObject);
        return slot;
    }

    /// <summary>
    /// Leaves the locked flag alone but redraws the slot as an unlocked one, so a caller that uses
    /// locking must call SetLockedState after each Setup.
    /// </summary>
    public void Setup(int slotIdx, SoldierScreenServices services, FriendlySoldierConfig? soldierConfig)
    {
        this.slotIdx = slotIdx;
        _services = services;
        this.soldierConfig = soldierConfig;
        UpdateContent();
    }

    /// <summary>A locked slot shows the level that opens it and takes no taps.</summary>
    public void SetLockedState(bool locked, int unlockLevel)
    {
        this.locked = locked;
        lockIcon!.SceneObject.SetActive(locked);
        // The plus needs both an open slot and no soldier. Only the label's text is set below; its
        // visibility comes from UpdateContent, so a locked slot with a soldier shows his card and
        // not the level.
        plusIcon!.SceneObject.SetActive(!locked && soldierConfig == null);
        selectButton!.Interactable = !locked;
        if (locked) selectLabel!.Value = ScriptLocalization.Outpost.LevelX(unlockLevel);
        else if (soldierConfig == null) selectLabel!.Value = ScriptLocalization.General.Select;
    }

    public void UpdateContent()
    {
        // The old card goes first in any case, so a slot holds at most one card and an emptied
        // slot holds none.
        if (spawnedCell != null)
        {
            spawnedCell.Cleanup();
            spawnedCell.SceneObject.Destroy();
            spawnedCell = null;
        }
        var filled = soldierConfig != null;
        removeButton!.SceneObject.SetActive(filled);
        plusIcon!.SceneObject.SetActive(!filled);
        selectLabel!.SceneObject.SetActive(!filled);
        selectLabel.Value = ScriptLocalization.General.Select;
        if (!filled || _services == null) return;
        spawnedCell = SoldiersOverviewCell.Create(cellContainer!.SceneObject);
        var rt = RectTransform.Of(spawnedCell.SceneObject);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = Vector2.Zero;
        // The card is built at full size and shrunk toward its top left corner, so it covers
        // exactly the slot that Create sized with the same factor.
        rt.LocalScale = new Vector3(_scale, _scale, 1);
        spawnedCell.Setup(_services, soldierConfig!, null, true, true);
        spawnedCell.selectButton!.Interactable = false;
        // The card's button is disabled only to stop taps; white keeps the card from looking
        // greyed out.
        spawnedCell.selectButton.DisabledColor = Color.White;
        // Taps on the card go to the slot, which opens the soldier's details.
        spawnedCell.selectButton.TargetGraphic!.RaycastTarget = false;
        // Keeps the remove button in front of the other children, so the card neither hides it nor
        // takes its taps.
        removeButton.SceneObject.SetAsLastSibling();
    }

    /// <summary>
    /// Releases the card's resources but leaves the card in place; an empty slot has nothing to
    /// release.
    /// </summary>
    public void Cleanup() => spawnedCell?.Cleanup();

    private void Build(SceneObject o)
    {
        var face = o.AddComponent<Image>();
        face.Color = ColorUtil.SetAlpha(ColorUtil.UIDarkBlue, 0.55f);
        face.CornerRadius = 18;
        selectButton = o.AddComponent<Button>();
        selectButton.TargetGraphic = face;
        selectButton.PressedColor = UiKit.PressedTint;
        selectButton.DisabledColor = Color.White;
        // Looks up onSelect at tap time, so the owner may assign it after Create, as rows and
        // rooms do. The lock is checked here as well as through Interactable.
        selectButton.OnClick.AddListener(() => { if (!locked) onSelect?.Invoke(); });
        plusIcon = UiKit.Icon(o, "Plus", new Vector2(56, 56), new Vector2(0.5f, 0.5f), new Vector2(0, 16));
        plusIcon.Sprite = SoldierIcons.Plus;
        plusIcon.Color = ColorUtil.UILightBlue;
        lockIcon = UiKit.Icon(o, "Lock", new Vector2(56, 56), new Vector2(0.5f, 0.5f), new Vector2(0, 16));
        lockIcon.Sprite = SoldierIcons.Lock;
        lockIcon.Color = ColorUtil.TabDisabled;
        lockIcon.SceneObject.SetActive(false);
        selectLabel = UiKit.Label(o, "SelectLabel", 0, 40, 26, ColorUtil.UILightBlue, TextAnchor.MiddleCenter);
        selectLabel.Font = UiKit.ButtonFont;
        selectLabel.RectTransform.SetLeft(4);
        selectLabel.RectTransform.SetRight(4);
        // Moves the label from the top edge, where Label places it, to the bottom, 34 above the
        // slot's lower edge and under the icon.
        selectLabel.RectTransform.AnchorMin = new Vector2(0, 0);
        selectLabel.RectTransform.AnchorMax = new Vector2(1, 0);
        selectLabel.RectTransform.Pivot = new Vector2(0.5f, 0);
        selectLabel.RectTransform.AnchoredPosition = new Vector2(0, 34);
        // Made after the icons and the label so that the card is drawn over them, and before the
        // remove button, which has to lie on top.
        var container = RectTransform.Create(o, "Card");
        container.Stretch();
        cellContainer = container;
        removeButton = UiKit.IconButton(o, "RemoveButton", UiSprites.Close, ColorUtil.Bad, 48, new Vector2(8, 8));
        removeButton.OnClick.AddListener(() => onRemove?.Invoke());
    }
}
