using Moravel.Game.Challenges;
using Moravel.Game.Economy;
using Moravel.Game.Core.Util;
namespace Moravel.Game.Soldiers;

/// <summary>
/// The paid soldier and outpost actions, each in one order: check that the action can take effect, charge the
/// wallet (a refused charge ends the action with nothing changed and nothing counted), count the challenge,
/// change the state, save.
/// </summary>
public sealed class SoldierPaidActions
{
    /// <summary>Diamonds a rename costs.</summary>
    public const int RenamePrice = 10;

    /// <summary>Longest soldier name a rename accepts.</summary>
    public const int MaxNameLength = 12;

    private readonly SoldierRoster _roster;
    private readonly SoldierCare _care;
    private readonly ISoldierWallet _wallet;
    private readonly IChallengeProgress _challenges;

    public SoldierPaidActions(SoldierRoster roster, SoldierCare care, ISoldierWallet wallet, IChallengeProgress challenges)
    {
        _roster = roster;
        _care = care;
        _wallet = wallet;
        _challenges = challenges;
    }

    /// <summary>Called after a room upgrade went through (the wallet refreshes its caps there).</summary>
    public Action<OutpostBuildingType>? RoomUpgraded { get; set; }

    private IServerClock Clock => _roster.Host.Clock;

    private bool IsLiving(FriendlySoldierConfig soldier) => _roster.soldiers.Contains(soldier);

    public bool TryRestoreHealth(FriendlySoldierConfig soldier) =>
        IsLiving(soldier) && soldier.health < 100f
        && Run(CurrencyId.MedKit, 1, AnalyticsCurrencyReason.soldier_restore_health, ChallengeType.MedKitsUsed,
            () => _care.RestoreHealthSoldier(soldier));

    public bool TryRestoreMorale(FriendlySoldierConfig soldier) =>
        IsLiving(soldier) && soldier.morale < 100f
        && Run(CurrencyId.MoraleKit, 1, AnalyticsCurrencyReason.soldier_restore_morale, ChallengeType.MoraleKitsUsed,
            () => _care.RestoreMoraleSoldier(soldier));

    public bool TryCureInfection(FriendlySoldierConfig soldier) =>
        IsLiving(soldier) && soldier.IsInfected(Clock)
        && Run(CurrencyId.InfectionInjection, 1, AnalyticsCurrencyReason.soldier_cure_infection, ChallengeType.CureInjectionsUsed,
            () => _care.CureInfectionSoldier(soldier));

    /// <summary>Promotes a soldier whose xp reached 100, at the price of his current level.</summary>
    public bool TryPromote(FriendlySoldierConfig soldier) =>
        IsLiving(soldier) && soldier.xp >= 100f
        && Run(CurrencyId.Coins, SoldierCare.GetLevelUpPrice(soldier), AnalyticsCurrencyReason.soldier_promote, ChallengeType.LevelUpSoldiers,
            () => _care.PromoteSoldier(soldier));

    public bool TryBoostAttributes(FriendlySoldierConfig soldier) =>
        IsLiving(soldier)
        && Run(CurrencyId.AttributeBoost, 1, AnalyticsCurrencyReason.soldier_attribute_boost, ChallengeType.BoostAttributes,
            () => _care.BoostAttributesSoldier(soldier));

    public bool TryLevelUpSkill(FriendlySoldierConfig soldier, FriendlySoldierSkillType skillType) =>
        IsLiving(soldier) && soldier.GetSkill(skillType) != null
        && Run(CurrencyId.SkillPoints, 1, AnalyticsCurrencyReason.soldier_levelup_skill, ChallengeType.LevelUpSoldierSkills,
            () => _care.LevelUpSoldierSkill(soldier, skillType));

    /// <summary>Renames a living soldier for 10 diamonds; the name must have 3 to 12 characters and differ from the current one.</summary>
    public bool TryRename(FriendlySoldierConfig soldier, string newName)
    {
        if (!IsLiving(soldier) || newName == null) return false;
        if (newName.Length < 3 || newName.Length > MaxNameLength || newName == soldier.name) return false;
        if (!_wallet.Subtract(CurrencyId.Diamonds, RenamePrice, AnalyticsCurrencyReason.soldier_rename)) return false;
        soldier.name = newName;
        _roster.Host.Save(true);
        return true;
    }

