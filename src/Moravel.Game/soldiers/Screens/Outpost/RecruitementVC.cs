/*
 * Works out the recruits on offer and runs the screen that sells them. The offers themselves are
 * not stored: the room keeps a seed, the time of the last renewal and the bought slots, and Build
 * derives currency, recruit and price from them on each refresh. RefreshRoom first renews the room
 * if it is due, then replaces the cards with one for each offer. A purchase goes through a dialog,
 * is charged, marks its slot, saves and refreshes, while a check on every frame refreshes the
 * screen when the countdown ends.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Soldiers.Screens.Art;

namespace Moravel.Game.Soldiers.Screens;

/// <summary>One recruit on offer: his slot, its currency and price.</summary>
public sealed record RecruitOffer(int SlotIdx, CurrencyId Currency, FriendlySoldierConfig Recruit, int Price);

/// <summary>
/// The recruitment centre's daily offers: seeded by the player's backend id and the server day, renewed every
/// 86400 seconds, one slot per room level plus one; a bought slot stays empty until the renewal.
/// </summary>
public static class RecruitmentOffers
{
    /// <summary>
    /// In seconds. The due check and the screen's countdown both use it, so they run out together.
    /// </summary>
    public const int RefreshDuration = 86400;

    /// <summary>Renews the room's seed and empties its bought slots when the offers are due; true when it did.</summary>
    public static bool RenewIfDue(OutpostBuildingConfig room, string playerId, IServerClock clock)
    {
        // A seed of 0 means the room has never been given offers and renews at once. Otherwise
        // 86399 seconds since the last renewal keep the offers and 86400 replace them.
        if (room.seed != 0 && TimeUtil.GetTimeSince(room.lastUpdate, clock) < RefreshDuration) return false;
        // The sum may wrap around on overflow, which is harmless for a seed. The same player on
        // the same server day gets the same seed, and the next day's is one higher.
        room.seed = unchecked(NumUtil.IntFromString(playerId ?? "") + TimeUtil.GetServerDaysSinceEpoch(clock));
        // The period counts from the moment of this renewal, not from the start of the server day.
        room.lastUpdate = (long)TimeUtil.GetRealTimeReceivedServerTimestamp(clock);
        room.unavailableSlotIds = new List<int>();
        return true;
    }

    /// <summary>
    /// A room at level 1 has two slots, with indexes 0 and 1.
    /// </summary>
    public static int GetSlotCount(OutpostBuildingConfig room) => room.level + 1;

    /// <summary>The currency of a slot: one draw of a generator seeded with the slot's seed.</summary>
    public static CurrencyId GetPriceCurrencyIdForSlot(int seed, int slotIdx) =>
        RandomUtil.NewRandomMT(unchecked(seed + 100 * slotIdx)).Next(0, 2) == 0 ? CurrencyId.Coins : CurrencyId.Diamonds;

    /// <summary>The price of a recruit in his slot's currency, by level against the player's, rarity and age, rounded half to even.</summary>
    public static int GetPrice(CurrencyId currency, FriendlySoldierConfig recruit, int playerLevel)
    {
        // Each factor multiplies the base of its currency. A Tier4 recruit aged 30 at the player's
        // own level costs 10 × 1 × 8 × 1 = 80 diamonds; a Tier2 recruit aged 22 above the player's
        // level costs 1000 × 2 × 2 × 2 = 8000 coins.
        float price = currency == CurrencyId.Diamonds ? 10f : 1000f;
        var level = recruit.level.GetValue();
        price *= level > playerLevel ? 2f : level == playerLevel ? 1f : 0.75f;
        price *= recruit.rarity switch
        {
            SoldierRarity.Tier2 => 2f,
            SoldierRarity.Tier3 => 4f,
            SoldierRarity.Tier4 => 8f,
            SoldierRarity.Tier5 => 16f,
            _ => 1f,
        };
        var age = recruit.age.GetValue();
        // The bounds belong to the lower band: 25 doubles the price, 26 to 40 leave it, 41 to 55
        // take a quarter off, and 56 and over halve it.
        price *= age < 26 ? 2f : age <= 40 ? 1f : age <= 55 ? 0.75f : 0.5f;
        // Halves do occur: a Tier1 recruit aged 50 below the player's level comes to 1000 × 0.75 ×
        // 0.75 = 562.5 coins, which becomes 562.
        return (int)MathF.Round(price, MidpointRounding.ToEven);
    }

    /// <summary>The offers of the room's slots that are not bought and whose recruit passes the recruitment filters.</summary>
    public static List<RecruitOffer> Build(SoldierScreenServices services, OutpostBuildingConfig room)
    {
        var offers = new List<RecruitOffer>();
        var soldiers = services.Soldiers;
        for (var i = 0; i < GetSlotCount(room); i++)
        {
            // Skipping a bought slot does not renumber the rest. Each seed depends on the slot's
            // own index, so the remaining recruits stay the same after a purchase.
            if (room.unavailableSlotIds.Contains(i)) continue;
            // Slots lie 100 apart: a room seed of 5000 gives 5000, 5100 and 5200.
            // GetPriceCurrencyIdForSlot uses the same formula, and the two must stay in step.
            var seed = unchecked(room.seed + 100 * i);
            var currency = GetPriceCurrencyIdForSlot(room.seed, i);
            // Diamond slots ask for Tier4 or better, so the lowest diamond price is 10 × 0.75 × 8
            // × 0.5 = 30.
            var minimum = currency == CurrencyId.Diamonds ? SoldierRarity.Tier4 : SoldierRarity.Tier1;
            var recruit = soldiers.GenerateNewRandomSoldier(seed, true, minimum, SoldierRarity.Tier5);
            // A recruit that the filters reject is left out of the list only; his slot is not
            // marked as bought, so he returns when the filters let him through.
            if (!soldiers.IsSoldierEnabledForCurrentRecruitementFilters(recruit)) continue;
            // The price belongs to the slot by its index, whatever its place among the slots shown.
            offers.Add(new RecruitOffer(i, currency, recruit, GetPrice(GetPriceCurrencyIdForSlot(room.seed, i), recruit, services.PlayerLevel)));
        }
        return offers;
    }
}

/// <summary>
/// The recruitment centre: the day's recruits with their prices, bought while the barracks have room; the
/// recruitment filters and the room's upgrade.
/// </summary>
public sealed class RecruitementVC : OutpostRoomVC
{
    public Text? selectSquadStaticLabel;
    public Text? noSlotsAvailableLabel;
    /// <summary>
    /// The cards now on screen, in display order. A position here is not a slot index: once slot 0
    /// is bought, the first card may belong to slot 1.
    /// </summary>
    public readonly List<RecruitmentSoldierSlot> recruitmentSoldierSlots = new();
    public RectTransform? recruitmentSoldierSlotsContentStackView;
    public ScrollRect? recruitmentSoldierSlotsScrollView;
    public Button? filterButton;
    public Image? filterButtonImage;
    public Image? filterButtonNotBgImage;
    public Text? filterButtonNotLabel;

    public override OutpostBuildingType Room => OutpostBuildingType.RecruitmentCenter;
    protected override string EventPrefix => "RecruitmentRoom";
    protected override float PanelHeight => 1240;

    /// <summary>
    /// Needs Services to be set, so callers check that first.
    /// </summary>
    private OutpostBuildingConfig RoomConfig => Services!.Outpost.GetConfig(OutpostBuildingType.RecruitmentCenter);

    public override void OnWillAppear(bool newlyPresented)
    {
        noSlotsAvailableLabel!.Value = ScriptLocalization.Screens.BunkerNoSlotsAvailable;
        base.OnWillAppear(newlyPresented);
    }

    public override void OnWillDisappear(bool popped)
    {
        // Cards are kept when another screen merely covers this one, because the base class
        // refreshes only on a new presentation and would not rebuild them on the return.
        if (popped) RemoveSlots();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        RefreshDynamicProperties();
    }

    /// <summary>Rebuilds the screen once the offers' countdown has run out.</summary>
    public void RefreshDynamicProperties()
    {
        if (Services == null || recruitmentSoldierSlotsContentStackView == null) return;
        // The refresh reaches RenewIfDue, which moves lastUpdate to the present; that makes the
        // condition false again, so the screen is not rebuilt on every following frame.
        if (Services.Clock.GetTimeRemaining(RoomConfig.lastUpdate + RecruitmentOffers.RefreshDuration) <= 0) RefreshDisplay();
    }

    protected override void RefreshRoom()
    {
        var services = Services!;
        var room = RoomConfig;
        // Must come before the countdown and Build below, which read the renewal time, the seed
        // and the bought slots that it may replace.
        RecruitmentOffers.RenewIfDue(room, services.PlayerId(), services.Clock);
        var soldiers = services.Soldiers;
        var filtered = soldiers.HasActiveRecruitementFilter();
        filterButtonImage!.Color = filtered ? ColorUtil.Green : ColorUtil.ColorFromHex("4F81A7", 1);
        filterButtonNotBgImage!.SceneObject.SetActive(filtered);
        filterButtonNotLabel!.Value = soldiers.GetActiveRecruitementFiltersCount().ToString(CultureInfo.InvariantCulture);
        titleLabel!.Value = ScriptLocalization.Outpost.RecruitmentTitle(Level);
        headerDescriptionLabel!.Value = ScriptLocalization.Outpost.RecruitmentDescription;
        var left = services.Clock.GetTimeRemaining(room.lastUpdate + RecruitmentOffers.RefreshDuration);
        selectSquadStaticLabel!.Value = ScriptLocalization.Outpost.RecruitmentHeader(" (" + NumUtil.FormatRemainingTime(left, false) + ")");

        // The old cards go first, since every refresh builds the full set anew.
        RemoveSlots();
        var living = soldiers.GetSoldierCount();
        var capacity = soldiers.GetMaxSoldierSlots();
        foreach (var offer in RecruitmentOffers.Build(services, room))
        {
            var slot = RecruitmentSoldierSlot.Create(recruitmentSoldierSlotsContentStackView!.SceneObject);
            slot.Setup(services, offer);
            // The lambdas capture the loop's own slot variable, so each card's buttons act on that
            // card.
            slot.selectButton!.OnClick.AddListener(() => OnSoldierSlotPressed(slot));
            slot.buyButton!.OnClick.AddListener(() => OnSoldierBuyPressed(slot));
            slot.priceIcon!.Sprite = services.CurrencyIcon(offer.Currency);
            slot.priceLabel!.Value = NumUtil.Format(offer.Price);
            // Both conditions must hold: with a full barracks no recruit can be bought however
            // large the balance, and the price then turns red just as it does when the balance is
            // too small.
            slot.buyButton.Interactable = services.Wallet.GetBalance(offer.Currency) >= offer.Price && living < capacity;
            slot.priceLabel.Color = slot.buyButton.Interactable ? ColorUtil.UILightBlue : ColorUtil.Red;
            recruitmentSoldierSlots.Add(slot);
        }
        var count = recruitmentSoldierSlots.Count;
        // Cards are laid out by hand, 20 apart with 20 at either end: for a card width W, card i
        // starts at 20 + i × (W + 20). Three cards need 3 × (W + 20) + 20, and an empty list
        // leaves a width of 20.
        recruitmentSoldierSlotsContentStackView!.SizeDelta = new Vector2(count * (SoldiersOverviewCell.CardWidth + 20) + 20, 0);
        for (var i = 0; i < count; i++)
            RectTransform.Of(recruitmentSoldierSlots[i].SceneObject).AnchoredPosition = new Vector2(20 + i * (SoldiersOverviewCell.CardWidth + 20), 0);
        // Depends on the roster alone, so it can show above the offers and stays hidden when there
        // are none but the barracks have room.
        noSlotsAvailableLabel!.SceneObject.SetActive(living >= capacity);
    }

    private void RemoveSlots()
    {
        foreach (var slot in recruitmentSoldierSlots)
        {
            // Each card cleans up before its object is destroyed. Clearing the list afterwards
            // keeps destroyed cards out of the count and out of the recruits passed to the details
            // screen.
            slot.Cleanup();
            slot.SceneObject.Destroy();
        }
        recruitmentSoldierSlots.Clear();
    }

    public void OnSoldierSlotPressed(RecruitmentSoldierSlot slot)
    {
        Track("RecruitmentRoomSoldierSelect");
        Click();
        var recruit = slot.offer?.Recruit;
        if (recruit == null) return;
        // Every listed card has been through Setup, so its offer is set. The details screen
        // receives all the recruits shown and the place of the pressed one among them.
        var list = recruitmentSoldierSlots.Select(s => s.offer!.Recruit).ToList();
        Present<SoldierDetailsVC>(d => d.Setup(recruit, SoldierDetailsContext.NoActionButtons, list, list.IndexOf(recruit), SoldierDetailsTabType.Attributes));
    }

    public void OnSoldierBuyPressed(RecruitmentSoldierSlot slot)
    {
        Click();
        // Held in a local, so the confirmation charges the recruit, currency and price shown at
        // the press, whatever has happened to the card since.
        var offer = slot.offer;
        if (offer == null || gameController == null) return;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController);
        if (dialog == null) return;
        dialog.Setup(headerIconImage!.Sprite, LocalizationManager.GetTranslation("Outpost/Building2Title"), ScriptLocalization.Outpost.RecruitConfirm,
            ScriptLocalization.General.Yes, ScriptLocalization.General.No, yes =>
            {
                if (!yes) return;
                var services = Services!;
                // Charged first; a refused charge or a full barracks changes nothing.
                if (!services.Actions.TryRecruit(offer.Recruit, offer.Currency, offer.Price)) return;
                services.SoldierRecruited();
                // The slot is marked before Save, so the mark is part of what is saved, and before
                // RefreshDisplay, so that Build leaves the slot out.
                services.Outpost.MarkRecruitmentSlotBought(offer.SlotIdx);
                services.Save();
                RefreshDisplay();
            });
        if (dialog.iconImage != null) dialog.iconImage.Color = headerIconImage.Color;
        Navigation?.PresentViewController(dialog, true, 0);
    }

    public void OnFilterButtonPressed()
    {
        Track("RecruitementFilterPressed");
        Click();
        Present<SoldiersOverviewFiltersVC>(f => f.Setup(this, SoldiersOverviewFiltersContext.Recruitement));
    }

    protected override void BuildRoom(SceneObject panel)
    {
        selectSquadStaticLabel = UiKit.Label(panel, "ListHeader", ContentTop + 14, 60, 34, ColorUtil.Orange, TextAnchor.MiddleLeft);
        selectSquadStaticLabel.Font = UiKit.TitleFont;
        // Ends the header text 130 short of the right edge to leave room for the filter button.
        selectSquadStaticLabel.RectTransform.SetRight(130);
        (filterButton, filterButtonImage, filterButtonNotBgImage, filterButtonNotLabel) = SoldiersOverviewVC.FilterButton(panel, new Vector2(-36, -(ContentTop + 10)), OnFilterButtonPressed);

        (recruitmentSoldierSlotsScrollView, recruitmentSoldierSlotsContentStackView) = SlotStrip(panel);
        // Sits 6 below the card strip, whose top SlotStrip puts at ContentTop + 100; a change
        // there has to be repeated here.
        noSlotsAvailableLabel = UiKit.Label(panel, "BarracksFull", ContentTop + 100 + SoldierCardSlot.Height + 6, 50, 32, ColorUtil.Red, TextAnchor.MiddleCenter);
    }
}

/// <summary>One recruit on offer: his card (taps go to the slot) and the buy button with the slot's price.</summary>
public sealed class RecruitmentSoldierSlot : SoldierCardSlot
{
    /// <summary>
    /// Null until Setup; the press handlers do nothing for a card without an offer.
    /// </summary>
    public RecruitOffer? offer;

    /// <summary>
    /// Gives -1 before Setup, which no real slot can have since they count from 0.
    /// </summary>
    public int slotIdx => offer?.SlotIdx ?? -1;

    public static RecruitmentSoldierSlot Create(SceneObject parent) => Build<RecruitmentSoldierSlot>(parent, "RecruitSlot", "BuyButton", 40, 52);

    /// <summary>
    /// Fills only the card. RefreshRoom adds the price, its icon, the button's state and the
    /// listeners afterwards.
    /// </summary>
    public void Setup(SoldierScreenServices services, RecruitOffer offer)
    {
        this.offer = offer;
        ShowCard(services, offer.Recruit);
    }
}
