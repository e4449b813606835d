/*
 * Flattens a live soldier into a record of plain values by copying field by field, then rebuilding
 * the attribute, skill and stat lists entry by entry, so later changes to the soldier's lists
 * don't reach the record.
 */
namespace Moravel.Game.Soldiers;

public partial class SoldierSaveData
{
    /// <summary>The save form of a live soldier: level and age as plain numbers, health and morale rounded half to even.</summary>
    public SoldierSaveData(FriendlySoldierConfig config)
    {
        uniqueSoldierId = config.uniqueSoldierId;
        name = config.name;
        male = config.male;
        photoSetIdx = config.photoSetIdx;
        // Enums are stored by number, here and in the lists below, so renumbering their members
        // would change the meaning of existing saves.
        weaponId = (int)config.weaponId;
        rarity = (int)config.rarity;
        level = config.level.GetValue();
        xp = config.xp;
        age = config.age.GetValue();
        squadIdx = config.squadIdx;
        // The fraction is dropped from the record: 98.5 becomes 98, 99.5 becomes 100 and 0.5
        // becomes 0.
        health = (int)MathF.Round(config.health, MidpointRounding.ToEven);
        // SoldierRegeneration measures elapsed time from this stamp.
        lastHealthUpdate = config.lastHealthUpdate;
        lastMoraleUpdate = config.lastMoraleUpdate;
        deathTS = config.deathTS;
        morale = (int)MathF.Round(config.morale, MidpointRounding.ToEven);
        infectedStartTime = config.infectedStartTime;
        favorite = config.favorite;
        attributes = new List<SoldierAttributeSaveData>(config.attributes.Count);
        foreach (var a in config.attributes) attributes.Add(new SoldierAttributeSaveData { type = (int)a.type, value = a.value });
        skills = new List<SoldierSkillSaveData>(config.skills.Count);
        foreach (var s in config.skills)
            skills.Add(new SoldierSkillSaveData { type = (int)s.type, level = s.level.GetValue(), cooldownStartTime = s.cooldownStartTime });
        stats = new List<SoldierStatSaveData>(config.stats.Count);
        foreach (var s in config.stats) stats.Add(new SoldierStatSaveData { type = (int)s.type, value = s.value });
    }
}
