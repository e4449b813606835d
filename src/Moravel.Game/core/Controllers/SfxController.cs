using System.Reflection;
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

    /// <summary>The sources that sound louder or softer than <see cref="EffectsVolume"/>, by field name.</summary>
    private static readonly Dictionary<string, float> s_volumes = new()
    {
        [nameof(mainLoop)] = MusicVolume,
        [nameof(battleLoop)] = MusicVolume,
        [nameof(clickSfx)] = 0.6f,
        [nameof(grenadeSfx)] = 1f,
        [nameof(mineSfx)] = 1f,
        [nameof(zombieDamageTaken1)] = 0.6f,
        [nameof(zombieDamageTaken2)] = 0.6f,
        [nameof(zombieIdle1)] = 0.6f,
        [nameof(zombieIdle2)] = 0.6f,
        [nameof(dogIdle1)] = 0.6f,
        [nameof(dogIdle2)] = 0.6f,
    };

    /// <summary>The fields that hold a source of their own: every public source field but the current loop's.</summary>
    private static readonly FieldInfo[] s_sourceFields = typeof(SfxController)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(AudioSource) && f.Name != nameof(currentBgLoop))
        .ToArray();

    /// <summary>Makes one source for each source field; its clip is the one of the field's name.</summary>
    protected override void OnCreated()
    {
        foreach (var field in s_sourceFields)
        {
            var loop = field.Name is nameof(mainLoop) or nameof(battleLoop);
            field.SetValue(this, Source(field.Name, s_volumes.GetValueOrDefault(field.Name, EffectsVolume), loop));
        }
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
        if (zombieType is ZombieType.Spitter or ZombieType.SeaSpitter) Play(zombieSpit1);
        else PlayCry(zombieType, (dogAttacking1, dogAttacking2), (zombieAttacking1, zombieAttacking2));
    }

    public void PlayZombieIdle(ZombieType zombieType) => PlayCry(zombieType, (dogIdle1, dogIdle2), (zombieIdle1, zombieIdle2));

    public void PlayZombieDie(ZombieType zombieType) => PlayCry(zombieType, (dogDie1, dogDie2), (zombieDie1, zombieDie2));

    /// <summary>One of a pair of cries, picked fairly while sound effects are on: the dog's pair for dogs, the other for every other kind.</summary>
    private void PlayCry(ZombieType zombieType, (AudioSource, AudioSource) dog, (AudioSource, AudioSource) zombie)
    {
        if (!SfxEnabled) return;
        var (first, second) = zombieType == ZombieType.Dog ? dog : zombie;
        Start(RandomUtil.Range(0, 2) == 0 ? first : second);
    }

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
