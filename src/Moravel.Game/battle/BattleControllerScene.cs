using System.Collections;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.Timing;
using Moravel.Game.Challenges;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>
/// The scene side of a battle: background and light, the squad, the waves of zombies, the lists of everything alive,
/// the target choice of both sides, the objects of placed skills, and the clean-up at the end.
/// </summary>
public sealed class BattleControllerScene : Component
{
    /// <summary>Least seconds between two endless spawns, however far the delay has shrunk.</summary>
    public const float MinEndlessSpawnDelay = 0.35f;

    /// <summary>Most living enemies an endless battle holds; spawning waits while the battle is that full.</summary>
    public const int MaxEndlessEnemies = 40;

    /// <summary>Vertical field of view of the battle camera at rest, in degrees.</summary>
    public const float BaseFieldOfView = 57f;

    public static readonly Vector3 Forward = Vector3.UnitZ;
    public static readonly Vector3 Right = Vector3.UnitX;

    public BattleController? battleController;
    public Camera? battleCamera;
    public Light? mainDirectionLight;

    /// <summary>The ground of the background chosen, built anew for each battle.</summary>
    public SceneObject? bgRoot;

    /// <summary>The background chosen for the running battle.</summary>
    public BattleBg? activeBg;

    /// <summary>The visual effects (muzzle flashes, impacts, blasts, floaters, bars).</summary>
    public BattleEffects? effects;

    public readonly List<FriendlyBattleSoldier> friendlySoldiers = [];
    public readonly List<FriendlyBattleSoldierProp> spawnedFriendlyProps = [];

    /// <summary>Every enemy spawned and not yet removed; the dead stay until their removal two seconds after death.</summary>
    public readonly List<BattleEnemy> spawnedEnemies = [];

    /// <summary>Progress of the camera's shot pulse, 0 to 1.</summary>
    public float fireOffsetProgress = 1f;

    /// <summary>Endless spawns after the first wave, and the delay the next one waits.</summary>
    public int endlessSpawned;
    public float endlessSpawnDelay = 1f;

    private Routine? _spawnRoutine;
    private readonly List<(Vector3 Min, Vector3 Max)> _enemyBoxes = [];
    private long _enemyBoxesFrame = -1;

    private IBattleGame? Game => battleController?.game;

    private Moravel.Game.Soldiers.IUnseededRandom Random => battleController?.Random ?? SharedUnseededRandom.Instance;

    /// <summary>Picks a background for the point (water or land; the first default when none fits), builds it and sets the light.</summary>
    public void SetupBg()
    {
        var bc = battleController;
        bool water = bc?.poi?.poiType == PoiType.Ship;
        var theme = Game?.LiveEventTheme;
        var all = bc?.battleBgConfigs ?? [];
        var candidates = (theme == null ? all : all.Where(b => !b.removalThemeTypes.Contains((int)theme.liveEventThemeType)).Concat(theme.additionalBattleBgConfigs))
            .Where(b => b.isWaterTheme == water).ToList();
        BattleBg bg;
        if (candidates.Count == 0)
        {
            bg = BattleBg.Defaults().First(b => b.isWaterTheme == water);
            Log.Warning($"[BattleControllerScene] No background fits this point (water: {water}); the default one is used.");
        }
        else
        {
            bg = candidates[Random.Range(0, candidates.Count)];
        }
        activeBg = bg;
        bool day = Game?.IsDay ?? true;
        bgRoot?.Destroy();
        bgRoot = BattleGround.Build(SceneObject, day ? bg.dayTextureResPath : bg.nightTextureResPath, day);
        if (mainDirectionLight != null)
        {
            mainDirectionLight.Intensity = day ? bg.lightIntensity : bg.lightIntensity * 0.334f;
            mainDirectionLight.Transform.Rotation = MathEx.FromEulerDegrees(new Vector3(46, bg.lightAngleY, 0));
            mainDirectionLight.ShadowStrength = day ? 0.4f : 0.05f;
            mainDirectionLight.Color = day ? new Color(1f, 0.95f, 0.86f) : new Color(0.62f, 0.72f, 1f);
        }
        BattleGround.ApplyAtmosphere(Engine.Rendering, battleCamera, day, water);
        spawnedBattleStrings?.Destroy();
        spawnedBattleStrings = null;
        if (theme is { battleStringDecorationPath.Length: > 0 } && bc?.poi is { } poi && Game!.IsEventActiveForPoi(poi))
            spawnedBattleStrings = BattleStrings.Build(SceneObject, theme.battleStringDecorationPath);
    }

