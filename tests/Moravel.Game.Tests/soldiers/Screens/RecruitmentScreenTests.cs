/*
 * Checks the recruitment centre: prices, the daily offers, buying, renewal and filters. Centre()
 * builds a fixture with a known player id and ample money, so a refusal comes from a full roster
 * and not from the wallet. The offers are rebuilt from a seed kept in the outpost's recruitment
 * room, along with the slots already bought, so tests follow an offer by its slotIdx rather than
 * by its place in the list.
 */
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Masking;
using Moravel.Game.Economy;
using Moravel.Game.Soldiers;
using Moravel.Game.Soldiers.Screens;
using Moravel.Game.Tests.Core.Localization;
using static Moravel.Game.Tests.Soldiers.SoldierFixtures;

namespace Moravel.Game.Tests.Soldiers.Screens;

[Collection(LocalizationStateCollection.Name)]
public sealed class RecruitmentScreenTests
{
    public RecruitmentScreenTests() => LocalizationManager.UseTable(null);

    /// <summary>
    /// Two living soldiers leave room to recruit; pass 7 to fill the barracks at their starting
    /// level.
    /// </summary>
    private static SoldierScreensFixture Centre(int living = 2)
    {
        var f = new SoldierScreensFixture(Enumerable.Range(1, living).Select(i => Soldier(i)).ToArray());
        f.Services.PlayerId = () => "ABC";
        f.Wallet.Balances[CurrencyId.Coins] = 100_000;
        f.Wallet.Balances[CurrencyId.Diamonds] = 10_000;
        return f;
    }

    /// <summary>
    /// Calls the pricing directly, with no screen. The currency is an input of its own, and the
    /// player level is 5 in each row, so the rows do not show how the price changes with it.
    /// </summary>
    [Theory]
    [InlineData(SoldierRarity.Tier5, 20, 6, 5, CurrencyId.Diamonds, 640)]
    [InlineData(SoldierRarity.Tier1, 45, 3, 5, CurrencyId.Coins, 562)]
    [InlineData(SoldierRarity.Tier3, 30, 5, 5, CurrencyId.Coins, 4000)]
    [InlineData(SoldierRarity.Tier4, 60, 9, 5, CurrencyId.Diamonds, 80)]
    public void A_recruit_is_priced_by_level_rarity_and_age(SoldierRarity rarity, int age, int level, int playerLevel, CurrencyId currency, int price)
    {
        var recruit = Soldier(1, level: level, age: age);
        recruit.rarity = rarity;
        Assert.Equal(price, RecruitmentOffers.GetPrice(currency, recruit, playerLevel));
    }

    [Fact]
    public void The_offers_come_from_the_player_id_and_the_server_day_and_are_the_same_on_every_rebuild()
    {
        var f = Centre();
        var vc = f.Open<RecruitementVC>();
        var room = f.Outpost.GetConfig(OutpostBuildingType.RecruitmentCenter);
        // The seed is the sum of the character codes of "ABC", 65 + 66 + 67 = 198, plus the number
        // of whole days in the server time. It stays the same within a day and grows by one on the
        // next.
        Assert.Equal(65 + 66 + 67 + (int)(Now / 86400), room.seed);
        Assert.Equal(Now, room.lastUpdate);
        Assert.Equal([0, 1], vc.recruitmentSoldierSlots.Select(s => s.slotIdx));
        var first = vc.recruitmentSoldierSlots.Select(s => (s.offer!.Currency, s.offer.Price, s.offer.Recruit.name, s.offer.Recruit.male, s.offer.Recruit.rarity)).ToList();
        foreach (var s in vc.recruitmentSoldierSlots)
        {
            // The currency goes with the kind of recruit: coin offers are male, diamond offers are
            // not and start at Tier4.
            Assert.Equal(s.offer!.Currency == CurrencyId.Coins, s.offer.Recruit.male);
            if (s.offer.Currency == CurrencyId.Diamonds) Assert.True(s.offer.Recruit.rarity >= SoldierRarity.Tier4);
        }
        vc.RefreshDisplay();
        // Compares values and not objects, so the test holds whether or not the refresh creates
        // new recruits.
        Assert.Equal(first, vc.recruitmentSoldierSlots.Select(s => (s.offer!.Currency, s.offer.Price, s.offer.Recruit.name, s.offer.Recruit.male, s.offer.Recruit.rarity)));
    }

