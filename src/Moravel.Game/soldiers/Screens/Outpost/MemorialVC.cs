/*
 * Shows fallen soldiers as a horizontal strip of cards with a countdown and a revive button each.
 * RefreshRoom rebuilds the strip from the soldier data and fixes each slot's price, while the
 * per-frame update rewrites only the countdown texts. The buy handler reads the price back from
 * the slot, checks the balance, asks for confirmation and hands over to TryRevive; a success
 * triggers a full refresh. The slot list is shared by all of these steps, so it must never hold
 * destroyed slots.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Formatting;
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
/// The memorial: the fallen whom the memorial filters let through, each with the time left to revive him, revived
/// for one defibrillator (free while the roster is nearly empty and the player has none). It also opens a fallen
/// soldier's details, the memorial filters and the all-time records, and upgrades the room, whose level sets the
/// revival window.
/// </summary>
public sealed class MemorialVC : OutpostRoomVC
{
    /// <summary>
    /// Shown when nobody has died at all; it stays hidden when the filters merely hide everyone.
    /// </summary>
    public Text? noRevivesLeftLabel;
    public Text? reviveSoldiersStaticLabel;
    /// <summary>
    /// In strip order: the index sets a card's position and the order in which the details screen
    /// receives the soldiers.
    /// </summary>
    public readonly List<MemorialSoldierSlot> reviveSoldierSlots = new();
    public RectTransform? memorialSoldierSlotsContentStackView;
    public ScrollRect? memorialSoldierSlotsScrollView;
    public Button? allTimeHighButton;
    public Text? allTimeHighButtonLabel;
    public Button? filterButton;
    public Image? filterButtonImage;
    public Image? filterButtonNotBgImage;
    public Text? filterButtonNotLabel;

    public override OutpostBuildingType Room => OutpostBuildingType.MemorialCenter;
    protected override string EventPrefix => "MemorialRoom";
    protected override float PanelHeight => 1240;

    /// <summary>
    /// These two texts are not touched by RefreshRoom, so they are set here on each appearance.
    /// </summary>
    public override void OnWillAppear(bool newlyPresented)
    {
        noRevivesLeftLabel!.Value = ScriptLocalization.Outpost.MemorialNoSoldiers;
        allTimeHighButtonLabel!.Value = ScriptLocalization.Outpost.RecordsTitle;
        base.OnWillAppear(newlyPresented);
    }

    public override void OnWillDisappear(bool popped)
    {
        // The slots stay when another screen merely covers this one, and are torn down once the
        // screen itself is popped.
        if (popped) RemoveOldCells();
    }

    public override void OnCloseButtonPressed()
    {
        Track("MemorialRoomClosed");
        Pop();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        RefreshDynamicProperties();
    }

    /// <summary>
    /// Rebuilds everything from scratch. Prices depend on the roster size and the defibrillator
    /// balance, both read once before the loop, so all slots in one pass are priced alike.
    /// </summary>
    protected override void RefreshRoom()
    {
        var services = Services!;
        var soldiers = services.Soldiers;
        var filtered = soldiers.HasActiveMemorialFilter();
        filterButtonImage!.Color = filtered ? ColorUtil.Green : ColorUtil.ColorFromHex("4F81A7", 1);
        filterButtonNotBgImage!.SceneObject.SetActive(filtered);
        filterButtonNotLabel!.Value = soldiers.GetActiveMemorialFiltersCount().ToString(CultureInfo.InvariantCulture);
        titleLabel!.Value = ScriptLocalization.Outpost.MemorialTitle(Level);
        headerDescriptionLabel!.Value = ScriptLocalization.Outpost.MemorialDescription;
        reviveSoldiersStaticLabel!.Value = ScriptLocalization.Outpost.MemorialHeader;
        RemoveOldCells();
        var living = soldiers.GetAvailableSoldierConfigs(false, false).Count;
        var balance = services.Wallet.GetBalance(CurrencyId.Defibrillator);
        foreach (var dead in soldiers.diedSoldiers)
        {
            if (!soldiers.IsSoldierEnabledForCurrentMemorialFilters(dead)) continue;
            var slot = MemorialSoldierSlot.Create(memorialSoldierSlotsContentStackView!.SceneObject);
            slot.Setup(services, dead);
            // Slot is declared inside the loop, so each listener captures its own card and not the
            // last one.
            slot.selectButton!.OnClick.AddListener(() => OnSoldierSlotPressed(slot));
            slot.buyButton!.OnClick.AddListener(() => OnSoldierBuyPressed(slot));
            reviveSoldierSlots.Add(slot);
            slot.priceCurrencyId = CurrencyId.Defibrillator;
            slot.priceIcon!.Sprite = services.CurrencyIcon(CurrencyId.Defibrillator);
            // A revival is free when at most three soldiers are available and the balance is zero.
            // Three living and none in stock: free. Three living and two in stock: costs one. Four
            // living and none in stock: costs one, and the press is stopped in
            // OnSoldierBuyPressed.
            if (living > 3 || balance > 0)
            {
                slot.priceAmount = 1;
                NeedHave.Show(slot.priceLabel!, 1, balance, ColorUtil.UILightBlue, stacked: true);
                slot.buyButton.Interactable = true; // a revival without a defibrillator says what is missing
                slot.priceIcon.SceneObject.SetActive(true);
            }
            else
            {
                // The zero is what makes it free: the buy handler passes this amount to both the
                // balance check and TryRevive.
                slot.priceAmount = 0;
                slot.priceLabel!.Value = ScriptLocalization.Shop.Free;
                slot.buyButton.Interactable = true;
                slot.priceLabel.Color = ColorUtil.UILightBlue;
                slot.priceIcon.SceneObject.SetActive(false);
            }
        }
        var count = reviveSoldierSlots.Count;
        // Each card takes its width plus a gap of 20, with a further 20 as the leading margin.
        // Three cards need three card widths plus 80.
        memorialSoldierSlotsContentStackView!.SizeDelta = new Vector2(MathF.Max(0, count * (SoldiersOverviewCell.CardWidth + 20) + 20), 0);
        for (var i = 0; i < count; i++)
            RectTransform.Of(reviveSoldierSlots[i].SceneObject).AnchoredPosition = new Vector2(20 + i * (SoldiersOverviewCell.CardWidth + 20), 0);
        // Fills the countdowns at once, so new cards do not show an empty label until the next
        // frame.
        RefreshDynamicProperties();
        // Counts the dead themselves, not the slots, so an empty strip caused by a filter does not
        // claim that there are no fallen.
        noRevivesLeftLabel!.SceneObject.SetActive(soldiers.diedSoldiers.Count == 0);
    }

    /// <summary>Each slot's time left in its soldier's revival window; also every frame.</summary>
    public void RefreshDynamicProperties()
    {
        var services = Services;
        if (services == null) return;
        // Read afresh on each call, so a change of the revival window reaches the countdowns on
        // the next frame.
        var duration = services.Soldiers.GetReviveDuration();
        foreach (var slot in reviveSoldierSlots)
        {
            if (slot.soldierConfig == null) continue;
            // The deadline is the time of death plus the window. Only the text changes here; slots
            // are added and removed by a room refresh.
            var left = services.Clock.GetTimeRemaining(slot.soldierConfig.deathTS + duration);
            slot.timeLeftLabel!.Value = NumUtil.FormatRemainingTime(left, false);
        }
    }

    /// <summary>
    /// Cleanup runs while the slot's scene object still exists. Clearing the list afterwards
    /// matters because the per-frame countdown walks it and would otherwise touch destroyed labels.
    /// </summary>
    public void RemoveOldCells()
    {
        foreach (var slot in reviveSoldierSlots)
        {
            slot.Cleanup();
            slot.SceneObject.Destroy();
        }
        reviveSoldierSlots.Clear();
    }

    public void OnSoldierSlotPressed(MemorialSoldierSlot slot)
    {
        Track("MemorialRoomSoldierSelect");
        var soldier = slot.soldierConfig;
        if (soldier == null) return;
        // Hands over the soldiers in the strip, not all the dead, so the details screen gets the
        // filtered set in the same order, with the pressed one's index.
        var list = reviveSoldierSlots.Where(s => s.soldierConfig != null).Select(s => s.soldierConfig!).ToList();
        Present<SoldierDetailsVC>(d => d.Setup(soldier, SoldierDetailsContext.Memorial, list, list.IndexOf(soldier), SoldierDetailsTabType.Attributes));
    }

    /// <summary>
    /// Nothing is charged here directly: the balance check may end the attempt with a message, and
    /// the dialog's yes leads to TryRevive, which does the charging.
    /// </summary>
    public void OnSoldierBuyPressed(MemorialSoldierSlot slot)
    {
        if (gameController == null || slot.soldierConfig == null) return;
        // Uses the price stored on the slot but the balance of this moment, which may have changed
        // since the card was built.
        if (!NeedHave.CoveredOrSay(gameController, slot.priceCurrencyId, slot.priceAmount, Services?.Wallet.GetBalance(slot.priceCurrencyId) ?? 0)) return;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController);
        if (dialog == null) return;
        // Held in a local so that the callback revives the soldier who was checked above, even if
        // the slot's field changes while the dialog is open.
        var soldier = slot.soldierConfig;
        dialog.Setup(headerIconImage!.Sprite, Services!.Outpost.GetBuildingName(OutpostBuildingType.MemorialCenter), ScriptLocalization.Outpost.MemorialConfirm,
            ScriptLocalization.General.Yes, ScriptLocalization.General.No, yes =>
            {
                if (!yes) return;
                // The paid action checks again that he is still among the dead and inside his window before it charges.
                if (!Services!.Actions.TryRevive(soldier, slot.priceCurrencyId, slot.priceAmount)) return;
                // Redraws the whole room, because one more living soldier or one less
                // defibrillator can change the price on the remaining cards.
                RefreshDisplay();
            });
        if (dialog.iconImage != null) dialog.iconImage.Color = headerIconImage.Color;
        Navigation?.PresentViewController(dialog, true, 0);
    }

    public void OnRecordsButtonPressed()
    {
        Track("MemorialRecordsPressed");
        Present<SoldierAllTimeRecordsVC>();
    }

    public void OnFilterButtonPressed()
    {
        Track("MemorialFilterPressed");
        Click();
        Present<SoldiersOverviewFiltersVC>(f => f.Setup(this, SoldiersOverviewFiltersContext.Memorial));
    }

    protected override void BuildRoom(SceneObject panel)
    {
        reviveSoldiersStaticLabel = UiKit.Label(panel, "ListHeader", ContentTop + 14, 60, 36, ColorUtil.Orange, TextAnchor.MiddleLeft);
        reviveSoldiersStaticLabel.Font = UiKit.TitleFont;
        // Leaves the right side to the two buttons. The records button is 170 wide and sits 36
        // from the edge, and the filter button starts at 216, which is 36 + 170 plus a gap of 10.
        reviveSoldiersStaticLabel.RectTransform.SetRight(300);
        (filterButton, filterButtonImage, filterButtonNotBgImage, filterButtonNotLabel) = SoldiersOverviewVC.FilterButton(panel, new Vector2(-216, -(ContentTop + 10)), OnFilterButtonPressed);
        allTimeHighButton = SoldiersOverviewVC.ToolButton(panel, "RecordsButton", new Vector2(-36, -(ContentTop + 10)), 170, out var trophy);
        trophy.Sprite = SoldierIcons.Trophy;
        trophy.Color = ColorUtil.LightYellow;
        allTimeHighButtonLabel = UiKit.Label(allTimeHighButton.SceneObject, "Label", 0, 68, 28, ColorUtil.UINearlyWhite, TextAnchor.MiddleCenter);
        allTimeHighButtonLabel.Font = UiKit.ButtonFont;
        allTimeHighButtonLabel.RectTransform.SetLeft(56);
        allTimeHighButtonLabel.RectTransform.SetRight(8);
        allTimeHighButton.OnClick.AddListener(OnRecordsButtonPressed);

        (memorialSoldierSlotsScrollView, memorialSoldierSlotsContentStackView) = SlotStrip(panel);

        noRevivesLeftLabel = UiKit.Label(panel, "NoSoldiers", ContentTop + 200, 200, 38, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
    }
}

/// <summary>One fallen soldier of the memorial: his card (taps go to the slot), the time left and the revive button with its price.</summary>
public sealed class MemorialSoldierSlot : SoldierCardSlot
{
    public Text? timeLeftLabel;
    /// <summary>
    /// Null until Setup has run; the countdown and both press handlers skip a slot in that state.
    /// </summary>
    public FriendlySoldierConfig? soldierConfig;
    public CurrencyId priceCurrencyId = CurrencyId.Defibrillator;
    /// <summary>
    /// Set by RefreshRoom together with the price label and read again on purchase, so label and
    /// amount have to change together. Zero means free.
    /// </summary>
    public int priceAmount;

    private SoldierScreenServices? _services;

    /// <summary>
    /// Returns a slot without a soldier; Setup must follow to fill the card. The countdown label
    /// sits 6 below the card and spans the slot's full width.
    /// </summary>
    public static MemorialSoldierSlot Create(SceneObject parent)
    {
        var slot = Build<MemorialSoldierSlot>(parent, "FallenSlot", "ReviveButton", 10, 56);
        slot.timeLeftLabel = UiKit.Label(slot.SceneObject, "TimeLeft", SoldiersOverviewCell.CardHeight + 6, 46, 30, ColorUtil.LightYellow, TextAnchor.MiddleCenter);
        slot.timeLeftLabel.Font = UiKit.TitleFont;
        slot.timeLeftLabel.RectTransform.SetLeft(0);
        slot.timeLeftLabel.RectTransform.SetRight(0);
        return slot;
    }

    public void Setup(SoldierScreenServices services, FriendlySoldierConfig soldierConfig)
    {
        _services = services;
        this.soldierConfig = soldierConfig;
        UpdateContent();
    }

    /// <summary>
    /// Redraws from the stored services and soldier, so it can be called again without repeating
    /// Setup.
    /// </summary>
    public void UpdateContent() => ShowCard(_services, soldierConfig);
}
