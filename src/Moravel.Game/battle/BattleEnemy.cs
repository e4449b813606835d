/*
 * Runs one zombie from spawn to removal. Setup builds the model, its collider and health display,
 * OnStarted raises it to the ground and starts StateUpdate, and that routine picks a target, walks
 * and hands over to Attack each time the target is in reach. Damage arrives separately through
 * OnHit, which can end the routine at any moment, set death and start ScheduleRemoval. An
 * explosive kind also calls Explode, which sends damage back into OnHit of its neighbours, so
 * blasts can chain. The fields targetBattleSoldier, reachedCurrentEnemy and death carry the state
 * between these paths.
 */
using System.Collections;
using System.Numerics;
using Moravel.Engine;
using Moravel.Game.Core;
using Moravel.Engine.Physics;
using Moravel.Engine.Timing;
using Moravel.Game.Challenges;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>
/// One zombie in battle: it picks a target, walks to it, strikes at its clip's impact time or spits, a priest heals the
/// horde, an explosive one blasts its neighbours; it takes hits through its armour, dies and removes itself.
/// </summary>
public class BattleEnemy : Component
{
    /// <summary>Radius of an exploding zombie's blast.</summary>
    public const float ExplosionRadius = 3f;

    /// <summary>Seconds a dead enemy stays before its removal.</summary>
    public const float RemovalSeconds = 2f;

    public BattleController? battleController;
    public BattleFigure? animationController;
    public ZombieType zombieType = ZombieType.None;
    /// <summary>
    /// Seconds of walking left until a priest's next heal; it counts down in the walking branch of
    /// StateUpdate and not while the priest strikes or waits.
    /// </summary>
    public float nextCastTime;
    public BattleEnemyHud? battleEnemyHud;
    public CapsuleCollider? hitCollider;
    public FriendlyBattleSoldier? targetBattleSoldier;
    public float maxHealth = 100f;
    public float currentHealth = 100f;
    /// <summary>
    /// Set once in OnHit and not reset here; it keeps later hits from running the death steps twice
    /// and keeps CastHeal from reviving a body.
    /// </summary>
    public bool death;
    public Vector3 spawnPoint;
    public bool hasFocusMarker;
    /// <summary>
    /// Set when the target comes within reach, cleared when a new target is chosen or none is
    /// found. While it is set the zombie turns and strikes but does not walk.
    /// </summary>
    public bool reachedCurrentEnemy;
    public bool playSpawnEffect;

    private Routine? _state;
    /// <summary>
    /// Personal pace between 0.9 and 1.1, drawn once when StateUpdate starts; it scales both ground
    /// speed and walk clip speed so the two stay in proportion.
    /// </summary>
    private float _walkFactor = 1f;

    /// <summary>Raised once when the enemy dies.</summary>
    public event Action<BattleEnemy>? Died;

    /// <summary>
    /// Null when there is no controller or the controller has no scene, so effects are skipped
    /// through null-conditional calls and NeedsNewTarget keeps the current living target.
    /// </summary>
    protected BattleControllerScene? Scene => battleController?.battleControllerScene;

    private IUnseededRandom Random => battleController?.Random ?? SharedUnseededRandom.Instance;

    /// <summary>Health of a kind at a point for a player level: (75 + level within 0..75) × the kind's factor.</summary>
    public static float HealthFor(ZombieType type, PoiType poiType, int playerLevel) =>
        (75 + Math.Clamp(playerLevel, 0, 75)) * ZombiesController.GetHealthMultiplier(type, poiType);

    /// <summary>The share of a hit a kind takes through its armour.</summary>
    public static float ArmourFactor(ZombieType type) => type switch
    {
        ZombieType.Hulk or ZombieType.Tank or ZombieType.TankInfected or ZombieType.SeaTank or ZombieType.SeaExplosive
            or ZombieType.Explosive => 0.5f,
        ZombieType.Soldier or ZombieType.Swat or ZombieType.SeaSoldier => 0.6f,
        ZombieType.Police or ZombieType.Dog or ZombieType.SeaBroken => 0.4f,
        _ => 1f,
    };

