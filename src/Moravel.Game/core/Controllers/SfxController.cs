using Moravel.Engine.Audio;
using Moravel.Game.Core.Sound;
using Moravel.Game.Core.Util;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Core.Controllers;

/// <summary>
/// Sounds and music. Two music loops (map and battle), one of which is current and plays while music is allowed;
/// every other sound is a one-shot that plays only while the settings allow sound effects, and restarts rather
/// than overlapping itself. The clips are made in code (<see cref="SfxClips"/>) the first time they sound.
/// </summary>
public sealed class SfxController : HubLinkedController
{
    /// <summary>The music loops.</summary>
    public enum BgLoop
    {
        Main = 0,
        Battle = 1,
    }

    private const float MusicVolume = 0.5f;
    private const float EffectsVolume = 0.8f;

    private readonly Dictionary<AudioSource, string> _clipNames = new();

    public AudioSource mainLoop = null!, battleLoop = null!;

    /// <summary>The loop selected last; none until the first <see cref="StartBgLoop(AudioSource)"/>.</summary>
    public AudioSource? currentBgLoop;

    /// <summary>Music allowed; false until <see cref="SetBgLoop"/> is called.</summary>
    public bool bgLoopEnabled;

    public AudioSource clickSfx = null!;
    public AudioSource smgSfx = null!, assaultRiffleSfx = null!, pistolSfx = null!, sniperSfx = null!, shotgunSfx = null!;
    public AudioSource droneSfx = null!, turretSfx = null!, grenadeThrowSfx = null!, grenadeSfx = null!, mineSfx = null!;
    public AudioSource crossbowSfx = null!, revolverSfx = null!;
    public AudioSource placement = null!;
    public AudioSource restoreHealthSfx = null!, restoreHealthSkillSfx = null!, restoreMoraleSfx = null!, restoreInfectionSfx = null!;
    public AudioSource furrySfx = null!, criticalStrikeSfx = null!, shieldSfx = null!;
    public AudioSource levelUpSfxSkill = null!, levelUpSfx = null!;
    public AudioSource flareShotSfx = null!, flareUseSfx = null!;
    public AudioSource outpostBuildSfx = null!, outpostVehicleRepairSfx = null!, outpostVehicleStartSfx = null!;
    public AudioSource bunkerSfx = null!, boxSfx = null!, radioTowerSfx = null!, fishingCatchSfx = null!;
    public AudioSource battleWon = null!, battleLost = null!;
    public AudioSource zombieDamageTaken1 = null!, zombieDamageTaken2 = null!;
    public AudioSource zombieAttacking1 = null!, zombieAttacking2 = null!, zombieSpit1 = null!;
    public AudioSource zombieIdle1 = null!, zombieIdle2 = null!, zombieDie1 = null!, zombieDie2 = null!;
    public AudioSource dogDamageTaken1 = null!, dogDamageTaken2 = null!;
    public AudioSource dogAttacking1 = null!, dogAttacking2 = null!, dogIdle1 = null!, dogIdle2 = null!, dogDie1 = null!, dogDie2 = null!;
    public AudioSource collectSfx = null!;

    /// <summary>Which loop is current, by kind.</summary>
    public BgLoop? currentLoop => currentBgLoop == null ? null : currentBgLoop == battleLoop ? BgLoop.Battle : BgLoop.Main;

