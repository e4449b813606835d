/*
 * Checks what a soldier's battle card reports while a fixture battle runs: which skill buttons it
 * offers, the cooldown and its price, the health bar, the hit flash and the timed skill icon. Most
 * tests get a started battle, the card and the soldier's config from one helper, then change the
 * controller, the soldier, the balances or the manual clock and read the card again. Time moves
 * only when a test advances the clock or passes seconds to OnFrame, so the expected numbers are
 * exact.
 */
using Moravel.Game.Battle;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Tests.Battle;

public sealed class SoldierCardTests
{
    /// <summary>
    /// The drink balance is written after Start, so the price tests also need the card to see a
    /// balance that changed during the battle. The soldier is the only one in the squad, which is
    /// why index 0 is its card.
    /// </summary>
    private static (BattleFixture F, FriendlyBattleSoldierHud Card, FriendlySoldierConfig Soldier) Card(FriendlySoldierSkillType skill,
        PoiType type = PoiType.RandomEncounter, int energyDrinks = 0)
    {
        var soldier = BattleFixture.Soldier(1, skills: skill);
        var f = new BattleFixture(type, [soldier], BattleFixture.Horde(1, ZombieType.Civilian)).Start();
        f.Game.Balances[CurrencyId.EnergyDrink] = energyDrinks;
        return (f, f.Scene.friendlySoldiers[0].friendlyBattleSoldierHud!, soldier);
    }

    private static ManualServerClock Clock(BattleFixture f) => (ManualServerClock)f.Game.Clock;

    [Theory]
    // Timed skill running, the card's skill: whether its button may be pressed.
    [InlineData(FriendlySoldierSkillType.None, FriendlySoldierSkillType.Furry, true)]
    [InlineData(FriendlySoldierSkillType.Shield, FriendlySoldierSkillType.Furry, false)]
    [InlineData(FriendlySoldierSkillType.Shield, FriendlySoldierSkillType.CriticalStrike, false)]
    [InlineData(FriendlySoldierSkillType.Shield, FriendlySoldierSkillType.Grenade, true)]
    public void A_running_timed_skill_locks_the_other_timed_skills_only(FriendlySoldierSkillType running, FriendlySoldierSkillType skill, bool usable)
    {
        var (f, card, _) = Card(skill);
        // Written straight to the controller instead of pressing another soldier's button. A
        // locked button stays visible and only stops being interactable, so both are asserted.
        // Grenade is the case that stays usable beside a running Shield.
        f.Controller.activeDurationSkillType = running;
        Assert.True(card.ShowsSkillButton);
        Assert.Equal(usable, card.SkillButtonInteractable);
        Assert.Equal(running, card.TimedSkill);
    }

    [Fact]
    public void A_used_skill_cools_down_for_five_minutes_and_a_paid_drink_makes_it_ready_again()
    {
        var (f, card, soldier) = Card(FriendlySoldierSkillType.Heal, energyDrinks: 2);
        Assert.True(card.OnSkillItemPressed());
        Assert.False(card.ShowsSkillButton);
        Assert.True(card.ShowsUnavailableButton);
        // The clock has not moved since the press, so the full 300 seconds remain. Using the same
        // formatter keeps the test independent of how the time is written.
        Assert.Equal("UNAVAILABLE (" + Moravel.Game.Core.Formatting.NumUtil.FormatRemainingTime(300, false) + ")", card.UnavailableText);
        // The text is price over balance: one drink needed, two held, green because it can be
        // paid.
        Assert.Equal(("1/2", Moravel.Game.Core.Ui.ColorUtil.Green), (card.CostText, card.CostColor));
        // 299 of 300 seconds leaves the skill unavailable; the end of the test covers the other
        // side of this limit.
        Clock(f).Advance(299);
        Assert.True(card.ShowsUnavailableButton);

        Assert.True(card.OnReactivateSkillPressed());
        // A start time of 0 means no cooldown is running. The drink is charged in the same call,
        // taking the balance from 2 to 1.
        Assert.Equal(0, soldier.skills[0].cooldownStartTime);
        Assert.True(card.ShowsSkillButton);
        Assert.Equal(1, f.Game.Balances[CurrencyId.EnergyDrink]);
        Assert.Contains(FriendlyBattleSoldierHud.ReactivateEvent, f.Game.Events);
        Assert.Contains("+ReactivateSkills 1", f.Game.Reports);

        // Starts a second cooldown that runs out by itself: at exactly 300 seconds the button is
        // back without a drink.
        card.OnSkillItemPressed();
        Clock(f).Advance(300);
        Assert.True(card.ShowsSkillButton);
    }

    [Fact]
    public void Without_an_energy_drink_the_price_is_red_and_the_cooldown_stays()
    {
        var (f, card, soldier) = Card(FriendlySoldierSkillType.Heal);
        card.OnSkillItemPressed();
        // Kept so the refused payment can be shown to leave the running cooldown untouched,
        // neither cleared nor restarted.
        long started = soldier.skills[0].cooldownStartTime;
        Assert.Equal(("1/0", Moravel.Game.Core.Ui.ColorUtil.Red, false), (card.CostText, card.CostColor, card.UnavailableButtonInteractable));
        Assert.False(card.OnReactivateSkillPressed());
        Assert.Equal(started, soldier.skills[0].cooldownStartTime);
        Assert.DoesNotContain("+ReactivateSkills 1", f.Game.Reports);
    }