    /// <summary>Builds a zombie of <paramref name="zombieType"/> at <paramref name="spawnPoint"/>, facing the squad.</summary>
    public static BattleEnemy Setup(BattleController controller, ZombieType zombieType, SceneObject root, Vector3 spawnPoint,
        bool shadowsEnabled, bool playSpawnEffect)
    {
        var model = BattleFigures.CreateZombie(root, zombieType, controller.Random,
            zombieType == ZombieType.LiveEvent ? ProceduralPoiModels.EventThemeOfPath(controller.game?.LiveEventZombiePath + "/0") : "");
        float scale = ZombiesController.BattleScaleForZombieType(zombieType);
        model.Transform.LocalScale = new Vector3(scale);
        // The squad's side is taken as the world origin: a spawn at (0, 0, 10) faces along (0, 0,
        // -10). A spawn on the origin has no direction to normalize, so it keeps its rotation.
        var toOrigin = -spawnPoint;
        toOrigin.Y = 0;
        if (toOrigin.LengthSquared() > 1e-10f) model.Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(toOrigin), Vector3.UnitY);
        // The model waits 100 units below the ground until OnStarted sets its height to 0, so it
        // does not show in the field before its spawn effect plays.
        model.Transform.Position = new Vector3(spawnPoint.X, -100, spawnPoint.Z);

