/*
 * Gives the rest of the game one component through which to reach the player's roster, and hands
 * the work on to five helpers that Setup builds. Roster holds the state; Care, Regeneration and
 * Slots are built on that same roster, so what one changes the others see. Combat is built from
 * the clock, the battle state and a random source, and works on the soldiers passed to it. Each
 * frame drives Regeneration, while other calls come from game code. Only the display lookups, the
 * term source and three icon tables, are kept here, and they outlive a new Setup.
 */
using Moravel.Game.Map;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Soldiers;

/// <summary>
/// The roster store in the game scene: owns the soldiers, squads, records and filters, regenerates the roster
/// every frame and offers the roster's rules to the rest of the game.
/// </summary>
public sealed class SoldiersController : Component
{
    /// <summary>
    /// Running Setup here fills the five helper properties before a caller or the first frame can
    /// read them, which the null! initialisers below rely on. Until the game calls Setup with its
    /// own host, the component works with a SimpleSoldierHost, no outpost and no battle state.
    /// </summary>
    public SoldiersController() => Setup(new SimpleSoldierHost());

    /// <summary>
    /// Each Setup puts a new object here, so read the roster through this property; a reference
    /// kept from before a Setup still points at the replaced one.
    /// </summary>
    public SoldierRoster Roster { get; private set; } = null!;
    public SoldierCare Care { get; private set; } = null!;
    public SoldierRegeneration Regeneration { get; private set; } = null!;
    public CombatSquadSlots Slots { get; private set; } = null!;
    /// <summary>
    /// Not given the roster: its methods get the soldier or weapon they work on as an argument.
    /// </summary>
    public CombatNumbers Combat { get; private set; } = null!;

    /// <summary>Term lookup for weapon and skill names.</summary>
    public ITermLookup Terms { get; set; } = KeyEchoTermLookup.Instance;

    /// <summary>Weapon icons by weapon, set with the scene.</summary>
    public Dictionary<FriendlySoldierWeaponId, Sprite> WeaponIcons { get; } = [];

    /// <summary>Skill pictures by skill type, set with the scene.</summary>
    public Dictionary<FriendlySoldierSkillType, Sprite> SkillIcons { get; } = [];

    /// <summary>Attribute pictures by attribute type, set with the scene.</summary>
    public Dictionary<FriendlySoldierAttributeType, Sprite> AttributeIcons { get; } = [];

    /// <summary>Wires the game's services; call before loading (replaces the roster).</summary>
    public void Setup(ISoldierHost host, OutpostModel? outpost = null, IBattleSkillState? battle = null, IUnseededRandom? random = null)
    {
        // The roster must come first, because Care, Regeneration and Slots take it in their
        // constructors, and Regeneration takes Care as well. Rebuild all of them together; a new
        // roster alone would leave the helpers working on the previous one.
        Roster = new SoldierRoster(host) { Outpost = outpost };
        // With null the roster keeps the random source it already has. When one is given, the
        // roster and Combat share the same object, which lets a caller control the draws of both.
        if (random != null) Roster.UnseededRandom = random;
        Care = new SoldierCare(Roster);
        Regeneration = new SoldierRegeneration(Roster, Care);
        Slots = new CombatSquadSlots(Roster);
        Combat = new CombatNumbers(host.Clock, battle, random);
        // Closes the link in the other direction: the roster got the outpost in its initialiser,
        // and the outpost now gets the roster.
        if (outpost != null) outpost.Roster = Roster;
    }

    /// <summary>
    /// Regeneration is read anew each frame, so after another Setup the next frame already steps
    /// the new roster, with nothing to register again.
    /// </summary>
    protected override void OnFrame() => Regeneration.Step(Engine.Time.DeltaTime);

    // Roster store.
    public List<FriendlySoldierConfig> soldiers => Roster.soldiers;
    /// <summary>
    /// Passed on without a copy being made here, as are the other list getters; take a copy before
    /// changing the roster inside a loop over it.
    /// </summary>
    public List<FriendlySoldierConfig> diedSoldiers => Roster.diedSoldiers;
    public List<SquadConfig> squads => Roster.squads;
    public int nextUniqueSoldierId => Roster.nextUniqueSoldierId;