    [Theory]
    [InlineData(FriendlySoldierSkillType.Barrier, PoiType.Raiders, false)]
    [InlineData(FriendlySoldierSkillType.Mine, PoiType.Raiders, false)]
    [InlineData(FriendlySoldierSkillType.Turret, PoiType.Raiders, true)]
    [InlineData(FriendlySoldierSkillType.Barrier, PoiType.RandomEncounter, true)]
    public void Mines_and_barriers_have_no_button_against_raiders(FriendlySoldierSkillType skill, PoiType type, bool shown)
    {
        var (_, card, _) = Card(skill, type);
        Assert.Equal(shown, card.ShowsSkillButton);
        // The unavailable button must not appear in place of a hidden skill button, since no
        // cooldown is involved. The Turret and random encounter rows show that skill and place
        // must both match for hiding.
        Assert.False(card.ShowsUnavailableButton);
    }

    [Fact]
    public void An_infected_soldier_has_no_skill_buttons()
    {
        var (f, card, soldier) = Card(FriendlySoldierSkillType.Grenade);
        soldier.infectedStartTime = f.Game.Clock.GetRealTimeSeconds();
        Assert.True(card.IsInfected);
        Assert.False(card.ShowsSkillButton || card.ShowsUnavailableButton);
        // Pressing is refused by the handler itself, not merely prevented by hiding the button.
        Assert.False(card.OnSkillItemPressed());
    }

    [Fact]
    public void The_health_bar_eases_towards_the_health_and_the_hit_flash_lasts_half_a_second()
    {
        var (_, card, soldier) = Card(FriendlySoldierSkillType.Heal);
        soldier.health = 40;
        card.OnFrame(0.1f);
        // A 0.1 second frame closes half the remaining gap: from 100 towards 40 gives 70, then 55.
        // The one second frame that follows must land on 40 without overshooting.
        Assert.Equal(70f, card.healthBarValue, 3);
        card.OnFrame(0.1f);
        Assert.Equal(55f, card.healthBarValue, 3);
        card.OnFrame(1f);
        Assert.Equal(40f, card.healthBarValue, 3);

        card.ShowHitEffect();
        card.OnFrame(0.25f);
        Assert.Equal(0.75f, card.PhotoFilterStrength, 2);
        card.OnFrame(0.125f);
        card.ShowHitEffect(); // in its second half: from the mirror point
        // hitEffectTime is a fraction of the half second, not seconds: 0.25 + 0.125 = 0.375 s is
        // 0.75 of the flash, and a new hit mirrors that to 1 - 0.75 = 0.25. The next 0.4 s adds
        // 0.8, which passes the end, so the strength is 0.
        Assert.Equal(0.25f, card.hitEffectTime, 3);
        card.OnFrame(0.4f);
        Assert.Equal(0f, card.PhotoFilterStrength);
    }

    /// <summary>
    /// The expected gaps fit 12 * (5 - size)^1.5; a squad of two gives 12 * 3^1.5 = 62.354.
    /// </summary>
    [Theory]
    [InlineData(1, 96f)]
    [InlineData(2, 62.354f)]
    [InlineData(3, 33.941f)]
    [InlineData(4, 12f)]
    public void The_cards_stand_further_apart_the_smaller_the_squad(int size, float gap)
    {
        var squad = Enumerable.Range(1, size).Select(i => BattleFixture.Soldier(i)).ToArray();
        var f = new BattleFixture(PoiType.RandomEncounter, squad, BattleFixture.Horde(1, ZombieType.Civilian)).Start();
        Assert.Equal(gap, f.Controller.battleControllerHud!.soldiersStackSpacing, 2);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void Fled_and_dead_cards_grey_their_photo_and_offer_nothing(bool fled, float saturation)
    {
        var (f, card, _) = Card(FriendlySoldierSkillType.Shield, energyDrinks: 3);
        // Drinks, med kits, a running Shield and a hit flash are all set up first, so anything
        // absent below is due to the fled or dead state and not to a lack of means. TimedSkill
        // must read None although the controller still holds Shield.
        f.Game.Balances[CurrencyId.MedKit] = 3;
        f.Controller.activeDurationSkillType = FriendlySoldierSkillType.Shield;
        card.ShowHitEffect();
        if (fled) card.ShowFleeState();
        else card.ShowDeathState();
        Assert.Equal((saturation, 0f, 0f), (card.PhotoSaturation, card.PhotoFilterStrength, card.healthBarValue));
        Assert.False(card.ShowsSkillButton || card.ShowsUnavailableButton || card.ShowsHealthWarning || card.ShowsHealButton);
        Assert.Equal(FriendlySoldierSkillType.None, card.TimedSkill);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2.5f, 0.75f)]
    [InlineData(10f, 0f)]
    [InlineData(-1f, 1f)]
    public void The_timed_skill_icon_empties_over_its_ten_seconds(float seconds, float fill)
    {
        var (f, card, _) = Card(FriendlySoldierSkillType.Grenade);
        f.Controller.activeDurationSkillType = FriendlySoldierSkillType.CriticalStrike;
        // Despite its name the value acts as seconds elapsed: the fill is 1 - seconds / 10, so 2.5
        // gives 0.75, and -1 is held at 1 instead of 1.1. The card's own skill is Grenade, so the
        // icon follows the battle's running skill.
        f.Controller.activeDurationSkillStartTime = seconds;
        Assert.Equal(fill, card.TimedSkillFill, 4);
    }
}
