/*
 * Builds a panel with three columns and fills each with a record figure and the card of the
 * soldier who holds it. BuildView makes the labels and slots through Column; on a new presentation
 * OnWillAppear calls RefreshDisplay, which reads the holders from the soldier service and hands
 * each to its SoldierAllTimeRecordsSlot. A slot owns one card and replaces it when it is set up
 * again. Popping the screen cleans the cards up. RefreshDisplay uses labels and slots without a
 * null check, so the view has to be built first.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Soldiers.Screens;

/// <summary>The roster's three all-time record holders (longest alive, most battles won, most kills), each a card under its number.</summary>
public sealed class SoldierAllTimeRecordsVC : SoldierScreenVC
{
    public Text? headerLabel;
    public Text? timeAliveLabel, mostKillsLabel, mostBattlesLabel;
    public SoldierAllTimeRecordsSlot? timeAliveSlot, mostKillsSlot, mostBattlesSlot;

    public override void OnWillAppear(bool newlyPresented)
    {
        var services = Services;
        if (services == null) return;
        titleLabel!.Value = ScriptLocalization.Outpost.MemorialTitle(services.Outpost.GetBuildingLevel(OutpostBuildingType.MemorialCenter));
        headerLabel!.Value = ScriptLocalization.Outpost.RecordsTitle;
        // On a return from a covering screen only the two titles are set again; the figures and
        // cards stay as first shown.
        if (newlyPresented) RefreshDisplay();
    }

    /// <summary>The value of a statistic, 0 when the holder lacks it, rounded half to even.</summary>
    public static int StatValue(FriendlySoldierConfig? holder, FriendlySoldierStatType type) =>
        (int)MathF.Round(holder?.GetStat(type)?.value ?? 0, MidpointRounding.ToEven);

    public void RefreshDisplay()
    {
        var services = Services;
        if (services == null) return;
        var soldiers = services.Soldiers;
        var alive = soldiers.recordTimeAlive;
        // Age now less age at recruitment: a difference of 21.5 gives 22 and 20.5 gives 20.
        // Without an AgeRecruited stat nothing is subtracted, and without a holder the figure is
        // 0.
        var years = alive == null ? 0 : (int)MathF.Round(alive.age.GetValue() - (alive.GetStat(FriendlySoldierStatType.AgeRecruited)?.value ?? 0), MidpointRounding.ToEven);
        timeAliveLabel!.Value = ScriptLocalization.Outpost.RecordsTimeAlive(years);
        mostBattlesLabel!.Value = ScriptLocalization.Outpost.RecordsMostBattlesWon(StatValue(soldiers.recordMostWonBattles, FriendlySoldierStatType.BattlesWon));
        mostKillsLabel!.Value = ScriptLocalization.Outpost.RecordsMostKills(StatValue(soldiers.recordMostKills, FriendlySoldierStatType.Kills));
        // The slots are set up for a null holder too, which removes a card left from an earlier
        // refresh.
        timeAliveSlot!.Setup(services, alive);
        mostBattlesSlot!.Setup(services, soldiers.recordMostWonBattles);
        mostKillsSlot!.Setup(services, soldiers.recordMostKills);
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (newlyPresented) Track("SoldierAllTimeRecordsOpened");
    }

    public override void OnWillDisappear(bool popped)
    {
        // A covered screen keeps its cards, because OnWillAppear does not rebuild them on return.
        if (!popped) return;
        timeAliveSlot?.Cleanup();
        mostKillsSlot?.Cleanup();
        mostBattlesSlot?.Cleanup();
    }

    public override void OnCloseButtonPressed()
    {
        Track("SoldierAllTimeRecordsClosed");
        Pop();
    }

    protected override void BuildView()
    {
        var panel = BuildFrame(new Vector2(UiKit.PanelWidth + 40, 720)).SceneObject;
        headerLabel = UiKit.Label(panel, "Header", UiKit.HeaderHeight + 20, 60, 40, ColorUtil.Orange, TextAnchor.MiddleCenter);
        headerLabel.Font = UiKit.TitleFont;
        var icon = UiKit.Icon(panel, "Trophy", new Vector2(56, 56), new Vector2(0.5f, 1), new Vector2(-100, -(UiKit.HeaderHeight + 50)));
        icon.Sprite = Art.SoldierIcons.Trophy;
        icon.Color = ColorUtil.Orange;
        // x0 is negative: one card width plus a gap of 16 to the left of the centre line. Its
        // negation places the third column as a mirror image.
        var x0 = -(SoldiersOverviewCell.CardWidth + 16);
        (timeAliveLabel, timeAliveSlot) = Column(panel, x0);
        (mostBattlesLabel, mostBattlesSlot) = Column(panel, 0);
        (mostKillsLabel, mostKillsSlot) = Column(panel, -x0);
    }

    private static (Text, SoldierAllTimeRecordsSlot) Column(SceneObject panel, float x)
    {
        var label = UiKit.Label(panel, "Record", UiKit.HeaderHeight + 96, 100, 28, ColorUtil.UINearlyWhite, TextAnchor.MiddleCenter);
        label.Font = UiKit.ButtonFont;
        label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        label.RectTransform.SizeDelta = new Vector2(SoldiersOverviewCell.CardWidth + 10, 100);
        label.RectTransform.AnchoredPosition = new Vector2(x, -(UiKit.HeaderHeight + 96));
        var slotRt = RectTransform.Create(panel, "RecordSlot");
        slotRt.AnchorMin = slotRt.AnchorMax = new Vector2(0.5f, 1);
        slotRt.Pivot = new Vector2(0.5f, 1);
        slotRt.SizeDelta = new Vector2(SoldiersOverviewCell.CardWidth, SoldiersOverviewCell.CardHeight);
        slotRt.AnchoredPosition = new Vector2(x, -(UiKit.HeaderHeight + 210));
        var back = slotRt.SceneObject.AddComponent<Image>();
        back.Color = ColorUtil.SetAlpha(ColorUtil.UIDarkBlue, 0.45f);
        back.CornerRadius = 24;
        // The faint trophy stays in the slot whether or not there is a holder; a card is added
        // later under the same object.
        var empty = UiKit.Icon(slotRt.SceneObject, "Empty", new Vector2(90, 90), new Vector2(0.5f, 0.5f), Vector2.Zero);
        empty.Sprite = Art.SoldierIcons.Trophy;
        empty.Color = new Color(1, 1, 1, 0.15f);
        var slot = slotRt.SceneObject.AddComponent<SoldierAllTimeRecordsSlot>();
        // The slot's own rectangle holds the card; without this assignment UpdateContent returns
        // before creating one.
        slot.cellContainer = slotRt;
        return (label, slot);
    }
}

/// <summary>One record holder's place: the holder's card (not tappable), or nothing without a holder.</summary>
public sealed class SoldierAllTimeRecordsSlot : Component
{
    public RectTransform? cellContainer;
    public SoldierScreenServices? services;
    public FriendlySoldierConfig? soldierConfig;
    public SoldiersOverviewCell? spawnedCell;

    public void Setup(SoldierScreenServices services, FriendlySoldierConfig? soldierConfig)
    {
        this.services = services;
        this.soldierConfig = soldierConfig;
        UpdateContent();
    }

    public void UpdateContent()
    {
        // The old card goes before the null checks below, so a null holder empties the slot.
        // Clearing the field keeps a later Cleanup from reaching a destroyed card.
        if (spawnedCell != null)
        {
            spawnedCell.Cleanup();
            spawnedCell.SceneObject.Destroy();
            spawnedCell = null;
        }
        if (soldierConfig == null || services == null || cellContainer == null) return;
        spawnedCell = SoldiersOverviewCell.Create(cellContainer.SceneObject);
        spawnedCell.Setup(services, soldierConfig, null, false, true);
        // Set after Setup so that this value is the last one written to the button.
        spawnedCell.selectButton!.Interactable = false;
    }

    /// <summary>
    /// The card stays in place and in the field, so a later UpdateContent cleans it up a second
    /// time before destroying it.
    /// </summary>
    public void Cleanup() => spawnedCell?.Cleanup();
}