    /// <summary>
    /// Held as a plain number, as in the save data, and not range-checked here. A value outside 0
    /// to 4, say 7, matches no case once cast for SoldierSorting.Compare, so living soldiers are
    /// then ordered by unique id alone.
    /// </summary>
    public int activeOverviewSortMode
    {
        get => Roster.activeOverviewSortMode;
        set => Roster.activeOverviewSortMode = value;
    }

    public FriendlySoldierConfig? recordTimeAlive => Roster.recordTimeAlive;
    public FriendlySoldierConfig? recordMostWonBattles => Roster.recordMostWonBattles;
    public FriendlySoldierConfig? recordMostKills => Roster.recordMostKills;
    /// <summary>
    /// The name lists are static, so they do not depend on the host or on which roster is in place.
    /// </summary>
    public IReadOnlyList<string> maleNames => SoldierNames.Male;
    public IReadOnlyList<string> femaleNames => SoldierNames.Female;

    public SoldiersControllerSaveData GetSaveData() => Roster.GetSaveData();
    /// <summary>
    /// Fills the roster made by the latest Setup. Running Setup after this call swaps in a new
    /// roster, and the loaded soldiers are no longer reachable from here.
    /// </summary>
    public void LoadSaveGame(SoldiersControllerSaveData? data) => Roster.LoadSaveGame(data);
    public void UpdateRecords() => Roster.UpdateRecords();
    public FriendlySoldierConfig? GetSoldier(int uniqueSoldierId) => Roster.GetSoldier(uniqueSoldierId);
    public int GetMaxSoldierSlots() => Roster.GetMaxSoldierSlots();
    public List<FriendlySoldierConfig> GetAvailableSoldierConfigs(bool ignoreSquadMembers, bool includeDeathSoldiers) =>
        Roster.GetAvailableSoldierConfigs(ignoreSquadMembers, includeDeathSoldiers);
    public int GetSoldierCount() => Roster.GetSoldierCount();

    // Generation.
    public FriendlySoldierConfig GenerateNewRandomSoldier(int seed, bool fullHealth, SoldierRarity minSoldierRarity, SoldierRarity maxSoldierRarity) =>
        Roster.Generator.GenerateNewRandomSoldier(seed, fullHealth, minSoldierRarity, maxSoldierRarity);
    public static string GetRandomSoldierNames(bool male, MTRandom random) => SoldierGenerator.GetRandomSoldierNames(male, random);
    public int GetRandomPhotoSetIdx(MTRandom random, bool male) => Roster.Generator.GetRandomPhotoSetIdx(random, male);

    // Progression and care.
    public float GetXpForBattleWin(FriendlySoldierConfig soldier) => Care.GetXpForBattleWin(soldier);
    /// <summary>
    /// The price is asked of a static method that receives just the soldier, so neither the host
    /// nor the outpost given to Setup is passed in.
    /// </summary>
    public int GetLevelUpPrice(FriendlySoldierConfig soldier) => SoldierCare.GetLevelUpPrice(soldier);
    public void PromoteSoldier(FriendlySoldierConfig soldier) => Care.PromoteSoldier(soldier);
    public List<FriendlySoldierConfig> GetPromotableSoldiers() => Care.GetPromotableSoldiers();
    public float GetHealthRestorePerSecond(FriendlySoldierConfig? soldier) => Care.GetHealthRestorePerSecond(soldier);
    public float GetMoraleRestorePerSecond(FriendlySoldierConfig? soldier) => Care.GetMoraleRestorePerSecond(soldier);
    public int GetSecondsToFullyHealed(FriendlySoldierConfig soldier) => Care.GetSecondsToFullyHealed(soldier);
    public int GetReviveDuration() => Care.GetReviveDuration();
    public void RestoreHealthSoldier(FriendlySoldierConfig soldier) => Care.RestoreHealthSoldier(soldier);
    public void RestoreMoraleSoldier(FriendlySoldierConfig soldier) => Care.RestoreMoraleSoldier(soldier);
    public void CureInfectionSoldier(FriendlySoldierConfig soldier) => Care.CureInfectionSoldier(soldier);
    public void BoostAttributesSoldier(FriendlySoldierConfig soldier) => Care.BoostAttributesSoldier(soldier);
    public void LevelUpSoldierSkill(FriendlySoldierConfig soldier, FriendlySoldierSkillType skillType) => Care.LevelUpSoldierSkill(soldier, skillType);
    public void ExileSoldier(FriendlySoldierConfig soldier) => Care.ExileSoldier(soldier);
    /// <summary>
    /// The challenge progress may be null, for recruiting where no challenge is tracked.
    /// </summary>
    public void AddRecruitedSoldier(FriendlySoldierConfig soldier, IChallengeProgress? challenges) => Care.AddRecruitedSoldier(soldier, challenges);
    public void LowerMoraleForNonParticipatingSoldiers() => Care.LowerMoraleForNonParticipatingSoldiers();
    public void RestampRegeneration() => Care.RestampRegeneration();
    public void MarkSoldierDeath(FriendlySoldierConfig soldier) => Care.MarkSoldierDeath(soldier);
    public void ReviveSoldier(FriendlySoldierConfig soldier) => Care.ReviveSoldier(soldier);

