using System.Collections;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Figures;
using Moravel.Engine.Physics;
using Moravel.Engine.Timing;
using Moravel.Game.Core;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>
/// Another player's soldier fighting the squad. It stays where it spawned behind its barricade, turns to its target
/// and shoots; now and then it drops prone for a moment and then stays down behind cover for a few seconds. Only while
/// it is up and shooting can bullets reach it; a grenade always does.
/// </summary>
public sealed class BattleEnemyRaider : BattleEnemy
{
    /// <summary>What the raider is doing.</summary>
    public enum RaiderActionType
    {
        Idle = 0,
        Shoot = 1,
        Prone = 2,
        Count = 3,
    }

    /// <summary>Seconds a raider stays down behind cover after lying prone.</summary>
    public const float CoverSeconds = 3.5f;

    public RaiderAppearance? raiderModel;
    public FriendlySoldierConfig? config;
    public RaiderActionType currentActionType = RaiderActionType.Shoot;
    public ProceduralFigure? look;

    /// <summary>Flashes shown so far (three per burst).</summary>
    public int muzzleFlashes;

    private Routine? _raiderState;

    private Moravel.Game.Soldiers.IUnseededRandom Draws => battleController?.Random ?? SharedUnseededRandom.Instance;

    /// <summary>Builds a raider from a soldier record at <paramref name="spawnPoint"/>, facing the squad, behind its barricade.</summary>
    public static BattleEnemyRaider Setup(BattleController controller, FriendlySoldierConfig config, SceneObject root, Vector3 spawnPoint)
    {
        var random = controller.Random;
        var appearance = RaiderAppearance.Choose(config, random);
        var (model, figure, figureLook) = RaiderFigures.Create(root, appearance, config, random);
        var toOrigin = -spawnPoint;
        toOrigin.Y = 0;
        if (toOrigin.LengthSquared() > 1e-10f) model.Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(toOrigin), Vector3.UnitY);
        model.Transform.Position = new Vector3(spawnPoint.X, -100, spawnPoint.Z);

        var raider = model.AddComponent<BattleEnemyRaider>();
        raider.zombieType = Moravel.Game.Map.ZombieType.None;
        raider.currentActionType = RaiderActionType.Shoot;
        raider.animationController = figure;
        raider.battleController = controller;
        raider.maxHealth = raider.currentHealth = 100f;
        raider.nextCastTime = 0;
        raider.spawnPoint = spawnPoint;
        raider.raiderModel = appearance;
        raider.config = config;
        raider.look = figureLook;
        figure.Advance(random.Range(0f, 1f));
        figure.Speed = random.Range(0.75f, 1f);

        bool male = appearance.Male;
        float h = male ? 2f : 5f;
        var capsule = model.AddComponent<CapsuleCollider>();
        capsule.Height = h;
        capsule.Radius = male ? 0.375f : 0.9375f;
        capsule.Center = Vector3.UnitY * (h / 2);
        raider.hitCollider = capsule;

        raider.battleEnemyHud = model.AddComponent<BattleEnemyHud>();
        raider.battleEnemyHud.Setup(raider);

