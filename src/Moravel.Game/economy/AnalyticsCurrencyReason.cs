namespace Moravel.Game.Economy;

/// <summary>Why a soldier, battle or outpost action spends a currency (values as the wallet records them).</summary>
public enum AnalyticsCurrencyReason
{
    soldier_promote = 30,
    soldier_restore_health = 31,
    soldier_restore_morale = 32,
    soldier_cure_infection = 33,
    soldier_levelup_skill = 34,
    soldier_restore_squad_health = 35,
    soldier_restore_squad_morale = 36,
    soldier_restore_squad_infection = 37,
    soldier_recruited = 38,
    soldier_revived = 39,
    soldier_rename = 40,
    soldier_attribute_boost = 41,
    upgrade_medbay = 51,
    upgrade_trainingroom = 52,
    upgrade_recruitmentroom = 53,
    upgrade_memorialroom = 54,
    upgrade_garageroom = 55,
    upgrade_storageroom = 56,
    upgrade_treasuryroom = 57,
    upgrade_barracks = 58,
    upgrade_bar = 59,
}