    // Combat squad slots.
    public List<FriendlySoldierConfig> GetActiveCombatSquadSoldierConfigs() => Slots.GetActiveCombatSquadSoldierConfigs();
    public FriendlySoldierConfig? GetSoldierForSlot(int slotIdx) => Slots.GetSoldierForSlot(slotIdx);
    public void SetSoldierForSlot(FriendlySoldierConfig? config, int slotIdx) => Slots.SetSoldierForSlot(config, slotIdx);
    public void ClearSlot(int slotIdx) => Slots.ClearSlot(slotIdx);
    public void RemoveSoldierFromSlots(FriendlySoldierConfig soldier) => Slots.RemoveSoldierFromSlots(soldier);
    public List<FriendlySoldierConfig> GetSoldiersForRadioTower(MTRandom random) => Slots.GetSoldiersForRadioTower(random);

    // Filters.
    public bool IsFilterActive(SoldiersOverviewFilterCategory c, int idx) => Roster.filterOptions.IsFilterActive(c, idx);
    /// <summary>
    /// With weapon 3 on, turning weapon 5 on switches 3 off; turning weapon 5 off also switches 3
    /// off. An option not met before is added to the set even when active is false, and so appears
    /// in its save data too.
    /// </summary>
    public void SetFilterActive(SoldiersOverviewFilterCategory c, int idx, bool active) => Roster.filterOptions.SetFilterActive(c, idx, active);
    public bool HasActiveFilter() => Roster.filterOptions.HasActiveFilter();
    /// <summary>
    /// Null means that no option of the category is on; an option that is present but switched off
    /// is not returned.
    /// </summary>
    public SoldiersFilter? GetActiveFilterForCategory(SoldiersOverviewFilterCategory c) => Roster.filterOptions.GetActiveFilterForCategory(c);
    public int GetActiveFiltersCount() => Roster.filterOptions.GetActiveFiltersCount();
    /// <summary>
    /// Empties the set instead of switching its options off, so they also vanish from its save data
    /// until they are used again.
    /// </summary>
    public void ResetFilters() => Roster.filterOptions.Reset();
    /// <summary>
    /// Active options of different categories must all accept the soldier. In a set of roster
    /// scope, Upgradable needs at least 100 xp, and ActiveSkillAvailable needs the clock to see
    /// whether the first skill's cooldown has run out. Later skills are not looked at.
    /// </summary>
    public bool IsSoldierEnabledForCurrentFilters(FriendlySoldierConfig s) => Roster.filterOptions.IsSoldierEnabled(s, Roster.Host.Clock);

