using System.Collections;
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Timing;
using Moravel.Game.Challenges;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>
/// One soldier of the squad in battle. It stands in its place in the row, picks an enemy and shoots at its weapon's
/// cadence, takes the zombies' hits, may flee, be infected or die, and hands its active skill to the battle. It works
/// on the soldier's live roster record, so health, morale and statistics change there as the battle goes.
/// </summary>
public class FriendlyBattleSoldier : Component
{
    /// <summary>Seconds a grenade flies from the hand to its target.</summary>
    public const float GrenadeFlightSeconds = 1f;

    /// <summary>Seconds between a grenade's landing and its blast.</summary>
    public const float GrenadeFuseSeconds = 0.3f;

    /// <summary>Living soldiers of the roster above which a fatal hit kills; at or below it the soldier survives at 50.</summary>
    public const int SurvivorRosterSize = 5;

    public BattleController? battleController;
    public FriendlySoldierConfig? soldierConfig;
    public int gridPositionIdx;
    public int spawnPositionIdx;

    /// <summary>Soldiers in the row when the squad was spawned.</summary>
    public int rowSize = 1;

    public bool isFleeing;
    public float startHealth;
    public float startMorale;
    public BattleEnemy? targetEnemy;
    public BattleFigure? figure;

    /// <summary>The soldier's card in the overlay's row.</summary>
    public FriendlyBattleSoldierHud? friendlyBattleSoldierHud;

    public readonly List<SceneObject> grenadeInstances = [];

    /// <summary>Whether the soldier's muzzle flash has been made (it is made at the first shot and reused).</summary>
    public bool hasMuzzleFlash;

    private Routine? _shooting;

    protected BattleControllerScene? Scene => battleController?.battleControllerScene;

    protected IBattleGame? Game => battleController?.game;

    private IUnseededRandom Random => battleController?.Random ?? SharedUnseededRandom.Instance;

    /// <summary>The sideways offsets of the row by its size (1 to 4); a larger row stands on the centre line.</summary>
    public static float RowOffset(int index, int count) => count switch
    {
        1 => 0f,
        2 => index == 0 ? -0.15f : 0.15f,
        3 => index switch { 0 => -0.25f, 1 => 0f, _ => 0.25f },
        4 => index switch { 0 => -0.35f, 1 => -0.1f, 2 => 0.1f, _ => 0.35f },
        _ => 0f,
    };

    /// <summary>Makes the soldier of slot <paramref name="gridPositionIdx"/> at place <paramref name="spawnPositionIdx"/> of the row.</summary>
    public static FriendlyBattleSoldier Setup(BattleController controller, FriendlySoldierConfig config, int gridPositionIdx,
        int spawnPositionIdx, int squadCount, SceneObject parent)
    {
        var o = BattleFigures.CreateSoldier(parent, config);
        o.Name = "FriendlyBattleSoldier" + gridPositionIdx.ToString(CultureInfo.InvariantCulture);
        var s = o.AddComponent<FriendlyBattleSoldier>();
        s.battleController = controller;
        s.soldierConfig = config;
        s.gridPositionIdx = gridPositionIdx;
        s.spawnPositionIdx = spawnPositionIdx;
        s.rowSize = squadCount;
        s.startHealth = config.health;
        s.startMorale = config.morale;
        s.figure = o.GetComponent<BattleFigure>();
        s.friendlyBattleSoldierHud = new FriendlyBattleSoldierHud(s);
        o.Transform.Position = s.GetSpawnPosition();
        if (config.skills.Count == 0)
            Log.Warning($"[FriendlyBattleSoldier] Soldier {config.uniqueSoldierId} has no skills; it fights without one.");
        controller.battleControllerHud?.AddSoldier(s);
        return s;
    }

    /// <summary>The soldier's place: two units ahead, at its offset in the row.</summary>
    public Vector3 GetSpawnPosition() => BattleControllerScene.Forward * 2 + BattleControllerScene.Right * RowOffset(spawnPositionIdx, rowSize);

    /// <summary>The muzzle point: half a unit above the soldier's place.</summary>
    public Vector3 GetFriendlyProjectileSpawnPosition()
    {
        int n = Scene?.friendlySoldiers.Count ?? rowSize;
        return Vector3.UnitY * 0.5f + BattleControllerScene.Forward * 2 + BattleControllerScene.Right * RowOffset(spawnPositionIdx, n);
    }