    /// <summary>The live event's strings over the road, while the point carries the event.</summary>
    public SceneObject? spawnedBattleStrings;

    /// <summary>The shot pulse: rises back to rest over a third of a second, widening the view by up to half a degree.</summary>
    public void UpdateCameraEffects(float stepSeconds)
    {
        fireOffsetProgress = Math.Clamp(fireOffsetProgress + 3f * stepSeconds, 0f, 1f);
        if (battleCamera != null) battleCamera.FieldOfView = BaseFieldOfView + 0.5f * MathF.Sin(MathF.PI * fireOffsetProgress);
    }

    /// <summary>A shot restarts the pulse (a pulse past its middle continues from the same width).</summary>
    public void OnShotFired()
    {
        if (fireOffsetProgress >= 1f) fireOffsetProgress = 0f;
        else if (fireOffsetProgress >= 0.5f) fireOffsetProgress = 1f - fireOffsetProgress;
    }

    /// <summary>The combat squad by slot: one soldier per filled slot, in a row left to right.</summary>
    public void SpawnFriendlySoldiers()
    {
        var soldiers = Game?.Soldiers;
        if (soldiers == null || battleController == null) return;
        var squad = soldiers.GetActiveCombatSquadSoldierConfigs();
        if (battleController.battleControllerHud is { } hud) hud.soldiersStackSpacing = BattleControllerHud.StackSpacing(squad.Count);
        for (int slot = 0; slot < 4; slot++)
        {
            var record = squad.FirstOrDefault(s => s.squadIdx == slot);
            if (record == null) continue;
            var soldier = FriendlyBattleSoldier.Setup(battleController, record, slot, friendlySoldiers.Count, squad.Count, SceneObject);
            friendlySoldiers.Add(soldier);
            var weaponGoal = record.weaponId switch
            {
                FriendlySoldierWeaponId.AssaultRifle => BattleChallengeType.StartWithAssaultRiffles,
                FriendlySoldierWeaponId.Handgun => BattleChallengeType.StartWithPistols,
                FriendlySoldierWeaponId.Shotgun => BattleChallengeType.StartWithShotguns,
                FriendlySoldierWeaponId.SniperRifle => BattleChallengeType.StartWithSniperRiffles,
                FriendlySoldierWeaponId.SubMachineGun => BattleChallengeType.StartWithSubMachineGuns,
                FriendlySoldierWeaponId.Crossbow => BattleChallengeType.StartWithCrossbows,
                FriendlySoldierWeaponId.Revolver => BattleChallengeType.StartWithRevolvers,
                _ => (BattleChallengeType?)null,
            };
            if (weaponGoal is { } w) battleController.UpdateBattleChallenge(w, 1);
            else Log.Warning($"[BattleControllerScene] Soldier {record.uniqueSoldierId} carries an unknown weapon ({(int)record.weaponId}); it fights with the plain one.");
            int age = record.age.GetValue();
            battleController.UpdateBattleChallenge(age <= 30 ? BattleChallengeType.StartWith18To30YearOldSoldier
                : age <= 50 ? BattleChallengeType.StartWith30To50YearOldSoldier : BattleChallengeType.StartWith50PlusYearOldSoldier, 1);
        }
    }

