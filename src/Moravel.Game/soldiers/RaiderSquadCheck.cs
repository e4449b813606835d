using System.Text;
using Moravel.Game.Backend.Functions;

namespace Moravel.Game.Soldiers;

/// <summary>
/// Other players' rosters come from outside the game and are checked before they are kept: at most four soldiers a
/// squad, every number and kind brought into its range, each soldier with at least one skill, and names cut to a
/// short plain text. What cannot be mended is left out.
/// </summary>
public static class RaiderSquadCheck
{
    public const int MaxSoldiers = 4;
    public const int MaxNameLength = 24;
    public const int MaxLevel = 100;
    public const int MaxSkillLevel = 20;
    public const int MaxSkills = 8;
    public const float MaxAttribute = 1.5f;

    /// <summary>The cache entry made from one reply item, or null when the item cannot be used.</summary>
    public static SoldierSquadInfoSaveData? Squad(CosmosItem? item, string ownUid)
    {
        var uid = item?.id;
        if (item?.player == null || string.IsNullOrWhiteSpace(uid) || uid == ownUid || uid.Length > 128) return null;
        var soldiers = new List<SoldierSaveData>();
        foreach (var s in item.player.soldiersInfo?.soldiers ?? [])
        {
            if (soldiers.Count == MaxSoldiers) break;
            var checkedSoldier = Soldier(s);
            if (checkedSoldier != null) soldiers.Add(checkedSoldier);
        }
        if (soldiers.Count == 0) return null;
        return new SoldierSquadInfoSaveData
        {
            canSpawn = true,
            data = new SoldiersControllerSaveData { soldiers = soldiers },
            owner = PlainName(item.player.name),
            ownerUid = uid,
            lastWin = 0,
        };
    }

    /// <summary>One soldier brought into range, or null without a usable active skill.</summary>
    public static SoldierSaveData? Soldier(SoldierSaveData? s)
    {
        if (s == null) return null;
        var skills = new List<SoldierSkillSaveData>();
        foreach (var k in s.skills ?? [])
        {
            if (k == null || k.type < (int)FriendlySoldierSkillType.Grenade || k.type >= (int)FriendlySoldierSkillType.TotalSkills) continue;
            if (skills.Count == MaxSkills) break;
            skills.Add(new SoldierSkillSaveData { type = k.type, level = Math.Clamp(k.level, 1, MaxSkillLevel) });
        }
        // The card and the battle read the first skill as the active one.
        if (skills.Count == 0 || !FriendlySoldierSkill.IsActiveType((FriendlySoldierSkillType)skills[0].type)) return null;
        var attributes = new List<SoldierAttributeSaveData>();
        foreach (var a in s.attributes ?? [])
        {
            if (a == null || a.type < 0 || a.type >= (int)FriendlySoldierAttributeType.TotalAttributes) continue;
            if (attributes.Exists(x => x.type == a.type)) continue;
            attributes.Add(new SoldierAttributeSaveData { type = a.type, value = float.IsFinite(a.value) ? Math.Clamp(a.value, 0f, MaxAttribute) : 0f });
        }
        return new SoldierSaveData
        {
            uniqueSoldierId = s.uniqueSoldierId,
            name = PlainName(s.name),
            male = s.male,
            photoSetIdx = Math.Clamp(s.photoSetIdx, 0, SoldierGenerator.PhotoSetCount - 1),
            weaponId = Enum.IsDefined((FriendlySoldierWeaponId)s.weaponId) && s.weaponId >= 0 ? s.weaponId : (int)FriendlySoldierWeaponId.AssaultRifle,
            rarity = Math.Clamp(s.rarity, (int)SoldierRarity.Tier1, (int)SoldierRarity.Tier5),
            level = Math.Clamp(s.level, 1, MaxLevel),
            age = Math.Clamp(s.age, 18, 100),
            squadIdx = -1,
            health = 100,
            morale = 100,
            attributes = attributes,
            skills = skills,
            stats = [],
        };
    }

    /// <summary>A name as plain text: no control or markup characters, no runs of spaces, at most 24 characters.</summary>
    public static string PlainName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var b = new StringBuilder(Math.Min(name.Length, MaxNameLength));
        bool space = false;
        foreach (var rune in name.EnumerateRunes())
        {
            if (b.Length >= MaxNameLength) break;
            if (Rune.IsWhiteSpace(rune))
            {
                if (b.Length > 0) space = true;
                continue;
            }
            if (Rune.IsControl(rune) || rune.Value is '<' or '>' or '{' or '}' or '\\' || Rune.GetUnicodeCategory(rune) == System.Globalization.UnicodeCategory.Format)
                continue;
            if (space && b.Length + 1 < MaxNameLength) b.Append(' ');
            space = false;
            if (b.Length + rune.Utf16SequenceLength > MaxNameLength) break;
            b.Append(rune.ToString());
        }
        return b.ToString();
    }
}