    public bool IsMemorialFilterActive(SoldiersOverviewFilterCategory c, int idx) => Roster.memorialFilterOptions.IsFilterActive(c, idx);
    public void SetMemorialFilterActive(SoldiersOverviewFilterCategory c, int idx, bool active) => Roster.memorialFilterOptions.SetFilterActive(c, idx, active);
    public bool HasActiveMemorialFilter() => Roster.memorialFilterOptions.HasActiveFilter();
    public SoldiersFilter? GetActiveMemorialFilterForCategory(SoldiersOverviewFilterCategory c) => Roster.memorialFilterOptions.GetActiveFilterForCategory(c);
    /// <summary>
    /// Counts the options that are on, whether or not the scope tests them: a Favorites option in a
    /// set of memorial scope would be counted but would reject nobody.
    /// </summary>
    public int GetActiveMemorialFiltersCount() => Roster.memorialFilterOptions.GetActiveFiltersCount();
    public void ResetMemorialFilters() => Roster.memorialFilterOptions.Reset();
    /// <summary>
    /// The clock is passed because the sets share one method; with memorial scope the test ends
    /// after weapon and first skill, before the clock is read.
    /// </summary>
    public bool IsSoldierEnabledForCurrentMemorialFilters(FriendlySoldierConfig s) => Roster.memorialFilterOptions.IsSoldierEnabled(s, Roster.Host.Clock);

    public bool IsRecruitementFilterActive(SoldiersOverviewFilterCategory c, int idx) => Roster.recruitementFilterOptions.IsFilterActive(c, idx);
    public void SetRecruitementFilterActive(SoldiersOverviewFilterCategory c, int idx, bool active) => Roster.recruitementFilterOptions.SetFilterActive(c, idx, active);
    public bool HasActiveRecruitementFilter() => Roster.recruitementFilterOptions.HasActiveFilter();
    public SoldiersFilter? GetActiveRecruitementFilterForCategory(SoldiersOverviewFilterCategory c) => Roster.recruitementFilterOptions.GetActiveFilterForCategory(c);
    public int GetActiveRecruitementFiltersCount() => Roster.recruitementFilterOptions.GetActiveFiltersCount();
    public void ResetRecruitementFilters() => Roster.recruitementFilterOptions.Reset();
    /// <summary>
    /// A recruit without skills is rejected while an active skill option is on, since there is no
    /// first skill to compare.
    /// </summary>
    public bool IsSoldierEnabledForCurrentRecruitementFilters(FriendlySoldierConfig s) => Roster.recruitementFilterOptions.IsSoldierEnabled(s, Roster.Host.Clock);

