/*
 * Runs the outpost screens that hold soldiers while they heal or train. The abstract base builds
 * three slots with a timer label each and handles taps, picking and removal; the two sealed
 * classes supply the slot list, the seconds left, the texts and event names, and the calls that
 * fill or clear a slot. The outpost data decides who sits where: RefreshRoom and the per-frame
 * timer pass both read Slots() afresh. A change therefore goes to that data first, then the
 * display is refreshed, then the save is made.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Soldiers.Screens;

/// <summary>
/// The medbay and the training room: three soldier slots that open with the room's level, each with the time until
/// its soldier is healed or ready for his next level. The healing and training happen in the outpost's tick, also
/// while the screen is closed; the screen only places and removes soldiers and upgrades the room.
/// </summary>
public abstract class SoldierRoomVC : OutpostRoomVC, ISoldierPickerListener
{
    /// <summary>
    /// Shrinks the slots and also places the timers under them, so both follow when it changes.
    /// </summary>
    public const float SlotScale = 0.8f;

    public Text? selectSquadStaticLabel;
    public readonly List<SelectSquadSoldierSlot> soldierSlots = new();
    /// <summary>
    /// Parallel to soldierSlots: BuildRoom adds one slot and one timer per pass, and RefreshRoom
    /// uses the same index for both.
    /// </summary>
    public readonly List<Text> soldierSlotTimerLabels = new();

    protected abstract string HeaderTerm { get; }
    protected abstract SoldiersOverviewMode PickerMode { get; }
    protected abstract string SlotSelectEvent { get; }
    protected abstract string SlotRemoveEvent { get; }

    /// <summary>The room's three slots, null where empty.</summary>
    protected abstract List<FriendlySoldierConfig?> Slots();

    /// <summary>Seconds until the slotted soldier is done.</summary>
    protected abstract int SecondsLeft(FriendlySoldierConfig soldier);

    /// <summary>The timer's text for seconds still to go.</summary>
    protected abstract string FormatTime(int seconds);

    /// <summary>
    /// Only has to change the outpost data; OnSoldierPicked does the redraw and the save
    /// afterwards.
    /// </summary>
    protected abstract void SetSoldier(FriendlySoldierConfig soldier, int slotIdx);

    protected abstract void ClearSoldier(int slotIdx);

    public override void OnWillAppear(bool newlyPresented)
    {
        // Looked up at each appearance rather than when the view is built, so the header follows
        // the current language.
        selectSquadStaticLabel!.Value = LocalizationManager.GetTranslation(HeaderTerm);
        base.OnWillAppear(newlyPresented);
    }

    public override void OnWillDisappear(bool popped)
    {
        // Only a popped screen gives up its cards; when the picker or the details cover it, the
        // cards are still needed on return.
        if (popped) foreach (var slot in soldierSlots) slot.Cleanup();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        RefreshDynamicProperties();
    }

    protected override void RefreshRoom()
    {
        var slots = Slots();
        var level = Level;
        for (var i = 0; i < soldierSlots.Count; i++)
        {
            var soldier = i < slots.Count ? slots[i] : null;
            // Setup resets the plus icon and the label to the unlocked look, so SetLockedState has
            // to come after it.
            soldierSlots[i].Setup(i, Services!, soldier);
            // The timer pass skips empty slots and only switches labels on, so the label of a
            // removed soldier must be hidden here.
            if (soldier == null) soldierSlotTimerLabels[i].SceneObject.SetActive(false);
            var unlock = Services!.Outpost.GetSlotUnlockLevel(Room, i);
            // The slot opens at the unlock level itself: with an unlock level of 3, room level 2
            // is locked and level 3 is open.
            soldierSlots[i].SetLockedState(level < unlock, unlock);
        }
        RefreshDynamicProperties();
    }

    /// <summary>The timers of the filled slots; also every frame.</summary>
    public void RefreshDynamicProperties()
    {
        // Runs from OnFrame, so it must cope with a frame in which the services are not set or the
        // labels not built.
        if (Services == null || soldierSlotTimerLabels.Count == 0) return;
        var slots = Slots();
        for (var i = 0; i < slots.Count && i < soldierSlotTimerLabels.Count; i++)
        {
            var soldier = slots[i];
            if (soldier == null) continue;
            var seconds = SecondsLeft(soldier);
            var label = soldierSlotTimerLabels[i];
            label.SceneObject.SetActive(true);
            // Zero or less counts as done: 0 seconds gives a green Ready, 1 second gives the
            // formatted time in light blue.
            label.Value = seconds <= 0 ? ScriptLocalization.General.Ready : FormatTime(seconds);
            label.Color = seconds <= 0 ? ColorUtil.Green : ColorUtil.UILightBlue;
        }
    }

    private void OnSoldierSlotPressed(SelectSquadSoldierSlot slot)
    {
        Track(SlotSelectEvent);
        Click();
        if (slot.soldierConfig == null)
        {
            Present<SoldiersOverviewVC>(p =>
            {
                // Being the listener brings the choice back to OnSoldierPicked with this slot's
                // index. A room has no squad, hence 0 and null where SelectSquadVC passes its row
                // and squad.
                p.pickerListener = this;
                p.SetupPicker(slot.slotIdx, PickerMode, 0, null);
            });
            return;
        }
        // The details get only the filled slots, so the index is looked up in the filtered list:
        // with A, empty, C, tapping C opens index 1, not 2.
        var filled = Slots().Where(s => s != null).Select(s => s!).ToList();
        var soldier = slot.soldierConfig;
        Present<SoldierDetailsVC>(d => d.Setup(soldier, SoldierDetailsContext.General, filled, filled.IndexOf(soldier), SoldierDetailsTabType.Attributes));
    }

    private void OnSoldierRemovePressed(SelectSquadSoldierSlot slot)
    {
        Track(SlotRemoveEvent);
        Click();
        // The outpost data changes before the redraw that reads it, and the save comes last so
        // that it holds the removal.
        ClearSoldier(slot.slotIdx);
        RefreshDisplay();
        Services?.Save();
    }

    /// <summary>The picker's answer: the soldier leaves the combat squad and takes the slot.</summary>
    public void OnSoldierPicked(int slotIdx, FriendlySoldierConfig soldierConfig)
    {
        var services = Services;
        if (services == null) return;
        // The soldier is taken out of his old place before he gets the room's slot, and the one
        // save at the end covers both changes.
        services.Soldiers.RemoveSoldierFromSlots(soldierConfig);
        SetSoldier(soldierConfig, slotIdx);
        RefreshDisplay();
        services.Save();
    }

    protected override void BuildRoom(SceneObject panel)
    {
        selectSquadStaticLabel = UiKit.Label(panel, "SlotsHeader", ContentTop + 10, 60, 36, ColorUtil.Orange, TextAnchor.MiddleCenter);
        selectSquadStaticLabel.Font = UiKit.TitleFont;
        const float width = SoldiersOverviewCell.CardWidth * SlotScale, gap = 22;
        // Halves the width left over by three slots and two gaps, which centres the row in the
        // panel.
        var x0 = (UiKit.PanelWidth - 3 * width - 2 * gap) / 2;
        for (var i = 0; i < 3; i++)
        {
            var slot = SelectSquadSoldierSlot.Create(panel, new Vector2(x0 + i * (width + gap), -(ContentTop + 90)), SlotScale);
            // The handlers read slotIdx from the slot at tap time; RefreshRoom sets it through
            // Setup.
            slot.onSelect = () => OnSoldierSlotPressed(slot);
            slot.onRemove = () => OnSoldierRemovePressed(slot);
            soldierSlots.Add(slot);
            var timer = UiKit.Label(panel, "Timer" + i, ContentTop + 90 + SoldiersOverviewCell.CardHeight * SlotScale + 14, 50, 34, ColorUtil.UILightBlue, TextAnchor.MiddleCenter);
            timer.Font = UiKit.TitleFont;
            timer.RectTransform.AnchorMin = timer.RectTransform.AnchorMax = new Vector2(0, 1);
            timer.RectTransform.SizeDelta = new Vector2(width + 10, 50);
            // Moves only X, to the middle of the timer's slot; Y keeps the height Label gave it,
            // 14 below the scaled card.
            timer.RectTransform.AnchoredPosition = new Vector2(x0 + i * (width + gap) + width / 2, timer.RectTransform.AnchoredPosition.Y);
            soldierSlotTimerLabels.Add(timer);
        }
    }
}

/// <summary>The medbay: slotted soldiers regain health by the minute.</summary>
public sealed class MedbayVC : SoldierRoomVC
{
    public override OutpostBuildingType Room => OutpostBuildingType.MedBay;
    protected override string EventPrefix => "Medbay";
    protected override string HeaderTerm => "Outpost/MedbayHeader";
    protected override SoldiersOverviewMode PickerMode => SoldiersOverviewMode.MedbayPicker;
    protected override string SlotSelectEvent => "MedbaySoldierSelect";
    protected override string SlotRemoveEvent => "MedbaySoldierRemove";

    protected override void RefreshRoom()
    {
        titleLabel!.Value = ScriptLocalization.Outpost.MedbayTitle(Level);
        // Shows up to two decimals and drops trailing zeros, with the player's decimal separator:
        // 1.50 becomes 1.5 and 2 stays 2.
        headerDescriptionLabel!.Value = ScriptLocalization.Outpost.MedbayDescription(Services!.Outpost.GetMedBayHealthPerMinute().ToString("0.##", CultureInfo.CurrentCulture));
        base.RefreshRoom();
    }

    protected override List<FriendlySoldierConfig?> Slots() => Services!.Outpost.GetSoldierSlotsInMedbay();
    /// <summary>
    /// The healing time comes from the soldier service, whereas the training room asks the outpost.
    /// </summary>
    protected override int SecondsLeft(FriendlySoldierConfig soldier) => Services!.Soldiers.GetSecondsToFullyHealed(soldier);
    protected override string FormatTime(int seconds) => NumUtil.FormatRemainingTimeRough(seconds, true);
    protected override void SetSoldier(FriendlySoldierConfig soldier, int slotIdx) => Services!.Outpost.SetSoldierInMedbay(soldier, slotIdx);
    protected override void ClearSoldier(int slotIdx) => Services!.Outpost.ClearSoldierFromMedbay(slotIdx);
}

/// <summary>The training room: slotted soldiers gain experience by the minute.</summary>
public sealed class TrainingRoomVC : SoldierRoomVC
{
    public override OutpostBuildingType Room => OutpostBuildingType.TrainingRoom;
    protected override string EventPrefix => "TrainingsRoom";
    /// <summary>
    /// A lookup key for GetTranslation, so its spelling has to match the term in the language data.
    /// </summary>
    protected override string HeaderTerm => "Outpost/TrainingsRoomHeader";
    protected override SoldiersOverviewMode PickerMode => SoldiersOverviewMode.TrainingPicker;
    protected override string SlotSelectEvent => "TrainingsRoomSoldierSelect";
    protected override string SlotRemoveEvent => "TrainingsRoomSoldierRemove";

    protected override void RefreshRoom()
    {
        // Title and description depend on the room's level, so they are set again with each
        // refresh, before the shared slot pass.
        titleLabel!.Value = ScriptLocalization.Outpost.TrainingsRoomTitle(Level);
        headerDescriptionLabel!.Value = ScriptLocalization.Outpost.TrainingsRoomDescription(Services!.Outpost.GetTrainingRoomXpPerMinute().ToString("0.##", CultureInfo.CurrentCulture));
        base.RefreshRoom();
    }

    protected override List<FriendlySoldierConfig?> Slots() => Services!.Outpost.GetSoldierSlotsInTrainingRoom();
    protected override int SecondsLeft(FriendlySoldierConfig soldier) => Services!.Outpost.GetTrainingRoomSecondsToLevelUp(soldier);
    protected override string FormatTime(int seconds) => NumUtil.FormatRemainingTime(seconds, true);
    protected override void SetSoldier(FriendlySoldierConfig soldier, int slotIdx) => Services!.Outpost.SetSoldierInTrainingRoom(soldier, slotIdx);
    protected override void ClearSoldier(int slotIdx) => Services!.Outpost.ClearSoldierFromTrainingRoom(slotIdx);
}