    protected override void OnStarted() => StartShooting();

    /// <summary>Seconds a fled soldier keeps running before it is out of the picture.</summary>
    public const float FleeSeconds = 2.5f;

    private float _fled;

    /// <summary>A fled soldier runs back past the camera to its side of the street, then stands there out of sight.</summary>
    protected override void OnFrame()
    {
        if (!isFleeing || _fled >= FleeSeconds) return;
        float dt = Engine.Time.DeltaTime;
        _fled += dt;
        float side = RowOffset(spawnPositionIdx, rowSize) < 0 ? -1f : 1f;
        var goal = new Vector3(side * 3.2f, 0, -3f);
        var to = goal - Transform.Position;
        if (to.LengthSquared() < 0.01f) return;
        var d = Vector3.Normalize(to);
        Transform.Rotation = MathEx.LookRotation(d, Vector3.UnitY);
        Transform.Position += d * Math.Min(2.6f * dt, to.Length());
    }

    public virtual float GetAttackDamage() => 0f;

    public virtual bool IsAttractingZombies() => true;

    public virtual bool IsTriggeredViaCollision() => false;

    public virtual bool IsDeath() => soldierConfig is { deathTS: > 0 };

    public virtual bool IsEnemyInShootingRange(BattleEnemy enemy) => true;

    /// <summary>True while the shooting loop runs.</summary>
    public bool IsShooting => _shooting is { IsDone: false };

    internal void StartShooting()
    {
        StopShooting();
        _shooting = StartRoutine(StateUpdate(), nameof(StateUpdate));
    }

    internal void StopShooting()
    {
        StopRoutine(_shooting);
        _shooting = null;
    }

    /// <summary>The shooting loop: waits for the fight, keeps a target (the marked enemy first), fires, waits the weapon's delay.</summary>
    public virtual IEnumerator StateUpdate()
    {
        yield return null;
        while (true)
        {
            var bc = battleController;
            if (bc == null || bc.state != BattleState.Fighting)
            {
                figure?.SetBool("Aim", false);
                yield return null;
                continue;
            }
            if (targetEnemy == null || targetEnemy.IsDestroyed || targetEnemy.IsDeath())
                targetEnemy = Scene?.GetRandomEnemyTargetForSoldier(this);
            if (targetEnemy != null && !targetEnemy.CanBeHit())
            {
                var dropped = targetEnemy;
                targetEnemy = null;
                if (bc.focusedEnemyTarget == dropped && !dropped.CanBeTargeted()) bc.SetFocusedEnemy(null);
            }
            if (targetEnemy == null)
            {
                yield return null;
                continue;
            }
            var marked = bc.focusedEnemyTarget;
            if (marked != null && marked != targetEnemy && !marked.IsDestroyed && !marked.IsDeath() && IsEnemyInShootingRange(marked))
                targetEnemy = marked;
            Fire();
            var combat = Game?.Soldiers.Combat;
            float delay = combat != null && soldierConfig != null ? combat.GetWeaponInterShotDelay(soldierConfig) : 1f;
            yield return Wait.Seconds(delay);
        }
    }

    /// <summary>The shot direction from the muzzle <paramref name="m"/> to the aim point <paramref name="a"/>; the muzzle's height
    /// is not taken off, so the shot aims half a unit above the aim point plus the muzzle height.</summary>
    public static Vector3 ShotDirection(Vector3 m, Vector3 a)
    {
        var v = new Vector3(a.X - m.X, a.Y + 0.5f, a.Z - m.Z);
        return v.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(v);
    }

    /// <summary>The point aimed at on an enemy: a little in front of it, lower for crawlers and dogs, higher for bosses.</summary>
    public static Vector3 AimPoint(BattleEnemy enemy)
    {
        var a = enemy.Transform.Position + enemy.Transform.Forward * 0.15f;
        switch (enemy.zombieType)
        {
            case ZombieType.CivilianCrawler: a.Y -= 0.5f; break;
            case >= ZombieType.BossButcher and <= ZombieType.BossLumberjack: a.Y += 0.5f; break;
            case ZombieType.Dog: a.Y -= 0.25f; break;
        }
        return a;
    }