    // Combat numbers.
    public float GetShootingRangeMultiplier(FriendlySoldierConfig soldier, float distance) => CombatNumbers.GetShootingRangeMultiplier(soldier, distance);
    /// <summary>
    /// Damage, critical hits, shot delay and bomb force go to the Combat instance, which holds the
    /// clock, battle state and random source from Setup. The other combat methods here call static
    /// ones and are unaffected by Setup.
    /// </summary>
    public float GetDamageForDistance(float bulletDistance, FriendlySoldierConfig soldier, ZombieType zombieType, out float rangeMultiplier, out bool matchingWeaponBonus) =>
        Combat.GetDamageForDistance(bulletDistance, soldier, zombieType, out rangeMultiplier, out matchingWeaponBonus);
    public float GetWeaponZombieMultiplier(FriendlySoldierWeaponId weapon, ZombieType zombieType) => CombatNumbers.GetWeaponZombieMultiplier(weapon, zombieType);
    public bool IsCriticalHit(FriendlySoldierConfig soldier) => Combat.IsCriticalHit(soldier);
    public float GetWeaponInterShotDelay(FriendlySoldierConfig soldier) => Combat.GetWeaponInterShotDelay(soldier);
    public float GetBulletScale(FriendlySoldierWeaponId weapon) => CombatNumbers.GetBulletScale(weapon);
    public float GetGetRandomBombForce(FriendlySoldierWeaponId weapon) => Combat.GetGetRandomBombForce(weapon);
    /// <summary>
    /// The bonus comes from the skill and minLevel alone; the soldier does not influence it and may
    /// be null.
    /// </summary>
    public float GetSkillBonusValue(FriendlySoldierConfig? soldier, FriendlySoldierSkill? skill, int minLevel) => CombatNumbers.GetSkillBonusValue(skill, minLevel);
    public float GetGrenadeDamage(FriendlySoldierConfig soldier, float blastDistance) => CombatNumbers.GetGrenadeDamage(soldier, blastDistance);
    public float GetMineDamage(FriendlySoldierConfig soldier, float blastDistance) => CombatNumbers.GetMineDamage(soldier, blastDistance);
    public float GetGrenadeBlastRadius(FriendlySoldierConfig soldier) => CombatNumbers.GetGrenadeBlastRadius(soldier);
    public float GetMineBlastRadius(FriendlySoldierConfig soldier) => CombatNumbers.GetMineBlastRadius(soldier);
    public float GetBarrierHealth(FriendlySoldierConfig soldier) => CombatNumbers.GetBarrierHealth(soldier);
    public float GetFakeDummyHealth(FriendlySoldierConfig soldier) => CombatNumbers.GetFakeDummyHealth(soldier);
    public float GetTurretHealth(FriendlySoldierConfig soldier) => CombatNumbers.GetTurretHealth(soldier);
    public float GetTurretDamage(FriendlySoldierConfig soldier) => CombatNumbers.GetTurretDamage(soldier);
    public float GetDroneDamage(FriendlySoldierConfig soldier) => CombatNumbers.GetDroneDamage(soldier);
    public float GetHealSkillHealingAmount(FriendlySoldierConfig sender, FriendlySoldierSkill? skill) => CombatNumbers.GetHealSkillHealingAmount(sender, skill);
    /// <summary>
    /// Only the type is passed, so the duration cannot vary with a skill's level or its soldier.
    /// </summary>
    public float GetActiveDurationForSkill(FriendlySoldierSkillType type) => CombatNumbers.GetActiveDurationForSkill(type);
    public float GetExplosiveZombieDamage(float blastDistance, float blastRadius) => CombatNumbers.GetExplosiveZombieDamage(blastDistance, blastRadius);
    public Color GetRarityTintColor(SoldierRarity rarity, float alpha) => CombatNumbers.GetRarityTintColor(rarity, alpha);
    public Color GetRarityLightTintColor(SoldierRarity rarity, float alpha) => CombatNumbers.GetRarityLightTintColor(rarity, alpha);
    public Color GetRarityDarkTintColor(SoldierRarity rarity, float alpha) => CombatNumbers.GetRarityDarkTintColor(rarity, alpha);
    public MuzzleFlashKind GetFlareTemplate(FriendlySoldierWeaponId weapon) => CombatNumbers.GetFlareTemplate(weapon);
    public ShotMetal GetBombTemplate(FriendlySoldierWeaponId weapon) => CombatNumbers.GetBombTemplate(weapon);
    public ShotMetal GetShellTemplate(FriendlySoldierWeaponId weapon) => CombatNumbers.GetShellTemplate(weapon);

    // Display data of weapons, skills and attributes.
    public Sprite? GetWeaponIcon(FriendlySoldierWeaponId weapon) => WeaponIcons.GetValueOrDefault(weapon);
    public string GetWeaponName(FriendlySoldierWeaponId weapon)
    {
        // A weapon without a name term gives an empty name straight away, so Terms is never asked
        // for an empty key.
        string term = WeaponStats.NameTerm(weapon);
        return term.Length == 0 ? "" : Terms.Get(term);
    }
    /// <summary>
    /// A type with no picture gives null, where the dictionary's indexer would throw; callers must
    /// cope with null, also before the scene has filled the table.
    /// </summary>
    public Sprite? GetSkillIcon(FriendlySoldierSkillType type) => SkillIcons.GetValueOrDefault(type);
    /// <summary>
    /// The key contains the enum's number: type 3 reads "Soldiers/Skill3Title". Renumbering the
    /// enum would therefore attach other texts to the skills.
    /// </summary>
    public string GetSkillName(FriendlySoldierSkillType type) => Terms.Get("Soldiers/Skill" + (int)type + "Title");
    /// <summary>
    /// Uses the same numbering as the title, so type 3 reads "Soldiers/Skill3Description". It takes
    /// the skill itself, which must not be null.
    /// </summary>
    public string GetSkillDescription(FriendlySoldierSkill skill) => Terms.Get("Soldiers/Skill" + (int)skill.type + "Description");
    public Sprite? GetIconForAttribute(FriendlySoldierAttributeType type) => AttributeIcons.GetValueOrDefault(type);
}