    [Fact]
    public void A_bought_slot_stays_empty_and_the_others_keep_the_price_of_their_own_slot_until_the_renewal()
    {
        var f = Centre();
        f.Outpost.SetBuildingLevel(OutpostBuildingType.RecruitmentCenter, 2);
        var vc = f.Open<RecruitementVC>();
        // Keyed by slot number, because the positions in the list shift once a slot has been
        // bought.
        var prices = vc.recruitmentSoldierSlots.ToDictionary(s => s.slotIdx, s => (s.offer!.Currency, s.offer.Price));
        Assert.Equal(3, prices.Count);
        var bought = vc.recruitmentSoldierSlots[0].offer!.Recruit;
        vc.OnSoldierBuyPressed(vc.recruitmentSoldierSlots[0]);
        f.Answer(true);
        Assert.Contains(bought, f.Soldiers.soldiers);
        Assert.Contains("daily RecruitNewSoldiers 1", f.Log);
        // Slot 0 is gone and the others are not renumbered. Each keeps its currency and price, so
        // the bought slot must still take its turn when the offers are rebuilt.
        Assert.Equal([1, 2], vc.recruitmentSoldierSlots.Select(s => s.slotIdx));
        foreach (var s in vc.recruitmentSoldierSlots) Assert.Equal(prices[s.slotIdx], (s.offer!.Currency, s.offer.Price));

        // One second before the renewal the bought slot is still missing; at the exact duration
        // all three are back and the list of bought slots is empty.
        f.Clock.Advance(RecruitmentOffers.RefreshDuration - 1);
        f.Host.Step();
        Assert.Equal(2, vc.recruitmentSoldierSlots.Count);
        f.Clock.Advance(1);
        f.Host.Step();
        Assert.Equal(3, vc.recruitmentSoldierSlots.Count);
        Assert.Empty(f.Outpost.GetConfig(OutpostBuildingType.RecruitmentCenter).unavailableSlotIds);
    }

    [Fact]
    public void With_the_barracks_full_every_buy_button_is_off_and_a_confirmed_purchase_changes_nothing()
    {
        var f = Centre(living: 7);
        var vc = f.Open<RecruitementVC>();
        Assert.True(vc.noSlotsAvailableLabel!.SceneObject.ActiveSelf);
        Assert.All(vc.recruitmentSoldierSlots, s => Assert.False(s.buyButton!.Interactable));
        var coins = f.Wallet.Balances[CurrencyId.Coins];
        // The button is off, so this calls the handler directly; the empty log shows that the
        // roster is checked before anything is charged.
        vc.OnSoldierBuyPressed(vc.recruitmentSoldierSlots[0]);
        f.Answer(true);
        Assert.Equal(7, f.Soldiers.soldiers.Count);
        Assert.Equal(coins, f.Wallet.Balances[CurrencyId.Coins]);
        Assert.Empty(f.Log);
    }

    [Fact]
    public void A_recruitment_filter_hides_offers_but_keeps_their_slot_numbers()
    {
        var f = Centre();
        f.Outpost.SetBuildingLevel(OutpostBuildingType.RecruitmentCenter, 4);
        var all = f.Open<RecruitementVC>().recruitmentSoldierSlots.Select(s => (s.slotIdx, s.offer!.Recruit.weaponId)).ToList();
        // Taking the weapon of the first offer guarantees that the filter leaves at least one
        // offer to compare.
        var weapon = all[0].weaponId;
        f.Soldiers.SetRecruitementFilterActive(SoldiersOverviewFilterCategory.Weapons, (int)weapon, true);
        var vc = f.Open<RecruitementVC>();
        // The remaining offers keep the slot numbers they had unfiltered, so the filter must be
        // applied after the slots are numbered.
        Assert.Equal(all.Where(a => a.weaponId == weapon).Select(a => a.slotIdx), vc.recruitmentSoldierSlots.Select(s => s.slotIdx));
    }
}
