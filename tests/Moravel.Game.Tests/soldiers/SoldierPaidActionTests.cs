/*
 * Checks the paid actions on a soldier or outpost room: each should charge the wallet, count
 * challenges, change state and save, or do nothing at all. A Bench wires roster, outpost, wallet
 * and challenges to one log, so a single list comparison proves both which calls were made and
 * their order. Snapshots of the save data, taken before and after, show whether state changed. The
 * shared Actions table drives both the paid and the refused run of each action.
 */
using Moravel.Game.Economy;
using Moravel.Game.Soldiers;
using static Moravel.Game.Tests.Soldiers.SoldierFixtures;

namespace Moravel.Game.Tests.Soldiers;

public class SoldierPaidActionTests
{
    /// <summary>
    /// Everything one test needs, with the soldier in a state where each action in the table has
    /// something to do.
    /// </summary>
    private sealed class Bench
    {
        public readonly List<string> Log = [];
        public readonly FriendlySoldierConfig Soldier;
        public readonly SoldierRoster Roster;
        public readonly OutpostModel Outpost;
        public readonly FakeWallet Wallet;
        public readonly SoldierPaidActions Actions;

        /// <summary>
        /// Gives the same balance in every currency, so 1000 pays for any action in the table and 0
        /// pays for none.
        /// </summary>
        public Bench(int balance)
        {
            Soldier = SoldierFixtures.Soldier(1, health: 40f, morale: 40f, level: 3, skills: FriendlySoldierSkillType.Grenade);
            // Promotion needs 100 XP; at 99 it is turned down.
            Soldier.xp = 100f;
            // Ten seconds into the infection, well within the hour it lasts, so the cure has
            // something to remove.
            Soldier.infectedStartTime = Now - 10;
            SimpleSoldierHost host;
            (Roster, host, _, Outpost) = Roster(Soldier);
            // Saves go into the same log as charges and counts, which lets the tests check that
            // saving comes last.
            host.OnSave = _ => Log.Add("save");
            Outpost.GetConfig(OutpostBuildingType.MedBay);
            Wallet = new FakeWallet(Log);
            foreach (var c in Enum.GetValues<CurrencyId>()) Wallet.Balances[c] = balance;
            Actions = new SoldierPaidActions(Roster, new SoldierCare(Roster), Wallet, new FakeChallenges(Log));
        }

        /// <summary>
        /// The pair is a value tuple, whose items are fields. Without IncludeFields it would
        /// serialise as an empty object and every snapshot would be equal.
        /// </summary>
        public string Snapshot() => System.Text.Json.JsonSerializer.Serialize(
            (Roster.GetSaveData(), Outpost.GetSaveData()), new System.Text.Json.JsonSerializerOptions { IncludeFields = true });
    }

    /// <summary>
    /// Columns are the action key for Run, the charge as currency, amount and reason, and the
    /// challenge that is counted.
    /// </summary>
    public static TheoryData<string, string, string> Actions => new()
    {
        { "health", "MedKit 1 soldier_restore_health", "MedKitsUsed" },
        { "morale", "MoraleKit 1 soldier_restore_morale", "MoraleKitsUsed" },
        { "cure", "InfectionInjection 1 soldier_cure_infection", "CureInjectionsUsed" },
        { "promote", "Coins 250 soldier_promote", "LevelUpSoldiers" },
        { "boost", "AttributeBoost 1 soldier_attribute_boost", "BoostAttributes" },
        { "skill", "SkillPoints 1 soldier_levelup_skill", "LevelUpSoldierSkills" },
        { "upgrade", "BuildingMaterials 1 upgrade_medbay", "UpgradeBuildings" },
    };