    /// <summary>One shot at the target: counters, the camera pulse, the muzzle flash, the bullet (three pellets for a shotgun).</summary>
    public void Fire()
    {
        var bc = battleController;
        var target = targetEnemy;
        if (bc == null || target == null || soldierConfig == null) return;
        bc.bulletsFired++;
        bc.UpdateBattleChallenge(BattleChallengeType.MaxBulletsFired, 1);
        bc.UpdateBattleChallenge(BattleChallengeType.MinBulletsFired, 1);
        var scene = Scene;
        scene?.OnShotFired();
        var m = GetFriendlyProjectileSpawnPosition();
        var dir = ShotDirection(m, AimPoint(target));
        var weapon = soldierConfig.weaponId;
        if (weapon != FriendlySoldierWeaponId.Crossbow)
        {
            hasMuzzleFlash = true;
            scene?.effects?.MuzzleFlash(this, m, dir, Random.Range(0.075f, 0.125f));
        }
        figure?.SetBool("Aim", true);
        figure?.Play("Shoot");
        SpawnBullet(m, dir);
        Game?.Play(BattleSoundCue.Shot(weapon));
        if (weapon == FriendlySoldierWeaponId.Shotgun)
        {
            SpawnBullet(m, Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -10f * MathF.PI / 180f)));
            SpawnBullet(m, Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 10f * MathF.PI / 180f)));
        }
    }

    private void SpawnBullet(Vector3 at, Vector3 dir)
    {
        var scene = Scene;
        if (scene == null || soldierConfig == null) return;
        var combat = Game?.Soldiers.Combat;
        float force = combat?.GetGetRandomBombForce(soldierConfig.weaponId) ?? 2950f;
        FriendlyProjectile.Spawn(scene, this, at, dir, force, CombatNumbers.GetBulletScale(soldierConfig.weaponId),
            CombatNumbers.GetBombTemplate(soldierConfig.weaponId));
    }

    /// <summary>
    /// Takes a hit of a zombie, a raider or a blast: counts it, may make the soldier flee, shows the flash, may infect,
    /// takes the health, and at 0 the soldier flees (endless), dies (more than five living soldiers) or survives at 50.
    /// </summary>
    public virtual void OnHit(float damage, bool infectedEnemy)
    {
        var c = soldierConfig;
        var bc = battleController;
        var game = Game;
        if (c == null || bc == null || game == null) return;
        if (c.health <= 0 || isFleeing || IsDeath()) return;
        if (float.IsNaN(damage) || damage < 0) damage = 0;
        bc.timesHit++;
        AddStat(FriendlySoldierStatType.TimesHit, 1);
        float taken = DamageTaken(damage);
        if (taken <= 0) return;

        float bravery = c.GetAttributeValue(FriendlySoldierAttributeType.Bravery);
        if (Random.Range(0f, bravery * 100f + c.morale) < 1.5f)
        {
            bc.UpdateBattleChallenge(BattleChallengeType.NoFleeingSoldiers, 1);
            Flee(true);
            return;
        }
        bc.battleControllerHud?.ShowHitEffect(this);
        if (infectedEnemy && !c.IsInfected(game.Clock) && Random.Range(0, 5) == 0)
        {
            c.infectedStartTime = game.Clock.GetRealTimeSeconds();
            bc.UpdateBattleChallenge(BattleChallengeType.NoInfections, 1);
            bc.battleControllerHud?.ShowSpecialScreenEffect(SpecialScreenEffectType.Infected, this);
            AddStat(FriendlySoldierStatType.TimesInfected, 1);
            c.morale *= 0.75f;
            bc.RequestSave();
        }
        bc.UpdateBattleChallenge(BattleChallengeType.NoDamageTaken, 1);
        float before = c.health;
        c.health = MathF.Floor(c.health - taken);
        // The number shows what the health bar lost.
        var head = figure?.Head?.Position ?? Transform.Position + Vector3.UnitY * 1.6f;
        bc.battleControllerHud?.ShowDamageFloater(head + Vector3.UnitY * 0.45f, before - c.health, true, this);
        if (c.health > 0)
        {
            c.morale *= 0.95f;
            figure?.Play("Hit");
            return;
        }
        if (bc.IsEndless)
        {
            c.health = startHealth;
            c.morale = startMorale;
            Flee(false);
        }
        else if ((game.Soldiers.soldiers.Count) > SurvivorRosterSize)
        {
            Die();
        }
        else
        {
            c.health = 50;
            c.morale = 50;
            Flee(false);
        }
        c.morale *= 0.5f;
    }

    /// <summary>The damage a hit costs this soldier: low morale, infection, a running Shield, Vitality and ExtraHealth count.</summary>
    public float DamageTaken(float damage)
    {
        var c = soldierConfig!;
        float moraleShare = c.morale / 100f;
        float f = damage * (1f + Math.Max(0f, 1f - moraleShare * moraleShare));
        var game = Game;
        if (game != null && c.IsInfected(game.Clock)) f *= 2f;
        var bc = battleController;
        if (bc != null && bc.activeDurationSkillType == FriendlySoldierSkillType.Shield && bc.activeDurationSkillSoldier?.soldierConfig is { } starter)
            f *= CombatNumbers.GetSkillBonusValue(starter.GetSkill(FriendlySoldierSkillType.Shield), 0);
        float v = 1f - c.GetAttributeValue(FriendlySoldierAttributeType.Vitality);
        f *= v * v + 1f;
        var extra = c.GetSkill(FriendlySoldierSkillType.ExtraHealth);
        if (extra != null) f *= CombatNumbers.GetSkillBonusValue(extra, 0);
        return f;
    }

    /// <summary>The soldier runs: its shooting stops for the rest of the battle; a flight from fear also costs a quarter of its morale.</summary>
    private void Flee(bool fromFear)
    {
        var bc = battleController!;
        isFleeing = true;
        hasMuzzleFlash = false;
        StopShooting();
        figure?.Play("Run");
        bc.battleControllerHud?.ShowSpecialScreenEffect(SpecialScreenEffectType.Flee, this);
        friendlyBattleSoldierHud?.ShowFleeState();
        AddStat(FriendlySoldierStatType.TimesFled, 1);
        if (fromFear && soldierConfig != null) soldierConfig.morale *= 0.75f;
        bc.RequestSave();
    }

    private void Die()
    {
        var c = soldierConfig!;
        var game = Game!;
        hasMuzzleFlash = false;
        c.health = 0;
        long now = game.Clock.GetServerUnixTime();
        c.lastHealthUpdate = now;
        c.lastMoraleUpdate = now;
        StopShooting();
        figure?.SetTrigger("Death");
        battleController?.battleControllerHud?.ShowSpecialScreenEffect(SpecialScreenEffectType.Death, this);
        friendlyBattleSoldierHud?.ShowDeathState();
        game.Soldiers.MarkSoldierDeath(c);
        if (c.deathTS == 0) c.deathTS = Math.Max(now, 1);
        battleController?.RequestSave();
    }

    private void AddStat(FriendlySoldierStatType type, float amount)
    {
        var stat = soldierConfig?.GetStat(type);
        if (stat != null) stat.value += amount;
    }

    /// <summary>Starts the use of the soldier's active skill (placed skills first show the marker).</summary>
    public void UseSkill(FriendlySoldierSkill skill)
    {
        var bc = battleController;
        if (bc == null || (int)skill.type < 0 || (int)skill.type > (int)FriendlySoldierSkillType.Furry) return;
        switch (skill.type)
        {
            case FriendlySoldierSkillType.Grenade or FriendlySoldierSkillType.Mine or FriendlySoldierSkillType.FakeDummyTarget
                or FriendlySoldierSkillType.Turret or FriendlySoldierSkillType.Barrier:
                bc.StartTargetPlacementFlow(this, skill);
                break;
            default:
                bc.StartNonTargetSkillFlow(this, skill);
                AddStat(FriendlySoldierStatType.SkillsUsed, 1);
                bc.RequestSave();
                break;
        }
    }

    /// <summary>A squad-wide skill reaching this soldier: only Heal has an effect.</summary>
    public virtual void ApplySkillBonus(FriendlyBattleSoldier sender, FriendlySoldierSkill skill)
    {
        if (skill.type != FriendlySoldierSkillType.Heal || soldierConfig == null || sender.soldierConfig == null) return;
        soldierConfig.health = Math.Min(soldierConfig.health + CombatNumbers.GetHealSkillHealingAmount(sender.soldierConfig, skill), 100f);
        Scene?.effects?.Play(BattleEffect.Heal, Transform.Position + BattleControllerScene.Forward * 0.5f, 0.2f);
    }

    public void SpawnSkillObject(Vector3 position, Vector3 forward, FriendlyBattleSoldier owner, FriendlySoldierSkill skill) =>
        Scene?.SpawnSkillObject(owner, position, forward, skill);

    /// <summary>Throws a grenade at <paramref name="target"/> (shooting stops until it has blasted).</summary>
    public void ThrowGrenade(Vector3 target) => StartRoutine(ThrowGrenadeRoutine(target));

    public IEnumerator ThrowGrenadeRoutine(Vector3 target)
    {
        StopShooting();
        yield return null;
        var bc = battleController;
        var scene = Scene;
        if (bc == null || scene == null || soldierConfig == null) yield break;
        bc.UpdateBattleChallenge(BattleChallengeType.UseGrenades, 1);
        bc.Report(ChallengeType.UseGrenades);
        var start = GetFriendlyProjectileSpawnPosition();
        var grenade = BattleFigures.CreateGrenade(scene.SceneObject, start);
        grenadeInstances.Add(grenade);
        figure?.Play("Throw");
        Game?.Play(BattleSound.GrenadeThrow);
        var spinAxis = Vector3.Normalize(new Vector3(0.7071f, 0.7071f, 0));
        for (float t = 0; t < GrenadeFlightSeconds; t += Engine.Time.DeltaTime)
        {
            if (grenade.IsDestroyed) yield break;
            grenade.Transform.Position = GrenadeArc(start, target, t / GrenadeFlightSeconds);
            grenade.Transform.Rotation = Quaternion.CreateFromAxisAngle(spinAxis, 15f * Engine.Time.DeltaTime * MathF.PI / 180f) * grenade.Transform.Rotation;
            yield return null;
        }
        yield return Wait.Seconds(GrenadeFuseSeconds);
        Game?.Play(BattleSound.GrenadeBlast);
        scene.effects?.Play(BattleEffect.GrenadeExplosion, target, 0.5f);
        var hits = Engine.Physics.OverlapSphere(target, CombatNumbers.GetGrenadeBlastRadius(soldierConfig), 1 << Moravel.Game.Core.GameLayers.BattleEnemy);
        if (hits.Count > 0) Log.Warning("enemies.length: " + hits.Count.ToString(CultureInfo.InvariantCulture));
        float bonus = Game?.VehicleDamageBonus ?? 0f;
        foreach (var c in hits)
        {
            var enemy = c.SceneObject.GetComponentInParent<BattleEnemy>();
            if (enemy == null) continue;
            float distance = Vector3.Distance(target, enemy.Transform.Position);
            enemy.OnHit(CombatNumbers.GetGrenadeDamage(soldierConfig, distance) * (1 + bonus / 100f), 1, this, true, false);
        }
        grenadeInstances.Remove(grenade);
        grenade.Destroy();
        if (grenadeInstances.Count == 0 && !isFleeing && !IsDeath()) StartShooting();
    }

    /// <summary>The grenade's place after the share <paramref name="p"/> of its flight: straight over the ground, up two units in an arc.</summary>
    public static Vector3 GrenadeArc(Vector3 start, Vector3 target, float p)
    {
        float q = Math.Clamp(p, 0f, 1f);
        return new Vector3(start.X + (target.X - start.X) * q, start.Y + q * (0.1f - start.Y) + 2f * MathF.Sin(MathF.PI * p),
            start.Z + (target.Z - start.Z) * q);
    }

    /// <summary>Removes the grenades still in flight.</summary>
    public virtual void Cleanup()
    {
        foreach (var g in grenadeInstances) g.Destroy();
        grenadeInstances.Clear();
        battleController?.battleControllerHud?.RemoveSoldier(this);
    }
}