    protected override void OnCreated()
    {
        mainLoop = Source(nameof(mainLoop), MusicVolume, loop: true);
        battleLoop = Source(nameof(battleLoop), MusicVolume, loop: true);
        clickSfx = Source(nameof(clickSfx), 0.6f);
        smgSfx = Source(nameof(smgSfx));
        assaultRiffleSfx = Source(nameof(assaultRiffleSfx));
        pistolSfx = Source(nameof(pistolSfx));
        sniperSfx = Source(nameof(sniperSfx));
        shotgunSfx = Source(nameof(shotgunSfx));
        droneSfx = Source(nameof(droneSfx));
        turretSfx = Source(nameof(turretSfx));
        grenadeThrowSfx = Source(nameof(grenadeThrowSfx));
        grenadeSfx = Source(nameof(grenadeSfx), 1f);
        mineSfx = Source(nameof(mineSfx), 1f);
        crossbowSfx = Source(nameof(crossbowSfx));
        revolverSfx = Source(nameof(revolverSfx));
        placement = Source(nameof(placement));
        restoreHealthSfx = Source(nameof(restoreHealthSfx));
        restoreHealthSkillSfx = Source(nameof(restoreHealthSkillSfx));
        restoreMoraleSfx = Source(nameof(restoreMoraleSfx));
        restoreInfectionSfx = Source(nameof(restoreInfectionSfx));
        furrySfx = Source(nameof(furrySfx));
        criticalStrikeSfx = Source(nameof(criticalStrikeSfx));
        shieldSfx = Source(nameof(shieldSfx));
        levelUpSfxSkill = Source(nameof(levelUpSfxSkill));
        levelUpSfx = Source(nameof(levelUpSfx));
        flareShotSfx = Source(nameof(flareShotSfx));
        flareUseSfx = Source(nameof(flareUseSfx));
        outpostBuildSfx = Source(nameof(outpostBuildSfx));
        outpostVehicleRepairSfx = Source(nameof(outpostVehicleRepairSfx));
        outpostVehicleStartSfx = Source(nameof(outpostVehicleStartSfx));
        bunkerSfx = Source(nameof(bunkerSfx));
        boxSfx = Source(nameof(boxSfx));
        radioTowerSfx = Source(nameof(radioTowerSfx));
        fishingCatchSfx = Source(nameof(fishingCatchSfx));
        battleWon = Source(nameof(battleWon));
        battleLost = Source(nameof(battleLost));
        zombieDamageTaken1 = Source(nameof(zombieDamageTaken1), 0.6f);
        zombieDamageTaken2 = Source(nameof(zombieDamageTaken2), 0.6f);
        zombieAttacking1 = Source(nameof(zombieAttacking1));
        zombieAttacking2 = Source(nameof(zombieAttacking2));
        zombieSpit1 = Source(nameof(zombieSpit1));
        zombieIdle1 = Source(nameof(zombieIdle1), 0.6f);
        zombieIdle2 = Source(nameof(zombieIdle2), 0.6f);
        zombieDie1 = Source(nameof(zombieDie1));
        zombieDie2 = Source(nameof(zombieDie2));
        dogDamageTaken1 = Source(nameof(dogDamageTaken1));
        dogDamageTaken2 = Source(nameof(dogDamageTaken2));
        dogAttacking1 = Source(nameof(dogAttacking1));
        dogAttacking2 = Source(nameof(dogAttacking2));
        dogIdle1 = Source(nameof(dogIdle1), 0.6f);
        dogIdle2 = Source(nameof(dogIdle2), 0.6f);
        dogDie1 = Source(nameof(dogDie1));
        dogDie2 = Source(nameof(dogDie2));
        collectSfx = Source(nameof(collectSfx));
    }

    private bool SfxEnabled => gameController?.settingsController?.sfxEnabled ?? true;

    // ---- Music ----

    /// <summary>Stops the current loop, makes <paramref name="bgLoop"/> current and starts it when music is allowed.</summary>
    public void StartBgLoop(AudioSource bgLoop)
    {
        currentBgLoop?.Stop();
        currentBgLoop = bgLoop;
        if (bgLoopEnabled) Start(bgLoop);
    }

    /// <summary>Starts the map or the battle loop.</summary>
    public void StartBgLoop(BgLoop loop) => StartBgLoop(loop == BgLoop.Battle ? battleLoop : mainLoop);

    /// <summary>Allows or forbids music; the current loop (if any) starts from its beginning or stops.</summary>
    public void SetBgLoop(bool enabled)
    {
        bgLoopEnabled = enabled;
        if (currentBgLoop == null) return;
        if (enabled) Start(currentBgLoop);
        else currentBgLoop.Stop();
    }

    // ---- One-shots ----

    /// <summary>Plays <paramref name="source"/> from its beginning while sound effects are on.</summary>
    public void Play(AudioSource source)
    {
        if (SfxEnabled) Start(source);
    }

    public void PlayClick() => Play(clickSfx);

    public void PlayCollect() => Play(collectSfx);

    /// <summary>A won battle sounds like a collected reward.</summary>
    public void PlayBattleWon() => Play(collectSfx);

    public void PlayBattleLost() => Play(battleLost);

    public void PlaySoldierLevelUp() => Play(levelUpSfx);

    public void PlaySoldierSkillUpgrade() => Play(levelUpSfxSkill);

    public void PlaySoldierRestoreHealth() => Play(restoreHealthSfx);

    public void PlaySoldierRestoreMorale() => Play(restoreMoraleSfx);

    public void PlaySoldierRestoreInfection() => Play(restoreInfectionSfx);

    public void PlayFocusEnemy() => Play(placement);

    public void PlayFlareShot() => Play(flareShotSfx);

    public void PlayFlareUse() => Play(flareUseSfx);