    /// <summary>Removes every soldier, enemy and prop, and the background.</summary>
    public void CleanupPlayers()
    {
        StopSpawning();
        foreach (var s in friendlySoldiers)
        {
            s.Cleanup();
            s.SceneObject.Destroy();
        }
        friendlySoldiers.Clear();
        foreach (var e in spawnedEnemies) e.SceneObject.Destroy();
        spawnedEnemies.Clear();
        foreach (var p in spawnedFriendlyProps) p.SceneObject.Destroy();
        spawnedFriendlyProps.Clear();
        effects?.Clear();
        bgRoot?.Destroy();
        bgRoot = null;
    }

    /// <summary>Starts the wave's spawning after <paramref name="delay"/> seconds (stopping one that runs).</summary>
    public void SpawnEnemies(float delay)
    {
        StopSpawning();
        _spawnRoutine = StartRoutine(SpawnEnemiesRoutine(delay), nameof(SpawnEnemiesRoutine));
    }

    public void StopSpawning()
    {
        StopRoutine(_spawnRoutine);
        _spawnRoutine = null;
    }

    /// <summary>True while the wave's spawning routine runs.</summary>
    public bool IsSpawning => _spawnRoutine is { IsDone: false };

    /// <summary>The living enemies now.</summary>
    public int LivingEnemies
    {
        get
        {
            int n = 0;
            foreach (var e in spawnedEnemies)
                if (!e.IsDeath()) n++;
            return n;
        }
    }

    public IEnumerator SpawnEnemiesRoutine(float delay)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        var bc = battleController;
        var poi = bc?.poi;
        if (bc == null) yield break;
        var types = poi?.hordeConfig?.zombieTypes;
        var type = poi?.poiType ?? PoiType.RandomEncounter;
        if (type == PoiType.Raiders)
        {
            var raiders = SoldierSquadsController.GetSoldierConfigs(poi?.raidersConfig);
            if (raiders.Count == 0)
                Log.Warning($"[BattleControllerScene] Raider point {poi?.poiId} has no usable raider squad; the battle is won at once.");
            for (int i = 0; i < raiders.Count; i++) SpawnRaider(raiders[i], i, raiders.Count);
            yield break;
        }
        if (types == null || types.Count == 0) yield break;
        if (type == PoiType.Boss)
        {
            var boss = SpawnRandomZombie(types[0], false);
            boss.Transform.Position = Forward * 10;
            boss.spawnPoint = boss.Transform.Position;
            for (int i = 0; i < 20; i++)
            {
                var z = SpawnRandomZombie(ZombieType.Civilian, false);
                float r = Random.Range(0, 2) == 1 ? Random.Range(5f, 9.5f) : Random.Range(10.5f, 15f);
                z.Transform.Position = Forward * r + Right * Random.Range(-1.5f, 1.5f);
                z.spawnPoint = z.Transform.Position;
            }
        }
        else
        {
            int n = ZombiesController.GetZombiesForRound(poi!.hordeConfig!.hordeSize, bc.roundIdx);
            for (int i = 0; i < n; i++) SpawnRandomZombie(types[i % types.Count], false);
        }
        // The next wave of a battle already under way carries on by itself; only the first waits for the player.
        if (bc.roundIdx > 0 && bc.state == BattleState.Intro) bc.state = BattleState.Fighting;
        if (type != PoiType.Endless) yield break;