    private static bool Run(Bench b, string action) => action switch
    {
        "health" => b.Actions.TryRestoreHealth(b.Soldier),
        "morale" => b.Actions.TryRestoreMorale(b.Soldier),
        "cure" => b.Actions.TryCureInfection(b.Soldier),
        "promote" => b.Actions.TryPromote(b.Soldier),
        "boost" => b.Actions.TryBoostAttributes(b.Soldier),
        "skill" => b.Actions.TryLevelUpSkill(b.Soldier, FriendlySoldierSkillType.Grenade),
        "upgrade" => b.Actions.TryUpgradeRoom(b.Outpost, OutpostBuildingType.MedBay),
        _ => throw new ArgumentException(action),
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void A_paid_action_charges_then_counts_then_changes_then_saves(string action, string charge, string challenge)
    {
        var b = new Bench(1000);
        string before = b.Snapshot();
        Assert.True(Run(b, action));
        // The log fixes the order of charge, counts and save. The True on the guild line is the
        // flag to send at once.
        Assert.Equal([$"charge {charge}", $"daily {challenge} 1", $"monthly {challenge} 1", $"guild {challenge} 1 True", "save"], b.Log);
        Assert.NotEqual(before, b.Snapshot());
    }

    [Theory]
    [MemberData(nameof(Actions))]
    public void A_refused_charge_ends_the_action_with_nothing_changed_or_counted(string action, string charge, string challenge)
    {
        // The table is shared with the paid test, so this column arrives unused; the discard
        // avoids a warning about it.
        _ = challenge;
        var b = new Bench(0);
        string before = b.Snapshot();
        Assert.False(Run(b, action));
        // The wallet logs a refusal without its reason, so only the first two words are kept:
        // Coins 250 soldier_promote becomes refused Coins 250.
        Assert.Equal([$"refused {string.Join(' ', charge.Split(' ').Take(2))}"], b.Log);
        Assert.Equal(before, b.Snapshot());
    }

    [Fact]
    public void Actions_that_would_change_nothing_charge_nothing()
    {
        // The purse is full, so a refusal here comes from the action's own checks.
        var b = new Bench(1000);
        b.Soldier.health = 100f;
        b.Soldier.morale = 100f;
        b.Soldier.infectedStartTime = 0;
        b.Soldier.xp = 99f;
        Assert.False(b.Actions.TryRestoreHealth(b.Soldier));
        Assert.False(b.Actions.TryRestoreMorale(b.Soldier));
        Assert.False(b.Actions.TryCureInfection(b.Soldier));
        Assert.False(b.Actions.TryPromote(b.Soldier));
        // The soldier knows only Grenade, so there is no Drone skill to raise.
        Assert.False(b.Actions.TryLevelUpSkill(b.Soldier, FriendlySoldierSkillType.Drone));
        // Two letters are too few for a name; Rex, with three, is accepted in another test. The
        // next two calls try the current name and one of 14 characters.
        Assert.False(b.Actions.TryRename(b.Soldier, "Al"));
        Assert.False(b.Actions.TryRename(b.Soldier, b.Soldier.name));
        Assert.False(b.Actions.TryRename(b.Soldier, "Bartholomew Jr"));
        // The soldier is alive, so there is nobody to revive.
        Assert.False(b.Actions.TryRevive(b.Soldier, CurrencyId.Defibrillator, 1));
        // The wallet logs refusals as well, so an empty log proves it was never asked.
        Assert.Empty(b.Log);
    }

    [Fact]
    public void Revival_charges_only_a_price_and_counts_the_revival()
    {
        var b = new Bench(1);
        var care = new SoldierCare(b.Roster);
        // Moves the soldier to the died list, which a revival requires.
        care.MarkSoldierDeath(b.Soldier);
        b.Wallet.Balances[CurrencyId.Defibrillator] = 0;
        Assert.False(b.Actions.TryRevive(b.Soldier, CurrencyId.Defibrillator, 1));
        Assert.Contains(b.Soldier, b.Roster.diedSoldiers);

        // Drops the refusal and anything logged by the death, leaving only what the free revival
        // does.
        b.Log.Clear();
        Assert.True(b.Actions.TryRevive(b.Soldier, CurrencyId.Defibrillator, 0));
        // There is no charge line: at a price of 0 the wallet is not called, as the fake would
        // have logged even a zero charge.
        Assert.Equal(["daily ReviveSoldiers 1", "monthly ReviveSoldiers 1", "guild ReviveSoldiers 1 True", "save"], b.Log);
        Assert.Equal(1f, b.Soldier.GetStat(FriendlySoldierStatType.TimesRevived)!.value);
        Assert.Contains(b.Soldier, b.Roster.soldiers);
    }

    [Fact]
    public void Recruiting_needs_room_and_the_price_and_renaming_costs_ten_diamonds()
    {
        var b = new Bench(10);
        var recruit = Soldier(2);
        // The price equals the whole Coins balance, which is still enough.
        Assert.True(b.Actions.TryRecruit(recruit, CurrencyId.Coins, 10));
        Assert.Equal(["charge Coins 10 soldier_recruited", "daily RecruitNewSoldiers 1", "monthly RecruitNewSoldiers 1",
            "guild RecruitNewSoldiers 1 True", "save"], b.Log);

        while (b.Roster.soldiers.Count < b.Roster.GetMaxSoldierSlots()) b.Roster.soldiers.Add(Soldier(50 + b.Roster.soldiers.Count));
        b.Log.Clear();
        // Ten Diamonds would cover the price, so the full roster alone stops this. The empty log
        // shows room is checked before the wallet is asked.
        Assert.False(b.Actions.TryRecruit(Soldier(99), CurrencyId.Diamonds, 1));
        Assert.Empty(b.Log);

        Assert.True(b.Actions.TryRename(b.Soldier, "Rex"));
        Assert.Equal("Rex", b.Soldier.name);
        // The rename used all ten Diamonds, so the next one fails and must leave the name as it
        // is.
        Assert.Equal(0, b.Wallet.GetBalance(CurrencyId.Diamonds));
        Assert.False(b.Actions.TryRename(b.Soldier, "Max"));
        Assert.Equal("Rex", b.Soldier.name);
    }

    [Fact]
    public void Exile_is_free_counted_and_final()
    {
        var b = new Bench(0);
        Assert.True(b.Actions.Exile(b.Soldier));
        Assert.Equal(["daily ExileSoldiers 1", "monthly ExileSoldiers 1", "guild ExileSoldiers 1 True", "save"], b.Log);
        Assert.Empty(b.Roster.soldiers);
        // The soldier has left the roster, so a second exile finds nothing to remove and returns
        // false.
        Assert.False(b.Actions.Exile(b.Soldier));
    }
}