        var coverScale = new Vector3(random.Range(0.65f, 0.8f), random.Range(0.8f, 0.9f), random.Range(0.65f, 0.8f));
        RaiderFigures.CreateCover(model, male, coverScale, 90f + random.Range(-10, 10));
        RaiderFigures.SetLayer(model, GameLayers.BattleEnemy);
        controller.battleControllerScene?.effects?.AttachEnemy(raider, false);
        return raider;
    }

    protected override void OnStarted()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, 0, p.Z);
        _raiderState = StartRoutine(StateUpdate(), nameof(StateUpdate));
    }

    /// <summary>Only while it is up and shooting.</summary>
    public override bool CanBeHit() => currentActionType == RaiderActionType.Shoot;

    /// <summary>A raider lying down cannot be marked.</summary>
    public override bool CanBeTargeted() => currentActionType != RaiderActionType.Prone;

    public override void OnContact(FriendlyBattleSoldier other)
    {
    }

    /// <summary>The damage share a raider takes by its Vitality (0.5 to 1.5): 25 % down to 15 %.</summary>
    public static float DamageFactor(float? vitality)
    {
        float v = vitality is { } x && float.IsFinite(x) ? Math.Clamp(x, 0.5f, 1.5f) : 1f;
        return 0.3f - 0.1f * v;
    }

    /// <summary>A raider's Shooting attribute as its damage factor, 0.5 to 1.25 (1 without it).</summary>
    public static float ShootingFactor(FriendlySoldierConfig? config)
    {
        var a = config?.attributes.Find(x => x.type == FriendlySoldierAttributeType.Shooting);
        return a != null && float.IsFinite(a.value) ? Math.Clamp(a.value, 0.5f, 1.25f) : 1f;
    }

    public override IEnumerator StateUpdate()
    {
        while (true)
        {
            var bc = battleController;
            if (bc == null || bc.state != BattleState.Fighting)
            {
                yield return null;
                continue;
            }
            var scene = Scene;
            var target = targetBattleSoldier;
            bool decoys = scene != null && scene.spawnedFriendlyProps.Exists(p => p.propSkillType == FriendlySoldierSkillType.FakeDummyTarget);
            if (target == null || target.IsDestroyed || target.IsDeath() || target.isFleeing || (decoys && target is not FriendlyBattleSoldierProp))
                targetBattleSoldier = target = scene?.GetRandomSoldierTargetForEnemy(this);
            if (target == null)
            {
                currentActionType = RaiderActionType.Idle;
                animationController?.Play("idle");
                if (animationController != null) animationController.Speed = 1f;
                yield return null;
                continue;
            }
            TurnTowards(target.Transform.Position, Engine.Time.DeltaTime);
            switch (currentActionType)
            {
                case RaiderActionType.Shoot:
                    if (Draws.Range(0, 2) == 1)
                    {
                        currentActionType = RaiderActionType.Prone;
                        if (bc.focusedEnemyTarget == this) bc.SetFocusedEnemy(null);
                        DetachFocusTargetModel();
                        animationController?.SetBool("Prone", true);
                        if (animationController != null) animationController.Speed = 1f;
                        yield return Wait.Seconds(Draws.Range(0.5f, 2f));
                        yield return null;
                        continue;
                    }
                    break;
                case RaiderActionType.Prone:
                    currentActionType = RaiderActionType.Idle;
                    animationController?.SetBool("Prone", false);
                    yield return Wait.Seconds(CoverSeconds);
                    yield return null;
                    continue;
                default:
                    currentActionType = RaiderActionType.Shoot;
                    break;
            }
            // Shooting: the clip, the flashes (three for a burst weapon), then one hit on the target.
            animationController?.SetBool("Prone", false);
            var weapon = raiderModel?.Weapon ?? FriendlySoldierWeaponId.AssaultRifle;
            animationController?.Play(RaiderFigures.ShootClip(weapon));
            if (animationController != null) animationController.Speed = 1f;
            yield return Wait.Seconds(0.01);
            PlayMuzzleFlash();
            if (weapon is FriendlySoldierWeaponId.AssaultRifle or FriendlySoldierWeaponId.SubMachineGun)
            {
                yield return Wait.Seconds(0.1);
                PlayMuzzleFlash();
                yield return Wait.Seconds(0.1);
                PlayMuzzleFlash();
            }
            bc.game?.Play(BattleSoundCue.Shot(weapon));
            if (target != null && !target.IsDestroyed) target.OnHit(Draws.Range(0.75f, 1.5f) * 1.5f * ShootingFactor(config), false);
            yield return Wait.Seconds(0.49);
            yield return null;
        }
    }

    private void TurnTowards(Vector3 at, float dt)
    {
        var to = at - Transform.Position;
        to.Y = 0;
        if (to.LengthSquared() < 1e-8f) return;
        var turned = Vector3.Lerp(Transform.Forward, Vector3.Normalize(to), Math.Clamp(5f * dt, 0f, 1f));
        turned.Y = 0;
        if (turned.LengthSquared() > 1e-8f) Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(turned), Vector3.UnitY);
    }

    /// <summary>The flash at the gun's muzzle.</summary>
    public void PlayMuzzleFlash()
    {
        muzzleFlashes++;
        var muzzle = look?.GetAttachment("muzzle");
        var at = muzzle?.Position ?? Transform.Position + Vector3.UnitY * 1f;
        var effect = raiderModel?.Weapon == FriendlySoldierWeaponId.Crossbow ? BattleEffect.ImpactMatching : BattleEffect.MuzzleFlash;
        Scene?.effects?.Play(effect, at, 0.08f);
    }

    /// <summary>
    /// Bullets reach a raider only while it shoots; a grenade always does. Each hit is cut to 15–25 % by the raider's
    /// Vitality and counts towards the shooter's kills; below 1 health the raider falls and stays where it fell.
    /// </summary>
    public override void OnHit(float damage, float distanceMultiplier, FriendlyBattleSoldier? sender, bool isGrenade, bool matchingWeaponBonus)
    {
        if (!CanBeHit() && !isGrenade) return;
        if (!float.IsFinite(damage) || damage < 0) damage = 0;
        var vitality = config?.attributes.Find(a => a.type == FriendlySoldierAttributeType.Vitality)?.value;
        damage *= DamageFactor(vitality);
        if (!death) FloatDamage(damage);
        currentHealth -= damage;
        var kills = sender?.soldierConfig?.GetStat(FriendlySoldierStatType.Kills);
        if (kills != null && maxHealth > 0) kills.value += Math.Clamp(damage / maxHealth, 0f, 1f);
        if (currentHealth >= 1)
        {
            if (animationController != null)
            {
                animationController.Speed = 1f;
                if (currentActionType == RaiderActionType.Shoot) animationController.Play("take_damage");
            }
            return;
        }
        currentHealth = 0;
        if (death) return;
        var bc = battleController;
        bc?.game?.CountStat(BattleStat.Kill);
        death = true;
        if (bc != null)
        {
            bc.kills++;
            if (bc.focusedEnemyTarget == this) bc.SetFocusedEnemy(null);
        }
        DetachFocusTargetModel();
        if (hitCollider != null) hitCollider.Enabled = false;
        StopRoutine(_raiderState);
        if (animationController != null)
        {
            animationController.SetBool("Prone", false);
            animationController.Speed = 1f;
            animationController.SetTrigger("Death");
        }
        StopRoutine(nameof(ScheduleRemoval));
        StartRoutine(ScheduleRemoval(), nameof(ScheduleRemoval));
        bc?.RequestSave();
    }

    /// <summary>A fallen raider's bar hides; its body stays in the battle, dead, until the battle is cleared.</summary>
    public override IEnumerator ScheduleRemoval()
    {
        yield return null;
        if (battleEnemyHud != null) battleEnemyHud.Enabled = false;
        yield return Wait.Seconds(0.25);
        yield return Wait.Seconds(1.75);
    }
}