        endlessSpawned = 0;
        endlessSpawnDelay = 1f;
        while (true)
        {
            if (bc.state != BattleState.Fighting || LivingEnemies >= MaxEndlessEnemies)
            {
                yield return null;
                continue;
            }
            yield return Wait.Seconds(endlessSpawnDelay);
            endlessSpawnDelay = NextEndlessDelay(endlessSpawnDelay);
            var kind = types[Random.Range(0, types.Count)];
            if (kind == ZombieType.LiveEvent) kind = ZombieType.Soldier;
            SpawnRandomZombie(kind, true);
            endlessSpawned++;
        }
    }

    /// <summary>The delay before the endless spawn after one that waited <paramref name="delay"/>: 1 % shorter, never below the floor.</summary>
    public static float NextEndlessDelay(float delay) => Math.Max(delay * 0.99f, MinEndlessSpawnDelay);

    /// <summary>A zombie 6 to 15 units ahead, up to 1.5 units to either side.</summary>
    public BattleEnemy SpawnRandomZombie(ZombieType zombieType, bool playSpawnEffect)
    {
        float r = Random.Range(6f, 15f);
        float s = Random.Range(-1.5f, 1.5f);
        return SpawnEnemy(zombieType, Forward * r + Right * s, playSpawnEffect);
    }

    public BattleEnemy SpawnEnemy(ZombieType zombieType, Vector3 spawnPoint, bool playSpawnEffect)
    {
        var enemy = BattleEnemy.Setup(battleController!, zombieType, SceneObject, spawnPoint, true, playSpawnEffect);
        spawnedEnemies.Add(enemy);
        return enemy;
    }

    /// <summary>The lateral place of raider <paramref name="index"/> of <paramref name="total"/>.</summary>
    public static float RaiderOffset(int index, int total) => total switch
    {
        2 => -1.5f + 3f * index,
        3 => -1.65f + 1.65f * index,
        4 => -1.85f + 1.233f * index,
        _ => 0f,
    };

    /// <summary>Raider <paramref name="index"/> of <paramref name="total"/>: 8 to 12 units ahead at its place in the line.</summary>
    public BattleEnemyRaider SpawnRaider(FriendlySoldierConfig raiderConfig, int index, int total)
    {
        float r = Random.Range(8f, 12f);
        var raider = BattleEnemyRaider.Setup(battleController!, raiderConfig, SceneObject, Forward * r + Right * RaiderOffset(index, total));
        spawnedEnemies.Add(raider);
        return raider;
    }

    public void OnEnemyDied(BattleEnemy enemy) => spawnedEnemies.Remove(enemy);

    /// <summary>
    /// Whether the segment from <paramref name="a"/> to <paramref name="b"/> comes near any living enemy's body: a cheap
    /// test against boxes gathered once a frame, so that bullets far from the horde skip the physics query.
    /// </summary>
    public bool SegmentMayHitEnemy(Vector3 a, Vector3 b)
    {
        if (_enemyBoxesFrame != Engine.Time.FrameCount)
        {
            _enemyBoxesFrame = Engine.Time.FrameCount;
            _enemyBoxes.Clear();
            foreach (var e in spawnedEnemies)
            {
                var c = e.hitCollider;
                if (c == null || !c.IsActiveAndEnabled) continue;
                var box = c.WorldBounds;
                _enemyBoxes.Add((box.Min - new Vector3(0.05f), box.Max + new Vector3(0.05f)));
            }
        }
        var lo = Vector3.Min(a, b);
        var hi = Vector3.Max(a, b);
        foreach (var (min, max) in _enemyBoxes)
            if (lo.X <= max.X && hi.X >= min.X && lo.Y <= max.Y && hi.Y >= min.Y && lo.Z <= max.Z && hi.Z >= min.Z) return true;
        return false;
    }

    public void OnFriendlyPropDied(FriendlyBattleSoldierProp prop) => spawnedFriendlyProps.Remove(prop);

    /// <summary>An enemy's target: a decoy in front of it, else a turret-like prop three times in four, else a standing soldier.</summary>
    public FriendlyBattleSoldier? GetRandomSoldierTargetForEnemy(BattleEnemy enemy)
    {
        var standing = new List<FriendlyBattleSoldier>();
        foreach (var s in friendlySoldiers)
            if (!s.IsDeath() && !s.isFleeing) standing.Add(s);
        var decoys = new List<FriendlyBattleSoldierProp>();
        var attractors = new List<FriendlyBattleSoldierProp>();
        float z = enemy.Transform.Position.Z;
        foreach (var p in spawnedFriendlyProps)
        {
            if (p.propSkillType == FriendlySoldierSkillType.FakeDummyTarget)
            {
                if (p.Transform.Position.Z < z) decoys.Add(p);
            }
            else if (p.IsAttractingZombies()) attractors.Add(p);
        }
        if (decoys.Count > 0) return decoys[Random.Range(0, decoys.Count)];
        if (attractors.Count > 0 && Random.Range(0, 100) <= 74) return attractors[Random.Range(0, attractors.Count)];
        if (standing.Count > 0) return standing[Random.Range(0, standing.Count)];
        return null;
    }

    /// <summary>A shooter's target: the marked enemy in range, else the nearest enemy no squad member aims at (list order decides ties).</summary>
    public BattleEnemy? GetRandomEnemyTargetForSoldier(FriendlyBattleSoldier shooter)
    {
        var marked = battleController?.focusedEnemyTarget;
        if (marked != null && !marked.IsDestroyed && shooter.IsEnemyInShootingRange(marked)) return marked;
        float best = 100000f;
        BattleEnemy? nearest = null, preferred = null;
        var from = shooter.Transform.Position;
        foreach (var e in spawnedEnemies)
        {
            if (e.IsDeath() || !e.CanBeHit()) continue;
            float d = Vector3.DistanceSquared(e.Transform.Position, from);
            if (d >= best) continue;
            best = d;
            nearest = e;
            bool aimedAt = false;
            foreach (var s in friendlySoldiers)
                if (s.targetEnemy == e) { aimedAt = true; break; }
            if (!aimedAt) preferred = e;
        }
        return preferred ?? nearest;
    }

    /// <summary>Places the object of a skill (mine, decoy, turret, barrier, drone) and counts it.</summary>
    public void SpawnSkillObject(FriendlyBattleSoldier battleSoldier, Vector3 position, Vector3 forward, FriendlySoldierSkill skill)
    {
        var record = battleSoldier.soldierConfig;
        var bc = battleController;
        if (record == null || bc == null) return;
        (float Scale, float Health, BattleChallengeType Goal, ChallengeType Report)? kind = skill.type switch
        {
            FriendlySoldierSkillType.Mine => (0.25f, 100f, BattleChallengeType.UseMines, ChallengeType.UseMines),
            FriendlySoldierSkillType.FakeDummyTarget => (0.75f, CombatNumbers.GetFakeDummyHealth(record), BattleChallengeType.PlaceDummy, ChallengeType.PlaceDummy),
            FriendlySoldierSkillType.Turret => (0.75f, CombatNumbers.GetTurretHealth(record), BattleChallengeType.UseTurrets, ChallengeType.UseTurrets),
            FriendlySoldierSkillType.Barrier => (0.5f, CombatNumbers.GetBarrierHealth(record), BattleChallengeType.PlaceBarrier, ChallengeType.PlaceBarrier),
            FriendlySoldierSkillType.Drone => (0.75f, 100f, BattleChallengeType.UseDrones, ChallengeType.UseDrones),
            _ => null,
        };
        if (kind is not { } k) return;
        Game?.CountStat(BattleStat.SkillUsed);
        bc.UpdateBattleChallenge(k.Goal, 1);
        bc.Report(k.Report);
        if (skill.type == FriendlySoldierSkillType.Drone && bc.state == BattleState.Intro
            && (spawnedEnemies.Count == 0 || spawnedEnemies.Any(e => !e.IsDeath())))
            bc.state = BattleState.Fighting;
        var prop = FriendlyBattleSoldierProp.Create(SceneObject, battleSoldier, skill, position, forward, k.Scale, k.Health);
        spawnedFriendlyProps.Add(prop);
    }
}