        var enemy = model.AddComponent<BattleEnemy>();
        enemy.battleController = controller;
        enemy.animationController = model.GetComponent<BattleFigure>();
        enemy.zombieType = zombieType;
        enemy.nextCastTime = controller.Random.Range(1f, 4f);
        enemy.spawnPoint = spawnPoint;
        enemy.playSpawnEffect = playSpawnEffect;
        // Without a game the level counts as 1, giving (75 + 1) = 76 times the kind's factor. Both
        // values start equal so the enemy begins at full health.
        enemy.maxHealth = enemy.currentHealth = HealthFor(zombieType, controller.PoiType, controller.game?.PlayerLevel ?? 1);
        if (enemy.animationController is { } figure)
        {
            // A random clip offset and speed keep zombies that spawn together from moving in step.
            figure.Advance(controller.Random.Range(0f, 1f));
            figure.Speed = controller.Random.Range(0.75f, 1f);
        }
        var capsule = model.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.8f, 0);
        capsule.Height = 1.6f;
        capsule.Radius = 0.25f;
        enemy.hitCollider = capsule;
        enemy.battleEnemyHud = model.AddComponent<BattleEnemyHud>();
        enemy.battleEnemyHud.Setup(enemy);
        // Explode searches by this layer, so the collider's object must carry it. The pass runs
        // before AttachEnemy and does not reach children created there, such as the infected haze.
        SetLayerRecursively(model, GameLayers.BattleEnemy);
        // Comes last because AttachEnemy reads the kind and the figure's head, which must be set
        // by now.
        controller.battleControllerScene?.effects?.AttachEnemy(enemy, shadowsEnabled);
        return enemy;
    }

    private static void SetLayerRecursively(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.Children) SetLayerRecursively(c, layer);
    }

    protected override void OnStarted()
    {
        var p = Transform.Position;
        // Undoes the -100 height from Setup. It must precede the spawn effect, which plays at the
        // current position.
        Transform.Position = new Vector3(p.X, 0, p.Z);
        if (playSpawnEffect) PlaySpawnEffect();
        _state = StartRoutine(StateUpdate(), nameof(StateUpdate));
    }

    public virtual bool IsDeath() => death;

    public virtual bool CanBeHit() => true;

    public virtual bool CanBeTargeted() => true;

    public virtual void PlaySpawnEffect() => Scene?.effects?.Play(BattleEffect.ZombieSpawn, Transform.Position, 1f);

    public virtual void AttachFocusTargetModel()
    {
        hasFocusMarker = true;
        Scene?.effects?.ShowFocusMarker(this, true);
    }

    public void DetachFocusTargetModel()
    {
        if (!hasFocusMarker) return;
        hasFocusMarker = false;
        Scene?.effects?.ShowFocusMarker(this, false);
    }

    /// <summary>A barrier the zombie bumps into becomes its target.</summary>
    public virtual void OnContact(FriendlyBattleSoldier other)
    {
        // The new target holds until it dies, flees or is destroyed, because NeedsNewTarget does
        // not give up a living prop.
        if (other is FriendlyBattleSoldierProp { propSkillType: FriendlySoldierSkillType.Barrier }) targetBattleSoldier = other;
    }

    private bool NeedsNewTarget()
    {
        var t = targetBattleSoldier;
        if (t == null || t.IsDestroyed || t.IsDeath() || t.isFleeing) return true;
        if (t is FriendlyBattleSoldierProp) return false;
        var scene = Scene;
        if (scene == null) return false;
        // A decoy prop on the field makes a zombie aiming at a soldier choose again each pass;
        // once it aims at any prop, the check above ends the search.
        foreach (var p in scene.spawnedFriendlyProps)
            if (p.propSkillType == FriendlySoldierSkillType.FakeDummyTarget) return true;
        return false;
    }

    /// <summary>The behaviour: wait for the fight, choose a target, turn, walk, strike or spit, and again.</summary>
    public virtual IEnumerator StateUpdate()
    {
        _walkFactor = Random.Range(0.9f, 1.1f);
        var figure = animationController;
        while (true)
        {
            var bc = battleController;
            // Outside the fighting state the routine only waits. Each branch that continues must
            // yield first, or the loop would spin without letting the frame end.
            if (bc == null || bc.state != BattleState.Fighting)
            {
                yield return null;
                continue;
            }
            if (NeedsNewTarget())
            {
                targetBattleSoldier = Scene?.GetRandomSoldierTargetForEnemy(this);
                reachedCurrentEnemy = false;
            }
            var target = targetBattleSoldier;
            if (target == null)
            {
                reachedCurrentEnemy = false;
                figure?.SetBool("Walk", false);
                figure?.Play("Idle01");
                if (figure != null) figure.Speed = 1f;
                yield return null;
                continue;
            }
            float dt = Engine.Time.DeltaTime;
            var to = target.Transform.Position - Transform.Position;
            // Height is dropped, so distance and heading are measured on the ground plane alone.
            to.Y = 0;
            float distance = to.Length();
            var d = distance > 0.00001f ? to / distance : Vector3.Zero;
            TurnTowards(d, dt);

            // Either the centres are within 1 unit or the target itself reports contact, which
            // covers targets touched while their centre is farther away.
            if (distance <= 1f || target.IsTriggeredViaCollision())
            {
                reachedCurrentEnemy = true;
                yield return Attack(target);
            }
            else if (!reachedCurrentEnemy)
            {
                var type = zombieType;
                float speed = ZombiesController.GetMoveSpeedMultiplier(type) * _walkFactor * 0.75f;
                float animSpeed = _walkFactor * 0.75f * ZombiesController.GetMoveSpeedAnimationMultiplier(type);
                // The Walk flag marks that the clip is already running, so it is started once per
                // walk; Attack and the idle branch clear it. The random advance then puts walkers
                // out of step.
                if (figure != null && !figure.GetBool("Walk"))
                {
                    figure.SetBool("Walk", true);
                    figure.Play("Walk");
                    yield return null;
                    figure.Advance(Random.Range(0f, 2f));
                    figure.Speed = animSpeed;
                }
                // With a kind factor of 1 the pace is 0.675 to 0.825 units per second. The frame
                // time is read afresh because the walk start above may have yielded since dt was
                // taken.
                Transform.Position += d * speed * Engine.Time.DeltaTime;
                if (type is ZombieType.Priest or ZombieType.SeaPriest)
                {
                    if (nextCastTime <= 0) CastHeal();
                    nextCastTime -= Engine.Time.DeltaTime;
                }
            }
            yield return null;
        }
    }

    private void TurnTowards(Vector3 d, float dt)
    {
        if (d == Vector3.Zero) return;
        var f = Transform.Forward;
        // Covers a share of 5 × dt of the way each frame: a tenth at 0.02 s, the full turn from
        // 0.2 s on. Blending opposite directions can cancel to nearly zero, hence the length check
        // before normalizing.
        var turned = Vector3.Lerp(f, d, Math.Clamp(5f * dt, 0f, 1f));
        turned.Y = 0;
        if (turned.LengthSquared() > 1e-8f) Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(turned), Vector3.UnitY);
    }

    private IEnumerator Attack(FriendlyBattleSoldier target)
    {
        var figure = animationController;
        var type = zombieType;
        bool infects = ZombiesController.IsInfectedZombieType(type);
        figure?.SetBool("Walk", false);
        if (figure != null) figure.Speed = 1f;
        if (ZombiesController.GetAttackTypeZombieType(type) == AttackType.Spit)
        {
            var clip = ZombiesController.GetRandomSpitAnimationInfoForZombieType(type);
            Scene?.effects?.Play(BattleEffect.ToxicSplash, Transform.Position + Transform.Forward * 0.4f + new Vector3(0, 1.2f, 0), 1f);
            figure?.Play(clip.name.Length > 0 ? clip.name : "Spit01");
            battleController?.game?.Play(BattleSoundCue.Cry(BattleSound.ZombieAttacking, type));
            // The spit lands after a fixed second, whatever the clip's length. The target may be
            // destroyed meanwhile, so it is checked again; its distance is not.
            yield return Wait.Seconds(1);
            // A kind factor of 1 gives 4.5 to 7.5 damage; the melee strike below, with half the
            // base, gives 2.25 to 3.75.
            if (!target.IsDestroyed) target.OnHit(ZombiesController.GetAttackDamageMultiplier(type) * 6f * Random.Range(0.75f, 1.25f), infects);
            yield return null;
        }
        else
        {
            var clip = ZombiesController.GetRandomAttackAnimationInfoForZombieType(type);
            figure?.Play(clip.name);
            yield return Wait.Seconds(clip.impactTime);
            battleController?.game?.Play(BattleSoundCue.Cry(BattleSound.ZombieAttacking, type));
            if (!target.IsDestroyed) target.OnHit(ZombiesController.GetAttackDamageMultiplier(type) * 3f * Random.Range(0.75f, 1.25f), infects);
            // Waits out the rest of the clip, so strikes follow its length: impact at 0.5 s in a
            // 1.2 s clip leaves 0.7 s here.
            yield return Wait.Seconds(clip.duration - clip.impactTime);
        }
    }

    /// <summary>A priest's cast: every enemy of the battle back to full health.</summary>
    private void CastHeal()
    {
        animationController?.Play("Cast");
        Scene?.effects?.Play(BattleEffect.Heal, Transform.Position + new Vector3(0, 0.1f, 0), 1.2f);
        nextCastTime = Random.Range(1f, 4f);
        battleController?.game?.Play(new BattleSoundCue(BattleSound.Heal, Pitch: 2f));
        foreach (var e in Scene?.spawnedEnemies ?? [])
        {
            // The dead stay at 0 health while their bodies wait for removal.
            if (e.death) continue;
            e.currentHealth = e.maxHealth;
            e.battleEnemyHud?.ResetHealthBar();
        }
    }

    /// <summary>
    /// Takes a hit whose distance, weapon and grenade factors are already applied: armour by kind, the sender's share
    /// of a kill, then either a flinch or, below 1 health, death (an explosive one blasts its neighbours).
    /// </summary>
    public virtual void OnHit(float damage, float distanceMultiplier, FriendlyBattleSoldier? sender, bool isGrenade, bool matchingWeaponBonus)
    {
        // NaN would fail the health test below and kill at once, and a negative value would add
        // health, so both become 0.
        if (float.IsNaN(damage) || damage < 0) damage = 0;
        damage *= ArmourFactor(zombieType);
        if (!death) FloatDamage(damage);
        currentHealth -= damage;
        var kills = sender?.soldierConfig?.GetStat(FriendlySoldierStatType.Kills);
        // Credit is a fraction of a kill measured against full health: a hit of 40 on a Hulk
        // becomes 20 after armour, and with 80 maximum health the sender gains 0.25.
        if (kills != null && maxHealth > 0) kills.value += Math.Clamp(damage / maxHealth, 0f, 1f);
        var bc = battleController;
        // The limit is 1, not 0: an enemy left with 0.5 health dies, so no one survives on a
        // fraction.
        if (currentHealth >= 1)
        {
            bc?.game?.Play(BattleSound.ZombieDamageTaken);
            if (animationController != null && !death)
            {
                animationController.Speed = 1f;
                animationController.Play(ZombiesController.GetRandomDamageAnimationInfoForZombieType(zombieType).name);
            }
            return;
        }
        currentHealth = 0;
        if (death) return;
        bc?.game?.CountStat(BattleStat.Kill);
        bc?.game?.Play(BattleSoundCue.Cry(BattleSound.ZombieDie, zombieType));
        // Must be set before Explode, whose sphere still finds this enemy's own collider. The
        // nested OnHit then returns at the death check instead of exploding again without end.
        death = true;
        if (bc != null) bc.kills++;
        bc?.Report(ChallengeType.KillZombies);
        if (zombieType == ZombieType.LiveEvent && bc?.game != null) bc.liveEventPoints += bc.game.OnLiveEventZombieKilled(1);
        if (zombieType is ZombieType.Explosive or ZombieType.SeaExplosive)
        {
            Explode();
            bc?.Report(ChallengeType.KillExplosiveZombies);
        }
        foreach (var type in KillReports(zombieType)) bc?.Report(type);
        if (bc?.focusedEnemyTarget == this) bc.SetFocusedEnemy(null);
        DetachFocusTargetModel();
        // Disabled only after the blast; from here on the body is out of collider queries while
        // its death clip plays.
        if (hitCollider != null) hitCollider.Enabled = false;
        // Ends the behaviour loop so that a dead enemy no longer walks or picks targets.
        StopRoutine(_state);
        if (animationController != null)
        {
            animationController.SetBool("Walk", false);
            animationController.Speed = 1f;
            animationController.SetTrigger(ZombiesController.GetRandomDieAnimationInfoForZombieType(zombieType).name);
        }
        StopRoutine(nameof(ScheduleRemoval));
        StartRoutine(ScheduleRemoval(), nameof(ScheduleRemoval));
        Died?.Invoke(this);
        // Blast victims have no sender, so their deaths count as kills but do not ask for a save.
        if (sender != null) bc?.RequestSave();
    }

    /// <summary>Floats the number of a hit over the head, above the health bar.</summary>
    protected void FloatDamage(float damage)
    {
        var hud = battleController?.battleControllerHud;
        if (hud == null) return;
        // Without a head the floater starts from 1.6 units up, the height of the capsule made in
        // Setup.
        var head = animationController?.Head?.Position ?? Transform.Position + Vector3.UnitY * 1.6f;
        hud.ShowDamageFloater(head + Vector3.UnitY * 0.5f, damage, false, this);
    }

        /// <summary>The challenge kinds a kill of <paramref name="type"/> counts for, besides every kill's own.</summary>
    public static IEnumerable<ChallengeType> KillReports(ZombieType type)
    {
        // The tests are independent, so one kill can report several kinds: a TankInfected counts
        // as big, and also as infected if ZombiesController classes it so.
        if (type is ZombieType.Civilian or ZombieType.CivilianInfected or ZombieType.SeaRegular or ZombieType.SeaInfected)
            yield return ChallengeType.KillRegularZombies;
        if (type is ZombieType.Hulk or ZombieType.HulkInfected or ZombieType.Tank or ZombieType.TankInfected or ZombieType.SeaTank)
            yield return ChallengeType.KillBigZombies;
        if (type is >= ZombieType.BossButcher and <= ZombieType.BossLumberjack) yield return ChallengeType.KillBossZombies;
        if (type == ZombieType.CivilianCrawler) yield return ChallengeType.KillCrawlingZombies;
        if (type is ZombieType.Police or ZombieType.Soldier or ZombieType.Swat or ZombieType.SeaSoldier)
            yield return ChallengeType.KillArmoredZombies;
        if (ZombiesController.IsInfectedZombieType(type)) yield return ChallengeType.KillInfectedZombies;
        if (type is ZombieType.Spitter or ZombieType.SeaSpitter) yield return ChallengeType.KillSpittingZombies;
        if (ZombiesController.IsWaterZombieType(type)) yield return ChallengeType.KillWaterZombies;
        if (type == ZombieType.Dog) yield return ChallengeType.KillDogZombies;
    }

    /// <summary>The blast of an exploding zombie: enemies, props and soldiers within 3 units take damage falling with distance.</summary>
    private void Explode()
    {
        var bc = battleController;
        var scene = Scene;
        var at = Transform.Position;
        bc?.game?.Play(BattleSound.Mine);
        scene?.effects?.Play(BattleEffect.GrenadeExplosion, at, 0.5f);
        foreach (var c in Engine.Physics.OverlapSphere(at, ExplosionRadius, 1 << GameLayers.BattleEnemy))
        {
            var enemy = c.SceneObject.GetComponentInParent<BattleEnemy>();
            if (enemy == null) continue;
            // Measured between positions, while the sphere tests colliders, so a neighbour touched
            // at its edge can be a little farther away than the radius.
            float distance = Vector3.Distance(at, enemy.Transform.Position);
            enemy.OnHit(CombatNumbers.GetExplosiveZombieDamage(distance, ExplosionRadius), 1, null, false, false);
        }
        if (scene == null) return;
        // Runs backwards so that an entry removed by its own hit does not make the loop skip
        // another. Mines are left out of the blast.
        for (int i = scene.spawnedFriendlyProps.Count - 1; i >= 0; i--)
        {
            var p = scene.spawnedFriendlyProps[i];
            if (p.propSkillType == FriendlySoldierSkillType.Mine) continue;
            float distance = Vector3.Distance(at, p.Transform.Position);
            // Damage is a share of starting health that falls to 0 at the edge: at 1.5 units a
            // prop loses a quarter of it and a soldier, below, a twentieth. The distance check
            // keeps the share from going negative.
            if (distance <= ExplosionRadius) p.OnHit((1 - distance / ExplosionRadius) * p.startHealth * 0.5f, false);
        }
        for (int i = scene.friendlySoldiers.Count - 1; i >= 0; i--)
        {
            var s = scene.friendlySoldiers[i];
            float distance = Vector3.Distance(at, s.Transform.Position);
            if (distance <= ExplosionRadius) s.OnHit((1 - distance / ExplosionRadius) * s.startHealth * 0.1f, false);
        }
    }

    /// <summary>After death: the body goes out of the physics and its bar hides; two seconds later the enemy is removed.</summary>
    public virtual IEnumerator ScheduleRemoval()
    {
        // The health display stays enabled for one more frame after the death, then goes, while
        // the body remains for the waits below, 2 seconds together.
        yield return null;
        if (battleEnemyHud != null) battleEnemyHud.Enabled = false;
        yield return Wait.Seconds(0.25);
        yield return Wait.Seconds(1.75);
        // The scene is told before the object is destroyed, so it still receives an intact enemy.
        Scene?.OnEnemyDied(this);
        SceneObject.Destroy();
    }
}