    public void PlayOutpostBuild() => Play(outpostBuildSfx);

    public void PlayOutpostVehicleRepair() => Play(outpostVehicleRepairSfx);

    public void PlayOutpostVehicleStart() => Play(outpostVehicleStartSfx);

    public void PlayRadioTower() => Play(radioTowerSfx);

    public void PlayBoxOpen() => Play(boxSfx);

    public void PlayFishingCatch() => Play(fishingCatchSfx);

    public void PlayBunker() => Play(bunkerSfx);

    /// <summary>An enemy was hit; by design this stays silent (the shot carries the impact).</summary>
    public void PlayZombieDamageTaken()
    {
    }

    /// <summary>The shot of <paramref name="weaponId"/> at a random pitch from 0.75 to 1.25; unknown weapons are silent.</summary>
    public void PlayShot(FriendlySoldierWeaponId weaponId)
    {
        if (!SfxEnabled) return;
        var source = weaponId switch
        {
            FriendlySoldierWeaponId.AssaultRifle => assaultRiffleSfx,
            FriendlySoldierWeaponId.Handgun => pistolSfx,
            FriendlySoldierWeaponId.Shotgun => shotgunSfx,
            FriendlySoldierWeaponId.SniperRifle => sniperSfx,
            FriendlySoldierWeaponId.SubMachineGun => smgSfx,
            FriendlySoldierWeaponId.Crossbow => crossbowSfx,
            FriendlySoldierWeaponId.Revolver => revolverSfx,
            _ => null,
        };
        if (source == null) return;
        source.Pitch = RandomUtil.Range(0.75f, 1.25f);
        Start(source);
    }

    /// <summary>A grenade is thrown; every other skill is placed with the placement sound.</summary>
    public void PlaySkillPlacementSound(FriendlySoldierSkillType skillType) =>
        Play(skillType == FriendlySoldierSkillType.Grenade ? grenadeThrowSfx : placement);

    /// <summary>The effect of a skill; <paramref name="pitch"/> tunes only the heal.</summary>
    public void PlaySkillSound(FriendlySoldierSkillType skillType, float pitch)
    {
        if (!SfxEnabled) return;
        var source = skillType switch
        {
            FriendlySoldierSkillType.Grenade => grenadeSfx,
            FriendlySoldierSkillType.Heal => restoreHealthSkillSfx,
            FriendlySoldierSkillType.Mine => mineSfx,
            FriendlySoldierSkillType.CriticalStrike => criticalStrikeSfx,
            FriendlySoldierSkillType.Turret => turretSfx,
            FriendlySoldierSkillType.Shield => shieldSfx,
            FriendlySoldierSkillType.Drone => droneSfx,
            FriendlySoldierSkillType.Furry => furrySfx,
            _ => null,
        };
        if (source == null) return;
        if (skillType == FriendlySoldierSkillType.Heal) source.Pitch = pitch;
        Start(source);
    }

    /// <summary>Spitters spit; dogs and the other kinds pick one of two attack sounds.</summary>
    public void PlayZombieAttacking(ZombieType zombieType)
    {
        if (!SfxEnabled) return;
        if (zombieType is ZombieType.Spitter or ZombieType.SeaSpitter)
        {
            Start(zombieSpit1);
            return;
        }
        Start(zombieType == ZombieType.Dog ? Pick(dogAttacking1, dogAttacking2) : Pick(zombieAttacking1, zombieAttacking2));
    }

    public void PlayZombieIdle(ZombieType zombieType)
    {
        if (SfxEnabled) Start(zombieType == ZombieType.Dog ? Pick(dogIdle1, dogIdle2) : Pick(zombieIdle1, zombieIdle2));
    }

    public void PlayZombieDie(ZombieType zombieType)
    {
        if (SfxEnabled) Start(zombieType == ZombieType.Dog ? Pick(dogDie1, dogDie2) : Pick(zombieDie1, zombieDie2));
    }

    private static AudioSource Pick(AudioSource first, AudioSource second) => RandomUtil.Range(0, 2) == 0 ? first : second;

    private AudioSource Source(string clipName, float volume = EffectsVolume, bool loop = false)
    {
        var s = AddComponent<AudioSource>();
        s.Volume = volume;
        s.Loop = loop;
        _clipNames[s] = clipName;
        return s;
    }

    /// <summary>Plays a source from its beginning, making its clip the first time; a missing clip stays silent.</summary>
    private void Start(AudioSource source)
    {
        if (source.Clip == null && _clipNames.TryGetValue(source, out var name)) source.Clip = SfxClips.Get(name);
        source.Play();
    }
}