    /// <summary>
    /// Revives a soldier still among the dead and inside his revival window; a price of 0 makes no wallet call. The
    /// roster's capacity does not stop a revival: the fallen soldier was one of the roster when he fell.
    /// </summary>
    public bool TryRevive(FriendlySoldierConfig soldier, CurrencyId priceCurrency, int priceAmount)
    {
        if (!_roster.diedSoldiers.Contains(soldier)) return false;
        if (Clock.GetTimeRemaining(soldier.deathTS + _care.GetReviveDuration()) <= 0) return false;
        if (priceAmount != 0 && !_wallet.Subtract(priceCurrency, priceAmount, AnalyticsCurrencyReason.soldier_revived)) return false;
        _challenges.CountAction(ChallengeType.ReviveSoldiers);
        _care.ReviveSoldier(soldier);
        var revived = soldier.GetStat(FriendlySoldierStatType.TimesRevived);
        if (revived != null) revived.value += 1f;
        _roster.Host.Save(true);
        return true;
    }

    /// <summary>Recruits a soldier into a roster with room for him.</summary>
    public bool TryRecruit(FriendlySoldierConfig soldier, CurrencyId priceCurrency, int priceAmount)
    {
        if (_roster.GetSoldierCount() >= _roster.GetMaxSoldierSlots() || _roster.soldiers.Contains(soldier)) return false;
        if (!_wallet.Subtract(priceCurrency, priceAmount, AnalyticsCurrencyReason.soldier_recruited)) return false;
        _care.AddRecruitedSoldier(soldier, _challenges);
        _roster.Host.Save(true);
        return true;
    }

    /// <summary>Exiles a living soldier (free): counted, dropped, saved.</summary>
    public bool Exile(FriendlySoldierConfig soldier)
    {
        if (!IsLiving(soldier)) return false;
        _challenges.CountAction(ChallengeType.ExileSoldiers);
        _care.ExileSoldier(soldier);
        _roster.Host.Save(true);
        return true;
    }

    /// <summary>Raises a room by one level for its price in building materials.</summary>
    public bool TryUpgradeRoom(OutpostModel outpost, OutpostBuildingType room)
    {
        if (!_wallet.Subtract(CurrencyId.BuildingMaterials, outpost.GetUpgradePrice(room), GetUpgradeReason(room))) return false;
        _challenges.CountAction(ChallengeType.UpgradeBuildings);
        outpost.SetBuildingLevel(room, outpost.GetBuildingLevel(room) + 1);
        _roster.Host.Save(true);
        RoomUpgraded?.Invoke(room);
        return true;
    }

    public static AnalyticsCurrencyReason GetUpgradeReason(OutpostBuildingType room) => room switch
    {
        OutpostBuildingType.MedBay => AnalyticsCurrencyReason.upgrade_medbay,
        OutpostBuildingType.TrainingRoom => AnalyticsCurrencyReason.upgrade_trainingroom,
        OutpostBuildingType.RecruitmentCenter => AnalyticsCurrencyReason.upgrade_recruitmentroom,
        OutpostBuildingType.Garage => AnalyticsCurrencyReason.upgrade_garageroom,
        OutpostBuildingType.MemorialCenter => AnalyticsCurrencyReason.upgrade_memorialroom,
        OutpostBuildingType.Barrack => AnalyticsCurrencyReason.upgrade_barracks,
        OutpostBuildingType.StorageRoom => AnalyticsCurrencyReason.upgrade_storageroom,
        OutpostBuildingType.TreasuryRoom => AnalyticsCurrencyReason.upgrade_treasuryroom,
        OutpostBuildingType.Bar => AnalyticsCurrencyReason.upgrade_bar,
        _ => throw new ArgumentOutOfRangeException(nameof(room)),
    };

    private bool Run(CurrencyId currency, int amount, AnalyticsCurrencyReason reason, ChallengeType challenge, Action change)
    {
        if (!_wallet.Subtract(currency, amount, reason)) return false;
        _challenges.CountAction(challenge);
        change();
        _roster.Host.Save(true);
        return true;
    }
}
